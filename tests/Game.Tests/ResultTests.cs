/*
 * Checks the two result screens by what a player would see and press, with game time advanced by
 * hand. A test builds a ScreensHost, opens the screen, wires the buttons to a Presses counter,
 * then runs the clock to just before and just after each expected moment. For ResultControl those
 * moments are the settle, half a second after Show, and the end of the three-second countdown that
 * follows a fall. Times add up across the Run calls of a test, so changing one shifts the checks
 * after it.
 */
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

public class ResultTests
{
    sealed class Presses
    {
        public int next, retry, map, cont;
    }

    /// <summary>
    /// The handlers outlive a later Show: the continue test wires once, shows the screen three
    /// times and still counts the last retry.
    /// </summary>
    static Presses Wire(ResultControl r)
    {
        var p = new Presses();
        r.SetOnClickNext(() => p.next++);
        r.SetOnClickRetry(() => p.retry++);
        r.SetOnClickMap(() => p.map++);
        r.SetOnClickContinue(() => p.cont++);
        return p;
    }

    /// <summary>
    /// Activates the screen before Show starts its sequence. The last two arguments surface as the
    /// score text "12" and the crystal text "+2", which the tests look for.
    /// </summary>
    static ResultControl Open(ScreensHost s, bool cleared, bool next, int progress = 8, int max = 8)
    {
        var r = s.Ui.ResultControl;
        r.SetActive(true);
        r.Show(cleared, true, next, 3, progress, max, "Pattern3", 12, 2);
        return r;
    }

    /// <summary>The progress line, shown or not: it stays empty until the screen settles.</summary>
    static string ProgressLine(Player p) => p.Find<Text>("Ui/ProgressText").text;

