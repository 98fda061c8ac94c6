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
        // The game's own ball behaviour and tilt input: rolling loop, and the swipe rules turning the platform.
        var control = ball.AddComponent<PlayerControl>();
        control.rollingClip = Sounds.RollingLoop();

        var input = new GameObject("Tilt").AddComponent<InputManager>();
        input.SetPlayer(ball.transform);
        input.SetTargetShape(platform.transform);
        var keeper = input.gameObject.AddComponent<DemoKeeper>();
        keeper.ball = rb;
        keeper.control = control;
        keeper.platform = platform.transform;
        keeper.input = input;
    }

    /// <summary>Starts the rolling loop and puts ball and platform back when the ball falls off.</summary>
    sealed class DemoKeeper : Behaviour
    {
        public Rigidbody ball = null!;
        public PlayerControl control = null!;
        public Transform platform = null!;
        public InputManager input = null!;

        protected override void Start() => control.Play();

        protected override void FixedUpdate()
        {
            if (ball.transform.position.Y >= platform.position.Y - 12f) return;
            platform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            ball.transform.SetPositionAndRotation(BALL_START, Quaternion.Identity);
            ball.velocity = ball.angularVelocity = Vector3.Zero;
            input.SetTargetShape(platform);
        }
    }
}
