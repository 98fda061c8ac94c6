/*
 * Checks the conventions that rotations, angles, colours and transforms must keep: turn order and
 * direction, half-turn handling, clamping, and world against local placement. The pure maths tests
 * call Rotation, Mathf and Color directly. Those that make objects first open an EngineScope,
 * which makes a new engine current. Vectors are compared through AssertNear, since rotations leave
 * small rounding errors.
 */
using System.Numerics;
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

public class MathsTests
{
    /// <summary>
    /// The angles are compared by their difference around the circle, so 359.999 passes for 0. The
    /// pitches stay off 90 and 270, where yaw and roll turn about the same axis and cannot be told
    /// apart.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(20, 130, 300)]
    [InlineData(315, 10, 45)]
    [InlineData(80, 200, 15)]
    [InlineData(359, 359, 359)]
    public void Euler_angles_round_trip_in_zero_to_360(float p, float y, float r)
    {
        var e = Rotation.EulerAngles(Rotation.Euler(p, y, r));
        foreach (var v in new[] { e.X, e.Y, e.Z }) Assert.InRange(v, 0f, 360f - 1e-4f);
        Assert.Equal(0f, Mathf.DeltaAngle(p, e.X), 2);
        Assert.Equal(0f, Mathf.DeltaAngle(y, e.Y), 2);
        Assert.Equal(0f, Mathf.DeltaAngle(r, e.Z), 2);
    }

    [Fact]
    public void Euler_turns_roll_then_pitch_then_yaw_about_world_axes()
    {
        // Roll 90 about Z takes +X to +Y; pitch 90 about X then takes +Y to +Z; yaw 90 about Y takes +Z to +X.
        var q = Rotation.Euler(90, 90, 90);
        // The order matters: yaw, then pitch, then roll would take +X to -Z, to +Y, to -X.
        AssertNear(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, q));
        // Pitch alone: +Y goes to +Z (left-handed, positive about X).
        AssertNear(Vector3.UnitZ, Vector3.Transform(Vector3.UnitY, Rotation.Euler(90, 0, 0)));
        // Yaw alone: forward (+Z) goes to right (+X).
        AssertNear(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Rotation.Euler(0, 90, 0)));
    }

    [Fact]
    public void Rotate_around_moves_position_and_orientation()
    {
        using var _ = new EngineScope();
        // A platform at the origin turned 90° about the vertical line through (1, 0, 0).
        var go = new GameObject("platform");
        // The platform lies at (-1, 0, 0) from the pivot; the yaw turns that offset to (0, 0, 1),
        // which puts it at (1, 0, 1).
        go.transform.RotateAround(new Vector3(1, 0, 0), Vector3.UnitY, 90);
        AssertNear(new Vector3(1, 0, 1), go.transform.position);
        AssertNear(new Vector3(0, 90, 0), go.transform.eulerAngles);
        // The point under the pivot stays put: the platform tilts under the ball, not about its own centre.
        var child = new GameObject("c");
        child.transform.SetParent(go.transform, false);
        child.transform.position = new Vector3(1, 0, 0);
        go.transform.RotateAround(new Vector3(1, 0, 0), Vector3.UnitX, 30);
        AssertNear(new Vector3(1, 0, 0), child.transform.position);
    }

    /// <summary>
    /// The half turn comes out as +180 from either side: -180 gains 360 and 540 loses 360. In the
    /// same way 190 becomes -170.
    /// </summary>
    [Theory]
    [InlineData(180, 180)]
    [InlineData(-180, 180)]
    [InlineData(540, 180)]
    [InlineData(190, -170)]
    [InlineData(-190, 170)]
    [InlineData(360, 0)]
    [InlineData(45, 45)]
    public void Wrap_is_in_minus_180_to_180(float a, float expected) => Assert.Equal(expected, Mathf.Wrap(a), 3);

    [Fact]
    public void Delta_angle_at_the_half_turn()
    {
        Assert.Equal(180f, Mathf.DeltaAngle(0, 180), 3);
        // The plain difference is -180, which wraps to +180, so swapping the arguments does not
        // flip the sign at the half turn. From 10 to 350 it is 340, which wraps to -20.
        Assert.Equal(180f, Mathf.DeltaAngle(180, 0), 3);
        Assert.Equal(-20f, Mathf.DeltaAngle(10, 350), 3);
    }

    [Fact]
    public void Lerp_clamps_and_colours_parse()
    {
        // The factor is held to 0 to 1, so 5 gives the end value and -1 the start value.
        Assert.Equal(2f, Mathf.Lerp(0, 2, 5));
        Assert.Equal(0f, Mathf.Lerp(0, 2, -1));
        Assert.True(Color.TryParseHtml("#8DB49E", out var c));
        Assert.Equal(new Color(141 / 255f, 180 / 255f, 158 / 255f, 1f), c);
        // A wrong length or a digit that is not hexadecimal gives false, not an exception.
        Assert.False(Color.TryParseHtml("#8DB4", out _));
        Assert.False(Color.TryParseHtml("#GGGGGG", out _));
    }

    [Fact]
    public void World_placement_survives_reparenting()
    {
        using var _ = new EngineScope();
        var a = new GameObject("a");
        a.transform.position = new Vector3(3, 0, 0);
        a.transform.rotation = Rotation.Euler(0, 90, 0);
        var b = new GameObject("b");
        b.transform.position = new Vector3(1, 2, 3);
        b.transform.SetParent(a.transform, worldPositionStays: true);
        AssertNear(new Vector3(1, 2, 3), b.transform.position);
        var c = new GameObject("c");
        c.transform.localPosition = new Vector3(0, 0, 1);
        c.transform.SetParent(a.transform, worldPositionStays: false);
        // The local offset (0, 0, 1) is kept, and the parent's yaw of 90 turns it to world +X: 3 +
        // 1 = 4.
        AssertNear(new Vector3(4, 0, 0), c.transform.position);
        Assert.Same(c.transform, a.transform.Find("c"));
        Assert.Null(a.transform.Find("missing"));
    }

    static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
    }
}

/// <summary>A fresh engine current on this thread for the length of a test.</summary>
public sealed class EngineScope : IDisposable
{
    public Engine Engine { get; } = new();
    /// <summary>
    /// The engine property is already filled when this body runs. Open the scope before making the
    /// first object of a test.
    /// </summary>
    public EngineScope() => Engine.MakeCurrent();
    public void Dispose() { }
}
