using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>The colours of one pattern: floor, walls, accents and sky.</summary>
public readonly record struct PaletteSet(Color floorTop, Color sideTop, Color sideBottom, Color wall, Color accent, Color skyTop, Color skyHorizon);

/// <summary>
/// The palettes, each grown from its pattern's table colour: a pale floor and a sky of the same hue, walls
/// in a softened table colour and accents (exit rim, flag) in the table colour itself. Greys get a hue of
/// their own, near-blacks become night skies over pale platforms.
/// </summary>
public static class Palette
{
    public static PaletteSet For(string materialType)
    {
        var key = Constant.GetColor(materialType);
        var (h, s, v) = ToHsv(key);
        if (v < 0.3f || (materialType.StartsWith("Environment", StringComparison.Ordinal) && v < 0.5f))
        {
            // Night: a deep sky in the key's hue (or indigo for a neutral black), the platform pale and cool.
            float hn = s < 0.15f ? (materialType == "Pattern29" ? 0.55f : 0.72f) : h;
            return new PaletteSet(
                floorTop: FromHsv(hn, 0.16f, 0.94f),
                sideTop: FromHsv(hn, 0.24f, 0.80f),
                sideBottom: FromHsv(hn + 0.02f, 0.42f, 0.50f),
                wall: FromHsv(hn, 0.35f, 0.42f),
                accent: FromHsv(0.12f, 0.62f, 1f),
                skyTop: FromHsv(hn + 0.02f, 0.65f, 0.20f),
                skyHorizon: FromHsv(hn - 0.06f, 0.42f, 0.52f));
        }
        if (s < 0.12f)
        {
            // A light grey: silver blue or warm stone, gently tinted.
            h = materialType == "Pattern25" ? 0.09f : 0.58f;
            s = 0.22f;
        }
        float sc = Math.Clamp(s, 0.2f, 1f);
        // Warm hues deepen towards red (not towards olive or brown); yellows take a clear blue sky.
        bool warm = h < 0.2f || h > 0.92f;
        bool yellow = h >= 0.09f && h < 0.19f;
        var sideBottom = warm ? FromHsv(h - 0.025f, 0.42f + 0.2f * sc, 0.84f) : FromHsv(h + 0.02f, 0.38f + 0.2f * sc, 0.74f);
        var skyTop = yellow ? FromHsv(0.56f, 0.30f, 0.95f) : FromHsv(h + (warm ? -0.02f : 0.045f), 0.30f + 0.14f * sc, 0.86f + 0.06f * v);
        return new PaletteSet(
            floorTop: FromHsv(h, 0.15f + 0.13f * sc, 0.97f),
            sideTop: FromHsv(h, 0.22f + 0.14f * sc, 0.93f),
            sideBottom: sideBottom,
            wall: FromHsv(warm ? h - 0.01f : h, Math.Clamp(s * 0.7f, 0.22f, 0.55f), Math.Clamp(v * 1.05f, warm ? 0.86f : 0.74f, 0.94f)),
            accent: FromHsv(h, Math.Clamp(s, 0.5f, 0.9f), Math.Clamp(v, 0.78f, 1f)),
            skyTop: skyTop,
            skyHorizon: FromHsv(h - 0.03f, 0.09f + 0.04f * sc, 0.995f));
    }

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
