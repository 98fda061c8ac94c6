using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// The ball's own behaviour beside the physics: the rolling loop (loudness from horizontal speed, pan from
/// the place on screen), the grounded test, impact haptics, and putting the ball back where it was made.
/// </summary>
public sealed class PlayerControl : Behaviour
{
    public AudioClip? rollingClip;
    AudioSource? rollingSound;
    Rigidbody? rBody;
    float screenCenter;
    float m_Magnitude;
    float m_Interval;
    public bool m_bHaptic;
    public static float INTERVAL = 0.1f;
    Vector3 m_InitialPosition;
    Quaternion m_InitialRotation;
    Vector3 m_LastVelocity;

    const float GROUND_RAY_LENGTH = 2.0f;
    const float FULL_VOLUME_SPEED = 20f;
    /// <summary>An upward change of speed in one step above this is a landing (rolling and tilting stay far below); the
    /// thud's volume follows the speed the ball came down at.</summary>
    public const float LAND_MIN_SPEED = 2.5f;
    /// <summary>The landing thud is at full volume from this impact speed (a drop to the next shape is about 15).</summary>
    public const float LAND_FULL_SPEED = 15f;
    const float LAND_INTERVAL = 0.12f;
    float m_LandInterval;

    public AudioSource? RollingSound => rollingSound;
    public float Magnitude => m_Magnitude;

    protected override void Awake()
    {
        m_InitialPosition = transform.position;
        m_InitialRotation = transform.rotation;
    }

    protected override void Start()
    {
        rollingSound = gameObject.AddComponent<AudioSource>();
        rollingSound.loop = true;
        rollingSound.playOnAwake = false;
        rollingSound.clip = rollingClip;
        rollingSound.enabled = true;
        rBody = GetComponent<Rigidbody>();
        screenCenter = Screen.width * 0.5f;
        m_bHaptic = true;
    }

    public void Play()
    {
        if (rollingSound != null && rollingSound.enabled && UserDataUtil.IsSeOn()) rollingSound.Play();
        m_bHaptic = true;
    }

    public void Stop()
    {
        if (rollingSound != null && rollingSound.enabled) rollingSound.Stop();
        m_bHaptic = false;
    }

    public void Reset()
    {
        transform.SetPositionAndRotation(m_InitialPosition, m_InitialRotation);
        m_bHaptic = true;
    }

    public void PauseHaptic() => m_bHaptic = false;
    public void ResumeHaptic() => m_bHaptic = true;

    public void SetSeEnabled(bool enabled)
    {
        if (rollingSound != null) rollingSound.enabled = enabled;
    }

    public void SetVolume(float volume)
    {
        if (rollingSound != null) rollingSound.volume = volume;
    }

    public bool isGrounded() => Physics.Raycast(transform.position, -Vector3.UnitY, GROUND_RAY_LENGTH);

    public void ShowMesh() { var mr = GetComponent<MeshRenderer>(); if (mr != null) mr.enabled = true; }
    public void HideMesh() { var mr = GetComponent<MeshRenderer>(); if (mr != null) mr.enabled = false; }

    protected override void Update()
    {
        if (rollingSound == null) return;
        var cam = Camera.main;
        float sx = cam != null ? cam.WorldToScreenPoint(transform.position).X : screenCenter;
        float volume = 0f;
        if (isGrounded() && SoundManager.Instance is not { bEffectsMuted: true })
            volume = Mathf.Clamp01(new Vector3(m_LastVelocity.X, 0, m_LastVelocity.Z).Length() / FULL_VOLUME_SPEED);
        rollingSound.volume = volume;
        rollingSound.panStereo = screenCenter > 0 ? (sx - screenCenter) / screenCenter : 0f;
    }

    protected override void FixedUpdate()
    {
        if (rBody == null) return;
        float dt = Time.fixedDeltaTime;
        var v = rBody.velocity;
        var a = (v - m_LastVelocity) / dt;
        // A landing stops the fall within a step or two; the speed it came down at is the one before the stop.
        float stopped = v.Y - m_LastVelocity.Y, impact = -m_LastVelocity.Y;
        m_LastVelocity = v;
        m_Magnitude = a.Length();
        if (m_LandInterval > 0) m_LandInterval -= dt;
        else if (stopped > LAND_MIN_SPEED && impact > 0 && !rBody.isKinematic)
        {
            SoundManager.Effect(Sounds.Land(), Mathf.Clamp01(impact / LAND_FULL_SPEED), rollingSound?.panStereo ?? 0f);
            m_LandInterval = LAND_INTERVAL;
        }
        if (m_bHaptic && m_Interval <= 0)
        {
            if (m_Magnitude >= 600f) { HapticManager.Play(HapticManager.Type.Light); m_Interval = INTERVAL; }
            else if (m_Magnitude >= 300f) { HapticManager.Play(HapticManager.Type.Select); m_Interval = INTERVAL; }
        }
        if (m_Interval > 0) m_Interval -= dt;
    }
}
