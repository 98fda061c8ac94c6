using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Tiltfall.Platform.Raylib.Rendering;

/// <summary>
/// Puts an offscreen picture the size of the window onto the screen, pixel for pixel, with no blending. A copy
/// between framebuffers cannot do it cheaply: the window's rows run the other way round in memory, so the software
/// renderer turns such a copy into a draw of its own, whose shaders it compiles the first time (about 50 ms in the
/// frame that first shows a kept picture); this one-line shader costs about 11 ms once and the same per frame.
/// A picture smaller than the screen (the scene of a very large window) is stretched over it, filtered.
/// </summary>
internal sealed class ScreenCopy
{
    const string FS = """
        #version 330
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texelFetch(texture0, ivec2(gl_FragCoord.xy), 0); }
        """;

    // Rows and columns both run the same way in the picture and on the screen, so the pixel's place on the screen,
    // as a share of it, is its place in the picture.
    const string STRETCH_FS = """
        #version 330
        uniform sampler2D texture0;
        uniform vec2 screenSize;
        out vec4 finalColor;
        void main() { finalColor = vec4(texture(texture0, gl_FragCoord.xy / screenSize).rgb, 1.0); }
        """;

    Shader m_Shader, m_Stretch;
    int m_ScreenSize;
    bool m_bLoaded, m_bStretchLoaded;

    public void Load()
    {
        m_Shader = R.LoadShaderFromMemory(null, FS);
        m_bLoaded = true;
    }

    /// <summary>The stretching copy is compiled the first time a window is large enough to need it.</summary>
    void LoadStretch()
    {
        m_Stretch = R.LoadShaderFromMemory(null, STRETCH_FS);
        m_ScreenSize = R.GetShaderLocation(m_Stretch, "screenSize");
        m_bStretchLoaded = true;
    }

    public void Unload()
    {
        if (!m_bLoaded) return;
        R.UnloadShader(m_Shader);
        if (m_bStretchLoaded) R.UnloadShader(m_Stretch);
        m_bLoaded = m_bStretchLoaded = false;
    }

    /// <summary>
    /// Draws <paramref name="picture"/> over the whole w × h screen, which must be the framebuffer being drawn: pixel
    /// for pixel when it is as large, stretched and filtered (the picture's filter must be bilinear) when smaller.
    /// </summary>
    public unsafe void Draw(Texture2D picture, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (picture.Width == w && picture.Height == h) R.BeginShaderMode(m_Shader);
        else
        {
            if (!m_bStretchLoaded) LoadStretch();
            var size = new System.Numerics.Vector2(w, h);
            R.SetShaderValue(m_Stretch, m_ScreenSize, &size, ShaderUniformDataType.Vec2);
            R.BeginShaderMode(m_Stretch);
        }
        R.DrawTexturePro(picture, new Rectangle(0, 0, w, h), new Rectangle(0, 0, w, h), default, 0, new Raylib_cs.Color(255, 255, 255, 255));
        R.EndShaderMode();
        Rlgl.EnableColorBlend();
    }
}
