namespace Tiltfall.Platform;

/// <summary>
/// The smaller copies of an RGBA picture that a texture samples when it is shown small, made on the processor.
/// Asking the software renderer for them instead compiles its blitting shaders on the spot, which cost the first
/// frame that showed a large picture close to a tenth of a second. Each level halves the one before (rounding
/// down, never below one pixel) and samples it bilinearly at the new pixel centres, as the renderer's own
/// generator does: a 2 × 2 average where the size is even.
/// </summary>
public static class MipChain
{
    /// <summary>How many levels a picture of this size has, itself included, down to 1 × 1.</summary>
    public static int Levels(int w, int h)
    {
        int levels = 1;
        for (int n = Math.Max(w, h); n > 1; n >>= 1) levels++;
        return levels;
    }

    /// <summary>
    /// Every level of <paramref name="rgba"/> (rows from the top), one after the other from the full size down, in one
    /// array; <paramref name="levels"/> says how many. With <paramref name="pooled"/> the array is lent by the shared
    /// pool (and may be longer than the chain): the caller gives it back once it is uploaded, so a screen that makes
    /// pictures as it scrolls leaves no large arrays for the collector.
    /// </summary>
    public static byte[] Build(byte[] rgba, int w, int h, out int levels, bool pooled = false)
    {
        if (w <= 0 || h <= 0 || rgba.Length < w * h * 4) throw new ArgumentException("The picture is smaller than its size says.", nameof(rgba));
        levels = Levels(w, h);
        long total = 0;
        for (int i = 0, lw = w, lh = h; i < levels; i++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2)) total += (long)lw * lh * 4;
        var all = pooled ? System.Buffers.ArrayPool<byte>.Shared.Rent((int)total) : new byte[total];
        Array.Copy(rgba, all, w * h * 4);
        int src = 0, sw = w, sh = h;
        for (int i = 1; i < levels; i++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2), dst = src + sw * sh * 4;
            Halve(all, src, sw, sh, dst, dw, dh);
            src = dst; sw = dw; sh = dh;
        }
        return all;
    }

    static void Halve(byte[] px, int src, int sw, int sh, int dst, int dw, int dh)
    {
        float kx = sw / (float)dw, ky = sh / (float)dh;
        for (int y = 0; y < dh; y++)
        {
            Taps((y + 0.5f) * ky - 0.5f, sh, out int y0, out int y1, out float fy);
            for (int x = 0; x < dw; x++)
            {
                Taps((x + 0.5f) * kx - 0.5f, sw, out int x0, out int x1, out float fx);
                int a = src + (y0 * sw + x0) * 4, b = src + (y0 * sw + x1) * 4;
                int c = src + (y1 * sw + x0) * 4, d = src + (y1 * sw + x1) * 4;
                int o = dst + (y * dw + x) * 4;
                for (int ch = 0; ch < 4; ch++)
                {
                    float top = px[a + ch] + (px[b + ch] - px[a + ch]) * fx;
                    float bottom = px[c + ch] + (px[d + ch] - px[c + ch]) * fx;
                    px[o + ch] = (byte)(top + (bottom - top) * fy + 0.5f);
                }
            }
        }
    }

    /// <summary>The two texels either side of a sampling position and the weight of the second, clamped to the edge.</summary>
    static void Taps(float at, int size, out int i0, out int i1, out float frac)
    {
        float floor = MathF.Floor(at);
        frac = at - floor;
        i0 = Math.Clamp((int)floor, 0, size - 1);
        i1 = Math.Clamp((int)floor + 1, 0, size - 1);
    }
}
