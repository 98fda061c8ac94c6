using System.Numerics;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Tiltfall.Platform.Raylib.Rendering;

/// <summary>
/// Smooths the 3D scene's edges after it is drawn: the scene goes into an offscreen picture the size of the window,
/// which is then copied to the screen through a shader that blends each pixel on a strong brightness edge with its
/// neighbours along that edge. On the software renderer this costs a fraction of four samples a pixel; the UI is
/// drawn on the screen afterwards, untouched, since its text and sprites are smooth already.
/// </summary>
internal sealed unsafe class EdgeSmoother
{
    // Five taps find the pixels that sit on an edge (most of the picture, sky and flat faces, stops there); those
    // blend four more taps spread along the edge, and keep the narrower blend when the wide one leaves the
    // neighbourhood's brightness range (a thin line or a corner, which the wide blend would smear).
    const string FS = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main() {
            vec3 m = texture(texture0, fragTexCoord).rgb;
            float lnw = luma(textureOffset(texture0, fragTexCoord, ivec2(-1, 1)).rgb);
            float lne = luma(textureOffset(texture0, fragTexCoord, ivec2(1, 1)).rgb);
            float lsw = luma(textureOffset(texture0, fragTexCoord, ivec2(-1, -1)).rgb);
            float lse = luma(textureOffset(texture0, fragTexCoord, ivec2(1, -1)).rgb);
            float lm = luma(m);
            float lo = min(lm, min(min(lnw, lne), min(lsw, lse)));
            float hi = max(lm, max(max(lnw, lne), max(lsw, lse)));
            if (hi - lo < max(0.0312, hi * 0.0625)) { finalColor = vec4(m, 1.0); return; }
            // Across the strongest change, turned a quarter: the direction the edge runs in.
            vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
            float reduce = max((lnw + lne + lsw + lse) * (0.25 / 8.0), 1.0 / 128.0);
            dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), -8.0, 8.0) * texel;
            vec3 a = 0.5 * (texture(texture0, fragTexCoord - dir * (1.0 / 6.0)).rgb
                          + texture(texture0, fragTexCoord + dir * (1.0 / 6.0)).rgb);
            vec3 b = 0.5 * a + 0.25 * (texture(texture0, fragTexCoord - dir * 0.5).rgb
                                     + texture(texture0, fragTexCoord + dir * 0.5).rgb);
            float lb = luma(b);
            finalColor = vec4(lb < lo || lb > hi ? a : b, 1.0);
        }
        """;

    Shader m_Shader;
    int m_TexelLoc = -1;
    RenderTexture2D m_Target;
    bool m_bLoaded, m_bHasTarget;

    public void Load()
    {
        m_Shader = R.LoadShaderFromMemory((string?)null, FS);
        m_TexelLoc = R.GetShaderLocation(m_Shader, "texel");
        m_bLoaded = true;
    }

    /// <summary>
    /// Points drawing at the offscreen picture, made or remade at the window's size; false (drawing stays on the
    /// screen) when the window has no area, as when it is minimised.
    /// </summary>
    public bool Begin(int w, int h)
    {
        if (!m_bLoaded || w <= 0 || h <= 0) return false;
        if (!m_bHasTarget || m_Target.Texture.Width != w || m_Target.Texture.Height != h)
        {
            ReleaseTarget();
            m_Target = R.LoadRenderTexture(w, h);
            if (m_Target.Id == 0) return false;
            m_bHasTarget = true;
            // The blends sample between pixels.
            R.SetTextureFilter(m_Target.Texture, TextureFilter.Bilinear);
            R.SetTextureWrap(m_Target.Texture, TextureWrap.Clamp);
            var texel = new Vector2(1f / w, 1f / h);
            R.SetShaderValue(m_Shader, m_TexelLoc, texel, ShaderUniformDataType.Vec2);
        }
        R.BeginTextureMode(m_Target);
        return true;
    }

    /// <summary>Back to the screen, and the smoothed picture over all of it.</summary>
    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        R.EndTextureMode();
        int w = m_Target.Texture.Width, h = m_Target.Texture.Height;
        // Every pixel is replaced, so there is nothing to blend with or to clear first.
        Rlgl.DisableColorBlend();
        R.BeginShaderMode(m_Shader);
        // Render textures are stored bottom row first: the source is read upside down.
        R.DrawTextureRec(m_Target.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, Raylib_cs.Color.White);
        R.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    void ReleaseTarget()
    {
        if (m_bHasTarget) R.UnloadRenderTexture(m_Target);
        m_bHasTarget = false;
    }

    public void Unload()
    {
        if (!m_bLoaded) return;
        ReleaseTarget();
        R.UnloadShader(m_Shader);
        m_bLoaded = false;
    }
}
