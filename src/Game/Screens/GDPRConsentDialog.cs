using System.Numerics;
using Tiltfall.Platform;
using static Tiltfall.UiKit;

namespace Tiltfall;

/// <summary>
/// The consent dialog: the player ticks the accept box and confirms. Made from its template each time it is
/// needed; it closes only with consent given.
/// </summary>
public sealed class GDPRConsentDialog : Behaviour, IBackKeyHandler
{
    public const string TEMPLATE_PATH = "UI/GDPRConsentDialog";
    /// <summary>Above every screen of the game scene.</summary>
    public const int SORTING_ORDER = 100;
    static readonly object s_Lock = new();

    /// <summary>Tells the advertising SDK about the player's consent; pointed at it at start-up.</summary>
    static readonly EngineSlot<Action<bool>?> s_OnConsentChanged = new();
    public static Action<bool>? OnConsentChanged { get => s_OnConsentChanged.Value; set => s_OnConsentChanged.Value = value; }

    Action<bool>? m_OnClosed;
    Button m_AcceptButton = null!;
    Image m_Check = null!;
    Button m_OkButton = null!;
    bool m_bAccepted;
    bool m_bOkClicked;
    bool m_bInit;

    /// <summary>Registers the dialog's template at <see cref="TEMPLATE_PATH"/>; the boot scene and the game scene both make it from there. Safe to call again.</summary>
    public static void Register()
    {
        lock (s_Lock)
        {
            if (!Resources.Contains(TEMPLATE_PATH)) Resources.Register(TEMPLATE_PATH, () => Resources.BuildTemplate(BuildTemplate));
        }
    }

    /// <summary>The template: its own canvas, so that it shows over whichever scene opens it.</summary>
    static GameObject BuildTemplate()
    {
        var go = UiFactory.Canvas("GDPRConsentDialog", SORTING_ORDER);
        var rt = go.GetComponent<RectTransform>()!;
        Backdrop(rt.transform);
        var card = Card("Window", rt.transform, new Vector2(580, 700), Centre, Vector2.Zero);
        var badge = Image("Badge", card.transform, new Vector2(112, 112), Centre, new Vector2(0, 262), Link, Sprite.Circle);
        Icon("Icon", badge.transform, SpriteIcon.Privacy, 64, Color.white);
        Label("Title", card.transform, new Vector2(520, 60), Centre, new Vector2(0, 170), "YOUR PRIVACY", 42, Ink, bold: true, shadow: false);
        Label("Body", card.transform, new Vector2(500, 190), Centre, new Vector2(0, 44),
            "We and our partners use data from this device to show ads and to make the game better. Please read our Privacy Policy and accept it to play.",
            26, SoftInk, shadow: false);
        var dialog = go.AddComponent<GDPRConsentDialog>();

        var link = Label("PrivacyPolicyLink", card.transform, new Vector2(300, 50), Centre, new Vector2(0, -74), "Privacy Policy", 30, Link, bold: true, shadow: false);
        link.raycastTarget = true;
        link.gameObject.AddComponent<Button>().onClick.AddListener(dialog.OnPrivacyPolicyClick);

        var box = Image("AcceptButton", card.transform, new Vector2(58, 58), Centre, new Vector2(-214, -160), Link, Sprite.RoundedRect(14, 4), hits: true);
        var accept = box.gameObject.AddComponent<Button>();
        var tick = Icon("Check", box.transform, SpriteIcon.Tick, 42, Link);
        Label("AcceptText", card.transform, new Vector2(400, 70), Centre, new Vector2(36, -160), "I have read and accept the Privacy Policy", 24, Ink,
            shadow: false, align: TextAnchor.MiddleLeft);
        var ok = Pill("OkButton", card.transform, new Vector2(320, 100), Centre, new Vector2(0, -272), Go, "OK", Color.white, fontSize: 42);

        dialog.m_AcceptButton = accept;
        dialog.m_Check = tick;
        dialog.m_OkButton = ok;
        return go;
    }

    protected override void Awake() => Init();

    void Init()
    {
        if (m_bInit) return;
        m_bInit = true;
        m_AcceptButton.onClick.AddListener(OnAcceptClick);
        m_OkButton.onClick.AddListener(OnOKClick);
        gameObject.SetActive(false);
    }

    public void Show(Action<bool>? onClosed)
    {
        Init();
        m_bOkClicked = false;
        m_OnClosed = onClosed;
        SetAccepted(UserDataUtil.GetGDPRConsented());
        gameObject.SetActive(true);
    }

    public void SetAccepted(bool flg)
    {
        m_bAccepted = flg;
        m_OkButton.interactable = flg;
        m_Check.enabled = flg;
    }

    public void OnAcceptClick() => SetAccepted(!m_bAccepted);

    public void OnOKClick()
    {
        if (m_bOkClicked) return;
        SetGDPRConsented(true);
        CloseConsented();
    }

    /// <summary>Tells the caller, once, that consent is given, and hides the dialog.</summary>
    void CloseConsented()
    {
        var closed = m_OnClosed;
        m_OnClosed = null;
        closed?.Invoke(true);
        gameObject.SetActive(false);
        m_bOkClicked = true;
    }

    /// <summary>
    /// The back key closes the dialog only when consent is already stored (opened again from the title screen): the
    /// answer stands and the caller hears it. Asked for the first time, consent is the only way out; the key stops here.
    /// </summary>
    public bool OnBackKey()
    {
        if (UserDataUtil.GetGDPRConsented() && !m_bOkClicked) CloseConsented();
        return true;
    }

    public void OnPrivacyPolicyClick() => AppLinks.OpenPrivacyPolicy();

    public void SetGDPRConsented(bool flg)
    {
        OnConsentChanged?.Invoke(flg);
        UserDataUtil.SetGDPRConsented(flg);
    }
}
