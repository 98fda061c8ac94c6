using System.Numerics;
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>The score a continue gives back, however often the result screen is entered on the way.</summary>
public sealed class ContinueScoreTests
{
    const string LOSABLE = "lose\nSquare 0 0\nRound 0 0\nSquare 0 0\n";

    /// <summary>The continue button a player sees, or null while none is shown.</summary>
    static Button? ContinueButton(GameHost g) =>
        g.Host.Engine.FindAll<Button>().FirstOrDefault(b => b.name == "ContinueButton");

    [Fact]
    public void AContinueWithNoVideoReadyKeepsTheScoreAndALaterContinueGivesItBack()
    {
        var g = GameHost.ForLevelText(LOSABLE);
        ABTest.Activate(new Dictionary<string, string> { [ABTest.AUTO_TRANSITION] = "false" });
        AppSettings.Set(LocalRewardedVideoClient.SETTING_LOAD_FAILS, true);
        AdManager.Initialize();
        Assert.True(g.Host.RunUntil(() => AdManager.Instance!.m_bInitialized, 2));
        AdManager.LoadFirstOnly();

        // Land on shape 1 (a point), then roll off it.
        g.PressStart();
        Assert.True(g.PlayUntil(() => g.Stage.GetCurrentIndex() == 1 && g.Stage.TransitionState == Stage.State.Idle, 60));
        Assert.Equal(1, UserDataUtil.GetScore());
        g.Host.PointerDown(new Vector2(600, 500)); g.Host.Step();
        for (int i = 0; i < 40; i++) { g.Host.PointerMove(new Vector2(600 - 30 * i, 500)); g.Host.Step(); }
        Assert.True(g.Host.RunUntil(() => g.Logic.State == GameLogicSeparated.GameState.Dead, 10), "the ball was not lost");
        g.Host.PointerUp(); g.Host.Step();
        Assert.True(g.Host.RunUntil(() => ContinueButton(g) != null, 2), "no continue offered");

        // No video: the press leads straight back to the result screen, which must not take the score again.
        g.Host.Click(GameHost.CentreOf(ContinueButton(g)!));
        Assert.Equal(GameLogicSeparated.GameState.Result, g.Logic.State);
        Assert.Equal(1, g.Logic.TempScore);

        // A video arrives; the second continue plays it and gives back the point from before the fall.
        AppSettings.Set(LocalRewardedVideoClient.SETTING_LOAD_FAILS, false);
        AdManager.Instance!.LoadRewardedAd();
        Assert.True(g.Host.RunUntil(() => Services.Ads.IsRewardedAdReady(AdManager.ADUNIT_ID_REWARD), 1), "the video did not load");
        Assert.True(ContinueButton(g) != null, "the countdown ran out before the video loaded");
        g.Host.Click(GameHost.CentreOf(ContinueButton(g)!));
        Assert.True(g.Host.RunUntil(() => g.Logic.State == GameLogicSeparated.GameState.WaitingToStart, 7), "the video did not lead back to the level");
        Assert.Equal(1, g.Stage.GetCurrentIndex());
        Assert.Equal(1, UserDataUtil.GetScore());
    }
}
