using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>The small templates the stage and the ball need: flag, crystal, effects, balls.</summary>
public static class Templates
{
    public const float BALL_RADIUS = 0.5f;
    /// <summary>Where a new ball hangs before the level starts: just above the first shape's landing point.</summary>
    public static readonly Vector3 BALL_START = new(0, 0.6f, 0);

    public static void Register()
    {
        Resources.Register("Shape/Shape_Flag", BuildFlag);
        Resources.Register("Crystal/Crystal_diamond", BuildCrystal);
        for (int group = 1; group <= 4; group++)
        {
            int g = group;
            Resources.Register("Player/PlayerPrefs" + g, () => BuildBall(g));
        }
        Resources.Register("Player/Player1", () => new Material("Player1") { color = new Color(1f, 1f, 1f) });
    }

    static GameObject BuildFlag() => Resources.BuildTemplate(() =>
    {
        var root = new GameObject("Shape_Flag");
        var pole = new GameObject("Pole");
        pole.transform.SetParent(root.transform, false);
        pole.AddComponent<MeshFilter>().sharedMesh = MeshKit.Cylinder(0.06f, 2.2f, 10);
        pole.AddComponent<MeshRenderer>().material = new Material("BaseFlag");
        var cloth = new GameObject("Cloth");
        cloth.transform.SetParent(root.transform, false);
        cloth.AddComponent<MeshFilter>().sharedMesh = MeshKit.Boxes(new[] { (new Vector3(0.06f, 1.45f, -0.02f), new Vector3(0.95f, 2.15f, 0.02f)) });
        cloth.AddComponent<MeshRenderer>().material = new Material("BaseFlatNoShadow");
        return root;
    });

    static GameObject BuildCrystal() => Resources.BuildTemplate(() =>
    {
        var root = new GameObject("Crystal_diamond");
        var trigger = root.AddComponent<SphereCollider>();
        trigger.radius = 0.55f;
        trigger.isTrigger = true;
        root.AddComponent<Crystal>();
        var body = new GameObject("Body");
        body.transform.SetParent(root.transform, false);
        body.AddComponent<MeshFilter>().sharedMesh = MeshKit.Gem(0.32f, 0.42f, 0.5f, 8);
        body.AddComponent<MeshRenderer>().material = new Material("Crystal", ShadingKind.Flat) { color = new Color(0.62f, 0.93f, 1f) };
        return root;
    });

    static readonly PhysicsMaterial BallMaterial = new("Ball") { dynamicFriction = 0.5f, bounciness = 0f };

    static GameObject BuildBall(int group) => Resources.BuildTemplate(() =>
    {
        var ball = new GameObject("PlayerPrefs" + group) { tag = "Player" };
        ball.transform.position = BALL_START;
        ball.AddComponent<MeshFilter>().sharedMesh = Primitives.Sphere(BALL_RADIUS, 32, 20);
        ball.AddComponent<MeshRenderer>().material = new Material("Player1") { color = Color.white };
        var sphere = ball.AddComponent<SphereCollider>();
        sphere.radius = BALL_RADIUS;
        // Friction 0.5 rolls without slipping up to the 45° limit; no bounce.
        sphere.sharedMaterial = BallMaterial;
        var body = ball.AddComponent<Rigidbody>();
        body.mass = 1f;
        body.collisionDetectionMode = CollisionDetectionMode.Continuous;
        var control = ball.AddComponent<PlayerControl>();
        control.rollingClip = Sounds.RollingLoop();
        return ball;
    });
}
