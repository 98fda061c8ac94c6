/*
 * Assembles the ball game's scene in one pass, where each step uses objects made before it.
 * Camera, light and trail come first, then the root object with its components and the screen
 * layer. content.Setup ties these together, and the tilt indicator and debug layers follow because
 * they take that content. GameMain joins the root last and receives the same content, by then
 * filled in.
 */
using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>Builds the game scene "GameMain": camera, light, the scene record and its parts.</summary>
public static class GameScene
{
    public const string NAME = "GameMain";

    public static void Build()
    {
        RenderSettings.ambientLight = new Color(0.55f, 0.55f, 0.6f);
        RenderSettings.fog = false;

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 68f;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 200f;
        camGo.AddComponent<Skybox>();
        // The position must be set before LookAt, which works out the rotation from where the
        // camera stands at that moment.
        camGo.transform.position = CameraControl.INIT_POS_PORTRAIT;
        camGo.transform.LookAt(Templates.BALL_START);
        var cameraControl = camGo.AddComponent<CameraControl>();

        var lightGo = new GameObject("Directional Light");
        var light = lightGo.AddComponent<Light>();
        light.intensity = 0.75f;
        lightGo.transform.rotation = Rotation.Euler(55f, -35f, 0f);

        var trailGo = new GameObject("PlayerTrail");
        var trail = trailGo.AddComponent<TrailRenderer>();
        // Width and alpha both run down to 0, so the trail tapers and fades instead of stopping at
        // a hard edge.
        trail.startWidth = 0.55f;
        trail.endWidth = 0f;
        trail.startColor = new Color(1f, 1f, 1f, 0.75f);
        trail.endColor = new Color(1f, 1f, 1f, 0f);
        var playerTrail = trailGo.AddComponent<PlayerTrail>();

        var root = new GameObject("GameMain");
        var content = root.AddComponent<GameContent>();
        var stageBuilder = root.AddComponent<StageBuilder>();
        var inputManager = root.AddComponent<InputManager>();
        root.AddComponent<HapticManager>();
        root.AddComponent<SoundManager>();
        root.AddComponent<ABTest>();

        var screens = GameSceneUi.Build();
        // The result and star effects float in front of the camera, so they show wherever the ball has got to.
        var resultParticle = Effect("FX/ResultParticle", camGo.transform, new Vector3(0, -1.5f, 9f));
        var starParticle = Effect("FX/StarParticle", camGo.transform, new Vector3(0, 1f, 9f));
        content.Setup(screens, stageBuilder, inputManager, cameraControl, playerTrail, resultParticle, starParticle);
        TiltIndicator.Build(screens.Hud.transform.Find("SafeArea")!, content);
        // The ball marker and the debug panel lie over every other screen; the marker follows the ball after the camera has moved.
        content.debugUIOnGame = DebugUIOnGame.Build(screens.Canvas.transform, content);
        content.debugUI = DebugUI.Build(screens.Canvas.transform);
        var main = root.AddComponent<GameMain>();
        main.gameContent = content;
    }

    /// <summary>
    /// Hangs a copy of the template under the parent and places it in the parent's own space, so it
    /// moves along with it. The result is null when nothing is found at the path, and callers have
    /// to pass that on.
    /// </summary>
    static ParticleSystem? Effect(string path, Transform parent, Vector3 localPosition)
    {
        var template = Resources.Load<GameObject>(path);
        if (template == null) return null;
        var go = Tiltfall.Platform.Object.Instantiate(template, parent);
        go.transform.localPosition = localPosition;
        return go.GetComponent<ParticleSystem>();
    }
}
