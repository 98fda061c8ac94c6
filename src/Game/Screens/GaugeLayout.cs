using System.Numerics;
using Tiltfall.Platform;
using static Tiltfall.UiKit;

namespace Tiltfall;

/// <summary>The parts both progress gauges share: the bar's size and place, the level caps at its ends, and its bars.</summary>
internal static class GaugeLayout
{
    public const float GAUGE_WIDTH = 460, GAUGE_HEIGHT = 72, CAP = 64, BAR_START = 64, BAR_LENGTH = 316, BAR_HEIGHT = 16;
    public static readonly Color BackBarColor = new(1, 1, 1, 0.32f);
    /// <summary>The next level's cap: dark and nearly opaque, so its white number reads over pale and dark skies alike.</summary>
    public static readonly Color NextCapColor = new(0.13f, 0.16f, 0.24f, 0.86f);
    /// <summary>The two rings round each cap.</summary>
    public static readonly Color CAP_EDGE_OUTER = new(0.07f, 0.08f, 0.13f, 0.9f), CAP_EDGE_INNER = Color.white;

    /// <summary>The level caps: a coloured disc with the level number, and a dark one with the next.</summary>
    public static (Image left, Image right, Text level, Text next) Caps(Transform gauge)
    {
        // Each cap sits in a two-tone ring, dark outside and white inside, so that its edge stands out from any sky.
        foreach (float x in new[] { CAP / 2, GAUGE_WIDTH - CAP / 2 })
        {
            Image("CapEdge", gauge, new Vector2(CAP + 10, CAP + 10), new Vector2(0, 0.5f), new Vector2(x, 0), CAP_EDGE_OUTER, Sprite.Circle);
            Image("CapEdge", gauge, new Vector2(CAP + 4, CAP + 4), new Vector2(0, 0.5f), new Vector2(x, 0), CAP_EDGE_INNER, Sprite.Circle);
        }
        var left = Image("LeftOctagon", gauge, new Vector2(CAP, CAP), new Vector2(0, 0.5f), new Vector2(CAP / 2, 0), Color.white, Sprite.Circle);
        var right = Image("RightOctagon", gauge, new Vector2(CAP, CAP), new Vector2(0, 0.5f), new Vector2(GAUGE_WIDTH - CAP / 2, 0), NextCapColor, Sprite.Circle);
        var level = Label("Level", gauge, new Vector2(CAP, CAP), new Vector2(0, 0.5f), new Vector2(CAP / 2, 0), "", 28, Color.white, bold: true, outline: 2f);
        var next = Label("NextLevel", gauge, new Vector2(CAP, CAP), new Vector2(0, 0.5f), new Vector2(GAUGE_WIDTH - CAP / 2, 0), "", 28, Color.white, bold: true, outline: 2f);
        return (left, right, level, next);
    }

    /// <summary>
    /// Colours a cap's number for its cap: white on dark caps, ink on light ones (a pale level colour such as yellow
    /// or light grey), whichever stands out more. A see-through cap is judged over a pale sky, the lighter case.
    /// </summary>
    public static void ReflectLabel(Text label, Color cap)
    {
        var seen = Color.Lerp(Color.white, cap.WithAlpha(1), cap.a);
        bool ink = Contrast(Ink, seen) > Contrast(Color.white, seen);
        label.color = ink ? Ink : Color.white;
        label.shadowColor = ink ? Color.clear : TextShadow;
        label.outlineColor = ink ? new Color(1, 1, 1, 0.9f) : TextOutline;
    }

    /// <summary>The contrast ratio of two opaque colours, from 1 (the same) to 21 (black on white).</summary>
    public static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    static float Luminance(Color c)
    {
        static float Linear(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Linear(c.r) + 0.7152f * Linear(c.g) + 0.0722f * Linear(c.b);
    }

    /// <summary>A bar between the caps; a filled one grows from the left.</summary>
    public static Image Bar(string name, Transform gauge, Color color, bool filled)
    {
        var img = Image(name, gauge, new Vector2(BAR_LENGTH, BAR_HEIGHT), new Vector2(0, 0.5f), new Vector2(BAR_START, 0), color, Sprite.RoundedRect(BAR_HEIGHT / 2));
        img.rectTransform.pivot = new Vector2(0, 0.5f);
        if (filled)
        {
            img.type = Platform.Image.Type.Filled;
            img.fillMethod = Platform.Image.FillMethod.Horizontal;
            img.fillOrigin = (int)Platform.Image.OriginHorizontal.Left;
            img.fillAmount = 0;
        }
        return img;
    }
}
