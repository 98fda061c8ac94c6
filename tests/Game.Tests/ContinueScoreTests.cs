using System.Numerics;
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>The score a continue gives back, however often the result screen is entered on the way.</summary>
public sealed class ContinueScoreTests
{
    const string LOSABLE = "lose\nSquare 0 0\nRound 0 0\nSquare 0 0\n";

    [Fact]
    public void A_continue_with_no_video_ready_keeps_the_score_and_a_later_continue_gives_it_back()
    {
        var g = GameHost.ForLevelText(LOSABLE);
        ABTest.Activate(new Dictionary<string, string> { [ABTest.AUTO_TRANSITION] = "false" });
        AppSettings.Set(LocalRewardedVideoClient.LOAD_FAILS.Key, true);
        var p = g.Player;
        AdManager.Initialize();
        p.Until("the video service is up", () => AdManager.Instance!.IsInitialized(), 2);
        AdManager.LoadFirstOnly();

        // Land on shape 1 (a point), then roll off it.
        g.PressStart();
        Assert.True(g.PlayUntil(() => g.Stage.GetCurrentIndex() == 1 && g.Stage.TransitionState == Stage.State.Idle, 60));
        Assert.Equal(1, UserDataUtil.GetScore());
        g.Host.PointerDown(new Vector2(600, 500)); g.Host.Step();
        for (int i = 0; i < 40; i++) { g.Host.PointerMove(new Vector2(600 - 30 * i, 500)); g.Host.Step(); }
        Assert.True(g.Host.RunUntil(() => g.Logic.State == GameLogicSeparated.GameState.Dead, 10), "the ball was not lost");
        g.Host.PointerUp(); g.Host.Step();
        p.Until("the continue offer shows", () => p.Shows("CONTINUE?"), 2);

        // No video: the press leads straight back to the result screen, which must not take the score again (were it
        // taken again, the continue below would give back nothing).
        p.Press("ContinueButton");
        Assert.Equal(GameLogicSeparated.GameState.Result, g.Logic.State);

        // A video arrives; the second continue plays it and gives back the point from before the fall.
        AppSettings.Set(LocalRewardedVideoClient.LOAD_FAILS.Key, false);
        AdManager.Instance!.LoadRewardedAd();
        p.Until("the video is loaded", () => Services.Ads.IsRewardedAdReady(AdManager.ADUNIT_ID_REWARD), 1);
        p.Press("ContinueButton");
        p.Until("the video leads back to the level", () => g.Logic.State == GameLogicSeparated.GameState.WaitingToStart, 7);
        Assert.Equal(1, g.Stage.GetCurrentIndex());
        Assert.Equal(1, UserDataUtil.GetScore());
    }
}
