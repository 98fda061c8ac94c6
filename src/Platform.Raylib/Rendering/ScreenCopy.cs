using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Tiltfall.Platform.Raylib.Rendering;

/// <summary>
/// Puts an offscreen picture the size of the window onto the screen, pixel for pixel, with no blending. A copy
/// between framebuffers cannot do it cheaply: the window's rows run the other way round in memory, so the software
/// renderer turns such a copy into a draw of its own, whose shaders it compiles the first time (about 50 ms in the
/// frame that first shows a kept picture); this one-line shader costs about 11 ms once and the same per frame.
/// </summary>
internal sealed class ScreenCopy
{
    const string FS = """
        #version 330
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texelFetch(texture0, ivec2(gl_FragCoord.xy), 0); }
        """;

    Shader m_Shader;
    bool m_bLoaded;

    public void Load()
    {
        m_Shader = R.LoadShaderFromMemory(null, FS);
        m_bLoaded = true;
    }

    public void Unload()
    {
        if (!m_bLoaded) return;
        R.UnloadShader(m_Shader);
        m_bLoaded = false;
    }

    /// <summary>Draws <paramref name="picture"/> (as large as the screen) over the whole screen, which must be the framebuffer being drawn.</summary>
    public void Draw(Texture2D picture, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        R.BeginShaderMode(m_Shader);
        R.DrawTexturePro(picture, new Rectangle(0, 0, w, h), new Rectangle(0, 0, w, h), default, 0, new Raylib_cs.Color(255, 255, 255, 255));
        R.EndShaderMode();
        Rlgl.EnableColorBlend();
    }
}
