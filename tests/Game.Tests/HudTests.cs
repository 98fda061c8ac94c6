/*
 * Checks the play screen's HUD on a ScreensHost: the progress gauge with its dots, the older
 * classic gauge, the score, the crystal counter, the start button and the score pop-up. Each test
 * calls the Hud as the game would, lets time pass with Run, and then reads the result from the
 * scene by object path. Setup has to come before ProgressBar, because it lays out one mark per
 * shape and empties the bar. The helpers turn fill amounts and marks into screen pixels, so that
 * the bar's end and a dot can be compared directly. The waits matter: a fill takes up to half a
 * second, and the ring of the mark it reaches closes in about the next half.
 */
using System.Numerics;
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

public class HudTests
{
    const string MATERIAL = "Pattern8";

    const string GAUGE = "Hud/SafeArea/ReskinProgressGauge";
    const string CLASSIC = "Hud/SafeArea/ProgressGauge";

    static Image Fill(Player p) => p.Find<Image>(GAUGE + "/Fill");

    /// <summary>Where the fill's visible end is on the screen, in pixels from the left.</summary>
    static float FillEndX(Image fill)
    {
        // A bar at x 100 and 400 wide with a fill of 0.375 ends at 100 + 150 = 250.
        var r = fill.rectTransform.screenRect;
        return r.x + r.width * fill.fillAmount;
    }

    /// <summary>The bar's marks in order along it: one dot per shape passed on the way, then the end dot.</summary>
    internal static List<Transform> Marks(Player p)
    {
        var dots = p.Find(GAUGE + "/Dots").transform;
        // A level of n shapes has n - 1 cloned dots, as the end dot stands for the last shape;
        // with one shape the list holds the end dot alone.
        var marks = dots.Where(d => d.gameObject && d.gameObject.name == "Dot(Clone)").ToList();
        marks.Add(dots.Find("LastDot")!);
        return marks;
    }

