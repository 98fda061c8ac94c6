using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>Colour arithmetic for building the palettes: hue, saturation, value.</summary>
public static class Palette
{
    public static (float h, float s, float v) ToHsv(Color c)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b)), min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        float d = max - min, h = 0;
        if (d > 1e-6f)
        {
            if (max == c.r) h = ((c.g - c.b) / d) % 6f;
            else if (max == c.g) h = (c.b - c.r) / d + 2f;
            else h = (c.r - c.g) / d + 4f;
            h /= 6f;
            if (h < 0) h += 1f;
        }
        return (h, max <= 0 ? 0 : d / max, max);
    }

    public static Color FromHsv(float h, float s, float v, float a = 1f)
    {
        h = ((h % 1f) + 1f) % 1f;
        s = Mathf.Clamp01(s); v = Mathf.Clamp01(v);
        float c = v * s, x = c * (1 - MathF.Abs(h * 6f % 2f - 1)), m = v - c;
        var (r, g, b) = (int)(h * 6f) switch
        {
            0 => (c, x, 0f), 1 => (x, c, 0f), 2 => (0f, c, x), 3 => (0f, x, c), 4 => (x, 0f, c), _ => (c, 0f, x),
        };
        return new Color(r + m, g + m, b + m, a);
    }

    /// <summary>The same hue with saturation and value scaled and shifted.</summary>
    public static Color Shade(Color c, float satScale, float value, float hueShift = 0f)
    {
        var (h, s, _) = ToHsv(c);
        return FromHsv(h + hueShift, s * satScale, value);
    }
}
