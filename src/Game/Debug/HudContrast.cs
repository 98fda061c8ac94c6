using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// How well the play screen's numbers and marks stand out, for every colour pattern and sky: each part's contrast
/// ratio (1 to 21) against what it is drawn over, as the glyphs alone show it and as they show with their edge.
/// </summary>
public static class HudContrast
{
    /// <summary>One part over one background: the bare contrast, and the contrast the part's edge gives it.</summary>
    public readonly record struct Row(string material, string part, string background, float bare, float edged);

    /// <summary>Every level pattern (Pattern0 to Pattern30) and environment sky.</summary>
    public static IEnumerable<string> Materials() =>
        Enumerable.Range(0, 31).Select(i => "Pattern" + i).Concat(Enumerable.Range(2, 5).Select(i => "Environment" + i));

    public static IEnumerable<Row> Rows()
    {
        var outline = UiKit.TextOutline;
        foreach (var m in Materials())
        {
            var p = Palette.For(m);
            var backgrounds = new (string name, Color color)[]
            {
                ("floor", p.floorTop), ("shaded floor", Shade(p.floorTop, 0.75f)), ("side", p.sideBottom), ("wall", p.wall),
                ("sky top", p.skyTop), ("sky horizon", p.skyHorizon),
            };
            foreach (var (name, bg) in backgrounds)
            {
                // White numbers (score, crystals, the endless count, the next level's number) inside a dark edge.
                yield return new Row(m, "white number", name, Contrast(Color.white, bg), Contrast(Color.white, Over(outline, bg)));
                // The dial's dot: a white face in a dark ring.
                yield return new Row(m, "dial dot", name, Contrast(Color.white, bg),
                    MathF.Max(Contrast(Color.white, Over(outline, bg)), Contrast(Over(outline, bg), bg)));
            }
            // The level badge: a disc of the level's colour in a dark and a white ring, over the sky.
            var cap = Constant.GetColor(m);
            foreach (var (name, sky) in new[] { ("sky top", p.skyTop), ("sky horizon", p.skyHorizon) })
            {
                float edged = MathF.Max(Contrast(Over(GaugeLayout.CAP_EDGE_OUTER, sky), sky), Contrast(GaugeLayout.CAP_EDGE_INNER, sky));
                yield return new Row(m, "level badge", name, Contrast(cap, sky), edged);
            }
            // The badge's number on the disc: white or ink, whichever stands out more, with an edge of the other.
            var label = new Text();
            GaugeLayout.ReflectLabel(label, cap);
            yield return new Row(m, "badge number", "badge", Contrast(label.color, cap), MathF.Max(Contrast(label.color, cap), Contrast(label.color, Over(label.outlineColor, cap))));
        }
    }

    static Color Shade(Color c, float k) => new(c.r * k, c.g * k, c.b * k, 1);

    static Color Over(Color top, Color under) => Color.Lerp(under, top.WithAlpha(1), top.a);

    static float Contrast(Color a, Color b) => GaugeLayout.Contrast(a, b);
}
