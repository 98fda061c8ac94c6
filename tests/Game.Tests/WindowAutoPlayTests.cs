/*
 * Lets the WindowAutoPlay component play from level 10 in a stepped game, to see that a dialog
 * between two levels does not stop it.
 */
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>The autopilot one watches in the window plays on through what the game puts in its way.</summary>
public class WindowAutoPlayTests
{
    [Fact]
    public void The_review_request_after_level_ten_is_answered_not_now_and_play_goes_on_to_level_eleven()
    {
        var g = new GameHost(10, beforeScene: () =>
        {
            // Index 77 makes the game read its levels from Lv77, so the two short texts added
            // below are the ones played.
            ABTest.Activate(new Dictionary<string, string> { [ABTest.REMOTE_CONFIG_LEVEL_INDEX] = "77" });
            Resources.AddText("Lv77/10", "ten\nSquare 0 0\nSquare 90 0\n");
            Resources.AddText("Lv77/11", "eleven\nSquare 0 0\nSquare 90 0\n");
        });
        new GameObject("WindowAutoPlay").AddComponent<WindowAutoPlay>().ResultPause = 0.2f;
        bool reviewShown = false;
        bool onEleven = false;
        for (int frame = 0; frame < 60 * 60 && !onEleven; frame++)
        {
            g.Host.Step();
            // The dialog is up for only part of the run, so its appearance is latched here. The
            // loop ends once level 11 is playing, or after 3600 frames.
            reviewShown |= g.Player.IsShown("ReviewDialog");
            onEleven = g.Logic.State == GameLogicSeparated.GameState.Playing && g.Logic.TempLevel == 11;
        }
        Assert.True(reviewShown, "the review request never showed");
        Assert.True(onEleven, $"level 11 is not being played (state {g.Logic.State}, level {g.Logic.TempLevel}, review shown: {g.Player.IsShown("ReviewDialog")})");
        Assert.False(g.Player.IsShown("ReviewDialog"));
    }
}
