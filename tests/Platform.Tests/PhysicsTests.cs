/*
 * Rolls and drops a ball on box and mesh floors in a stepped physics world and checks that its
 * motion stays within set limits. A test builds its own PhysicsFixture, adds a floor and a ball,
 * advances with f.Step and records the extremes of height or speed between steps. The measurements
 * go to the test output before the assertions, so a failing run still shows them. Heights are
 * those of the ball's centre, which rests one radius R above the surface.
 */
using System.Numerics;
using Tiltfall.Platform;
using Xunit;
using Xunit.Abstractions;

namespace Tiltfall.Tests;

public class PhysicsTests
{
    const float R = PhysicsFixture.RADIUS;
    readonly ITestOutputHelper m_Out;
    public PhysicsTests(ITestOutputHelper output) { m_Out = output; }

    public static TheoryData<string> Floors => new() { "box", "mesh" };

    /// <summary>
    /// A kind other than "box" gets the mesh floor, so a new entry in Floors needs its own branch
    /// here.
    /// </summary>
    static GameObject MakeFloor(PhysicsFixture f, string kind) => kind == "box" ? f.BoxFloor() : f.MeshFloor(10, 2f);

    [Theory, MemberData(nameof(Floors))]
    public void Dropped_ball_settles_without_bounce_or_creep(string kind)
    {
        var f = new PhysicsFixture();
        MakeFloor(f, kind);
        var ball = f.Ball(new Vector3(0.3f, R + 1f, 0.7f));
        bool landed = false;
        float bounce = 0, lowest = float.MaxValue;
        // Landing is the first step after which the ball no longer moves down. From then on bounce
        // is the largest rise above the lowest height since landing; lowest is updated first, so
        // bounce cannot go negative.
        for (int i = 0; i < 100; i++)
        {
            f.Step();
            float y = ball.transform.position.Y;
            if (!landed && ball.velocity.Y >= 0) landed = true;
            if (landed) { lowest = MathF.Min(lowest, y); bounce = MathF.Max(bounce, y - lowest); }
        }
        var start = ball.transform.position;
        float minY = float.MaxValue, maxY = float.MinValue;
        // The ball should be at rest by now, so this longer stretch measures only jitter in height
        // and sideways creep from the start point.
        for (int i = 0; i < 250; i++)
        {
            f.Step();
            minY = MathF.Min(minY, ball.transform.position.Y);
            maxY = MathF.Max(maxY, ball.transform.position.Y);
        }
        var drift = Vector3.Distance(ball.transform.position, start);
        m_Out.WriteLine($"{kind}: bounce {bounce:0.0000}, rest {minY:0.0000}..{maxY:0.0000}, drift {drift:0.00000}");
        Assert.True(landed);
        Assert.InRange(bounce, 0f, 0.05f);
        Assert.InRange(maxY - minY, 0f, 0.01f);
        Assert.InRange(minY, R - 0.03f, R + 0.01f);
        Assert.InRange(drift, 0f, 0.01f);
    }

    [Theory, MemberData(nameof(Floors))]
    public void Ball_rolls_down_an_incline_as_a_solid_sphere(string kind)
    {
        var f = new PhysicsFixture();
        var floor = kind == "box" ? f.BoxFloor(60f) : f.MeshFloor(30, 2f);
        // The floor must be turned before the ball is placed, because TransformPoint below puts
        // the ball on the slope through this rotation.
        floor.transform.rotation = Rotation.Euler(20f, 0, 0);
        // Place the ball on the slope, resting on the surface.
        var ball = f.Ball(floor.transform.TransformPoint(new Vector3(0, R, -10f)));
        // These steps let contact and spin build up, so that the acceleration is taken only from
        // the 75 steps that follow.
        f.Step(25);
        var v0 = ball.velocity; float t0 = Time.fixedTime;
        f.Step(75);
        var v1 = ball.velocity; float t1 = Time.fixedTime;
        float accel = (v1.Length() - v0.Length()) / (t1 - t0);
        // A solid sphere rolling without slipping accelerates at 5/7 of g·sin θ, here about 2.40.
        // Frictionless sliding would give about 3.36, a ratio of 1.4 and well outside the limits
        // below.
        float expected = 5f / 7f * 9.81f * MathF.Sin(20f * Mathf.Deg2Rad);
        float spinRatio = ball.angularVelocity.Length() * R / v1.Length();
        var downhill = Vector3.Dot(Vector3.Normalize(v1), Vector3.Normalize(floor.transform.forward));
        m_Out.WriteLine($"{kind}: acceleration {accel:0.000} (expected {expected:0.000}, ratio {accel / expected:0.000}), ω·r/v {spinRatio:0.000}, downhill {downhill:0.0000}");
        Assert.InRange(accel / expected, 0.85f, 1.15f);
        Assert.InRange(spinRatio, 0.9f, 1.1f);
        Assert.True(downhill > 0.999f);
    }

