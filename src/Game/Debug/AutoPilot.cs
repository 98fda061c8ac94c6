using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// Plays the ball through the real input path: each frame it decides the tilt that rolls the ball along the
/// current shape's route, and moves an injected finger (touch 0) so that the tilt input aims at that tilt.
/// It never moves the ball or a shape itself.
///
/// The route is followed as a line, not as a string of targets: the ball is held on the leg it is on (a
/// sideways pull towards the line), runs at a speed the leg allows (slower where it may fall off, slower
/// before a corner and before the exit, so that it can always brake in time), and is settled over the exit.
/// </summary>
public sealed class AutoPilot
{
    readonly IPointerInput m_Host;
    Vector2 m_Finger;
    bool m_bDown;
    int m_Leg;
    StageShape? m_Shape;
    Vector2? m_PressAt;
    Vector2? m_PressAfterLift;
    bool m_bJiggle;
    // Filled again every frame: the route's points where the shape is now, and the crystals still on it.
    Vector2[] m_Points = Array.Empty<Vector2>();
    readonly List<Crystal> m_CrystalBuffer = new();
    readonly List<Vector2> m_Crystals = new();

    /// <summary>Velocity gain, per second.</summary>
    public float Kv = 3.0f;
    /// <summary>Scales every speed of the plan: a retry after a miss plays more carefully.</summary>
    public float SpeedScale = 1f;
    /// <summary>Position and damping gains of the settle over the exit.</summary>
    public float Kp = 4f, Kd = 3.4f;
    public float MaxTilt = 28f;
    /// <summary>Top speed on a leg with room on both sides, and the least speed anywhere, units per second.</summary>
    public float MaxSpeed = 6.5f, MinSpeed = 1.1f;
    /// <summary>The deceleration the speed plan counts on (well under what the tilt gives).</summary>
    public float Brake = 1.9f;
    /// <summary>Speed through a right-angled corner on a leg with room, and on a tight leg.</summary>
    public float CornerSpeed = 2.4f, TightCornerSpeed = 1.3f;
    /// <summary>Distance from the exit's centre at which the pilot stops running and settles the ball.</summary>
    public float SettleRadius = 0.45f;

    public static bool Trace = EnvironmentSwitches.TRACE.IsOn;
    /// <summary>About how long the tilt takes to follow a new aim (it turns at most 3° a frame).</summary>
    const float PREDICT = 0.15f;
    const float ROLL_ACCEL_PER_SIN = 9.81f * 5f / 7f;

    public AutoPilot(IPointerInput host) => m_Host = host;

    Vector2 Centre => new(Screen.width / 2f, Screen.height / 2f);

    /// <summary>Lets go of the screen.</summary>
    public void Release()
    {
        if (m_bDown) m_Host.PointerUp();
        m_bDown = false;
    }

    /// <summary>Sets the finger for the coming frame. Call once per frame before the host steps.</summary>
    public void Drive(IStageSequencer stage, InputManager input, Transform ball, Rigidbody body)
    {
        if (stage.TransitionState != Stage.State.Idle) { Release(); m_PressAfterLift = null; m_Shape = null; return; }
        var shape = stage.GetCurrentShape();
        if (shape != m_Shape) { m_Shape = shape; m_Leg = 0; }
        var route = shape.GetComponent<ShapeRoute>();
        var accel = route == null || route.waypoints.Length < 2
            ? Settle(Flat(shape.GetGoalPosition()), Flat(ball.position), Flat(body.velocity))
            : Follow(route, shape.Container.transform, Flat(ball.position), Flat(body.velocity));
        Steer(accel, input, shape);
    }

