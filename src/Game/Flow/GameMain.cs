using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>The game scene's driver: completes the scene record, wires the title screen, runs the level rules.</summary>
public sealed class GameMain : Behaviour
{
    static readonly EngineSlot<GameMain?> s_Instance = new();
    static readonly EngineSlot<int> s_LevelSlot = new();
    static readonly EngineSlot<bool> s_bEndlessSlot = new();

    public static GameMain? Instance { get => s_Instance.Value; private set => s_Instance.Value = value; }
    /// <summary>The level asked for by the map or the debug panel before the scene loads; 0 or less = none.</summary>
    public static int s_Level { get => s_LevelSlot.Value; set => s_LevelSlot.Value = value; }
    /// <summary>The next load of the game scene starts the endless column (from the player's current level); taken once.</summary>
    public static bool s_bEndless { get => s_bEndlessSlot.Value; set => s_bEndlessSlot.Value = value; }

    public GameContent gameContent = null!;
    public GameLogicBase? gameLogic;
    /// <summary>Off while the autopilot plays in a window: nobody has looked away, and nobody would resume.</summary>
    public bool bPauseOnFocusLoss = true;
    GDPRConsentDialog? m_GDPRConsentDialog;
    GameLogicSeparated? m_Logic;
    bool m_bFocused = true;

    protected override void Awake()
    {
        Instance = this;
        Application.vSyncCount = 1;
        Application.targetFrameRate = 60;
    }

    protected override void Start()
    {
        gameContent.Setup();
        gameContent.huds?.SetActive(true);
        var goalTemplate = Resources.Load<GameObject>("FX/GoalParticle");
        if (goalTemplate != null) gameContent.goalParticle = Instantiate(goalTemplate).GetComponent<ParticleSystem>();

        var idle = gameContent.idleUI;
        gameContent.shop?.SetOnClose(() =>
        {
            gameContent.hud.gameObject.SetActive(true);
            idle.Show();
            Housekeeping.ScreenLeft();
        });
        idle.SetOnClickPrivacyPolicy(() =>
        {
            if (m_GDPRConsentDialog == null && gameContent.m_GDPRConsentDialogPrefab != null)
                m_GDPRConsentDialog = Instantiate(gameContent.m_GDPRConsentDialogPrefab).GetComponent<GDPRConsentDialog>();
            m_GDPRConsentDialog?.Show(_ => { });
        });
        idle.SetOnClickShop(OnClickShop);
        idle.SetOnClickSE(() =>
        {
            UserDataUtil.SetSeOn(!UserDataUtil.IsSeOn());
            idle.ReflectSEIcon(UserDataUtil.IsSeOn());
        });
        idle.SetOnClickHaptic(() =>
        {
            UserDataUtil.SetHapticOn(!UserDataUtil.IsHapticOn());
            idle.ReflectHapticIcon(UserDataUtil.IsHapticOn());
        });
        idle.SetOnClickMusic(() =>
        {
            UserDataUtil.SetBgmOn(!UserDataUtil.IsBgmOn());
            idle.ReflectMusicIcon(UserDataUtil.IsBgmOn());
        });
        idle.SetOnVolumeChanged(v =>
        {
            // A blip at each tenth lets the player hear the level they are setting.
            bool step = (int)(v * 10) != (int)(UserDataUtil.GetMasterVolume() * 10);
            UserDataUtil.SetMasterVolume(v);
            AudioListener.volume = v;
            if (step) SoundManager.Effect(Sounds.Count());
        });
        idle.ReflectSEIcon(UserDataUtil.IsSeOn());
        idle.ReflectHapticIcon(UserDataUtil.IsHapticOn());
        idle.ReflectMusicIcon(UserDataUtil.IsBgmOn());
        idle.ReflectVolume(UserDataUtil.GetMasterVolume());
        idle.SetOnClickGhost(() =>
        {
            UserDataUtil.SetGhostOn(!UserDataUtil.IsGhostOn());
            idle.ReflectGhost(UserDataUtil.IsGhostOn());
        });
        idle.ReflectGhost(UserDataUtil.IsGhostOn());

        var logic = new GameLogicSeparated { bStartEndless = s_bEndless };
        s_bEndless = false;
        gameLogic = m_Logic = logic;
        int level = s_Level > 0 ? s_Level : UserDataUtil.GetCurrentLevel();
        logic.Setup(this, gameContent, level);

        // The back key with nothing open, on the title screen or in play, pauses.
        var pause = gameContent.pauseScreen;
        pause.SetOnClickRestart(logic.Restart);
        pause.SetOnClickQuit(Application.Quit);
        gameContent.backKeyRouter.SetOnUnhandled(() => { if (logic.CanPause) pause.Show(); });
        Bench.Mark("title");
        StartScreens.OpenRequested(this);
    }

    /// <summary>The title screen's shop button: the shop opens over a hidden HUD and title screen.</summary>
    public void OnClickShop()
    {
        Bench.Mark("shop");
        long began = System.Diagnostics.Stopwatch.GetTimestamp();
        gameContent.shop?.Show();
        Bench.Report("shop Show", System.Diagnostics.Stopwatch.GetElapsedTime(began).TotalMilliseconds);
        gameContent.idleUI.HideNotification();
        gameContent.hud.gameObject.SetActive(false);
        gameContent.idleUI.Hide();
    }

