using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// Turns the first finger's movement (and the keys' and gamepad's, as a second finger) into a bounded tilt of the
/// shape under the ball, turning the shape about the ball so it tilts under it. Runs each physics step; never
/// touches the ball itself.
/// </summary>
public sealed class InputManager : Behaviour
{
    Vector3 m_LastValue;
    Vector2 m_LastPosition;
    readonly float m_Sensitivity = 0.1f;
    readonly Constant.PlayMode m_PlayMode = Constant.PlayMode.Swipe;
    const float LowPassKernelWidthInSeconds = 0.1f;
    Vector3 lowPassValue;
    bool m_bGyroSupport;
    public bool isPaused;
    /// <summary>Takes each step's tilt input while an attempt is in play.</summary>
    public ReplayRecorder? recorder;
    /// <summary>While a replay plays, the tilt input of each step comes from it.</summary>
    public ReplayTape? tape;
    Transform? A;
    Transform? B;

    const float MAX_TILT = 45f;
    const float MAX_ERROR = 3f;

    protected override void Awake()
    {
        m_bGyroSupport = Input.gyro.enabled;
        if (!m_bGyroSupport) lowPassValue = Input.acceleration;
    }

    protected override void FixedUpdate() => UpdateSwipe();

    public void Pause() => isPaused = true;
    public void Resume() => isPaused = false;
    public void SetPlayer(Transform? t) => A = t;

    public void SetTargetShape(Transform? t)
    {
        B = t;
        m_LastValue = Vector3.Zero;
    }

    /// <summary>The accumulated swipe (x from horizontal movement, z from vertical).</summary>
    public Vector3 LastValue => m_LastValue;

    public void UpdateSwipe()
    {
        // The keys and the gamepad move a second finger; both fingers add up, so a step turns the shape once.
        bool bMine = !IsPilotSteering;
        bool bInvert = bMine && UserDataUtil.IsTiltInvertY();
        var delta = TiltDevices.Movement(Time.fixedDeltaTime, m_LastValue, m_Sensitivity * Time.fixedDeltaTime, bInvert);
        if (Input.touchCount > 0)
        {
            var drag = FingerMovement(Input.GetTouch(0)) * (bMine ? DragScale(UserDataUtil.GetMouseSensitivity()) : 1f);
            delta += bInvert ? new Vector2(drag.X, -drag.Y) : drag;
        }
        // A replay's input takes the devices' place; the finger is still followed, so it does not jump afterwards.
        if (tape != null) delta = tape.Step(A, B);
        recorder?.Step(delta, A, B);
        if (delta == Vector2.Zero) return;
        if (isPaused || A == null || B == null || !A || !B) return;

        var v = new Vector3(delta.X, 0, delta.Y) * m_Sensitivity;
        float dt = Time.fixedDeltaTime;
        m_LastValue = WithinTiltLimit(Vector3.Lerp(m_LastValue, m_LastValue + v, Mathf.Clamp01(dt)));
        float pitch = Mathf.Clamp(Mathf.Wrap(90f * m_LastValue.Z), -MAX_TILT, MAX_TILT);
        float roll = Mathf.Clamp(Mathf.Wrap(-90f * m_LastValue.X), -MAX_TILT, MAX_TILT);
        TurnTowards(pitch, roll, dt);
    }

    sealed class Steering { public bool bPilot; }

    /// <summary>
    /// Whether the autopilot's finger steers in this game: it moves by the game's own rate, so the player's sensitivity
    /// and inverted tilt are left out while it plays.
    /// </summary>
    public static bool IsPilotSteering => Engine.Current.Service<Steering>().bPilot;

    /// <summary>Said by the autopilot when its finger first goes down.</summary>
    public static void PilotSteers() => Engine.Current.Service<Steering>().bPilot = true;

