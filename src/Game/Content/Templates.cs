using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>The small templates the stage and the ball need: flag, crystal, effects, balls.</summary>
public static class Templates
{
    public const float BALL_RADIUS = 0.5f;
    /// <summary>The ball's spin damping, per second.</summary>
    public const float ROLLING_DRAG = 1f;
    /// <summary>Where a new ball hangs before the level starts: just above the first shape's landing point.</summary>
    public static readonly Vector3 BALL_START = new(0, 0.6f, 0);

    public static void Register()
    {
        Resources.Register("Shape/Shape_Flag", BuildFlag);
        Resources.Register("Crystal/Crystal_diamond", BuildCrystal);
        for (int group = 1; group <= 4; group++)
        {
            // The lambda captures the variable, not its value, and a for loop has a single
            // variable for all its turns. Without this copy, a builder run after the loop would
            // see group 5 and make the ringed ball.
            int g = group;
            Resources.Register("Player/PlayerPrefs" + g, () => BuildBall(g));
        }
        BallKit.Register();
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
        // Wider than the gem's 0.32, so pickup starts before the ball visibly touches it: at 0.55
        // + 0.5 = 1.05 between centres.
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
        // Groups 1 and 2 take the skin's material (plain and striped); 3 and 4 keep their own.
        var (mesh, material) = group switch
        {
            1 => (Primitives.Sphere(BALL_RADIUS, 32, 20), Resources.Load<Material>("Player/Player1")!),
            2 => (BallKit.StripedSphere(BALL_RADIUS, 7, 32, new Color(0.58f, 0.58f, 0.64f)), Resources.Load<Material>("Player/Player211")!),
            3 => (BallKit.FacetedSphere(BALL_RADIUS, new Color(0.72f, 1f, 0.95f), new Color(0.18f, 0.72f, 0.78f)), new Material("Player301", ShadingKind.Flat) { color = Color.white }),
            _ => (BallKit.RingedSphere(BALL_RADIUS, new Color(0.24f, 0.3f, 0.62f), new Color(1f, 0.82f, 0.36f)), new Material("Player401", ShadingKind.Flat) { color = Color.white }),
        };
        ball.AddComponent<MeshFilter>().sharedMesh = mesh;
        ball.AddComponent<MeshRenderer>().material = material;
        var sphere = ball.AddComponent<SphereCollider>();
        sphere.radius = BALL_RADIUS;
        // Friction 0.5 rolls without slipping up to the 45° limit; no bounce.
        sphere.sharedMaterial = BallMaterial;
        var body = ball.AddComponent<Rigidbody>();
        body.mass = 1f;
        body.collisionDetectionMode = CollisionDetectionMode.Continuous;
        // Rolling resistance: a ball let go on a level floor slows to a stop within a few seconds instead of running on
        // across the platform; damping its spin leaves its fall as it was.
        body.angularDrag = ROLLING_DRAG;
        var control = ball.AddComponent<PlayerControl>();
        control.rollingClip = Sounds.RollingLoop();
        return ball;
    });
}
