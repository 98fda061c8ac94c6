using System.Numerics;
using Tiltfall.Platform;
using Xunit;
using State = Tiltfall.GameLogicSeparated.GameState;

namespace Tiltfall.Tests;

/// <summary>Taps and drags whose changes come faster than the frames: each change still reaches the game.</summary>
public class QuickTapTests
{
    const string TWO_SHAPES = "two\nSquare 0 0\nSquare 90 0\n";

    [Fact]
    public void A_tap_that_comes_and_goes_before_the_first_title_frame_is_seen_starts_the_level()
    {
        var g = GameHost.ForLevelText(TWO_SHAPES);
        Assert.True(g.Player.IsShown("IdleUI"));
        var start = Player.CentreOf(g.Player.Find("btnStart"));
        // Press and release before the next frame (a quick tap, or a click during a slow frame).
        g.Host.PointerDown(start);
        g.Host.PointerUp(start);
        g.Host.Step();
        g.Host.Step();
        g.Host.Step();
        Assert.Equal(State.Playing, g.Logic.State);
    }

    [Fact]
    public void A_drag_whose_press_follows_the_start_tap_within_one_frame_starts_and_tilts()
    {
        var g = GameHost.ForLevelText(TWO_SHAPES);
        var start = Player.CentreOf(g.Player.Find("btnStart"));
        g.Host.PointerDown(start);
        g.Host.Step();
        // The start tap's release and the drag's press, between the same two frames.
        g.Host.PointerUp(start);
        g.Host.PointerDown(start);
        g.Host.Step();
        g.Host.Step();
        Assert.Equal(State.Playing, g.Logic.State);
        var shape = g.Stage.GetCurrentShape().transform;
        var before = shape.rotation;
        for (int i = 1; i <= 20; i++) { g.Host.PointerMove(start + new Vector2(8 * i, 0)); g.Host.Step(); }
        g.Host.PointerUp(); g.Host.Step();
        Assert.True(Quaternion.Dot(before, shape.rotation) < 0.9999f, "the drag did not tilt the shape");
    }
}
