using System.Numerics;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Tiltfall.Platform.Raylib.Rendering;

/// <summary>
/// Smooths the 3D scene's edges after it is drawn: the scene's offscreen picture is copied into a second one through
/// a shader that mixes each pixel on a strong brightness edge with the neighbour across that edge. On the software renderer this costs a fraction of four samples a pixel; the UI is
/// drawn over it on the screen afterwards, untouched, since its text and sprites are smooth already.
/// </summary>
internal sealed unsafe class EdgeSmoother
{
    // The software renderer runs every line of this for every pixel, whatever the branches, so it is kept to five
    // unfiltered reads: the pixel and its four neighbours. A pixel that stands out from its neighbours' average
    // (the step of a jagged edge, the rim of the ball) is mixed, by up to three quarters, with the neighbour across
    // the edge; where the neighbourhood's brightness hardly changes (the sky, a flat face) it stays as it is.
    const string FS = """
        #version 330
        uniform sampler2D texture0;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main() {
            ivec2 p = ivec2(gl_FragCoord.xy);
            ivec2 top = textureSize(texture0, 0) - 1;
            vec3 m = texelFetch(texture0, p, 0).rgb;
            vec3 n = texelFetch(texture0, min(p + ivec2(0, 1), top), 0).rgb;
            vec3 s = texelFetch(texture0, max(p - ivec2(0, 1), ivec2(0)), 0).rgb;
            vec3 e = texelFetch(texture0, min(p + ivec2(1, 0), top), 0).rgb;
            vec3 w = texelFetch(texture0, max(p - ivec2(1, 0), ivec2(0)), 0).rgb;
            float lm = luma(m), ln = luma(n), ls = luma(s), le = luma(e), lw = luma(w);
            float lo = min(lm, min(min(ln, ls), min(le, lw)));
            float hi = max(lm, max(max(ln, ls), max(le, lw)));
            float range = hi - lo;
            float sub = clamp(abs((ln + ls + le + lw) * 0.25 - lm) / max(range, 1e-4), 0.0, 1.0);
            sub = smoothstep(0.0, 1.0, sub);
            float amount = sub * sub * 0.75 * step(max(0.0312, hi * 0.0625), range);
            bool across = abs(ln + ls - 2.0 * lm) >= abs(le + lw - 2.0 * lm);
            vec3 other = across ? (abs(ln - lm) >= abs(ls - lm) ? n : s) : (abs(le - lm) >= abs(lw - lm) ? e : w);
            finalColor = vec4(mix(m, other, amount), 1.0);
        }
        """;

    Shader m_Shader;
    bool m_bLoaded;

    public bool IsLoaded => m_bLoaded;

    public void Load()
    {
        m_Shader = R.LoadShaderFromMemory((string?)null, FS);
        m_bLoaded = true;
    }

    /// <summary>
    /// Writes the smoothed <paramref name="source"/> into <paramref name="target"/> (the same size; the screen when null),
    /// within <paramref name="region"/>.
    /// </summary>
    public void Apply(RenderTexture2D source, RenderTexture2D? target, PixelRect region)
    {
        int w = source.Texture.Width, h = source.Texture.Height;
        bool part = region != new PixelRect(0, 0, w, h);
        if (target is RenderTexture2D t) R.BeginTextureMode(t);
        Rlgl.DrawRenderBatchActive();
        if (part)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(region.x, region.y, region.width, region.height);
        }
        // Every pixel is replaced, so there is nothing to blend with or to clear first.
        Rlgl.DisableColorBlend();
        R.BeginShaderMode(m_Shader);
        // Render textures are stored bottom row first: the source is read upside down, and the shader's reads by
        // pixel position land on the same pixel.
        R.DrawTextureRec(source.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, Raylib_cs.Color.White);
        R.EndShaderMode();
        Rlgl.EnableColorBlend();
        if (part) Rlgl.DisableScissorTest();
        if (target != null) R.EndTextureMode();
    }

    public void Unload()
    {
        if (!m_bLoaded) return;
        R.UnloadShader(m_Shader);
        m_bLoaded = false;
    }
}
