using Tiltfall.Platform;
using Tiltfall.Platform.Raylib;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>When the window gives memory back: at the moments the game names and when it goes idle, never on a count of frames.</summary>
public class HousekeepingPolicyTests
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
        Assert.Equal(Chore.TrimNativeHeap, Frame(HousekeepingMoment.PictureLetGo));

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
}