    /// <summary>
    /// The share is (progress + 0.5) / max, capped at 100%. For 3 of 8 that is 3.5 / 8 = 43.75%,
    /// shown as 44, and 9 of 8 stays at 100. The 0 of 4 row pins the rounding: 12.5% must become
    /// 13, where rounding halves to even would give 12.
    /// </summary>
    [Theory]
    [InlineData(8, 8, "100% COMPLETED")]
    [InlineData(0, 10, "5% COMPLETED")]
    [InlineData(0, 1, "50% COMPLETED")]
    [InlineData(0, 4, "13% COMPLETED")]
    [InlineData(3, 8, "44% COMPLETED")]
    [InlineData(9, 8, "100% COMPLETED")]
    public void Progress_text_counts_the_lost_shape_as_half_done(int progress, int max, string expected)
    {
        Assert.Equal(expected, ResultControl.ProgressText(progress, max));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Cleared_level_settles_after_half_a_second_with_the_buttons(bool bNext)
    {
        using var s = new ScreensHost();
        var p = s.Player;
        var r = Open(s, cleared: true, next: bNext);
        var presses = Wire(r);
        Assert.True(r.IsPlaying());
        Assert.Equal("+2", p.Find<Text>("Ui/Crystal/CrystalText").text);

        // 0.45 s and then 0.1 s more put the checks at 0.45 and 0.55, on either side of the settle
        // at 0.5.
        s.Run(0.45f);
        Assert.Equal("", ProgressLine(p));
        Assert.False(p.IsShown("ResultControl/SafeArea/Ui"));
        Assert.False(p.IsShown("ResultControl/SafeArea/Buttons"));
        // Presses before the settle land on the background, which does nothing.
        p.Tap("Buttons/Next");
        Assert.Equal(0, presses.next);

        s.Run(0.1f);
        Assert.False(r.IsPlaying());
        Assert.Equal("100% COMPLETED", p.TextOf("ProgressText"));
        Assert.Equal("12", p.TextOf("ScoreText"));
        Assert.False(p.IsShown("Ui/ProgressGauge"));
        // What the attempt gathered shows with either gauge.
        Assert.True(p.IsShown("Ui/Crystal"));
        Assert.True(p.IsShown("ResultControl/SafeArea/Buttons"));
        Assert.Equal(bNext, p.IsShown("Buttons/Next"));
        Assert.False(p.IsShown("ContinuePanel"));

        if (bNext) p.Press("NEXT");
        else p.Tap("Buttons/Next");
        p.Press("RETRY");
        p.Press("Buttons/Map");
        // The tuple reads next, retry, map, continue. Without a next level the tap on the hidden
        // button must count nothing.
        Assert.Equal((bNext ? 1 : 0, 1, 1, 0), (presses.next, presses.retry, presses.map, presses.cont));
        // Four seconds is longer than the fall countdown, so a retry count still at the one press
        // shows that a cleared level starts no countdown.
        s.Run(4f);
        Assert.Equal(1, presses.retry);
    }

    [Fact]
    public void Fall_with_auto_transition_on_retries_by_itself_when_the_countdown_runs_out()
    {
        using var s = new ScreensHost();
        var p = s.Player;
        var r = Open(s, cleared: false, next: true, progress: 2, max: 8);
        var presses = Wire(r);
        var ring = p.Find<Image>("ContinuePanel/Ring");
        s.Run(0.55f);
        Assert.Equal("31% COMPLETED", p.TextOf("ProgressText"));
        Assert.True(p.Shows("CONTINUE?"));
        Assert.False(p.IsShown("ResultControl/SafeArea/Buttons"));
        // The ring empties over three seconds, and only then does the screen retry.
        s.Run(1.5f);
        // The clock stands at 2.05 s, 1.55 s into the countdown, so the ring is near 1 - 1.55 / 3
        // = 0.48, which is 0.5 at one decimal.
        Assert.Equal(0.5f, ring.fillAmount, 1);
        // This reaches 3.35 s, just short of the end at 3.5, and the next step reaches 3.65, just
        // past it.
        s.Run(1.3f);
        Assert.Equal(0, presses.retry);
        s.Run(0.3f);
        Assert.Equal(1, presses.retry);
        Assert.False(p.IsShown("ContinuePanel"));
        Assert.False(p.IsShown("ResultControl/SafeArea/Buttons"));
        s.Run(2f);
        Assert.Equal(1, presses.retry);
        Assert.False(p.IsShown("ResultControl/SafeArea/Buttons"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Fall_with_auto_transition_off_shows_the_buttons_after_the_countdown(bool bNext)
    {
        using var s = new ScreensHost();
        var p = s.Player;
        // Set before the screen opens, so the value holds at whichever point of the sequence it is
        // read.
        ABTest.Activate(new Dictionary<string, string> { [ABTest.AUTO_TRANSITION] = "false" });
        var r = Open(s, cleared: false, next: bNext, progress: 0, max: 1);
        var presses = Wire(r);
        s.Run(0.55f);
        Assert.Equal("50% COMPLETED", p.TextOf("ProgressText"));
        s.Run(2.9f);
        Assert.False(p.IsShown("ResultControl/SafeArea/Buttons"));
        s.Run(0.2f);
        Assert.False(p.IsShown("ContinuePanel"));
        Assert.True(p.IsShown("ResultControl/SafeArea/Buttons"));
        Assert.Equal(bNext, p.IsShown("Buttons/Next"));
        Assert.Equal(0, presses.retry);
    }

    [Fact]
    public void Continue_press_hands_over_without_stopping_the_countdown_and_a_second_show_restarts()
    {
        using var s = new ScreensHost();
        var p = s.Player;
        var r = Open(s, cleared: false, next: false, progress: 3, max: 6);
        var presses = Wire(r);
        s.Run(1.5f);
        p.Press("ContinueButton");
        Assert.Equal(1, presses.cont);
        Assert.True(p.IsShown("ContinuePanel"));

        // The video gave no reward: the screen opens again and the whole sequence starts over.
        r.Show(false, true, false, 3, 3, 6, "Pattern3", 12, 2);
        Assert.False(p.IsShown("ContinuePanel"));
        Assert.Equal("", ProgressLine(p));
        Assert.True(r.IsPlaying());
        s.Run(0.3f);
        // A third open in quick succession: the earlier settle must not fire early.
        r.Show(false, true, false, 3, 3, 6, "Pattern3", 12, 2);
        // The second show is now 0.6 s old and would have settled, but the third is only 0.3 s
        // old, so the screen must still be playing.
        s.Run(0.3f);
        Assert.True(r.IsPlaying());
        Assert.Equal("", ProgressLine(p));
        s.Run(0.25f);
        Assert.Equal("58% COMPLETED", p.TextOf("ProgressText"));
        Assert.True(p.IsShown("ContinuePanel"));
        Assert.Equal(1f, p.Find<Image>("ContinuePanel/Ring").fillAmount, 1);
        // By now the countdown of the first show would have run out as well. A single retry proves
        // that a new Show drops the earlier countdown.
        s.Run(3.1f);
        Assert.Equal(1, presses.retry);
    }

    [Fact]
    public void Reskin_result_shows_one_panel_and_routes_its_buttons()
    {
        using var s = new ScreensHost();
        var p = s.Player;
        var r = s.Ui.ReskinResult;
        var presses = new Presses();
        r.SetOnClickNext(() => presses.next++);
        r.SetOnClickMap(() => presses.map++);
        r.SetOnClickContinue(() => presses.cont++);
        r.SetOnClickRetry(() => presses.retry++);
        r.SetActive(true);
        // No time is run between Show and the checks: this screen has its panel up at once. Its
        // Home button is the one that calls the map handler.
        r.Show(false, true, true, 1, 0, 5, "Pattern1", 0, 0);
        Assert.True(p.IsShown("ReskinResult/SafeArea/Fail"));
        Assert.False(p.IsShown("ReskinResult/SafeArea/Success"));
        p.Press("CONTINUE");
        p.Press("Fail/Retry");
        r.Show(true, true, true, 1, 5, 5, "Pattern1", 0, 0);
        Assert.False(p.IsShown("ReskinResult/SafeArea/Fail"));
        p.Press("NEXT");
        p.Press("Success/Home");
        Assert.Equal((1, 1, 1, 1), (presses.next, presses.retry, presses.map, presses.cont));
    }
}
