using System.Numerics;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Tiltfall.Platform.Raylib.Rendering;

/// <summary>
/// The sky behind the scene: a soft blend down the screen from the top colour to the bottom colour, with a
/// touch of dither so the long gradient shows no bands. The very top and bottom rows keep their colours. It is
/// drawn at the far depth with the depth test on, so it fills only what the opaque meshes left.
/// </summary>
internal sealed unsafe class SkyPainter
{
    const string VS = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        // At the far depth, so that it shows only where nothing was drawn.
        void main() { vec4 p = mvp * vec4(vertexPosition, 1.0); gl_Position = vec4(p.xy, p.w, p.w); }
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
            float n = fract(sin(dot(gl_FragCoord.xy, vec2(12.9898, 78.233))) * 43758.5453);
            float edge = min(t, 1.0 - t) * 8.0;
            c += (n - 0.5) / 255.0 * clamp(edge, 0.0, 1.0);
            finalColor = vec4(c, 1.0);
        }
        """;

    Shader m_Shader;
    int m_Top, m_Bottom, m_Height;

    public void Load()
    {
        m_Shader = R.LoadShaderFromMemory(VS, FS);
        m_Top = R.GetShaderLocation(m_Shader, "topColor");
        m_Bottom = R.GetShaderLocation(m_Shader, "bottomColor");
        m_Height = R.GetShaderLocation(m_Shader, "screenHeight");
    }

    public void Unload() => R.UnloadShader(m_Shader);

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