    /// <summary>The acceleration that keeps the ball on the route and at the speed the route allows.</summary>
    Vector2 Follow(ShapeRoute route, Transform container, Vector2 pos, Vector2 vel)
    {
        var waypoints = route.waypoints;
        if (m_Points.Length != waypoints.Length) m_Points = new Vector2[waypoints.Length];
        var pts = m_Points;
        for (int i = 0; i < waypoints.Length; i++) pts[i] = Flat(container.TransformPoint(waypoints[i]));
        var crystals = m_Crystals;
        crystals.Clear();
        foreach (var c in container.gameObject.GetComponentsInChildren(m_CrystalBuffer)) crystals.Add(Flat(c.transform.position));
        int legs = pts.Length - 1;
        float Clear(int k) => k < route.clearance.Length ? route.clearance[k] : 2f;
        // Move on to the next leg once the ball is past this one's end (or nearer the next leg's line).
        // A waypoint that holds a crystal is passed only close by.
        while (m_Leg < legs - 1)
        {
            var (_, t0, d0) = Nearest(pts[m_Leg], pts[m_Leg + 1], pos);
            var (_, _, d1) = Nearest(pts[m_Leg + 1], pts[m_Leg + 2], pos);
            bool passed = t0 >= 1f || (t0 > 0.5f && d1 < d0 - 0.05f);
            if (passed && NextStop(pts, crystals) == m_Leg + 1 && Vector2.Distance(pos, pts[m_Leg + 1]) > 0.6f) passed = false;
            if (passed) m_Leg++;
            else break;
        }
        var a = pts[m_Leg]; var b = pts[m_Leg + 1];
        var goal = pts[^1];
        var (closest, t, lateral) = Nearest(a, b, pos);
        if (m_Leg == legs - 1 && (Vector2.Distance(pos, goal) < SettleRadius || t >= 1f)) return Settle(goal, pos, vel);

        float clear = Clear(m_Leg);
        bool tight = clear < 1f;
        float speed = vel.Length();

        // The speed this leg allows, and what the legs ahead allow here, so the ball can always brake in time.
        float VLeg(int k) => Math.Clamp(0.8f + 3.0f * Clear(k), 2.0f, MaxSpeed) * SpeedScale;
        float allowed = VLeg(m_Leg);
        // Plan from where the ball will be once the tilt has caught up.
        var (predicted, _, _) = Nearest(a, b, pos + vel * PREDICT);
        float ahead = Vector2.Distance(predicted, b);
        for (int k = m_Leg; k < legs; k++)
        {
            float vEnd;
            if (k == legs - 1) vEnd = 0.5f;
            else
            {
                var d1 = Vector2.Normalize(pts[k + 1] - pts[k]);
                var d2 = Vector2.Normalize(pts[k + 2] - pts[k + 1]);
                float turn = Math.Clamp(MathF.Acos(Math.Clamp(Vector2.Dot(d1, d2), -1f, 1f)) / (MathF.PI / 2), 0f, 1.5f);
                float corner = (MathF.Min(Clear(k), Clear(k + 1)) < 1f ? TightCornerSpeed : CornerSpeed) * SpeedScale;
                vEnd = MathF.Min(VLeg(k + 1), Mathf.Lerp(VLeg(k), corner, MathF.Min(turn, 1f)));
            }
            allowed = MathF.Min(allowed, MathF.Sqrt(vEnd * vEnd + 2 * Brake * MathF.Max(0, ahead - 0.2f)));
            if (k + 1 < legs) ahead += Vector2.Distance(pts[k + 1], pts[k + 2]);
            if (ahead > 14f) break;
        }
        if (lateral > 0.6f * clear) allowed = MathF.Min(allowed, MinSpeed);

        // Aim at a point a little way along the route: this holds the ball on the line and rounds corners gently.
        float look = Math.Clamp(0.35f + 0.22f * speed, 0.45f, 1.6f) * (tight ? 0.8f : 1f);
        var carrot = Along(pts, m_Leg, closest, look, NextStop(pts, crystals));
        var toCarrot = carrot - pos;
        var dir = toCarrot.LengthSquared() > 1e-6f ? Vector2.Normalize(toCarrot) : Vector2.Normalize(b - a);
        var want = dir * MathF.Max(allowed, MinSpeed * 0.5f);
        if (Trace) Console.Error.WriteLine($"leg {m_Leg}/{legs} pos {pos} vel {vel} lat {lateral:F2} clear {clear:F2} allowed {allowed:F2} want {want}");
        return Kv * (want - vel);
    }

    /// <summary>The first waypoint ahead that holds a crystal still to take: the aim never runs past it.</summary>
    int NextStop(Vector2[] pts, List<Vector2> crystals)
    {
        for (int k = m_Leg + 1; k < pts.Length - 1; k++)
            foreach (var c in crystals)
                if (Vector2.Distance(pts[k], c) < 0.4f) return k;
        return int.MaxValue;
    }

