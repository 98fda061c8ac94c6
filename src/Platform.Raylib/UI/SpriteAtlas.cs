using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Tiltfall.Platform.Raylib.UI;

/// <summary>
/// Small grey code-drawn sprites (panels' corners, circles, icons, shadows) share pages of one texture each instead of
/// a texture apiece. Every change of texture in a frame makes the software renderer store a copy of its whole drawing
/// state (about 31 KB), and a screen of thirty sprites drawn one texture after another held a megabyte of such copies
/// a frame; from shared pages, sprites drawn one after another are a single state.
/// </summary>
/// <remarks>
/// Each sprite sits in its page with a border of its own edge pixels repeated around it, so filtering at its edges
/// reads what clamping a texture of its own would, and it is drawn exactly as it was from one. Pages are filled shelf by
/// shelf from the top; the renderer gives a page's memory pages only where something was written.
/// </remarks>
internal sealed class SpriteAtlas : IDisposable
{
    /// <summary>A page's side, in pixels (brightness and alpha: 128 KB).</summary>
    public const int PAGE = 256;
    /// <summary>Sprites larger than this on either side keep a texture of their own.</summary>
    public const int MAX_SIDE = 96;
    const int BORDER = 1;

    public sealed class Page
    {
        public Texture2D texture;
        /// <summary>The shelves: their top, height and the width used so far.</summary>
        public readonly List<(int y, int h, int used)> shelves = new();
        public int bottom;
        /// <summary>Sprites placed here that are still in use.</summary>
        public int live;
        /// <summary>Pixels of those, borders included.</summary>
        public long livePixels;
    }

    /// <summary>A sprite's place: its page and its rectangle there, in texture coordinates.</summary>
    public readonly record struct Slot(Page page, float u0, float v0, float u1, float v1, int pixels);

    readonly List<Page> m_Pages = new();
    public int PageCount => m_Pages.Count;
    public long Bytes => (long)m_Pages.Count * PAGE * PAGE * 2;

    public static bool Fits(int w, int h) => w <= MAX_SIDE && h <= MAX_SIDE;

    /// <summary>
    /// Places a w × h picture (brightness and alpha, rows from the top) in a page, or returns null when no page has
    /// room and a new one cannot be made.
    /// </summary>
    public unsafe Slot? Place(ReadOnlySpan<byte> greyAlpha, int w, int h)
    {
        int bw = w + 2 * BORDER, bh = h + 2 * BORDER;
        Page? page = null;
        int x = 0, y = 0;
        foreach (var p in m_Pages)
            if (Find(p, bw, bh, out x, out y)) { page = p; break; }
        if (page == null)
        {
            page = NewPage();
            if (page == null || !Find(page, bw, bh, out x, out y)) return null;
        }
        // The picture with its edge pixels repeated one pixel all round, in memory given back at once.
        byte* bordered = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)(bw * bh * 2));
        for (int by = 0; by < bh; by++)
        {
            int sy = Math.Clamp(by - BORDER, 0, h - 1);
            for (int bx = 0; bx < bw; bx++)
            {
                int sx = Math.Clamp(bx - BORDER, 0, w - 1);
                bordered[(by * bw + bx) * 2] = greyAlpha[(sy * w + sx) * 2];
                bordered[(by * bw + bx) * 2 + 1] = greyAlpha[(sy * w + sx) * 2 + 1];
            }
        }
        R.UpdateTextureRec(page.texture, new Rectangle(x, y, bw, bh), bordered);
        System.Runtime.InteropServices.NativeMemory.Free(bordered);
        page.live++;
        page.livePixels += bw * bh;
        const float S = PAGE;
        return new Slot(page, (x + BORDER) / S, (y + BORDER) / S, (x + BORDER + w) / S, (y + BORDER + h) / S, bw * bh);
    }

    /// <summary>A sprite placed in <paramref name="slot"/> is no longer drawn; a page nothing is drawn from goes.</summary>
    public void Release(Slot slot)
    {
        var page = slot.page;
        page.live--;
        page.livePixels -= slot.pixels;
        if (page.live > 0) return;
        R.UnloadTexture(page.texture);
        m_Pages.Remove(page);
    }

    /// <summary>
    /// The pages that are full and mostly hold sprites no longer drawn: their sprites are better made again into a
    /// fresh page than left holding the rest.
    /// </summary>
    public IEnumerable<Page> Wasteful()
    {
        foreach (var p in m_Pages)
            if (p.bottom > PAGE * 3 / 4 && p.livePixels < (long)PAGE * PAGE / 3) yield return p;
    }

    Page? NewPage()
    {
        var page = new Page();
        unsafe { page.texture.Id = Rlgl.LoadTexture(null, PAGE, PAGE, PixelFormat.UncompressedGrayAlpha, 1); }
        if (page.texture.Id == 0) return null;
        page.texture.Width = PAGE; page.texture.Height = PAGE; page.texture.Mipmaps = 1; page.texture.Format = PixelFormat.UncompressedGrayAlpha;
        R.SetTextureFilter(page.texture, TextureFilter.Bilinear);
        R.SetTextureWrap(page.texture, TextureWrap.Clamp);
        m_Pages.Add(page);
        return page;
    }

    /// <summary>Room for bw × bh in <paramref name="p"/>: on a shelf as tall or up to a half taller, or on a new shelf.</summary>
    static bool Find(Page p, int bw, int bh, out int x, out int y)
    {
        for (int i = 0; i < p.shelves.Count; i++)
        {
            var (sy, sh, used) = p.shelves[i];
            if (sh >= bh && sh <= bh + bh / 2 + 2 && PAGE - used >= bw)
            {
                p.shelves[i] = (sy, sh, used + bw);
                x = used; y = sy;
                return true;
            }
        }
        x = y = 0;
        if (PAGE - p.bottom < bh) return false;
        p.shelves.Add((p.bottom, bh, bw));
        y = p.bottom;
        p.bottom += bh;
        return true;
    }

    public void Dispose()
    {
        foreach (var p in m_Pages) R.UnloadTexture(p.texture);
        m_Pages.Clear();
    }
}
