using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>The title screen: a main panel (shop, map) and a settings panel (sound, vibration, privacy) swapped by the settings button.</summary>
public sealed class IdleUI : Behaviour, IIdleUI
{
    /// <summary>
    /// Whether consent rules apply to this player, as the advertising SDK reports it; unset counts as no. Set it
    /// once at start-up: each title screen asks when it is first enabled.
    /// </summary>
    static readonly EngineSlot<Func<bool>?> s_IsConsentApplicable = new();
    public static Func<bool>? IsConsentApplicable { get => s_IsConsentApplicable.Value; set => s_IsConsentApplicable.Value = value; }

    public Button m_SettingButton = null!;
    public Button m_PlivacyPolicyButton = null!;
    public Button m_ShopButton = null!;
    public Button m_MapButton = null!;
    public GameObject m_MainPanel = null!;
    public GameObject m_SettingPanel = null!;
    public GameObject m_NotificationIcon = null!;
    public Button m_HapticButton = null!;
    public Button m_SeButton = null!;
    public Sprite m_HapticOnImage = null!;
    public Sprite m_HapticOffImage = null!;
    public Sprite m_SeOnImage = null!;
    public Sprite m_SeOffImage = null!;
    public Text m_NotificationText = null!;
    Action? m_OnClickPrivacyPolicy, m_OnClickShop, m_OnClickMap, m_OnClickHaptic, m_OnClickSe;
    bool m_bInit;

    protected override void OnEnable() => Init();

    void Init()
    {
        if (m_bInit) return;
        m_bInit = true;
        m_SettingButton.onClick.AddListener(OnSettingClick);
        m_PlivacyPolicyButton.onClick.AddListener(() => m_OnClickPrivacyPolicy?.Invoke());
        m_ShopButton.onClick.AddListener(() => m_OnClickShop?.Invoke());
        m_MapButton.onClick.AddListener(() => m_OnClickMap?.Invoke());
        m_HapticButton.onClick.AddListener(() => m_OnClickHaptic?.Invoke());
        m_SeButton.onClick.AddListener(() => m_OnClickSe?.Invoke());
        m_PlivacyPolicyButton.gameObject.SetActive(IsConsentApplicable?.Invoke() ?? false);
        m_NotificationText.text = Language.Get("guide");
    }

    void OnSettingClick()
    {
        m_MainPanel.SetActive(!m_MainPanel.activeSelf);
        m_SettingPanel.SetActive(!m_SettingPanel.activeSelf);
    }

    public void Show()
    {
        Init();
        m_SettingButton.gameObject.SetActive(true);
        m_NotificationIcon.SetActive(AchievementUtil.HasNew());
        m_MainPanel.SetActive(true);
        m_SettingPanel.SetActive(false);
        gameObject.SetActive(true);
    }

    public void Hide() => gameObject.SetActive(false);

    public void SetOnClickPrivacyPolicy(Action action) => m_OnClickPrivacyPolicy = action;
    public void SetOnClickShop(Action action) => m_OnClickShop = action;
    public void SetOnClickMap(Action action) => m_OnClickMap = action;
    public void SetOnClickHaptic(Action action) => m_OnClickHaptic = action;
    public void SetOnClickSE(Action action) => m_OnClickSe = action;

    public void HideNotification() => m_NotificationIcon.SetActive(false);

    public void ReflectHapticIcon(bool bEnabled) => SetIcon(m_HapticButton, bEnabled ? m_HapticOnImage : m_HapticOffImage);

    public void ReflectSEIcon(bool bEnabled) => SetIcon(m_SeButton, bEnabled ? m_SeOnImage : m_SeOffImage);

    /// <summary>The toggle's picture is the icon image inside the button (the button's own image is its round plate).</summary>
    static void SetIcon(Button button, Sprite sprite)
    {
        var icon = button.transform.Find("Icon")?.gameObject.GetComponent<Image>() ?? button.GetComponent<Image>();
        if (icon != null) icon.sprite = sprite;
    }
}
