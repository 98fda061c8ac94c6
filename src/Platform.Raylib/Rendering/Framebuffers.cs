using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Tiltfall.Platform.Raylib.Rendering;

/// <summary>Offscreen pictures with colour only, and straight copies between pictures.</summary>
internal static partial class Framebuffers
{
    const uint GL_FRAMEBUFFER = 0x8D40, GL_READ_FRAMEBUFFER = 0x8CA8, GL_DRAW_FRAMEBUFFER = 0x8CA9;
    const int GL_COLOR_BUFFER_BIT = 0x4000;

    // Raylib-cs binds this one without its parameters; raylib's own takes the two rectangles (as corners) and a mask.
    [System.Runtime.InteropServices.LibraryImport("raylib")]
    private static partial void rlBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    /// <summary>
    /// Copies the w × h colour pixels of one offscreen picture into another of the same size, or only the part
    /// <paramref name="within"/>, the rectangle of the scissor the caller is drawing under. Between two such pictures
    /// the software renderer copies memory, but only with the scissor off: the part is copied as a smaller rectangle
    /// and the scissor turned back on. The screen is reached with <see cref="ScreenCopy"/> instead.
    /// </summary>
    public static void Copy(uint from, uint to, int w, int h, PixelRect? within = null)
    {
        var r = within ?? new PixelRect(0, 0, w, h);
        Rlgl.DrawRenderBatchActive();
        if (within != null) Rlgl.DisableScissorTest();
        Rlgl.BindFramebuffer(GL_READ_FRAMEBUFFER, from);
        Rlgl.BindFramebuffer(GL_DRAW_FRAMEBUFFER, to);
        rlBlitFramebuffer(r.x, r.y, r.x + r.width, r.y + r.height, r.x, r.y, r.x + r.width, r.y + r.height, GL_COLOR_BUFFER_BIT);
        Rlgl.BindFramebuffer(GL_FRAMEBUFFER, to);
        if (within != null) Rlgl.EnableScissorTest();
    }

    /// <summary>
    /// Fills a w × h offscreen picture (or its part <paramref name="within"/>, the scissor being drawn under) with copies
    /// of a picture <paramref name="stripWidth"/> pixels wide and h tall, laid side by side from the left edge: a
    /// copy of memory a strip, as <see cref="Copy"/> does for a whole picture.
    /// </summary>
    public static void CopySideBySide(uint from, int stripWidth, uint to, int w, int h, PixelRect? within = null)
    {
        var r = within ?? new PixelRect(0, 0, w, h);
        Rlgl.DrawRenderBatchActive();
        if (within != null) Rlgl.DisableScissorTest();
        Rlgl.BindFramebuffer(GL_READ_FRAMEBUFFER, from);
        Rlgl.BindFramebuffer(GL_DRAW_FRAMEBUFFER, to);
        for (int left = r.x / stripWidth * stripWidth; left < r.x + r.width; left += stripWidth)
        {
            int x0 = Math.Max(left, r.x), x1 = Math.Min(left + stripWidth, r.x + r.width);
            if (x1 <= x0) continue;
            rlBlitFramebuffer(x0 - left, r.y, x1 - left, r.y + r.height, x0, r.y, x1, r.y + r.height, GL_COLOR_BUFFER_BIT);
        }
        Rlgl.BindFramebuffer(GL_FRAMEBUFFER, to);
        if (within != null) Rlgl.EnableScissorTest();
    }

    /// <summary>
    /// Clears the colour of the framebuffer being drawn and leaves its depth alone. The window's depth buffer is only
    /// needed when the scene is drawn straight onto the screen; a clear writes every one of its pages, which then stay
    /// resident for the rest of the run (1.4 MB at 450 × 800), so what needs no depth does not clear it.
    /// </summary>
    public static void ClearColour(Raylib_cs.Color colour)
    {
        Rlgl.DrawRenderBatchActive();
        // A clear leaves alone what writing is masked off for.
        Rlgl.DisableDepthMask();
        R.ClearBackground(colour);
        Rlgl.EnableDepthMask();
    }

    /// <summary>A w × h picture with no depth buffer (for pictures that are only copied and filtered); Id 0 when it cannot be made.</summary>
    public static unsafe RenderTexture2D ColourOnly(int w, int h)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0) return default;
        Rlgl.EnableFramebuffer(target.Id);
        var tex = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(target.Id, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        target.Texture = new Texture2D { Id = tex, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (!complete || tex == 0) { R.UnloadRenderTexture(target); return default; }
        return target;
    }
}
