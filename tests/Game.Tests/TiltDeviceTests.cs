using System.Numerics;
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>
/// The keys and the gamepad steer through the swipe rules: same directions, the same ±45° limit and the same turn per
/// step. Played on a headless host at 1/180 s steps, where a swipe pixel is 0.05° and a held key tilts 60° a second.
/// </summary>
public class TiltDeviceTests
{
    const float STEP = 1f / 180f;

    sealed class Rig
    {
        public readonly HeadlessHost Host = new(new HostOptions { FixedFrameTime = 1f / 60f, FixedDeltaTime = STEP });
        public readonly InputManager Input;
        public readonly Transform Ball;
        public Transform Shape;

        public Rig()
        {
            Input = new GameObject("input").AddComponent<InputManager>();
            Ball = new GameObject("ball").transform;
            Ball.position = new Vector3(1, 0.5f, 2);
            Shape = new GameObject("shape").transform;
            Input.SetPlayer(Ball);
            Input.SetTargetShape(Shape);
        }

        public float Pitch => Mathf.Wrap(Shape.eulerAngles.X);
        public float Roll => Mathf.Wrap(Shape.eulerAngles.Z);

        public void NewShape(Quaternion rotation)
        {
            Shape = new GameObject("next").transform;
            Shape.rotation = rotation;
            Input.SetTargetShape(Shape);
        }

        /// <summary>Runs whole frames for this long; returns the largest |pitch| or |roll| seen after any frame.</summary>
        public float Run(float seconds)
        {
            float most = 0;
            for (int i = 0; i < (int)MathF.Round(seconds * 60); i++)
            {
                Host.Step();
                most = MathF.Max(most, MathF.Max(MathF.Abs(Pitch), MathF.Abs(Roll)));
            }
            return most;
        }
    }

    public enum Device { Keys, Stick, DPad }

    static void Hold(Rig rig, Device device, string what)
    {
        switch (device)
        {
            case Device.Keys:
                foreach (var k in what.Split('+')) rig.Host.KeyDown(Enum.Parse<KeyCode>(k));
                break;
            case Device.Stick:
                var xy = what.Split(',').Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
                rig.Host.SetLeftStick(new Vector2(xy[0], xy[1]));
                break;
            case Device.DPad:
                foreach (var b in what.Split('+')) rig.Host.GamepadButtonDown(Enum.Parse<GamepadButton>(b));
                break;
        }
    }

    static void Release(Rig rig, Device device, string what)
    {
        switch (device)
        {
            case Device.Keys: foreach (var k in what.Split('+')) rig.Host.KeyUp(Enum.Parse<KeyCode>(k)); break;
            case Device.Stick: rig.Host.SetLeftStick(Vector2.Zero); break;
            case Device.DPad: foreach (var b in what.Split('+')) rig.Host.GamepadButtonUp(Enum.Parse<GamepadButton>(b)); break;
        }
    }

    // Each direction goes the way a swipe goes (a finger moving right rolls negatively, up pitches positively), reaches
    // 45° and stays there: 5 s of holding is past the 3 s after which an unbounded swipe value would wrap round.
    [Theory]
    [InlineData(Device.Keys, "Right", 0, -45)]
    [InlineData(Device.Keys, "D", 0, -45)]
    [InlineData(Device.Keys, "Left", 0, 45)]
    [InlineData(Device.Keys, "A", 0, 45)]
    [InlineData(Device.Keys, "Up", 45, 0)]
    [InlineData(Device.Keys, "W", 45, 0)]
    [InlineData(Device.Keys, "Down", -45, 0)]
    [InlineData(Device.Keys, "S", -45, 0)]
    [InlineData(Device.Keys, "Up+D", 45, -45)]
    // An arrow and its letter together go no faster and no further than one of them.
    [InlineData(Device.Keys, "Left+A", 0, 45)]
    [InlineData(Device.Keys, "Left+Right", 0, 0)]
    [InlineData(Device.Stick, "1,0", 0, -45)]
    [InlineData(Device.Stick, "0,1", 45, 0)]
    [InlineData(Device.Stick, "-0.7,-0.7", -45, 45)]
    [InlineData(Device.DPad, "DPadUp", 45, 0)]
    [InlineData(Device.DPad, "DPadLeft", 0, 45)]
    public void Held_directions_tilt_like_a_swipe_and_stop_at_45_degrees(Device device, string what, float pitch, float roll)
    {
        var rig = new Rig();
        Hold(rig, device, what);
        float most = rig.Run(5f);
        Assert.True(most <= 45.01f, $"tilted {most}° on the way");
        Assert.Equal(pitch, rig.Pitch, 1);
        Assert.Equal(roll, rig.Roll, 1);
        // Let go and the shape keeps its tilt, as after a swipe.
        Release(rig, device, what);
        rig.Run(0.5f);
        Assert.Equal(pitch, rig.Pitch, 1);
        Assert.Equal(roll, rig.Roll, 1);
    }