    /// <summary>
    /// How far a drag travels for the player's sensitivity (0 … 1): half as far at 0, the game's own rate at 0.5, twice
    /// as far at 1. The keys and the stick keep their own rate.
    /// </summary>
    public static float DragScale(float sensitivity) => MathF.Pow(2f, 2f * Math.Clamp(sensitivity, 0f, 1f) - 1f);

    /// <summary>
    /// The swipe held to the range that the ±45° limit can use: travel past the limit is not stored, so a drag
    /// that turns back tilts back at once, and the same length back brings the shape level again.
    /// </summary>
    static Vector3 WithinTiltLimit(Vector3 value)
    {
        const float LIMIT = MAX_TILT / 90f;
        return new Vector3(Mathf.Clamp(value.X, -LIMIT, LIMIT), value.Y, Mathf.Clamp(value.Z, -LIMIT, LIMIT));
    }

    /// <summary>The first finger's movement since its last reading; none when it has just come down or rests.</summary>
    Vector2 FingerMovement(Touch touch)
    {
        switch (touch.phase)
        {
            case TouchPhase.Began:
                m_LastPosition = touch.position;
                return Vector2.Zero;
            case TouchPhase.Moved:
                var delta = touch.position - m_LastPosition;
                m_LastPosition = touch.position;
                return delta;
            default:
                return Vector2.Zero;
        }
    }

    /// <summary>Turns the target about the ball a clamped step towards Euler(pitch, 0, roll).</summary>
    void TurnTowards(float pitch, float roll, float dt)
    {
        var target = Rotation.Euler(pitch, 0, roll);
        var d = target * Quaternion.Inverse(B!.rotation);
        var ea = Rotation.EulerAngles(d);
        var e = new Vector3(
            Mathf.Clamp(Mathf.Wrap(ea.X), -MAX_ERROR, MAX_ERROR),
            Mathf.Clamp(Mathf.Wrap(ea.Y), -MAX_ERROR, MAX_ERROR),
            Mathf.Clamp(Mathf.Wrap(ea.Z), -MAX_ERROR, MAX_ERROR));
        // Never more than the error itself: with a physics step longer than 1/180 s the rule's gain passes 1, and
        // the shape would swing past its aim and back.
        float angle = MathF.Min(e.Length() * 180f * dt, e.Length());
        if (angle <= 0f) return;
        B.RotateAround(A!.position, e, angle);
    }

    /// <summary>The device-tilt variant; part of the component but not driven during play.</summary>
    public void UpdateGyro()
    {
        if (isPaused || A == null || B == null || !A || !B) return;
        Log.Info("Gyro");
        float pitchSource, rollSource;
        if (m_bGyroSupport)
        {
            var E = Rotation.EulerAngles(AttitudeQuaternion());
            pitchSource = E.X; rollSource = E.Z;
        }
        else
        {
            float dt = Time.fixedDeltaTime;
            lowPassValue = Vector3.Lerp(lowPassValue, Input.acceleration, Mathf.Clamp01(dt / LowPassKernelWidthInSeconds));
            var s = new Vector3(lowPassValue.Y, -lowPassValue.Z, -lowPassValue.X) * 90f;
            pitchSource = s.X; rollSource = s.Z;
        }
        float pitch = Mathf.Clamp(Mathf.Wrap(pitchSource), -MAX_TILT, MAX_TILT);
        float roll = Mathf.Clamp(Mathf.Wrap(rollSource), -MAX_TILT, MAX_TILT);
        TurnTowards(pitch, roll, Time.fixedDeltaTime);
    }

    public bool IsFlat()
    {
        if (m_PlayMode == Constant.PlayMode.Swipe) return true;
        var e = Rotation.EulerAngles(AttitudeQuaternion());
        return MathF.Abs(Mathf.Wrap(e.X)) <= 25f && MathF.Abs(Mathf.Wrap(e.Z)) <= 25f;
    }

    static Quaternion AttitudeQuaternion()
    {
        var a = Input.gyro.attitude;
        return new Quaternion(-a.X, -a.Z, -a.Y, a.W);
    }
}
