using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// Plays the ball through the real input path: each frame it decides the tilt that rolls the ball towards
/// the next waypoint of the current shape's route, and moves an injected finger (touch 0) so that the tilt
/// input aims at that tilt. It never moves the ball or a shape itself.
/// </summary>
public sealed class AutoPilot
{
    readonly HeadlessHost m_Host;
    Vector2 m_Finger;
    bool m_bDown;
    int m_Waypoint;
    StageShape? m_Shape;
    Vector2? m_PressAt;
    bool m_bJiggle;

    /// <summary>Position gain and velocity damping of the roll controller (per second squared / per second).</summary>
    public float Kp = 3.5f, Kd = 3.2f;
    public float MaxTilt = 32f;
    const float ROLL_ACCEL_PER_SIN = 9.81f * 5f / 7f;
    const float REACHED = 0.55f;

    public AutoPilot(HeadlessHost host) => m_Host = host;

    Vector2 Centre => new(Screen.width / 2f, Screen.height / 2f);

    /// <summary>Lets go of the screen.</summary>
    public void Release()
    {
        if (m_bDown) m_Host.PointerUp();
        m_bDown = false;
    }

    /// <summary>Sets the finger for the coming frame. Call once per frame before the host steps.</summary>
    public void Drive(Stage stage, InputManager input, Transform ball, Rigidbody body)
    {
        if (stage.TransitionState != Stage.State.Idle) { Release(); m_Shape = null; return; }
        var shape = stage.GetCurrentShape();
        if (shape != m_Shape) { m_Shape = shape; m_Waypoint = 0; }
        var route = shape.GetComponent<ShapeRoute>()?.waypoints ?? Array.Empty<Vector3>();
        var container = shape.Container.transform;
        var pos = ball.position;
        Vector3 target = route.Length == 0 ? shape.GetGoalPosition() : container.TransformPoint(route[Math.Min(m_Waypoint, route.Length - 1)]);
        while (m_Waypoint < route.Length - 1 && Flat(target - pos).Length() < REACHED)
        {
            m_Waypoint++;
            target = container.TransformPoint(route[m_Waypoint]);
        }

        var vel = Flat(body.velocity);
        var accel = Kp * Flat(target - pos) - Kd * vel;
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
        float lag = MathF.Max(MathF.Abs(Mathf.DeltaAngle(Mathf.Wrap(tiltNow.X), pitch)), MathF.Abs(Mathf.DeltaAngle(Mathf.Wrap(tiltNow.Z), roll)));
        if (move.Length() < 0.5f && lag > 0.3f)
        {
            m_bJiggle = !m_bJiggle;
            move = new Vector2(m_bJiggle ? 0.5f : -0.5f, 0);
        }
        if (!m_bDown)
        {
            m_Finger = m_PressAt ?? Centre;
            m_PressAt = null;
            m_Host.PointerDown(m_Finger);
            m_bDown = true;
            return;
        }
        float margin = 8f;
        var next = Vector2.Clamp(m_Finger + move, new Vector2(margin), new Vector2(Screen.width - margin, Screen.height - margin));
        if (Vector2.Distance(next, m_Finger) < 0.5f && move.Length() > 1f)
        {
            // No room left on the screen in the needed direction: lift the finger and put it down again
            // on the far side, as a player does when a swipe runs off the edge.
            Release();
            m_PressAt = new Vector2(
                move.X > 0 && next.X >= Screen.width - margin - 0.5f ? margin : move.X < 0 && next.X <= margin + 0.5f ? Screen.width - margin : m_Finger.X,
                move.Y > 0 && next.Y >= Screen.height - margin - 0.5f ? margin : move.Y < 0 && next.Y <= margin + 0.5f ? Screen.height - margin : m_Finger.Y);
            return;
        }
        m_Finger = next;
        m_Host.PointerMove(m_Finger);
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
