using System.Buffers;
using System.Numerics;

namespace Tiltfall.Platform;

/// <summary>
/// Draws sprites into pixels from signed distance functions: exact edges, one pixel of anti-aliasing at any
/// size. Output is RGBA, rows from the top; the colour channels carry a shade (white, or grey on a gem's darker
/// facets) that the image's colour tints.
/// </summary>
public static class SpriteRaster
{
    /// <summary>Renders <paramref name="sprite"/> at <paramref name="w"/> × <paramref name="h"/> pixels; <paramref name="pxPerUnit"/> converts its canvas-unit sizes.</summary>
    public static byte[] Render(Sprite sprite, int w, int h, float pxPerUnit)
    {
        if (sprite.shape == SpriteShape.Bitmap && w == sprite.width && h == sprite.height) return sprite.pixels!;
        var px = new byte[w * h * 4];
        RenderInto(sprite, w, h, pxPerUnit, px);
        return px;
    }

    /// <summary>
    /// When every pixel of <paramref name="rgba"/> is grey, packs it in place into brightness and alpha pairs (the
    /// first half of the span) and returns true; otherwise leaves it as it is.
    /// </summary>
    public static bool ToGreyAlpha(Span<byte> rgba)
    {
        for (int i = 0; i + 3 < rgba.Length; i += 4)
            if (rgba[i] != rgba[i + 1] || rgba[i] != rgba[i + 2]) return false;
        for (int i = 0, o = 0; i + 3 < rgba.Length; i += 4, o += 2)
        {
            byte l = rgba[i], a = rgba[i + 3];
            rgba[o] = l;
            rgba[o + 1] = a;
        }
        return true;
    }

    /// <summary>
    /// Renders into the first <paramref name="w"/> × <paramref name="h"/> × 4 bytes of <paramref name="px"/>, every one
    /// of them written: the window renders into a reused buffer, since a new picture each time a size is first shown
    /// would be large short-lived garbage.
    /// </summary>
    public static void RenderInto(Sprite sprite, int w, int h, float pxPerUnit, Span<byte> px)
    {
        if (px.Length < w * h * 4) throw new ArgumentException("The buffer is smaller than the picture.", nameof(px));
        if (sprite.shape == SpriteShape.Bitmap) { Resample(sprite, w, h, px); return; }
        if (sprite.shape == SpriteShape.Layered) { Layers(sprite, w, h, px); return; }
        float cx = w / 2f, cy = h / 2f;
        // Icons live in a [-1, 1] square fitted to the shorter side.
        float iconScale = MathF.Min(w, h) / 2f;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Pixel centre, y up, origin at the centre.
                var p = new Vector2(x + 0.5f - cx, cy - (y + 0.5f));
                float coverage, shade = 1f;
                switch (sprite.shape)
                {
                    case SpriteShape.RoundedRect:
                    {
                        float r = MathF.Min(sprite.radius * pxPerUnit, MathF.Min(cx, cy));
                        float d = Sdf.Box(p, new Vector2(cx, cy), r);
                        if (sprite.outline > 0) d = MathF.Max(d, -(d + sprite.outline * pxPerUnit));
                        coverage = Cover(d);
                        break;
                    }
                    case SpriteShape.SoftShadow:
                    {
                        float soft = sprite.softness * pxPerUnit;
                        float r = sprite.radius * pxPerUnit;
                        float d = Sdf.Box(p, new Vector2(cx - soft, cy - soft), MathF.Min(r, MathF.Min(cx, cy) - soft));
                        float t = Mathf.Clamp01(0.5f - d / MathF.Max(1f, 2f * soft));
                        coverage = t * t * (3 - 2 * t);
                        break;
                    }
                    case SpriteShape.Circle:
                    {
                        float rad = MathF.Min(cx, cy);
                        float d = p.Length() - rad;
                        if (sprite.outline > 0) d = MathF.Max(d, -(d + sprite.outline * rad));
                        coverage = Cover(d);
                        break;
                    }
                    default:
                    {
                        var q = p / iconScale;
                        float d = Icons.Distance(sprite.icon, q, out shade) * iconScale;
                        coverage = Cover(d);
                        break;
                    }
                }
                int i = (y * w + x) * 4;
                byte s = (byte)(shade * 255 + 0.5f);
                px[i] = s; px[i + 1] = s; px[i + 2] = s;
                px[i + 3] = (byte)(coverage * 255 + 0.5f);
            }
        }
    }

    /// <summary>How much of a pixel lies inside, for a signed distance in pixels (negative inside).</summary>
    static float Cover(float d) => Mathf.Clamp01(0.5f - d);

    /// <summary>The layers composited bottom first, each in its colour, as the screen would blend them one by one.</summary>
    static void Layers(Sprite s, int w, int h, Span<byte> outPx)
    {
        float k = MathF.Min(w, h) / s.side;
        var rgbArray = ArrayPool<float>.Shared.Rent(w * h * 3);
        var alphaArray = ArrayPool<float>.Shared.Rent(w * h);
        try
        {
            var rgb = rgbArray.AsSpan(0, w * h * 3);
            var alpha = alphaArray.AsSpan(0, w * h);
            rgb.Clear(); alpha.Clear();
            foreach (var l in s.layers)
            {
                int n = Math.Max(1, (int)MathF.Round(l.size * k));
                var layer = ArrayPool<byte>.Shared.Rent(n * n * 4);
                try
                {
                    RenderInto(l.sprite, n, n, k, layer);
                    Composite(layer, n, l, k, w, h, rgb, alpha);
                }
                finally { ArrayPool<byte>.Shared.Return(layer); }
            }
            for (int i = 0; i < alpha.Length; i++)
            {
                for (int c = 0; c < 3; c++) outPx[i * 4 + c] = (byte)Math.Clamp((int)(rgb[i * 3 + c] * 255 + 0.5f), 0, 255);
                outPx[i * 4 + 3] = (byte)Math.Clamp((int)(alpha[i] * 255 + 0.5f), 0, 255);
            }
        }
        finally
        {
            ArrayPool<float>.Shared.Return(rgbArray);
            ArrayPool<float>.Shared.Return(alphaArray);
        }
    }

    /// <summary>One layer of <paramref name="n"/> × <paramref name="n"/> pixels blended over the picture so far.</summary>
    static void Composite(byte[] px, int n, SpriteLayer l, float k, int w, int h, Span<float> rgb, Span<float> alpha)
    {
        int x0 = (int)MathF.Round(w / 2f + l.offset.X * k - n / 2f), y0 = (int)MathF.Round(h / 2f - l.offset.Y * k - n / 2f);
        for (int y = 0; y < n; y++)
        {
            int ty = y0 + y;
            if (ty < 0 || ty >= h) continue;
            for (int x = 0; x < n; x++)
            {
                int tx = x0 + x;
                if (tx < 0 || tx >= w) continue;
                int si = (y * n + x) * 4, di = ty * w + tx;
                float a = px[si + 3] / 255f * l.color.a;
                if (a <= 0) continue;
                float outA = a + alpha[di] * (1 - a);
                for (int c = 0; c < 3; c++)
                {
                    float src = px[si + c] / 255f * (c == 0 ? l.color.r : c == 1 ? l.color.g : l.color.b);
                    rgb[di * 3 + c] = (src * a + rgb[di * 3 + c] * alpha[di] * (1 - a)) / outA;
                }
                alpha[di] = outA;
            }
        }
    }

    static void Resample(Sprite s, int w, int h, Span<byte> dst)
    {
        var src = s.pixels!;
        for (int y = 0; y < h; y++)
        {
            int sy = Math.Min(s.height - 1, y * s.height / h);
            for (int x = 0; x < w; x++)
            {
                int sx = Math.Min(s.width - 1, x * s.width / w);
                src.AsSpan((sy * s.width + sx) * 4, 4).CopyTo(dst.Slice((y * w + x) * 4, 4));
            }
        }
    }
}

