using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

public class ResultTests
{
    sealed class Presses
    {
        public int next, retry, map, cont;
    }

    static Presses Wire(ResultControl r)
    {
        var p = new Presses();
        r.SetOnClickNext(() => p.next++);
        r.SetOnClickRetry(() => p.retry++);
        r.SetOnClickMap(() => p.map++);
        r.SetOnClickContinue(() => p.cont++);
        return p;
    }

    static ResultControl Open(ScreensHost s, bool cleared, bool next, int progress = 8, int max = 8)
    {
        var r = s.Ui.ResultControl;
        r.SetActive(true);
        r.Show(cleared, true, next, 3, progress, max, "Pattern3", 12, 2);
        return r;
    }

    static bool Shown(GameObject go) => go.activeInHierarchy;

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
        var r = Open(s, cleared: true, next: bNext);
        var p = Wire(r);
        Assert.True(r.IsPlaying());
        Assert.Equal("12", r.m_ScoreText.text);
        Assert.Equal("2", r.m_CrystalText.text);
        Assert.False(r.m_ProgressGauge.gameObject.activeSelf);
        Assert.False(r.m_Crystal.gameObject.activeSelf);

        s.Run(0.45f);
        Assert.Equal("", r.m_ProgressText.text);
        Assert.False(Shown(r.m_Buttons));
        // Presses before the settle land on the background, which does nothing.
        s.Click(r.m_NextButton);
        Assert.Equal(0, p.next);

        s.Run(0.1f);
        Assert.False(r.IsPlaying());
        Assert.Equal("100% COMPLETED", r.m_ProgressText.text);
        Assert.True(Shown(r.m_Ui));
        Assert.True(Shown(r.m_Buttons));
        Assert.Equal(bNext, Shown(r.m_NextButton));
        Assert.False(r.m_ContinuePanel.IsShowing());

        s.Click(r.m_NextButton);
        s.Click(r.m_Buttons.transform.Find("Retry")!.gameObject);
        s.Click(r.m_Buttons.transform.Find("Map")!.gameObject);
        Assert.Equal((bNext ? 1 : 0, 1, 1, 0), (p.next, p.retry, p.map, p.cont));
        s.Run(4f);
        Assert.Equal(1, p.retry);
    }

    [Fact]
    public void Fall_with_auto_transition_on_retries_by_itself_when_the_countdown_runs_out()
    {
        using var s = new ScreensHost();
        var r = Open(s, cleared: false, next: true, progress: 2, max: 8);
        var p = Wire(r);
        var ring = r.m_ContinuePanel.m_Progress;
        s.Run(0.55f);
        Assert.Equal("31% COMPLETED", r.m_ProgressText.text);
        Assert.True(r.m_ContinuePanel.IsShowing());
        Assert.Equal(3f, r.m_ContinuePanel.Duration);
        Assert.False(Shown(r.m_Buttons));
        s.Run(1.5f);
        Assert.Equal(0.5f, ring.fillAmount, 1);
        s.Run(1.3f);
        Assert.Equal(0, p.retry);
        s.Run(0.3f);
        Assert.Equal(1, p.retry);
        Assert.Equal(ResultControl.State.AutoRetry, r.CurrentState);
        Assert.False(Shown(r.m_Buttons));
        s.Run(2f);
        Assert.Equal(1, p.retry);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Fall_with_auto_transition_off_shows_the_buttons_after_the_countdown(bool bNext)
    {
        using var s = new ScreensHost();
        ABTest.Activate(new Dictionary<string, string> { [ABTest.AUTO_TRANSITION] = "false" });
        var r = Open(s, cleared: false, next: bNext, progress: 0, max: 1);
        var p = Wire(r);
        s.Run(0.55f);
        Assert.Equal("50% COMPLETED", r.m_ProgressText.text);
        s.Run(2.9f);
        Assert.False(Shown(r.m_Buttons));
        s.Run(0.2f);
        Assert.False(r.m_ContinuePanel.IsShowing());
        Assert.True(Shown(r.m_Buttons));
        Assert.Equal(bNext, Shown(r.m_NextButton));
        Assert.Equal(0, p.retry);
    }

    [Fact]
    public void Continue_press_hands_over_without_stopping_the_countdown_and_a_second_show_restarts()
    {
        using var s = new ScreensHost();
        var r = Open(s, cleared: false, next: false, progress: 3, max: 6);
        var p = Wire(r);
        s.Run(1.5f);
        s.Click(r.m_ContinuePanel.transform.Find("ContinueButton")!.gameObject);
        Assert.Equal(1, p.cont);
        Assert.True(r.m_ContinuePanel.IsShowing());

        // The video gave no reward: the screen opens again and the whole sequence starts over.
        r.Show(false, true, false, 3, 3, 6, "Pattern3", 12, 2);
        Assert.False(r.m_ContinuePanel.IsShowing());
        Assert.Equal("", r.m_ProgressText.text);
        Assert.True(r.IsPlaying());
        s.Run(0.3f);
        // A third open in quick succession: the earlier settle must not fire early.
        r.Show(false, true, false, 3, 3, 6, "Pattern3", 12, 2);
        s.Run(0.3f);
        Assert.True(r.IsPlaying());
        Assert.Equal("", r.m_ProgressText.text);
        s.Run(0.25f);
        Assert.Equal("58% COMPLETED", r.m_ProgressText.text);
        Assert.True(r.m_ContinuePanel.IsShowing());
        Assert.Equal(1f, r.m_ContinuePanel.m_Progress.fillAmount, 1);
        s.Run(3.1f);
        Assert.Equal(1, p.retry);
    }

    [Fact]
    public void Reskin_result_shows_one_panel_and_routes_its_buttons()
    {
        using var s = new ScreensHost();
        var r = s.Ui.ReskinResult;
        var p = new Presses();
        r.SetOnClickNext(() => p.next++);
        r.SetOnClickMap(() => p.map++);
        r.SetOnClickContinue(() => p.cont++);
        r.SetOnClickRetry(() => p.retry++);
        r.SetActive(true);
        r.Show(false, true, true, 1, 0, 5, "Pattern1", 0, 0);
        Assert.True(r.m_Fail.gameObject.activeInHierarchy);
        Assert.False(r.m_Success.gameObject.activeInHierarchy);
        s.Click(r.m_Fail.transform.Find("Continue")!.gameObject);
        s.Click(r.m_Fail.transform.Find("Retry")!.gameObject);
        r.Show(true, true, true, 1, 5, 5, "Pattern1", 0, 0);
        Assert.False(r.m_Fail.gameObject.activeInHierarchy);
        s.Click(r.m_Success.transform.Find("Next")!.gameObject);
        s.Click(r.m_Success.transform.Find("Home")!.gameObject);
        Assert.Equal((1, 1, 1, 1), (p.next, p.retry, p.map, p.cont));
    }
}