    static float ScreenX(Transform mark) => mark.gameObject.GetComponent<RectTransform>()!.screenRect.center.X;
    /// <summary>
    /// Read through the hierarchy, so a mark under a hidden gauge counts as open even if its own
    /// flag is set.
    /// </summary>
    internal static bool IsComplete(Transform mark) => mark.Find("Complete")!.gameObject.activeInHierarchy;
    static float RingFill(Transform mark) => mark.Find("Outline")!.gameObject.GetComponent<Image>()!.fillAmount;

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(8)]
    public void Dots_fill_one_by_one_as_the_ball_passes_the_shapes(int shapes)
    {
        using var s = new ScreensHost();
        var p = s.Player;
        var hud = s.Ui.Hud;
        hud.Setup(3, MATERIAL, 0, 0, shapes);
        Assert.True(p.IsShown(GAUGE));
        Assert.False(p.IsShown(CLASSIC));
        var fill = Fill(p);
        var marks = Marks(p);
        Assert.Equal(shapes, marks.Count);
        Assert.Equal(0f, fill.fillAmount);
        Assert.Equal(Constant.GetColor(MATERIAL), fill.color);
        for (int k = 1; k <= shapes; k++)
        {
            hud.ProgressBar(k, shapes);
            s.Run(0.5f);
            // The fill has reached the k-th mark on screen, and that mark then closes its ring.
            Assert.Equal(ScreenX(marks[k - 1]), FillEndX(fill), 1f);
            s.Run(0.55f);
            // After k shapes the marks 0 to k - 1 are closed and the rest open: with k = 3 of 8,
            // indexes 0, 1 and 2.
            for (int i = 0; i < marks.Count; i++) Assert.Equal(i < k, IsComplete(marks[i]));
            Assert.Equal(1f, RingFill(marks[k - 1]), 3);
        }
        Assert.Equal(1f, fill.fillAmount, 3);
    }

    [Fact]
    public void Resuming_at_shape_3_of_8_fills_to_dot_3_and_closes_dots_1_to_3()
    {
        using var s = new ScreensHost();
        var p = s.Player;
        var hud = s.Ui.Hud;
        hud.Setup(5, MATERIAL, 0, 0, 8);
        // The three calls come with no time between them, and the fill must still stand at 3/8 =
        // 0.375 after a single half second, not after three fills in a row.
        for (int k = 1; k <= 3; k++) hud.ProgressBar(k, 8);
        s.Run(0.5f);
        Assert.Equal(3f / 8f, Fill(p).fillAmount, 3);
        var marks = Marks(p);
        // The fill has arrived but no ring has closed yet, so closing follows the fill and doesn't
        // run beside it.
        Assert.DoesNotContain(marks, IsComplete);
        s.Run(0.55f);
        Assert.Equal(new[] { true, true, true, false, false, false, false, false }, marks.Select(IsComplete).ToArray());
    }

    [Fact]
    public void A_new_level_empties_the_bar_at_once_and_a_running_fill_does_not_carry_over()
    {
        using var s = new ScreensHost();
        var p = s.Player;
        var hud = s.Ui.Hud;
        hud.Setup(1, MATERIAL, 0, 0, 2);
        hud.ProgressBar(2, 2);
        s.Run(0.25f);
        // Only being under way matters here, so the range is wide and doesn't pin the easing
        // curve.
        Assert.InRange(Fill(p).fillAmount, 0.2f, 0.8f);
        // A retry mid-fill: the old fill must neither move the new bar nor close the reused end dot.
        hud.Setup(1, "Pattern3", 0, 0, 5);
        Assert.Equal(0f, Fill(p).fillAmount);
        // Longer than a fill and its ring together, so anything left running from the old level
        // would have shown by now.
        s.Run(1.2f);
        Assert.Equal(0f, Fill(p).fillAmount);
        var marks = Marks(p);
        Assert.False(IsComplete(marks[^1]));
        // The old level's dots are gone: four for five shapes, and the end dot.
        Assert.Equal(5, marks.Count);
        // Counts every child and not just the marks, so a leftover dot under another name would be
        // caught too.
        Assert.Equal(5, p.Find(GAUGE + "/Dots").transform.childCount);

        // Fewer shapes next, after dots were closed: the dots left start open again at their new places, the rest go.
        hud.ProgressBar(1, 5);
        // Closes the first two dots, which gives the next Setup closed dots to reuse.
        hud.ProgressBar(2, 5);
        s.Run(1.2f);
        Assert.True(IsComplete(Marks(p)[1]));
        hud.Setup(2, MATERIAL, 0, 0, 3);
        s.Run(0.05f);
        marks = Marks(p);
        Assert.Equal(3, marks.Count);
        Assert.Equal(3, p.Find(GAUGE + "/Dots").transform.childCount);
        Assert.DoesNotContain(marks, IsComplete);
        Assert.All(marks, m => Assert.Equal(0f, RingFill(m)));
        var bar = Fill(p).rectTransform.screenRect;
        // Marks stand at k/n of the bar's width: a third, two thirds and the full width for three
        // shapes, to within a pixel.
        for (int k = 1; k <= 3; k++) Assert.Equal(bar.x + bar.width * k / 3f, ScreenX(marks[k - 1]), 1f);
    }

    /// <summary>
    /// Level 999 has no next level to name, so its right label is empty.
    /// </summary>
    [Theory]
    [InlineData(1, "1", "2")]
    [InlineData(998, "998", "999")]
    [InlineData(999, "999", "")]
    public void Level_labels_on_both_gauges(int level, string current, string next)
    {
        using var s = new ScreensHost();
        var p = s.Player;
        s.Ui.Hud.Setup(level, MATERIAL, 0, 0, 3);
        Assert.Equal(current, p.TextOf(GAUGE + "/Level"));
        Assert.Equal(next, p.TextOf(GAUGE + "/NextLevel"));
        var classic = p.Find<ProgressGauge>(CLASSIC);
        // The Hud keeps this gauge hidden, so the test shows it and sets it up by itself.
        classic.SetActive(true);
        classic.Setup(level, 3, MATERIAL);
        Assert.Equal(current, p.TextOf(CLASSIC + "/Level"));
        Assert.Equal(next, p.TextOf(CLASSIC + "/NextLevel"));
    }

    [Fact]
    public void Classic_gauge_lights_its_right_cap_exactly_at_the_end_and_ignores_a_repeated_pair()
    {
        using var s = new ScreensHost();
        var p = s.Player;
        var classic = p.Find<ProgressGauge>(CLASSIC);
        var frontBar = p.Find<Image>(CLASSIC + "/FrontBar");
        var rightCap = p.Find<Image>(CLASSIC + "/RightOctagon");
        classic.Setup(4, 3, "Pattern1");
        var front = Constant.GetColor("Pattern1");
        // Read after Setup, which colours the gauge; it is the colour the right cap must have
        // until the level's end.
        var back = p.Find<Image>(CLASSIC + "/BackBar").color;
        // Value, expected fill and expected cap colour. The last row goes past the end: 4 of 3
        // would be 1.33, the bar stays at 1 and the cap stays lit.
        foreach (var (val, fill, cap) in new[] { (1, 1f / 3, back), (2, 2f / 3, back), (3, 1f, front), (4, 4f / 3, front) })
        {
            classic.Progress(val, 3);
            Assert.Equal(Math.Min(fill, 1f), frontBar.fillAmount, 3);
            Assert.Equal(cap, rightCap.color);
        }
        // Same pair again after a recolour: nothing is touched, so the cap keeps the old front colour.
        classic.SetColor("Pattern3");
        classic.Progress(4, 3);
        Assert.Equal(front, rightCap.color);
        // A pair that differs from the last one is drawn again, and only then does the cap take
        // the new colour.
        classic.Progress(3, 3);
        Assert.Equal(Constant.GetColor("Pattern3"), rightCap.color);
    }

    [Fact]
    public void Setup_shows_the_score_hides_the_crystal_counter_and_the_start_button_starts_play()
    {
        using var s = new ScreensHost();
        var p = s.Player;
        var hud = s.Ui.Hud;
        int starts = 0;
        hud.onClickStart = () => starts++;
        hud.ReflectBestScore(12);
        Assert.Equal("BEST: 12", p.TextOf("BestScore"));
        // The 4 is the crystal count and the 17 the score; the 4 isn't visible until the debug
        // panel shows the counter below.
        hud.Setup(2, MATERIAL, 4, 17, 6);
        Assert.Equal("17", p.TextOf("Hud/SafeArea/Score"));
        Assert.Equal("", p.TextOf("BestScore"));
        Assert.False(p.IsShown("Hud/SafeArea/Crystal"));
        Assert.False(p.IsShown(CLASSIC));
        Assert.True(p.IsShown("btnStart"));

        // A touch on the level (the middle of the screen) is the start press.
        s.Host.Click(new Vector2(320, 600));
        Assert.Equal(1, starts);
        hud.SetStartButtonEnabled(false);
        Assert.False(p.IsShown("btnStart"));
        // The same touch with the button disabled must leave the count at 1.
        s.Host.Click(new Vector2(320, 600));
        Assert.Equal(1, starts);

        hud.Progress(18);
        Assert.Equal("18", p.TextOf("Hud/SafeArea/Score"));
        // The debug panel brings the hidden counter back: it has counted all along.
        hud.SetDebugActive(true);
        Assert.True(p.IsShown("Hud/SafeArea/Crystal"));
        Assert.Equal("4", p.TextOf("Hud/SafeArea/Crystal/Text"));
        hud.SetCrystalNum(5);
        Assert.Equal("5", p.TextOf("Hud/SafeArea/Crystal/Text"));
        // Switching debug off hides the gauge and the score along with the counter, so it doesn't
        // bring back the look that Setup gave.
        hud.SetDebugActive(false);
        Assert.False(p.IsShown("Hud/SafeArea/Crystal"));
        Assert.False(p.IsShown(GAUGE));
        Assert.False(p.IsShown("Hud/SafeArea/Score"));
    }

    [Theory]
    [InlineData(640, 1136)]
    [InlineData(1125, 2436)]
    public void Score_pop_up_starts_at_the_points_screen_position_rises_20_pixels_and_fades(int width, int height)
    {
        using var s = new ScreensHost(width, height);
        var hud = s.Ui.Hud;
        var text = s.Player.Find<Text>("Hud/GetScoreText");
        var rt = text.rectTransform;
        Assert.Equal("", s.Player.TextOf("Hud/GetScoreText"));

        var ball = new Vector3(1.5f, 0.6f, 0.5f);
        // Projects a point 0.1 above the given one with the camera as it stands at the moment of
        // the call, so the expected place follows any camera move.
        Vector2 Expected(Vector3 p) { var v = s.Camera.WorldToScreenPoint(p + new Vector3(0, 0.1f, 0)); return new Vector2(v.X, v.Y); }
        hud.PlayGetScoreTextAnimation(ball, 1);
        Assert.Equal("+1", text.text);
        Assert.Equal(1f, text.color.a);
        Assert.Equal(Expected(ball).X, rt.screenRect.center.X, 0.5f);
        Assert.Equal(Expected(ball).Y, rt.screenRect.center.Y, 0.5f);

        s.Run(0.75f);
        // Halfway through its 1.5 seconds the text has risen 10 of its 20 pixels and is half
        // faded. Both screen sizes expect the same rise, so it is counted in screen pixels and
        // doesn't scale.
        Assert.Equal(Expected(ball).Y + 10f, rt.screenRect.center.Y, 0.6f);
        Assert.Equal(0.5f, text.color.a, 2);

        // A second pop-up restarts from its own point.
        var other = new Vector3(-2f, -3f, 0f);
        // Comes while the first pop-up is still rising; text, opacity and place must all start
        // afresh.
        hud.PlayGetScoreTextAnimation(other, 2);
        Assert.Equal("+2", text.text);
        Assert.Equal(1f, text.color.a);
        Assert.Equal(Expected(other).Y, rt.screenRect.center.Y, 0.5f);

        // Just past the full 1.5 seconds, so the rise and the fade have both ended.
        s.Run(1.6f);
        Assert.Equal(0f, text.color.a, 3);
        Assert.Equal(Expected(other).Y + 20f, rt.screenRect.center.Y, 0.6f);
        // It follows the camera only while it rises.
        s.Camera.transform.position += new Vector3(0, 3, 0);
        var settled = rt.anchoredPosition;
        s.Run(0.1f);
        Assert.Equal(settled, rt.anchoredPosition);
        // The faded text still holds "+2" until this empties it.
        hud.ClearGetScoreTextAnimation();
        Assert.Equal("", text.text);
    }
}