/// <summary>Signed distances of simple shapes (negative inside).</summary>
internal static class Sdf
{
    /// <summary>A box of half size <paramref name="half"/> with corners rounded by <paramref name="r"/>, centred at the origin.</summary>
    public static float Box(Vector2 p, Vector2 half, float r)
    {
        var q = Vector2.Abs(p) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    public static float Box(Vector2 p, Vector2 centre, Vector2 half, float r) => Box(p - centre, half, r);

    public static float Circle(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;

    /// <summary>A capsule around the segment a–b.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a; var ba = b - a;
        float h = Mathf.Clamp01(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba));
        return (pa - ba * h).Length() - r;
    }

    /// <summary>A closed polygon (any winding, may be concave).</summary>
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i]; var w = p - v[i];
            var b = w - e * Mathf.Clamp01(Vector2.Dot(w, e) / Vector2.Dot(e, e));
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    public static float Union(float a, float b) => MathF.Min(a, b);
    public static float Subtract(float a, float b) => MathF.Max(a, -b);
    public static float Intersect(float a, float b) => MathF.Max(a, b);

    /// <summary>A ring arc: the band of radius <paramref name="r"/> ± <paramref name="t"/> between two angles (radians, counter-clockwise from +x).</summary>
    public static float Arc(Vector2 p, Vector2 c, float r, float t, float from, float to)
    {
        var q = p - c;
        float a = MathF.Atan2(q.Y, q.X);
        float band = MathF.Abs(q.Length() - r) - t;
        if (InAngle(a, from, to)) return band;
        // Outside the sweep: distance to the nearer rounded end.
        var e1 = c + new Vector2(MathF.Cos(from), MathF.Sin(from)) * r;
        var e2 = c + new Vector2(MathF.Cos(to), MathF.Sin(to)) * r;
        return MathF.Min((p - e1).Length(), (p - e2).Length()) - t;
    }

    static bool InAngle(float a, float from, float to)
    {
        float span = Wrap(to - from);
        return Wrap(a - from) <= span;
    }

    static float Wrap(float a)
    {
        a %= MathF.Tau;
        return a < 0 ? a + MathF.Tau : a;
    }
}
