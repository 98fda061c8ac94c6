using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>The play screen's numbers and marks read over every colour pattern's platform and sky.</summary>
public class HudContrastTests
{
    /// <summary>
    /// The white numbers and the dial's dot keep a 7:1 edge over the palest floor and sky, the level badge stands
    /// out from every sky by 3:1 at least (large marks) and its number from its disc by 4.5:1.
    /// </summary>
    [Theory]
    [InlineData("white number", 7f)]
    [InlineData("dial dot", 7f)]
    [InlineData("level badge", 3f)]
    [InlineData("badge number", 4.5f)]
    public void Every_part_stands_out_over_every_pattern_and_sky(string part, float least)
    {
        var rows = HudContrast.Rows().Where(r => r.part == part).ToList();
        Assert.Equal(36, rows.Select(r => r.material).Distinct().Count());
        var worst = rows.MinBy(r => r.edged);
        Assert.True(worst.edged >= least, $"{part} on {worst.material} over the {worst.background}: {worst.edged:0.00}");
    }

    /// <summary>The screen itself carries those edges: the score, the crystal count and both level numbers.</summary>
    [Fact]
    public void The_play_screen_numbers_are_drawn_with_a_dark_edge()
    {
        using var s = new ScreensHost();
        s.Ui.Hud.Setup(5, "Pattern4", 0, 3, 4);
        foreach (var path in new[] { "Hud/SafeArea/Score", "Hud/SafeArea/Crystal/Text", "Hud/SafeArea/ReskinProgressGauge/Level", "Hud/SafeArea/ReskinProgressGauge/NextLevel" })
        {
            var text = s.Player.Find<Text>(path);
            Assert.True(text.outlineColor.a > 0.5f && text.outlineWidth >= 2f, path + " has no edge");
        }
    }
}
