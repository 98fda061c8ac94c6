using System.Numerics;
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>Levels played through the real physics and the real input path.</summary>
public class StagePlayTests
{
    [Fact]
    public void One_shape_level_goes_straight_to_the_goal()
    {
        var g = GameHost.ForLevelText("one\nSquare 0 0\n");
        var events = new List<string>();
        g.Stage.onFall = (i, n) => events.Add($"fall {i}/{n}");
        g.Stage.onLand = (i, n) => events.Add($"land {i}/{n}");
        Assert.True(g.Stage.GetCurrentShape().IsGoalShape());
        g.PressStart();
        Assert.True(g.PlayUntil(() => g.Stage.DetectedTouchingGoal(), 30), "the ball never reached the goal");
        Assert.Equal(Stage.State.Goal, g.Stage.TransitionState);
        Assert.Empty(events);
        Assert.False(g.Stage.IsDead());
    }

    [Fact]
    public void Three_shapes_in_order_with_a_crystal()
    {
        var g = GameHost.ForLevelText("three\nSquare 0 1\nTurn 90 0\nRound 0 0\n");
        var events = new List<string>();
        var stage = g.Stage;
        var shapeChanged = stage.onShapeChanged;
        stage.onShapeChanged = s => { events.Add(s == null ? "changed none" : $"changed {stage.GetShapes().IndexOf(s)}"); shapeChanged(s); };
        var land = stage.onLand;
        stage.onLand = (i, n) => { events.Add($"land {i}/{n}"); land?.Invoke(i, n); };
        stage.onFall = (i, n) => events.Add($"fall {i}/{n}");
        int indexDuringFall = -1;
        g.PressStart();
        Assert.True(g.PlayUntil(() =>
        {
            if (stage.TransitionState == Stage.State.FallToShape && indexDuringFall < 0) indexDuringFall = stage.GetCurrentIndex();
            return stage.DetectedTouchingGoal() || stage.IsDead();
        }, 90), "the level did not end");
        Assert.True(stage.DetectedTouchingGoal(), "the ball was lost: " + string.Join(", ", events));
        Assert.Equal(new[] { "fall 1/3", "changed none", "land 1/3", "changed 1", "fall 2/3", "changed none", "land 2/3", "changed 2" }, events);
        Assert.Equal(1, indexDuringFall);
        Assert.Equal(1, UserDataUtil.GetTempCrystalNum());
    }

    [Fact]
    public void A_ball_over_the_edge_is_dead_twenty_units_below_the_lower_of_root_and_exit()
    {
        var g = GameHost.ForLevelText("edge\nRound 0 0\nSquare 0 0\n");
        g.PressStart();
        // Tilt hard to the left: the open round platform lets the ball roll off its side.
        g.Host.PointerDown(new Vector2(600, 500)); g.Host.Step();
        for (int i = 0; i < 30; i++) { g.Host.PointerMove(new Vector2(600 - 30 * i, 500)); g.Host.Step(); }
        var shape = g.Stage.GetCurrentShape();
        float lastAliveY = float.NaN;
        // The tilt moves the shape's root, so the line is worked out from where the shape is now.
        for (int frame = 0; frame < 600 && !g.Stage.IsDead(); frame++)
        {
            float lowest = MathF.Min(shape.transform.position.Y, shape.GetGoalPosition().Y);
            Assert.True(g.Ball.transform.position.Y > lowest - 20f);
            lastAliveY = g.Ball.transform.position.Y - lowest;
            g.Host.Step();
        }
        Assert.True(g.Stage.IsDead());
        float lowestAtEnd = MathF.Min(shape.transform.position.Y, shape.GetGoalPosition().Y);
        Assert.True(g.Ball.transform.position.Y <= lowestAtEnd - 20f);
        Assert.InRange(lastAliveY, -20f, -19f);
        Assert.Equal(Stage.State.Idle, g.Stage.TransitionState);
    }

    [Fact]
    public void Fall_speed_is_capped_only_while_falling()
    {
        var g = GameHost.ForLevelText("speed\nSquare 0 0\nSquare 0 0\n");
        g.PressStart();
        g.Body.isKinematic = false;
        // In Idle a fast ball keeps its speed.
        g.Body.velocity = new Vector3(0, 0, 50);
        g.Host.Step();
        Assert.True(g.Body.velocity.Length() > 40.5f);
        // Well clear of the shape, so that nothing but the limit can slow the ball.
        Assert.True(g.PlayUntil(() => g.Stage.TransitionState == Stage.State.FallFromShape && g.Ball.transform.position.Y < -4f, 30));
        g.Body.velocity = new Vector3(0, -50, 0);
        g.Host.Step();
        // Capped at the start of each step; one step of gravity (g / 180) comes on top.
        Assert.InRange(g.Body.velocity.Length(), 39.9f, 40f + 9.81f / 180f + 1e-3f);
    }
}
