using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

public class GaugeContrastTests
{
    const string GAUGE = "Hud/SafeArea/ReskinProgressGauge";

    public static IEnumerable<object[]> Materials() =>
        Enumerable.Range(1, 30).Select(i => "Pattern" + i).Concat(Enumerable.Range(2, 5).Select(i => "Environment" + i)).Select(m => new object[] { m });

    static Color Over(Color top, Color under) => Color.Lerp(under, top.WithAlpha(1), top.a);

    /// <summary>The contrast ratio of two opaque colours as the web's accessibility rules define it (1 to 21).</summary>
    static double Contrast(Color a, Color b)
    {
        static double Linear(double v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        static double L(Color c) => 0.2126 * Linear(c.r) + 0.7152 * Linear(c.g) + 0.0722 * Linear(c.b);
        double la = L(a), lb = L(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>Both level numbers stand out from their caps on every level colour, over a pale sky and a dark one
    /// (3:1 at least, the mark for large bold text).</summary>
    [Theory]
    [MemberData(nameof(Materials))]
    public void Level_numbers_read_on_their_caps_in_every_level_colour(string material)
    {
        using var s = new ScreensHost();
        var p = s.Player;
        s.Ui.Hud.Setup(12, material, 0, 0, 5);
        var pale = new Color(0.93f, 0.96f, 1f);
        var dark = new Color(0.02f, 0.04f, 0.17f);
        foreach (var (cap, label) in new[] { ("LeftOctagon", "Level"), ("RightOctagon", "NextLevel") })
        {
            var capColor = p.Find<Image>(GAUGE + "/" + cap).color;
            var text = p.Find<Text>(GAUGE + "/" + label);
            Assert.False(string.IsNullOrEmpty(text.text));
            foreach (var sky in new[] { pale, dark })
            {
                double ratio = Contrast(text.color, Over(capColor, sky));
                Assert.True(ratio >= 3f, $"{label} on {material}: contrast {ratio:0.00}");
            }
        }
    }
}
