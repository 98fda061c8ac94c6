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
        camGo.transform.position = CameraControl.INIT_POS_PORTRAIT;
        camGo.transform.LookAt(Templates.BALL_START);
        var cameraControl = camGo.AddComponent<CameraControl>();

        var lightGo = new GameObject("Directional Light");
        var light = lightGo.AddComponent<Light>();
        light.intensity = 0.75f;
        lightGo.transform.rotation = Rotation.Euler(55f, -35f, 0f);

        var trailGo = new GameObject("PlayerTrail");
        var trail = trailGo.AddComponent<TrailRenderer>();
        trail.startWidth = 0.55f;
        trail.endWidth = 0f;
        trail.startColor = new Color(1f, 1f, 1f, 0.75f);
        trail.endColor = new Color(1f, 1f, 1f, 0f);
        var playerTrail = trailGo.AddComponent<PlayerTrail>();

        var root = new GameObject("GameMain");
        var content = root.AddComponent<GameContent>();
        content.camaraControl = cameraControl;
        content.playerTrail = playerTrail;
        content.stageBuilder = root.AddComponent<StageBuilder>();
        content.inputManager = root.AddComponent<InputManager>();
        root.AddComponent<HapticManager>();
        root.AddComponent<SoundManager>();
        root.AddComponent<ABTest>();

        var ui = GameSceneUi.Build();
        content.hud = ui.Hud;
        content.defaultIdleUI = ui.IdleUI;
        content.reskinIdleUI = ui.ReskinIdleUI;
        content.defaultResultControl = ui.ResultControl;
        content.reskinResult = ui.ReskinResult;
        content.m_ReviewDialog = ui.ReviewDialog;
        content.unlockPopup = ui.UnlockPopup;
        content.reskinShop = ui.Shop;
        content.huds = ui.Huds;
        content.m_GDPRConsentDialogPrefab = ui.GDPRConsentDialogTemplate;
        content.messageDialog = ui.MessageDialog;
        TiltIndicator.Build(ui.Hud.transform.Find("SafeArea")!, content);
        // The result and star effects float in front of the camera, so they show wherever the ball has got to.
        content.resultParticle = Effect("FX/ResultParticle", camGo.transform, new Vector3(0, -1.5f, 9f));
        content.starParticle = Effect("FX/StarParticle", camGo.transform, new Vector3(0, 1f, 9f));
        var main = root.AddComponent<GameMain>();
        main.gameContent = content;
    }

    static ParticleSystem? Effect(string path, Transform parent, Vector3 localPosition)
    {
        var template = Resources.Load<GameObject>(path);
        if (template == null) return null;
        var go = Tiltfall.Platform.Object.Instantiate(template, parent);
        go.transform.localPosition = localPosition;
        return go.GetComponent<ParticleSystem>();
    }
}
