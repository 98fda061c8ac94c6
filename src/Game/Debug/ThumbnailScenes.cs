using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// The scenes of the two thumbnail tools: a camera drawing into an offscreen square with a transparent background,
/// the shop's light, and what is to be pictured. The screen only says what is being made.
/// </summary>
public static class ThumbnailScenes
{
    public const string BALLS = "BallThumbnails";
    public const string ENVIRONMENTS = "EnvironmentThumbnails";
    public const string ICON = "IconPicture";

    /// <summary>The tools by their command-line names.</summary>
    public static readonly IReadOnlyDictionary<string, string> TOOLS = new Dictionary<string, string>
    {
        ["ball-thumbnails"] = BALLS,
        ["environment-thumbnails"] = ENVIRONMENTS,
        ["icon"] = ICON,
    };

    /// <summary>The tools that draw, and so need a window.</summary>
    public static readonly IReadOnlySet<string> DRAWING = new HashSet<string> { "ball-thumbnails", "icon" };

    public static void Register()
    {
        SceneManager.Register(BALLS, BuildBalls);
        SceneManager.Register(ENVIRONMENTS, BuildEnvironments);
        SceneManager.Register(ICON, BuildIcon);
    }

    /// <summary>The shop's light: from the upper left, in front, with a soft fill, and no fog.</summary>
    static void Light()
    {
        RenderSettings.fog = false;
        RenderSettings.skybox = null;
        RenderSettings.ambientLight = new Color(0.5f, 0.5f, 0.56f);
        var lightGo = new GameObject("Light");
        lightGo.AddComponent<Light>().intensity = 0.8f;
        lightGo.transform.rotation = Rotation.Euler(40, 35, 0);
    }

    static Camera OffscreenCamera(float fieldOfView, Vector3 position, Vector3 lookAt, int size = ThumbnailPicture.RENDER_SIZE)
    {
        var camGo = new GameObject("ThumbnailCamera");
        var cam = camGo.AddComponent<Camera>();
        cam.targetTexture = new RenderTexture(size, size);
        cam.aspect = 1f;
        cam.fieldOfView = fieldOfView;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0, 0, 0, 0);
        camGo.transform.position = position;
        camGo.transform.LookAt(lookAt);
        return cam;
    }

    static void Caption(string text)
    {
        var canvas = UiFactory.Canvas("UI");
        UiKit.Label("Caption", canvas.transform, new Vector2(560, 120), UiKit.Centre, Vector2.Zero, text, 34, Color.white);
    }

    static void BuildBalls()
    {
        Light();
        var cam = OffscreenCamera(20f, new Vector3(0, 1.1f, -3.4f), Vector3.Zero);
        GameObject Ball(int group)
        {
            var ball = Tiltfall.Platform.Object.Instantiate(Resources.Load<GameObject>("Player/PlayerPrefs" + group)!);
            ball.name = "player" + group;
            // Only its look is wanted here: it neither falls nor plays.
            ball.GetComponent<Rigidbody>()!.isKinematic = true;
            ball.GetComponent<PlayerControl>()!.enabled = false;
            ball.transform.position = Vector3.Zero;
            // Turned a little towards the light, so stripes, facets and bands show their shape.
            ball.transform.rotation = Rotation.Euler(-18, 25, 12);
            ball.SetActive(false);
            return ball;
        }
        var go = new GameObject("DebugPlayerScreenshot");
        go.SetActive(false);
        var tool = go.AddComponent<DebugPlayerScreenshot>();
        tool.player1 = Ball(1); tool.player2 = Ball(2); tool.player3 = Ball(3); tool.player4 = Ball(4);
        tool.m_Camera = cam;
        go.SetActive(true);
        Caption("Drawing the shop's ball pictures…");
    }

    static void BuildEnvironments()
    {
        Light();
        var cam = OffscreenCamera(40f, new Vector3(0, 9f, -14f), new Vector3(0, -1f, 0));
        cam.gameObject.AddComponent<Skybox>();
        var go = new GameObject("DebugEnvironmentScreenshot");
        go.SetActive(false);
        var tool = go.AddComponent<DebugEnvironmentScreenshot>();
        tool.m_Camera = cam;
        tool.m_SkyboxMaterial = Resources.Load<Material>("Material/Pattern1/Skybox");
        go.SetActive(true);
        Caption("Drawing the shop's environment pictures…");
    }

    /// <summary>The icon: a walled platform under a night sky, tilted towards the viewer, an orange ball rolling on it.</summary>
    static void BuildIcon()
    {
        const string PATTERN = "Pattern6";
        Light();
        RenderSettings.ambientLight = new Color(0.62f, 0.62f, 0.68f);
        var cam = OffscreenCamera(ICON_FOV, ICON_CAMERA, ICON_LOOK_AT, IconPicture.RENDER_SIZE);
        cam.clearFlags = CameraClearFlags.Skybox;
        cam.gameObject.AddComponent<Skybox>().material = Resources.Load<Material>("Material/" + PATTERN + "/Skybox");
        var holder = new GameObject("IconStage");
        var shape = StageBuilder.GenerateShape("Square", holder);
        shape.GetComponent<StageShape>()?.SetMaterial(PATTERN);
        shape.transform.rotation = Rotation.Euler(ICON_TILT.X, ICON_TILT.Y, ICON_TILT.Z);
        var ball = Tiltfall.Platform.Object.Instantiate(Resources.Load<GameObject>("Player/PlayerPrefs1")!);
        ball.GetComponent<Rigidbody>()!.isKinematic = true;
        ball.GetComponent<PlayerControl>()!.enabled = false;
        var material = Resources.Load<Material>("Player/Player114");
        foreach (var mr in ball.GetComponentsInChildren<MeshRenderer>(true)) mr.material = material;
        ball.transform.position = shape.transform.TransformPoint(ICON_BALL);
        ball.transform.localScale = Vector3.One * ICON_BALL_SCALE;
        var go = new GameObject("DebugIconScreenshot");
        go.SetActive(false);
        go.AddComponent<DebugIconScreenshot>().m_Camera = cam;
        go.SetActive(true);
        Caption("Drawing the game's icon…");
    }

    // Where the icon's camera stands and what it sees: the platform turned a little and tilted towards the viewer,
    // the ball drawn larger than in play so that it still reads at 16 pixels.
    const float ICON_FOV = 30f;
    static readonly Vector3 ICON_CAMERA = new(0, 19f, -17f);
    static readonly Vector3 ICON_LOOK_AT = new(0, -0.5f, 0.6f);
    static readonly Vector3 ICON_TILT = new(-16, 24, 10);
    static readonly Vector3 ICON_BALL = new(-0.9f, 1.2f, -0.6f);
    const float ICON_BALL_SCALE = 2.3f;
}
