using System.Numerics;
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>The swipe rules, played through injected touches on a headless host (60 frames a second, 1/180 s steps).</summary>
public class InputManagerTests
{
    sealed class Rig
    {
        public readonly HeadlessHost Host;
        public readonly InputManager Input;
        public readonly Transform Ball;
        public readonly Transform Shape;

        public Rig(float step = 1f / 180f)
        {
            Host = new(new HostOptions { FixedFrameTime = 1f / 60f, FixedDeltaTime = step });
            Input = new GameObject("input").AddComponent<InputManager>();
            Ball = new GameObject("ball").transform;
            Ball.position = new Vector3(1, 0.5f, 2);
            Shape = new GameObject("shape").transform;
            Input.SetPlayer(Ball);
            Input.SetTargetShape(Shape);
        }

        public Vector3 Tilt => Shape.eulerAngles;
        public float Pitch => Mathf.Wrap(Shape.eulerAngles.X);
        public float Roll => Mathf.Wrap(Shape.eulerAngles.Z);

        /// <summary>Presses at p, moves by the given steps (one frame each), and optionally lets go.</summary>
        public void Swipe(Vector2 start, IEnumerable<Vector2> steps, bool release = true)
        {
            Host.PointerDown(start); Host.Step();
            var p = start;
            foreach (var s in steps) { p += s; Host.PointerMove(p); Host.Step(); }
            if (release) { Host.PointerUp(); Host.Step(); }
        }
    }

    static IEnumerable<Vector2> Repeat(Vector2 step, int n) => Enumerable.Repeat(step, n);

    [Fact]
    public void Press_and_release_without_moving_changes_nothing()
    {
        var rig = new Rig();
        rig.Swipe(new Vector2(300, 500), Array.Empty<Vector2>());
        rig.Host.RunFrames(5);
        Assert.Equal(Quaternion.Identity, rig.Shape.rotation);
        Assert.Equal(Vector3.Zero, rig.Shape.position);
    }

    // With a 1/180 s step each pixel moves the desired tilt by 0.1 · 90 / 180 = 0.05°, and a step turns the
    // shape by the whole error (up to 3° per axis), so the tilt follows the finger exactly.
    const float DEG_PER_PX = 0.05f;

    [Fact]
    public void Upward_swipe_tilts_about_x_positively_and_turns_about_the_ball()
    {
        var rig = new Rig();
        rig.Swipe(new Vector2(300, 300), Repeat(new Vector2(0, 10), 20));
        Assert.Equal(200 * DEG_PER_PX, rig.Pitch, 1);
        Assert.Equal(0f, rig.Roll, 1);
        // The ball keeps its place on the shape: the shape turned about the ball, not its own centre.
        var ballLocal = rig.Shape.InverseTransformPoint(rig.Ball.position);
        Assert.True(Vector3.Distance(new Vector3(1, 0.5f, 2), ballLocal) < 1e-3f, $"ball in shape frame moved: {ballLocal}");
        Assert.NotEqual(Vector3.Zero, rig.Shape.position);
    }

    [Theory]
    // the player's sensitivity and inverted up/down: the pitch of a 100-pixel drag up, and of the up key held 0.25 s
    [InlineData(0.5f, false, 5f, 15f)]
    [InlineData(0f, false, 2.5f, 15f)]
    [InlineData(1f, false, 10f, 15f)]
    [InlineData(0.5f, true, -5f, -15f)]
    public void The_players_sensitivity_scales_a_drag_only_and_inverting_turns_up_and_down_round(float sensitivity, bool bInvert, float dragPitch, float keyPitch)
    {
        var rig = new Rig();
        UserDataUtil.SetMouseSensitivity(sensitivity);
        UserDataUtil.SetTiltInvertY(bInvert);
        rig.Swipe(new Vector2(300, 300), Repeat(new Vector2(3, 10), 10));
        Assert.Equal(dragPitch, rig.Pitch, 1);
        Assert.Equal(-30 * DEG_PER_PX * InputManager.DragScale(sensitivity), rig.Roll, 1);

        var keys = new Rig();
        UserDataUtil.SetMouseSensitivity(sensitivity);
        UserDataUtil.SetTiltInvertY(bInvert);
        keys.Host.KeyDown(KeyCode.Up);
        keys.Host.RunFrames(15);
        keys.Host.KeyUp(KeyCode.Up);
        Assert.Equal(keyPitch, keys.Pitch, 0);
    }

    [Fact]
    public void Rightward_swipe_rolls_negatively_and_stops_at_45()
    {
        var rig = new Rig();
        rig.Swipe(new Vector2(100, 500), Repeat(new Vector2(20, 0), 60));
        Assert.Equal(-45f, rig.Roll, 1);
        Assert.Equal(0f, rig.Pitch, 1);
    }

    [Fact]
    public void The_turn_per_step_is_bounded_by_three_degrees_per_axis()
    {
        var rig = new Rig();
        rig.Host.PointerDown(new Vector2(0, 0)); rig.Host.Step();
        var before = rig.Shape.rotation;
        // One diagonal jump of 300 px: desired (15°, 0, -15°), error clamped to (3, 0, -3): a 3·√2° turn.
        rig.Host.PointerMove(new Vector2(300, 300)); rig.Host.Step();
        Assert.Equal(3f * MathF.Sqrt(2), Rotation.Angle(before, rig.Shape.rotation), 1);
    }

