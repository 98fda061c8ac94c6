using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>The game scene's record of its objects; every part of the scene reaches the others through it.</summary>
public sealed class GameContent : Behaviour
{
    public CameraControl camaraControl = null!;
    public ResultControl defaultResultControl = null!;
    public Hud hud = null!;
    public PlayerTrail playerTrail = null!;
    public IdleUI defaultIdleUI = null!;
    public IShop? defaultShop;
    public UnlockPopup? unlockPopup;
    public StageBuilder stageBuilder = null!;
    public InputManager inputManager = null!;
    public ParticleSystem? resultParticle;
    public GameObject? huds;
    public ReskinIdleUI? reskinIdleUI;
    public ReskinResult? reskinResult;
    public IShop? reskinShop;
    public ParticleSystem? starParticle;
    public GameObject? m_GDPRConsentDialogPrefab;
    public ReviewDialog? m_ReviewDialog;
    public IIdleUI idleUI = null!;
    public IResultControl resultControl = null!;
    public IShop? shop;
    public Stage? stage;
    public ParticleSystem? goalParticle;
    public PlayerControl? playerControl;
    /// <summary>The message box, for telling the player that a level could not be built.</summary>
    public MessageDialog? messageDialog;

    /// <summary>Chooses the screen variants: the default title and result screens, the reskinned shop.</summary>
    public void Setup()
    {
        idleUI = defaultIdleUI;
        reskinIdleUI?.Hide();
        resultControl = defaultResultControl;
        reskinResult?.SetActive(false);
        shop = reskinShop;
        defaultShop?.SetActive(false);
    }
}
