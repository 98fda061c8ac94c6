using Tiltfall.Platform;
using Tiltfall.Platform.Raylib;
using Xunit;
using State = Tiltfall.GameLogicSeparated.GameState;

namespace Tiltfall.Tests;

/// <summary>When the window gives memory back: at the moments the game names and when it goes idle, never on a count of frames.</summary>
public class HousekeepingTests
{
    const float FRAME = 1f / 60;

    [Fact]
    public void The_policy_collects_after_a_level_the_start_and_once_an_idle_spell_and_trims_after_a_screen()
    {
        var policy = new HousekeepingPolicy();
        Chore Frame(HousekeepingMoment noted = HousekeepingMoment.None, bool start = false, bool input = true, bool focused = true, float seconds = FRAME) =>
            policy.AfterFrame(noted, start, input, focused, seconds);

        // A thousand frames of play with the player's hands on the mouse: nothing.
        Assert.All(Enumerable.Range(0, 1000).Select(_ => Frame()), c => Assert.Equal(Chore.None, c));
        Assert.Equal(Chore.CollectAndTrim, Frame(start: true));
        Assert.Equal(Chore.CollectAndTrim, Frame(HousekeepingMoment.LevelBuilt));
        Assert.Equal(Chore.CollectAndTrim, Frame(HousekeepingMoment.LevelBuilt | HousekeepingMoment.ScreenLeft));
        Assert.Equal(Chore.TrimNativeHeap, Frame(HousekeepingMoment.ScreenLeft));

        // No input: idle after ten seconds, collected once for the whole spell.
        var quiet = Enumerable.Range(0, 1200).Select(_ => Frame(input: false)).ToList();
        Assert.Equal(599, quiet.IndexOf(Chore.CollectAndTrim));
        Assert.Single(quiet, Chore.CollectAndTrim);
        Assert.True(policy.IsIdle);
        // A level built in the spell (the autopilot plays on) is still collected after.
        Assert.Equal(Chore.CollectAndTrim, Frame(HousekeepingMoment.LevelBuilt, input: false));
        // Input ends the spell; a long frame with no input makes the next at once.
        Assert.Equal(Chore.None, Frame());
        Assert.False(policy.IsIdle);
        Assert.Equal(Chore.CollectAndTrim, Frame(input: false, seconds: 11));

        // Losing the focus is idle at once, however busy the mouse is over the window; once.
        Assert.Equal(Chore.None, Frame());
        Assert.Equal(Chore.CollectAndTrim, Frame(focused: false));
        Assert.Equal(Chore.None, Frame(focused: false, seconds: 30));
        Assert.Equal(Chore.None, Frame(input: true, focused: false));
        Assert.Equal(Chore.None, Frame());
        Assert.Equal(Chore.CollectAndTrim, Frame(focused: false));
    }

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
