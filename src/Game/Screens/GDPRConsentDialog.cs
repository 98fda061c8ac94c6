using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// The consent dialog: the player ticks the accept box and confirms. Made from its template each time it is
/// needed; it closes only with consent given.
/// </summary>
public sealed class GDPRConsentDialog : Behaviour
{
    public const string TEMPLATE_PATH = "UI/GDPRConsentDialog";

    /// <summary>Tells the advertising SDK about the player's consent; pointed at it at start-up.</summary>
    static readonly EngineSlot<Action<bool>?> s_OnConsentChanged = new();
    public static Action<bool>? OnConsentChanged { get => s_OnConsentChanged.Value; set => s_OnConsentChanged.Value = value; }

    Action<bool>? m_OnClosed;
    public Button m_AcceptButton = null!;
    public Image m_Check = null!;
    public Button m_OkButton = null!;
    bool m_bAccepted;
    bool m_bOkClicked;
    bool m_bInit;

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
        var closed = m_OnClosed;
        m_OnClosed = null;
        closed?.Invoke(true);
        gameObject.SetActive(false);
        m_bOkClicked = true;
    }

    public void OnPrivacyPolicyClick() => AppLinks.OpenPrivacyPolicy();

    public void SetGDPRConsented(bool flg)
    {
        OnConsentChanged?.Invoke(flg);
        UserDataUtil.SetGDPRConsented(flg);
    }

    internal bool IsAccepted => m_bAccepted;
}