    // Half a second of holding: a key is 60° a second. The stick's dead zone (0.2 of its travel, round) gives nothing,
    // and past it the speed starts from 0 at the edge, up to the key's speed at a full push.
    [Theory]
    [InlineData("key", 0f, -30f)]
    [InlineData("stick", 1f, -30f)]
    [InlineData("stick", 0.6f, -15f)]
    [InlineData("stick", 0.25f, -1.875f)]
    [InlineData("stick", 0.19f, 0f)]
    [InlineData("diagonal inside the dead zone", 0.14f, 0f)]
    [InlineData("stick, pad unplugged", 1f, 0f)]
    public void Tilt_speed_and_the_dead_zone(string device, float push, float roll)
    {
        var rig = new Rig();
        switch (device)
        {
            case "key": rig.Host.KeyDown(KeyCode.Right); break;
            case "diagonal inside the dead zone": rig.Host.SetLeftStick(new Vector2(push, push)); break;   // 0.198 long
            default: rig.Host.SetLeftStick(new Vector2(push, 0)); break;
        }
        if (device.EndsWith("unplugged")) rig.Host.SetGamepadConnected(false);
        rig.Run(0.5f);
        Assert.Equal(roll, rig.Roll, 1);
        if (roll == 0) Assert.Equal(Quaternion.Identity, rig.Shape.rotation);
    }

    // A shape that starts far from the desired tilt turns towards it by at most 3° per axis per step, whether one device
    // steers or all of them at once (they add up to one turn a step, not one each).
    [Theory]
    [InlineData("keys")]
    [InlineData("stick")]
    [InlineData("keys, stick and finger")]
    public void The_turn_per_step_is_bounded_for_every_device(string devices)
    {
        var rig = new Rig();
        rig.NewShape(Rotation.Euler(-40, 0, 40));
        if (devices.Contains("keys")) { rig.Host.KeyDown(KeyCode.Up); rig.Host.KeyDown(KeyCode.Right); }
        if (devices.Contains("stick")) rig.Host.SetLeftStick(new Vector2(1, 1));
        bool finger = devices.Contains("finger");
        var p = new Vector2(100, 100);
        if (finger) { rig.Host.PointerDown(p); rig.Host.Step(STEP); }
        var first = rig.Shape.rotation;
        float largest = 0;
        for (int i = 0; i < 360; i++)
        {
            if (finger) { p += new Vector2(3, 3); rig.Host.PointerMove(p); }
            var before = rig.Shape.rotation;
            rig.Host.Step(STEP);
            float turn = Rotation.Angle(before, rig.Shape.rotation);
            largest = MathF.Max(largest, turn);
            // The first error is large on all three axes, so the step is the whole clamp: 3° on each.
            if (i == 0) Assert.Equal(3f * MathF.Sqrt(3), Rotation.Angle(first, rig.Shape.rotation), 2);
        }
        Assert.True(largest <= 3f * MathF.Sqrt(3) + 1e-3f, $"a step turned {largest}°");
        Assert.Equal(45f, rig.Pitch, 1);
        Assert.Equal(-45f, rig.Roll, 1);
    }

    [Fact]
    public void Pressing_the_other_way_after_a_long_hold_moves_at_once()
    {
        var rig = new Rig();
        rig.Host.KeyDown(KeyCode.Right);
        rig.Run(2f);
        Assert.Equal(-45f, rig.Roll, 1);
        rig.Host.KeyUp(KeyCode.Right);
        rig.Host.KeyDown(KeyCode.Left);
        rig.Run(0.25f);
        Assert.Equal(-30f, rig.Roll, 1);
        rig.Run(0.5f);
        Assert.Equal(0f, rig.Roll, 1);
    }

    // Only holding that happens while play runs, on the current shape, counts: paused holding builds nothing up, and a
    // new shape starts from level whatever the keys did on the last one.
    [Fact]
    public void Holding_while_paused_counts_nothing_and_a_new_shape_starts_from_level()
    {
        var rig = new Rig();
        rig.Input.Pause();
        rig.Host.KeyDown(KeyCode.Up);
        rig.Run(1f);
        Assert.Equal(Quaternion.Identity, rig.Shape.rotation);
        rig.Input.Resume();
        rig.Run(0.25f);
        Assert.Equal(15f, rig.Pitch, 1);
        rig.Run(1f);
        rig.NewShape(Quaternion.Identity);
        rig.Run(0.25f);
        Assert.Equal(15f, rig.Pitch, 1);
    }
}