    [Theory, MemberData(nameof(Floors))]
    public void Floor_shaken_about_the_ball_never_lets_it_through(string kind)
    {
        var f = new PhysicsFixture();
        var floor = kind == "box" ? f.BoxFloor(40f) : f.MeshFloor(20, 2f);
        var ball = f.Ball(new Vector3(0, R, 0));
        f.Step(10);
        // Tilt back and forth at the tilt input's largest turn, 18.7° per step, between ±45° about a slowly
        // wandering horizontal axis, always about the ball's centre.
        float tilt = 0, dir = 1, lowest = float.MaxValue, highest = float.MinValue;
        var t = floor.transform;
        for (int i = 0; i < 500; i++)
        {
            float turn = 18.7f * dir;
            // From 0 the tilt goes to 18.7 and 37.4; 56.1 would pass 45, so the direction flips
            // and the tilt returns to 18.7.
            if (MathF.Abs(tilt + turn) > 45f) { dir = -dir; turn = -turn; }
            tilt += turn;
            float a = i * 0.05f;
            // A turn about the ball's centre leaves its distance to the surface unchanged, so a
            // change in height comes from the physics step.
            t.RotateAround(ball.transform.position, new Vector3(MathF.Cos(a), 0, MathF.Sin(a)), turn);
            f.Step();
            float h = PhysicsFixture.HeightAbove(t, ball.transform.position);
            lowest = MathF.Min(lowest, h);
            highest = MathF.Max(highest, h);
        }
        var local = t.InverseTransformPoint(ball.transform.position);
        m_Out.WriteLine($"{kind}: centre height above the surface {lowest:0.0000}..{highest:0.0000}, ball at local ({local.X:0.00}, {local.Z:0.00})");
        Assert.InRange(MathF.Abs(local.X), 0f, 19f);
        Assert.InRange(MathF.Abs(local.Z), 0f, 19f);
        Assert.InRange(lowest, R - 0.05f, R);
        Assert.InRange(highest, lowest, R + 0.1f);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(1f, 0.37f)]
    public void Ball_rolls_across_internal_edges_without_bumps(float dx, float dz)
    {
        var f = new PhysicsFixture();
        f.MeshFloor(40, 1f);
        var ball = f.Ball(new Vector3(-12f, R, -12f * dz / dx + 0.01f));
        f.Step(10);
        var v = Vector3.Normalize(new Vector3(dx, 0, dz)) * 5f;
        ball.velocity = v;
        // This is the spin of rolling without slipping. Started without spin, friction would slow
        // a solid sphere to 5/7 of its speed, about 3.57, and the final check for more than 4
        // would fail on a perfect floor.
        ball.angularVelocity = Vector3.Cross(Vector3.UnitY, v) / R;
        float maxVy = 0, maxLift = 0;
        for (int i = 0; i < 200; i++)
        {
            f.Step();
            maxVy = MathF.Max(maxVy, MathF.Abs(ball.velocity.Y));
            maxLift = MathF.Max(maxLift, ball.transform.position.Y - R);
        }
        m_Out.WriteLine($"direction ({dx}, {dz}): |vy| max {maxVy:0.0000}, lift max {maxLift:0.0000}, speed {ball.velocity.Length():0.00}");
        Assert.InRange(maxVy, 0f, 0.2f);
        Assert.True(ball.velocity.Length() > 4f);
    }

    [Theory, MemberData(nameof(Floors))]
    public void Fast_falling_ball_lands_and_stays_on_the_floor(string kind)
    {
        var f = new PhysicsFixture();
        MakeFloor(f, kind);
        var ball = f.Ball(new Vector3(0.2f, 12f + R, 0.4f));
        ball.velocity = new Vector3(0, -40f, 0);
        float lowest = float.MaxValue, bounce = 0;
        bool landed = false;
        for (int i = 0; i < 150; i++)
        {
            f.Step();
            float y = ball.transform.position.Y;
            // Tracked from the start of the fall, so the deepest sinking at impact counts even
            // before landed is set.
            lowest = MathF.Min(lowest, y);
            if (!landed && ball.velocity.Y >= -0.5f && y < 1f) landed = true;
            if (landed) bounce = MathF.Max(bounce, y - lowest);
        }
        m_Out.WriteLine($"{kind}: lowest centre {lowest:0.0000}, bounce {bounce:0.0000}, final {ball.transform.position.Y:0.0000}");
        Assert.True(landed);
        Assert.InRange(lowest, R - 0.1f, R + 0.01f);
        Assert.InRange(ball.transform.position.Y, R - 0.03f, R + 0.01f);
    }
}