    /// <summary>The point a distance along the route from a point on leg <paramref name="leg"/>.</summary>
    static Vector2 Along(Vector2[] pts, int leg, Vector2 from, float distance, int stop)
    {
        var p = from;
        for (int k = leg; k < pts.Length - 1; k++)
        {
            if (k >= stop) return pts[stop];
            float left = Vector2.Distance(p, pts[k + 1]);
            if (left >= distance) return p + (pts[k + 1] - p) / MathF.Max(left, 1e-6f) * distance;
            distance -= left;
            p = pts[k + 1];
        }
        return pts[^1];
    }

    /// <summary>Brings the ball to rest over a point: it drops into the exit from there.</summary>
    Vector2 Settle(Vector2 target, Vector2 pos, Vector2 vel) => Kp * (target - pos) - Kd * vel;

    static (Vector2 point, float t, float distance) Nearest(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        float t = l2 < 1e-8f ? 1f : Vector2.Dot(p - a, ab) / l2;
        var q = a + ab * Math.Clamp(t, 0f, 1f);
        return (q, t, Vector2.Distance(p, q));
    }

    /// <summary>Turns a wanted acceleration into a tilt and moves the finger so the tilt input aims at it.</summary>
    void Steer(Vector2 accel, InputManager input, StageShape shape)
    {
        float sin = Math.Clamp(accel.Length() / ROLL_ACCEL_PER_SIN, 0f, MathF.Sin(MaxTilt * Mathf.Deg2Rad));
        float tilt = MathF.Asin(sin) * Mathf.Rad2Deg;
        var dir = accel.LengthSquared() > 1e-8f ? Vector2.Normalize(accel) : Vector2.Zero;
        // A positive pitch lowers the far side (+z); a negative roll lowers the right side (+x).
        float pitch = tilt * dir.Y, roll = -tilt * dir.X;
        var want = new Vector2(-roll / 90f, pitch / 90f);
        var have = new Vector2(input.LastValue.X, input.LastValue.Z);
        // Each moved pixel adds sensitivity × step to the accumulated swipe.
        float perPixel = 0.1f * Time.fixedDeltaTime;
        var move = (want - have) / perPixel;
        // The shape turns only while the finger moves: keep it moving a little while the tilt lags behind.
        var tiltNow = shape.transform.eulerAngles;
        if (Trace) Console.Error.WriteLine($"   tilt want ({pitch:F1},{roll:F1}) have ({Mathf.Wrap(tiltNow.X):F1},{Mathf.Wrap(tiltNow.Z):F1}) finger {m_Finger} down {m_bDown} move {move}");
        float lag = MathF.Max(MathF.Abs(Mathf.DeltaAngle(Mathf.Wrap(tiltNow.X), pitch)), MathF.Abs(Mathf.DeltaAngle(Mathf.Wrap(tiltNow.Z), roll)));
        if (move.Length() < 0.5f && lag > 0.3f)
        {
            m_bJiggle = !m_bJiggle;
            move = new Vector2(m_bJiggle ? 0.5f : -0.5f, 0);
        }
        if (m_PressAfterLift is Vector2 far)
        {
            // The finger went as far as the screen lets it: lift it now, put it down on the far side next frame.
            Release();
            m_PressAt = far;
            m_PressAfterLift = null;
            return;
        }
        if (!m_bDown)
        {
            m_Finger = m_PressAt ?? Centre;
            m_PressAt = null;
            InputManager.PilotSteers();
            m_Host.PointerDown(m_Finger);
            m_bDown = true;
            return;
        }
        float margin = 8f;
        var lo = new Vector2(margin); var hi = new Vector2(Screen.width - margin, Screen.height - margin);
        var wanted = m_Finger + move;
        var next = Vector2.Clamp(wanted, lo, hi);
        var overflow = wanted - next;
        if (MathF.Abs(overflow.X) > 1f || MathF.Abs(overflow.Y) > 1f)
            m_PressAfterLift = new Vector2(
                overflow.X > 1f ? lo.X : overflow.X < -1f ? hi.X : next.X,
                overflow.Y > 1f ? lo.Y : overflow.Y < -1f ? hi.Y : next.Y);
        m_Finger = next;
        m_Host.PointerMove(m_Finger);
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
