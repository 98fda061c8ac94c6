using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall.App;

/// <summary>
/// `--demo tilt`: a ball on a platform with walls and a hole; dragging tilts the platform about the ball with the
/// game's swipe rules, and the ball's rolling sound follows its speed and place on screen. A ball that drops
/// through the hole comes back on a level platform.
/// </summary>
internal static partial class Demos
{
    static void RegisterTilt() => Add("tilt", "DemoTilt", TiltDemo.Build);
}

internal static class TiltDemo
{
    static readonly Vector3 BALL_START = new(-2f, 0.5f, -2f);

    public static void Build()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.62f, 0.8f, 0.93f, 1f);
        cam.transform.position = new Vector3(0, 19f, -15f);
        cam.transform.LookAt(new Vector3(0, 0, 0.5f));

        var light = new GameObject("Light").AddComponent<Light>();
        light.transform.rotation = Rotation.Euler(55f, 20f, 0);

        var platform = TiltPlatform.Build(new Material("Platform"));

        var ball = new GameObject("Ball") { tag = "Player" };
        ball.transform.position = BALL_START;
        ball.AddComponent<MeshFilter>().sharedMesh = Primitives.Sphere(0.5f);
        ball.AddComponent<MeshRenderer>().sharedMaterial = new Material("Ball") { color = new Color(0.95f, 0.35f, 0.3f, 1f) };
        ball.AddComponent<SphereCollider>().sharedMaterial = new PhysicsMaterial("Ball") { dynamicFriction = 0.5f };
        var rb = ball.AddComponent<Rigidbody>();
        rb.collisionDetectionMode = CollisionDetectionMode.Continuous;
        var sound = ball.AddComponent<AudioSource>();
        sound.playOnAwake = false;
        sound.loop = true;
        sound.clip = RollingClip();
        sound.Play();

        var tilt = new GameObject("Tilt").AddComponent<DemoTilt>();
        tilt.ball = rb;
        tilt.platform = platform.transform;
        tilt.sound = sound;
    }

    /// <summary>One second of low, softly wavering noise: a ball rumbling over a board.</summary>
    static AudioClip RollingClip()
    {
        const int RATE = 22050;
        var data = new float[RATE];
        var rng = new Random(7);
        float lp = 0;
        for (int i = 0; i < data.Length; i++)
        {
            lp += (float)(rng.NextDouble() * 2 - 1 - lp) * 0.08f;
            data[i] = lp * (0.8f + 0.2f * MathF.Sin(i * 2f * MathF.PI * 3f / RATE)) * 1.6f;
        }
        // Ends meet: fade the seam so the loop does not click.
        for (int i = 0; i < 200; i++) { float k = i / 200f; data[i] *= k; data[^(i + 1)] *= k; }
        var clip = AudioClip.Create("Rolling", RATE, 1, RATE);
        clip.SetData(data, 0);
        return clip;
    }

    /// <summary>The swipe rules of the tilt input, small enough for a demo, plus the rolling sound.</summary>
    sealed class DemoTilt : Behaviour
    {
        public Rigidbody ball = null!;
        public Transform platform = null!;
        public AudioSource sound = null!;
        Vector3 m_LastValue;
        Vector2 m_LastPosition;
        Vector3 m_LastVelocity;
        const float SENSITIVITY = 0.1f;

        protected override void FixedUpdate()
        {
            m_LastVelocity = ball.velocity;
            if (ball.transform.position.Y < platform.position.Y - 12f) { Respawn(); return; }
            if (Input.touchCount == 0) return;
            var touch = Input.GetTouch(0);
            if (touch.phase == TouchPhase.Began) { m_LastPosition = touch.position; return; }
            if (touch.phase != TouchPhase.Moved) return;
            var delta = touch.position - m_LastPosition;
            m_LastPosition = touch.position;
            float dt = Time.fixedDeltaTime;
            m_LastValue += new Vector3(delta.X, 0, delta.Y) * SENSITIVITY * dt;
            float pitch = Mathf.Clamp(Mathf.Wrap(90f * m_LastValue.Z), -45f, 45f);
            float roll = Mathf.Clamp(Mathf.Wrap(-90f * m_LastValue.X), -45f, 45f);
            var error = Rotation.Euler(pitch, 0, roll) * Quaternion.Inverse(platform.rotation);
            var e = Rotation.EulerAngles(error);
            e = new Vector3(Mathf.Clamp(Mathf.Wrap(e.X), -3f, 3f), Mathf.Clamp(Mathf.Wrap(e.Y), -3f, 3f), Mathf.Clamp(Mathf.Wrap(e.Z), -3f, 3f));
            platform.RotateAround(ball.transform.position, e, e.Length() * 180f * dt);
        }

        protected override void Update()
        {
            bool grounded = Physics.Raycast(ball.transform.position, -Vector3.UnitY, 2f);
            sound.volume = grounded ? Mathf.Clamp01(new Vector2(m_LastVelocity.X, m_LastVelocity.Z).Length() / 20f) : 0f;
            if (Camera.main is { } cam)
            {
                float half = Screen.width * 0.5f;
                sound.panStereo = (cam.WorldToScreenPoint(ball.transform.position).X - half) / half;
            }
        }

        void Respawn()
        {
            platform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            ball.transform.SetPositionAndRotation(BALL_START, Quaternion.Identity);
            ball.velocity = ball.angularVelocity = Vector3.Zero;
            m_LastValue = Vector3.Zero;
        }
    }
}
