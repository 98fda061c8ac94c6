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

    /// <summary>The tools by their command-line names.</summary>
    public static readonly IReadOnlyDictionary<string, string> TOOLS = new Dictionary<string, string>
    {
        ["ball-thumbnails"] = BALLS,
        ["environment-thumbnails"] = ENVIRONMENTS,
    };

    public static void Register()
    {
        SceneManager.Register(BALLS, BuildBalls);
        SceneManager.Register(ENVIRONMENTS, BuildEnvironments);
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

    static Camera OffscreenCamera(float fieldOfView, Vector3 position, Vector3 lookAt)
    {
        var camGo = new GameObject("ThumbnailCamera");
        var cam = camGo.AddComponent<Camera>();
        cam.targetTexture = new RenderTexture(ThumbnailPicture.RENDER_SIZE, ThumbnailPicture.RENDER_SIZE);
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
}
