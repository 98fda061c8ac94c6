using System.Numerics;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Tiltfall.Platform.Raylib.Rendering;

/// <summary>
/// The sky behind the scene: a soft blend down the screen from the top colour to the bottom colour, with a
/// touch of dither so the long gradient shows no bands. The very top and bottom rows keep their colours. The sky
/// depends only on its two colours and the picture's height, not on the camera, and its dither repeats every
/// <see cref="STRIP"/> pixels across: it is painted once into a strip that wide and copied from there side by side,
/// which on the software renderer costs a copy instead of the shader on every pixel, and keeps 0.2 MB instead of a
/// window-sized picture (1.4 MB at 450 × 800).
/// </summary>
internal sealed unsafe class SkyPainter
{
    const string VS = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    const string FS = """
        #version 330
        uniform vec4 topColor;
        uniform vec4 bottomColor;
        uniform float screenHeight;
        out vec4 finalColor;
        void main() {
            float t = clamp((gl_FragCoord.y - 0.5) / max(screenHeight - 1.0, 1.0), 0.0, 1.0);
            t = t * t * (3.0 - 2.0 * t);
            vec3 c = mix(bottomColor.rgb, topColor.rgb, t);
            vec2 q = vec2(mod(gl_FragCoord.x, 64.0), gl_FragCoord.y);
            float n = fract(sin(dot(q, vec2(12.9898, 78.233))) * 43758.5453);
            float edge = min(t, 1.0 - t) * 8.0;
            c += (n - 0.5) / 255.0 * clamp(edge, 0.0, 1.0);
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>The width after which the dither repeats (the shader's 64.0), and so the kept strip's.</summary>
    public const int STRIP = 64;

    Shader m_Shader;
    int m_Top, m_Bottom, m_Height;

    public void Load()
    {
        m_Shader = R.LoadShaderFromMemory(VS, FS);
        m_Top = R.GetShaderLocation(m_Shader, "topColor");
        m_Bottom = R.GetShaderLocation(m_Shader, "bottomColor");
        m_Height = R.GetShaderLocation(m_Shader, "screenHeight");
    }

    public void Unload()
    {
        ReleaseKept();
        R.UnloadShader(m_Shader);
    }

    RenderTexture2D m_Kept;
    (Color top, Color bottom) m_KeptColours;

    void ReleaseKept()
    {
        if (m_Kept.Id != 0) R.UnloadRenderTexture(m_Kept);
        m_Kept = default;
    }

    static int StripWidth(int width) => Math.Min(width, STRIP);

    /// <summary>Paints the kept sky for a width × height view if it differs; drawing must not be inside another offscreen picture.</summary>
    public void Keep(Color top, Color bottom, int width, int height)
    {
        if (width <= 0 || height <= 0 || Kept(top, bottom, width, height)) return;
        int strip = StripWidth(width);
        if (m_Kept.Id == 0 || m_Kept.Texture.Width != strip || m_Kept.Texture.Height != height)
        {
            ReleaseKept();
            m_Kept = Framebuffers.ColourOnly(strip, height);
            if (m_Kept.Id == 0) return;
        }
        m_KeptColours = (top, bottom);
        R.BeginTextureMode(m_Kept);
        Rlgl.DisableColorBlend();
        Draw(top, bottom, strip, height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        R.EndTextureMode();
    }

    bool Kept(Color top, Color bottom, int width, int height)
        => m_Kept.Id != 0 && m_Kept.Texture.Width == StripWidth(width) && m_Kept.Texture.Height == height && m_KeptColours == (top, bottom);

    /// <summary>
    /// Copies the kept sky into the offscreen picture being drawn (only the part <paramref name="scissor"/> when
    /// drawing under that scissor), or paints it where there is no kept sky of these colours and height, or onto
    /// the screen (only where offscreen pictures cannot be made: the scene is otherwise drawn into its kept one).
    /// </summary>
    public void DrawKeptOrPaint(Color top, Color bottom, int width, int height, PixelRect? scissor = null)
    {
        uint into = Rlgl.GetActiveFramebuffer();
        if (into == 0 || !Kept(top, bottom, width, height)) { Draw(top, bottom, width, height); return; }
        Framebuffers.CopySideBySide(m_Kept.Id, m_Kept.Texture.Width, into, width, height, scissor);
    }

    public void Draw(Color top, Color bottom, int width, int height)
    {
        var t = new Vector4(top.r, top.g, top.b, 1);
        var b = new Vector4(bottom.r, bottom.g, bottom.b, 1);
        float h = height;
        R.SetShaderValue(m_Shader, m_Top, &t, ShaderUniformDataType.Vec4);
        R.SetShaderValue(m_Shader, m_Bottom, &b, ShaderUniformDataType.Vec4);
        R.SetShaderValue(m_Shader, m_Height, &h, ShaderUniformDataType.Float);
        R.BeginShaderMode(m_Shader);
        R.DrawRectangle(0, 0, width, height, new Raylib_cs.Color(255, 255, 255, 255));
        R.EndShaderMode();
    }
}