    protected override void Update()
    {
        // A window that loses its focus in play pauses it: the player has looked away.
        bool focused = Application.isFocused;
        if (bPauseOnFocusLoss && m_bFocused && !focused && m_Logic?.State == GameLogicSeparated.GameState.Playing) gameContent.pauseScreen.Show();
        m_bFocused = focused;
        gameLogic?.Update();
    }

    protected override void OnDestroy()
    {
        if (gameContent.goalParticle) Destroy(gameContent.goalParticle!.gameObject);
        if (gameContent.playerControl) Destroy(gameContent.playerControl!.gameObject);
    }

    /// <summary>Replaces the ball with skin <paramref name="playerId"/>, frozen, and hands it to the stage, camera, trail and input.</summary>
    public void ReCreatePlayer(int playerId)
    {
        if (gameContent.playerControl)
        {
            Destroy(gameContent.playerControl!.gameObject);
            gameContent.playerControl = null;
        }
        int group = TemplateGroup(playerId);
        var template = Resources.Load<GameObject>("Player/PlayerPrefs" + group)
            ?? throw new InvalidOperationException("Player/PlayerPrefs" + group + " is missing");
        var ball = Instantiate(template);
        var control = ball.GetComponent<PlayerControl>()!;
        gameContent.playerControl = control;
        control.Reset();
        var body = ball.GetComponent<Rigidbody>();
        if (body != null) body.isKinematic = true;
        gameContent.camaraControl.Setup(ball, ScreenOrientation.Portrait);
        gameContent.stage?.SetPlayer(ball);
        gameContent.stageContinuous?.SetPlayer(ball);
        gameContent.playerTrail.Setup(ball);
        gameContent.inputManager.SetPlayer(ball.transform);
        if (playerId < 300)
        {
            var material = Resources.Load<Material>("Player/Player" + playerId);
            foreach (var mr in ball.GetComponentsInChildren<MeshRenderer>(true)) mr.material = material;
        }
    }

    public static int TemplateGroup(int playerId) => playerId < 200 ? 1 : playerId < 300 ? 2 : playerId < 400 ? 3 : 4;

    public void SetEnvironment(int environmentId)
    {
        string materialType = environmentId == Constant.DEFAULT_ENVIRONMENT_ID
            ? StageBuilder.GetMaterialType(gameLogic!.GetLevel())
            : "Environment" + environmentId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        gameContent.stage?.SetMaterial(materialType);
        gameContent.stageContinuous?.SetMaterial(materialType);
        gameContent.hud.SetProgressColor(materialType);
        if (environmentId <= 1) gameContent.camaraControl.SetSkybox(materialType);
        gameLogic!.OnUpdatedEnvironment(environmentId);
    }

    // ---- Debug accessors, for the debug panel: the endless column when the scene has one, else the level's stage ----

    IStageSequencer? DebugTarget => gameContent.currentStage;

    /// <summary>The sky drawn now: the camera's own when it has one, else the scene's.</summary>
    public Material? GetDebugSkybox() => gameContent.camaraControl.GetComponent<Camera>()?.activeSkybox ?? DebugTarget?.GetSkybox();

    /// <summary>Makes <paramref name="material"/> the scene's sky, and lets it show through the camera's own.</summary>
    public void SetDebugSkybox(Material? material)
    {
        if (DebugTarget is { } target) target.SetSkybox(material);
        else RenderSettings.skybox = material;
        gameContent.camaraControl.SetSkybox((Material?)null);
    }

    public void SetDebugSkybox(string pattern)
    {
        if (DebugTarget is { } target) target.SetSkybox(pattern);
        else RenderSettings.skybox = Resources.Load<Material>("Material/" + pattern + "/Skybox");
        gameContent.camaraControl.SetSkybox((Material?)null);
    }

    public string GetDebugStageMaterial() => DebugTarget?.GetMaterial() ?? "";
    public void SetDebugStageMaterial(string pattern) => DebugTarget?.SetMaterial(pattern);
    public void SetDebugProgressColor(string materialType) => gameContent.hud.SetProgressColor(materialType);
    public void SetDebugCrystalNum(int num)
    {
        gameContent.hud.SetCrystalNum(num);
        gameContent.idleUI.ReflectCrystalNum(num);
    }

    public void SetDebugActiveUI(bool bActive)
    {
        gameContent.hud.SetDebugActive(bActive);
        if (bActive) gameContent.idleUI.Show();
        else gameContent.idleUI.Hide();
    }

    /// <summary>Hides the ball's mesh and shows the marker that follows it instead.</summary>
    public void ShowPlayerMalker()
    {
        gameContent.playerControl?.HideMesh();
        gameContent.debugUIOnGame?.ShowPlayerMalker();
    }

    /// <summary>A crystal on shape <paramref name="shapeIndex"/> was picked up: record it for the attempt and show the count.</summary>
    public void OnGotCrystal(int shapeIndex)
    {
        if (m_Logic != null && m_Logic.Replays.TakeCrystal()) return;
        UserDataUtil.SetTempCrystal(shapeIndex);
        SoundManager.Effect(Sounds.Crystal());
        gameContent.hud.SetCrystalNum(UserDataUtil.GetTempCrystalNum());
    }
}
