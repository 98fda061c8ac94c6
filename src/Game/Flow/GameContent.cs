using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// The game scene's record of its objects; every part of the scene reaches the others through it. The scene hands
/// it its pieces once, through <see cref="Setup(GameSceneScreens, StageBuilder, InputManager, CameraControl, PlayerTrail, ParticleSystem?, ParticleSystem?)"/>;
/// only the game flow changes what it holds afterwards (the stage, the ball and the goal effect).
/// </summary>
public sealed class GameContent : Behaviour
{
    GameSceneScreens m_Screens = null!;

    public CameraControl camaraControl { get; private set; } = null!;
    public ResultControl defaultResultControl => m_Screens.ResultControl;
    public Hud hud => m_Screens.Hud;
    public PlayerTrail playerTrail { get; private set; } = null!;
    public IdleUI defaultIdleUI => m_Screens.IdleUI;
    /// <summary>The grid shop, used when the setting SHOP_VARIANT asks for it.</summary>
    public Shop defaultShop => m_Screens.DefaultShop;
    /// <summary>The tabbed shop and what lets the title screen open it (SHOP_VARIANT "tabbed").</summary>
    public ShopB shopB => m_Screens.ShopB;
    public UnlockPopup unlockPopup => m_Screens.UnlockPopup;
    public StageBuilder stageBuilder { get; private set; } = null!;
    public InputManager inputManager { get; private set; } = null!;
    public ParticleSystem? resultParticle { get; private set; }
    public GameObject huds => m_Screens.Huds;
    public ReskinIdleUI reskinIdleUI => m_Screens.ReskinIdleUI;
    public ReskinResult reskinResult => m_Screens.ReskinResult;
    public ReskinShop reskinShop => (ReskinShop)m_Screens.Shop;
    public ParticleSystem? starParticle { get; private set; }
    internal GameObject m_GDPRConsentDialogPrefab => m_Screens.GDPRConsentDialogTemplate;
    internal ReviewDialog m_ReviewDialog => m_Screens.ReviewDialog;
    /// <summary>The message box, for telling the player that a level could not be built.</summary>
    public MessageDialog messageDialog => m_Screens.MessageDialog;
    public PauseScreen pauseScreen => m_Screens.Pause;
    /// <summary>Says that a replay plays, and ends it on a press.</summary>
    public ReplayBanner replayBanner => m_Screens.ReplayBanner;
    /// <summary>Hands the back key to the topmost box; what it does when none takes it is the game scene's.</summary>
    public BackKeyRouter backKeyRouter => m_Screens.BackKey;

    // Chosen by Setup().
    public IIdleUI idleUI { get; private set; } = null!;
    public IResultControl resultControl { get; private set; } = null!;
    public IShop? shop { get; private set; }

    // Replaced by the game flow: the stage at every level reset, the ball when it is made again, the goal effect at start.
    public Stage? stage { get; internal set; }
    /// <summary>The endless column, when the game plays it instead of one level.</summary>
    public StageContinuous? stageContinuous { get; internal set; }
    /// <summary>Whichever sequencer carries the ball now: the endless column when there is one, else the level's stage.</summary>
    public IStageSequencer? currentStage => stageContinuous != null && stageContinuous ? stageContinuous : stage != null && stage ? stage : null;
    public PlayerControl? playerControl { get; internal set; }
    public ParticleSystem? goalParticle { get; internal set; }

    /// <summary>The debug panel and the ball marker, when the scene has them.</summary>
    public DebugUI? debugUI { get; internal set; }
    public DebugUIOnGame? debugUIOnGame { get; internal set; }

    /// <summary>Takes the scene's pieces; the scene calls it once, before the first frame.</summary>
    public void Setup(GameSceneScreens screens, StageBuilder stageBuilder, InputManager inputManager, CameraControl camaraControl, PlayerTrail playerTrail,
        ParticleSystem? resultParticle, ParticleSystem? starParticle)
    {
        m_Screens = screens;
        this.stageBuilder = stageBuilder;
        this.inputManager = inputManager;
        this.camaraControl = camaraControl;
        this.playerTrail = playerTrail;
        this.resultParticle = resultParticle;
        this.starParticle = starParticle;
    }

    /// <summary>
    /// Chooses the screen variants: the default title and result screens, and the shop SHOP_VARIANT names (the
    /// reskinned one unless it says otherwise); the shops not chosen are switched off.
    /// </summary>
    public void Setup()
    {
        idleUI = defaultIdleUI;
        reskinIdleUI.Hide();
        resultControl = defaultResultControl;
        reskinResult.SetActive(false);
        switch (SettingsTable.SHOP_VARIANT.Value)
        {
            case SettingsTable.SHOP_GRID: shop = defaultShop; break;
            case SettingsTable.SHOP_TABBED: shop = m_Screens.TabbedShop; break;
            default: shop = reskinShop; break;
        }
        if (!ReferenceEquals(shop, reskinShop)) reskinShop.SetActive(false);
        if (!ReferenceEquals(shop, defaultShop)) defaultShop.SetActive(false);
        if (!ReferenceEquals(shop, m_Screens.TabbedShop)) shopB.gameObject.SetActive(false);
    }
}