    [Fact]
    public void Resting_finger_does_not_turn()
    {
        var rig = new Rig();
        rig.Host.PointerDown(new Vector2(200, 200)); rig.Host.Step();
        // A jump the shape cannot follow in one step, then the finger rests: no further turn.
        rig.Host.PointerMove(new Vector2(200, 600)); rig.Host.Step();
        var tilt = rig.Shape.rotation;
        Assert.True(rig.Pitch < 20 * DEG_PER_PX * 20);
        rig.Host.RunFrames(10);
        Assert.Equal(tilt, rig.Shape.rotation);
    }

    [Fact]
    public void A_second_finger_is_ignored()
    {
        var rig = new Rig();
        // Finger 0 rests while finger 1 swipes across the screen.
        rig.Host.PointerDown(new Vector2(100, 100));
        rig.Host.TouchDown(1, new Vector2(300, 300));
        rig.Host.Step();
        for (int i = 1; i <= 20; i++) { rig.Host.TouchMove(1, new Vector2(300, 300 + 20 * i)); rig.Host.Step(); }
        Assert.Equal(Quaternion.Identity, rig.Shape.rotation);
    }

    [Fact]
    public void Paused_swipe_then_resume_has_no_jump()
    {
        var rig = new Rig();
        rig.Input.Pause();
        rig.Swipe(new Vector2(300, 100), Repeat(new Vector2(0, 20), 10), release: false);
        Assert.Equal(Quaternion.Identity, rig.Shape.rotation);
        rig.Input.Resume();
        // One small move after resuming: only that movement counts.
        rig.Host.PointerMove(new Vector2(300, 305)); rig.Host.Step();
        Assert.Equal(5 * DEG_PER_PX, rig.Pitch, 2);
    }

    /// <summary>
    /// A drag far past the limit, then back: the shape holds at 45° (no flip, however far the finger goes), tilts
    /// back from the first frame of the return, and is level again after the length that took it from level to
    /// the limit, never passing level on the way; resting there it stays. Finger steps per frame straight, across,
    /// diagonal and fast, at the game's physics step and at a longer one (more slowly there: a step turns at most 3°).
    /// </summary>
    [Theory]
    [InlineData(0f, 20f, 1f / 180f)]
    [InlineData(-20f, 0f, 1f / 180f)]
    [InlineData(15f, 15f, 1f / 180f)]
    [InlineData(0f, -60f, 1f / 180f)]
    [InlineData(0f, 10f, 0.02f)]
    [InlineData(5f, -5f, 0.02f)]
    public void A_reversing_drag_levels_the_shape_without_overshoot(float dx, float dy, float step)
    {
        var rig = new Rig(step);
        var move = new Vector2(dx, dy);
        // Frames from level to the 45° limit: each pixel moves the aim by 0.1 × 90 × Δt degrees (the cases divide evenly).
        float pxToLimit = 45f / (0.1f * 90f * step);
        int toLimit = (int)MathF.Round(pxToLimit / MathF.Max(MathF.Abs(dx), MathF.Abs(dy)));
        var p = new Vector2(2000, 2000);
        rig.Host.PointerDown(p); rig.Host.Step();
        // Out to five times the limit (past where the swipe would once have wrapped round), then rest at the limit.
        for (int i = 0; i < 5 * toLimit; i++) { p += move; rig.Host.PointerMove(p); rig.Host.Step(); }
        rig.Host.RunFrames(10);
        float pitchSign = MathF.Sign(dy), rollSign = -MathF.Sign(dx);
        Assert.Equal(45f * pitchSign, rig.Pitch, 0);
        Assert.Equal(45f * rollSign, rig.Roll, 0);

        float lastPitch = MathF.Abs(rig.Pitch), lastRoll = MathF.Abs(rig.Roll);
        for (int i = 0; i < toLimit; i++)
        {
            p -= move; rig.Host.PointerMove(p); rig.Host.Step();
            float pitch = rig.Pitch * pitchSign, roll = rig.Roll * rollSign;
            // Two frames, so that at a step longer than a frame a physics step has run.
            if (i == 1) Assert.True(MathF.Max(pitch, roll) < 44.5f, $"the return has not tilted back at once: ({rig.Pitch}, {rig.Roll})");
            Assert.True(pitch <= lastPitch + 0.05f && roll <= lastRoll + 0.05f, $"frame {i}: the tilt grew on the way back ({rig.Pitch}, {rig.Roll})");
            Assert.True(pitch >= -0.3f && roll >= -0.3f, $"frame {i}: passed level ({rig.Pitch}, {rig.Roll})");
            lastPitch = pitch; lastRoll = roll;
        }
        rig.Host.RunFrames(5);
        rig.Host.PointerUp(); rig.Host.RunFrames(30);
        Assert.Equal(0f, rig.Pitch, 0);
        Assert.Equal(0f, rig.Roll, 0);
    }

    [Fact]
    public void New_target_aims_near_level_and_an_empty_target_stops_turning()
    {
        var rig = new Rig();
        rig.Swipe(new Vector2(0, 0), Repeat(new Vector2(0, 20), 20));
        Assert.True(rig.Pitch > 15f);
        var next = new GameObject("next").transform;
        next.rotation = Rotation.Euler(30, 0, 0);
        rig.Input.SetTargetShape(next);
        rig.Host.PointerDown(new Vector2(0, 0)); rig.Host.Step();
        rig.Host.PointerMove(new Vector2(0, 1)); rig.Host.Step();
        // Turned towards level by the clamped 3°, not towards the old shape's tilt.
        Assert.Equal(27f, Mathf.Wrap(next.eulerAngles.X), 1);
        rig.Input.SetTargetShape(null);
        var frozen = next.rotation;
        rig.Host.PointerMove(new Vector2(0, 100)); rig.Host.Step();
        Assert.Equal(frozen, next.rotation);
    }
}
