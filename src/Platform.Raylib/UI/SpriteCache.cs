using System.Buffers;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Tiltfall.Platform.Raylib.UI;

/// <summary>
/// Textures of code-drawn sprites, made at the pixel size they are shown at and kept while in use. Rounded
/// panels are made once per corner size and stretched as nine slices, so a panel of any size costs one small
/// texture.
/// </summary>
internal sealed class SpriteCache : IDisposable
{
    sealed class Entry
    {
        public Texture2D texture;
        public int lastUsed;
        /// <summary>Every pixel fully covers what is under it.</summary>
        public bool opaque;
    }

    readonly Dictionary<(Sprite, int, int, int), Entry> m_Textures = new();
    int m_Frame;
    public int Count => m_Textures.Count;

    public void BeginFrame()
    {
        m_Frame++;
        // Sizes not drawn for a while (a finished scale animation, an old window size) are let go.
        if (m_Frame % 120 == 0 && m_Textures.Count > 64)
            foreach (var key in m_Textures.Where(kv => m_Frame - kv.Value.lastUsed > 120).Select(kv => kv.Key).ToList())
            {
                R.UnloadTexture(m_Textures[key].texture);
                m_Textures.Remove(key);
            }
    }

    /// <summary>The texture of <paramref name="sprite"/> at <paramref name="w"/> × <paramref name="h"/> pixels.</summary>
    public Texture2D Get(Sprite sprite, int w, int h, float pxPerUnit) => Get(sprite, w, h, pxPerUnit, out _);

    /// <summary>The texture of <paramref name="sprite"/>, and whether it has no see-through pixel.</summary>
    public unsafe Texture2D Get(Sprite sprite, int w, int h, float pxPerUnit, out bool opaque)
    {
        w = Math.Clamp(w, 1, 4096); h = Math.Clamp(h, 1, 4096);
        if (sprite.shape == SpriteShape.Bitmap) { w = sprite.width; h = sprite.height; pxPerUnit = 0; }
        if (!m_Textures.TryGetValue((sprite, w, h, (int)(pxPerUnit * 64)), out var e))
        {
            var px = SpriteRaster.Render(sprite, w, h, pxPerUnit);
            e = new Entry { opaque = Opaque(px) };
            // A picture is drawn at any size from one texture: its smaller copies keep it smooth when shown small.
            // Bilinear on a texture with copies samples the nearest copy; blending two copies (trilinear) cost
            // the software renderer 4 ms a frame more for a screen of eighteen pictures, for no visible gain.
            if (sprite.shape == SpriteShape.Bitmap && (w > 64 || h > 64)) e.texture = LoadWithMipmaps(px, w, h);
            else
                fixed (byte* p = px)
                    e.texture = R.LoadTextureFromImage(new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            R.SetTextureFilter(e.texture, TextureFilter.Bilinear);
            R.SetTextureWrap(e.texture, TextureWrap.Clamp);
            m_Textures[(sprite, w, h, (int)(pxPerUnit * 64))] = e;
        }
        e.lastUsed = m_Frame;
        opaque = e.opaque;
        return e.texture;
    }

    /// <summary>
    /// Uploads a picture with its smaller copies down to 1 × 1, each half the last (rounded down), as GL counts
    /// them. They are made here: the software renderer's own pass takes 5 to 14 ms a picture, a whole frame when a
    /// map piece scrolls into view, where this takes a fraction of one.
    /// </summary>
    static unsafe Texture2D LoadWithMipmaps(byte[] rgba, int w, int h)
    {
        int levels = 1, total = w * h * 4;
        for (int lw = w, lh = h; lw > 1 || lh > 1; levels++)
        {
            lw = Math.Max(1, lw / 2); lh = Math.Max(1, lh / 2);
            total += lw * lh * 4;
        }
        var chain = ArrayPool<byte>.Shared.Rent(total);
        try
        {
            Buffer.BlockCopy(rgba, 0, chain, 0, w * h * 4);
            int at = 0;
            for (int l = 1, sw = w, sh = h; l < levels; l++)
            {
                int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
                Halve(chain, at, sw, sh, at + sw * sh * 4, dw, dh);
                at += sw * sh * 4; sw = dw; sh = dh;
            }
            fixed (byte* p = chain)
                return R.LoadTextureFromImage(new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
        finally { ArrayPool<byte>.Shared.Return(chain); }
    }

    /// <summary>
    /// One smaller copy: each pixel the mean of the 2 × 2 it covers, colours weighted by their cover, so that clear
    /// pixels round a picture do not darken its edges.
    /// </summary>
    static void Halve(byte[] b, int src, int sw, int sh, int dst, int dw, int dh)
    {
        for (int y = 0; y < dh; y++)
        {
            int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
            for (int x = 0; x < dw; x++)
            {
                int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                int i0 = src + (y0 * sw + x0) * 4, i1 = src + (y0 * sw + x1) * 4, i2 = src + (y1 * sw + x0) * 4, i3 = src + (y1 * sw + x1) * 4;
                int a0 = b[i0 + 3], a1 = b[i1 + 3], a2 = b[i2 + 3], a3 = b[i3 + 3], sum = a0 + a1 + a2 + a3;
                int o = dst + (y * dw + x) * 4;
                for (int c = 0; c < 3; c++)
                    b[o + c] = sum == 0
                        ? (byte)((b[i0 + c] + b[i1 + c] + b[i2 + c] + b[i3 + c] + 2) / 4)
                        : (byte)((b[i0 + c] * a0 + b[i1 + c] * a1 + b[i2 + c] * a2 + b[i3 + c] * a3 + sum / 2) / sum);
                b[o + 3] = (byte)((sum + 2) / 4);
            }
        }
    }

    static bool Opaque(byte[] rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4)
            if (rgba[i] != 255) return false;
        return true;
    }

    public void Dispose()
    {
        foreach (var e in m_Textures.Values) R.UnloadTexture(e.texture);
        m_Textures.Clear();
    }
}
