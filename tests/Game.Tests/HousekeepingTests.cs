using Tiltfall.Platform;
using Xunit;
using State = Tiltfall.GameLogicSeparated.GameState;

namespace Tiltfall.Tests;

/// <summary>The moments the game names for the window to give memory back (the window's policy is tested beside the window, in HousekeepingPolicyTests).</summary>
public class HousekeepingTests
{
    [Fact]
    public void The_game_names_a_level_built_and_a_screen_left_as_a_player_plays()
    {
        var g = new GameHost(1, beforeScene: () =>
        {
            ABTest.Activate(new Dictionary<string, string> { [ABTest.REMOTE_CONFIG_LEVEL_INDEX] = "77" });
            Resources.AddText("Lv77/1", "one\nSquare 0 0\n");
            Resources.AddText("Lv77/2", "two\nSquare 0 0\n");
        });
        var p = g.Player;
        // The game scene was loaded and its first level built.
        Assert.Equal(HousekeepingMoment.LevelBuilt | HousekeepingMoment.ScreenLeft, Housekeeping.Take());
        g.Host.Step();
        Assert.Equal(HousekeepingMoment.None, Housekeeping.Take());

        p.Press("SKINS");
        g.Host.Step();
        Assert.Equal(HousekeepingMoment.None, Housekeeping.Take());
        p.Press("BackButton");
        Assert.Equal(HousekeepingMoment.ScreenLeft, Housekeeping.Take());

        g.PressStart();
        Assert.True(g.PlayUntil(() => g.Logic.State == State.Result, 60), "the level did not end");
        Assert.Equal(HousekeepingMoment.None, Housekeeping.Take());
        p.Until("the result's buttons show", () => p.IsShown("ResultControl/SafeArea/Buttons"), 3);
        p.Press("NEXT");
        p.Until("the next level waits", () => g.Logic.State == State.WaitingToStart, 3);
        Assert.Equal(2, g.Logic.GetLevel());
        Assert.Equal(HousekeepingMoment.LevelBuilt, Housekeeping.Take());
    }
}
