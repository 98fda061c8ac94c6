using System.Numerics;
using Tiltfall.Platform;
using static Tiltfall.UiKit;

namespace Tiltfall;

/// <summary>The title screen: a main panel (shop, map) and a settings panel (sound, vibration, privacy) swapped by the settings button.</summary>
public sealed class IdleUI : Behaviour, IIdleUI, IBackKeyHandler
{
    /// <summary>
    /// Whether consent rules apply to this player, as the advertising SDK reports it; unset counts as no. Set it
    /// once at start-up: each title screen asks when it is first enabled.
    /// </summary>
    static readonly EngineSlot<Func<bool>?> s_IsConsentApplicable = new();
    public static Func<bool>? IsConsentApplicable { get => s_IsConsentApplicable.Value; set => s_IsConsentApplicable.Value = value; }

    Button m_SettingButton = null!;
    Button m_PlivacyPolicyButton = null!;
    Button m_ShopButton = null!;
    Button m_MapButton = null!;
    Button m_EndlessButton = null!;
    GameObject m_MainPanel = null!;
    GameObject m_SettingPanel = null!;
    GameObject m_NotificationIcon = null!;
    Button m_HapticButton = null!;
    Button m_SeButton = null!;
    Button m_MusicButton = null!;
    Slider m_VolumeSlider = null!;
    Button m_GhostButton = null!;
    Text m_GhostText = null!;
    Action? m_OnClickGhost;
    const string GHOST_ON = "GHOST: ON", GHOST_OFF = "GHOST: OFF";
    Sprite m_MusicOnImage = null!;
    Sprite m_MusicOffImage = null!;
    Action? m_OnClickMusic;
    Action<float>? m_OnVolumeChanged;
    Sprite m_HapticOnImage = null!;
    Sprite m_HapticOffImage = null!;
    Sprite m_SeOnImage = null!;
    Sprite m_SeOffImage = null!;
    Text m_NotificationText = null!;
    Text m_CrystalText = null!;
    PlayerOptions m_Options = null!;
    HowToPlayCard m_HowToPlay = null!;
    /// <summary>
    /// These stay null until their setters run, and a press meanwhile does nothing. A setter
    /// replaces the earlier action, so there is one receiver per button.
    /// </summary>
    Action? m_OnClickPrivacyPolicy, m_OnClickShop, m_OnClickMap, m_OnClickHaptic, m_OnClickSe, m_OnClickEndless;
    bool m_bInit;

    /// <summary>
    /// Builds the title screen ("IdleUI") over its whole parent: the settings button, the crystal total ("Crystal"), the main panel ("MainPanel":
    /// guide text, shop and map buttons) and the settings panel ("SettingPanel": sound, vibration, privacy, the version in its footer).
    /// </summary>
    public static IdleUI Build(Transform parent)
    {
        var rt = Stretch("IdleUI", parent);
        var safe = SafeArea(rt.transform);
        var settings = RoundButton("SettingButton", safe.transform, 84, TopLeft, new Vector2(70, -196), Glass, SpriteIcon.Settings, Color.white);
        // The crystals gathered so far, across from the settings button.
        var crystal = Rect("Crystal", safe.transform, new Vector2(150, 60), TopRight, new Vector2(-100, -196));
        Image("Back", crystal.transform, new Vector2(150, 60), Centre, Vector2.Zero, CaptionBack, Sprite.RoundedRect(30));
        Icon("Icon", crystal.transform, SpriteIcon.Crystal, 40, new Color(0.55f, 0.9f, 1f), new Vector2(-38, 0));
        var crystalText = Label("CrystalText", crystal.transform, new Vector2(84, 56), Centre, new Vector2(24, 0), "0", 34, Color.white, bold: true, align: TextAnchor.MiddleLeft);

        var main = Stretch("MainPanel", safe.transform);
        Image("GuideBack", main.transform, new Vector2(580, 104), Bottom, new Vector2(0, 346), CaptionBack, Sprite.RoundedRect(30));
        var guide = Label("NotificationText", main.transform, new Vector2(540, 100), Bottom, new Vector2(0, 346), "", 30, Color.white, bold: true);
        var shop = CaptionedButton("ShopButton", main.transform, 124, Bottom, new Vector2(-120, 178), Plate, SpriteIcon.Shop, Ink, "SKINS");
        var mark = Image("NotificationIcon", shop.transform, new Vector2(36, 36), Centre, new Vector2(44, 44), Alert, Sprite.Circle);
        Label("Text", mark.transform, new Vector2(36, 36), Centre, Vector2.Zero, "!", 24, Color.white, bold: true, shadow: false);
        var map = CaptionedButton("MapButton", main.transform, 124, Bottom, new Vector2(120, 178), Plate, SpriteIcon.Map, Ink, "LEVELS");
        // The endless column: a small pill under the two main buttons, so the normal road stays the obvious one.
        var endless = Pill("EndlessButton", main.transform, new Vector2(236, 56), Bottom, new Vector2(0, 34), Glass, ENDLESS_CAPTION, Color.white,
            SpriteIcon.Play, 26);

        var howTo = HowToPlayCard.Build(main.transform);

        var panel = Stretch("SettingPanel", safe.transform);
        var se = RoundButton("SeButton", panel.transform, 84, TopLeft, new Vector2(70, -300), Glass, SpriteIcon.SoundOn, Color.white);
        var volume = TrackSlider("VolumeSlider", panel.transform, new Vector2(300, -300), 360);
        var music = RoundButton("MusicButton", panel.transform, 84, TopLeft, new Vector2(70, -400), Glass, SpriteIcon.MusicOn, Color.white);
        var haptic = RoundButton("HapticButton", panel.transform, 84, TopLeft, new Vector2(70, -500), Glass, SpriteIcon.VibrationOn, Color.white);
        // Beside the music switch: the best run's ghost during play.
        var ghost = Pill("GhostButton", panel.transform, new Vector2(230, 70), TopLeft, new Vector2(300, -400), Glass, GHOST_OFF, Color.white, null, 26);
        var privacy = RoundButton("PrivacyPolicyButton", panel.transform, 84, TopLeft, new Vector2(70, -600), Glass, SpriteIcon.Privacy, Color.white);
        var options = PlayerOptions.Build(panel.transform, -700);
        // The footer: which build this is, for a player's report of a fault; on a dark back, as the skies are light or dark.
        Image("VersionBack", panel.transform, new Vector2(240, 48), Bottom, new Vector2(0, 40), CaptionBack, Sprite.RoundedRect(24));
        Label("VersionText", panel.transform, new Vector2(240, 48), Bottom, new Vector2(0, 40), "Tiltfall " + Device.AppVersion, 24, Color.white);
        panel.gameObject.SetActive(false);

        var idle = rt.gameObject.AddComponent<IdleUI>();
        idle.m_SettingButton = settings;
        idle.m_PlivacyPolicyButton = privacy;
        idle.m_ShopButton = shop;
        idle.m_MapButton = map;
        idle.m_EndlessButton = endless;
        idle.m_MainPanel = main.gameObject;
        idle.m_SettingPanel = panel.gameObject;
        idle.m_NotificationIcon = mark.gameObject;
        idle.m_HapticButton = haptic;
        idle.m_SeButton = se;
        idle.m_MusicButton = music;
        idle.m_VolumeSlider = volume;
        idle.m_GhostButton = ghost;
        idle.m_GhostText = ghost.transform.Find("Text")!.GetComponent<Text>()!;
        idle.m_MusicOnImage = Sprite.Icon(SpriteIcon.MusicOn);
        idle.m_MusicOffImage = Sprite.Icon(SpriteIcon.MusicOff);
        idle.m_HapticOnImage = Sprite.Icon(SpriteIcon.VibrationOn);
        idle.m_HapticOffImage = Sprite.Icon(SpriteIcon.VibrationOff);
        idle.m_SeOnImage = Sprite.Icon(SpriteIcon.SoundOn);
        idle.m_SeOffImage = Sprite.Icon(SpriteIcon.SoundOff);
        idle.m_NotificationText = guide;
        idle.m_Options = options;
        idle.m_HowToPlay = howTo;
        idle.m_CrystalText = crystalText;
        return idle;
    }

    protected override void OnEnable() => Init();

    void Init()
    {
        if (m_bInit) return;
        m_bInit = true;
        m_SettingButton.onClick.AddListener(OnSettingClick);
        m_PlivacyPolicyButton.onClick.AddListener(() => m_OnClickPrivacyPolicy?.Invoke());
        m_ShopButton.onClick.AddListener(() => m_OnClickShop?.Invoke());
        m_MapButton.onClick.AddListener(() => m_OnClickMap?.Invoke());
        m_EndlessButton.onClick.AddListener(() => m_OnClickEndless?.Invoke());
        m_HapticButton.onClick.AddListener(() => m_OnClickHaptic?.Invoke());
        m_SeButton.onClick.AddListener(() => m_OnClickSe?.Invoke());
        m_MusicButton.onClick.AddListener(() => m_OnClickMusic?.Invoke());
        m_VolumeSlider.onValueChanged = v => m_OnVolumeChanged?.Invoke(v);
        m_GhostButton.onClick.AddListener(() => m_OnClickGhost?.Invoke());
        m_PlivacyPolicyButton.gameObject.SetActive(IsConsentApplicable?.Invoke() ?? false);
        LocalisedText.Bind(m_NotificationText, "guide");
        m_Options.SetOnClickHowToPlay(() =>
        {
            if (m_SettingPanel.activeSelf) OnSettingClick();
            m_HowToPlay.Show();
        });
    }

    void OnSettingClick()
    {
        // Each panel is inverted on its own rather than set from the other, so the switch works
        // only while exactly one of them is active.
        m_MainPanel.SetActive(!m_MainPanel.activeSelf);
        m_SettingPanel.SetActive(!m_SettingPanel.activeSelf);
    }

    /// <summary>The back key closes the settings panel; on the main panel it is the scene's to use.</summary>
    public bool OnBackKey()
    {
        if (m_HowToPlay.IsShown)
        {
            m_HowToPlay.Close();
            return true;
        }
        if (!m_SettingPanel.activeSelf) return false;
        OnSettingClick();
        return true;
    }

    public void Show()
    {
        Init();
        m_SettingButton.gameObject.SetActive(true);
        m_NotificationIcon.SetActive(AchievementUtil.HasNew());
        ReflectCrystalNum(UserDataUtil.GetCrystalNum());
        m_MainPanel.SetActive(true);
        m_SettingPanel.SetActive(false);
        m_HowToPlay.ReflectFirstStart();
        gameObject.SetActive(true);
    }

    public void Hide() => gameObject.SetActive(false);

    public void SetOnClickPrivacyPolicy(Action action) => m_OnClickPrivacyPolicy = action;
    public void SetOnClickShop(Action action) => m_OnClickShop = action;
    public void SetOnClickMap(Action action) => m_OnClickMap = action;
    public void SetOnClickHaptic(Action action) => m_OnClickHaptic = action;
    public void SetOnClickSE(Action action) => m_OnClickSe = action;
    public void SetOnClickEndless(Action action) => m_OnClickEndless = action;

    /// <summary>
    /// Build uses this caption, so a fresh screen reads as being on single levels until
    /// ReflectEndless says otherwise.
    /// </summary>
    public const string ENDLESS_CAPTION = "ENDLESS";
    public const string SINGLE_LEVELS_CAPTION = "ONE LEVEL";

    /// <summary>In the column the button leads back to single levels.</summary>
    public void ReflectEndless(bool bEndless) => SetPillLabel(m_EndlessButton, bEndless ? SINGLE_LEVELS_CAPTION : ENDLESS_CAPTION);
    public void SetOnClickMusic(Action action) => m_OnClickMusic = action;
    public void SetOnVolumeChanged(Action<float> action) => m_OnVolumeChanged = action;

    /// <summary>
    /// Lasts until the next Show, which asks again whether there is anything new.
    /// </summary>
    public void HideNotification() => m_NotificationIcon.SetActive(false);

    public void ReflectHapticIcon(bool bEnabled) => SetIcon(m_HapticButton, bEnabled ? m_HapticOnImage : m_HapticOffImage);

    public void ReflectSEIcon(bool bEnabled)
    {
        SetIcon(m_SeButton, bEnabled ? m_SeOnImage : m_SeOffImage);
        // With the sound off the volume does nothing, and looks it.
        m_VolumeSlider.interactable = bEnabled;
        var group = m_VolumeSlider.GetComponent<CanvasGroup>() ?? m_VolumeSlider.gameObject.AddComponent<CanvasGroup>();
        group.alpha = bEnabled ? 1f : DISABLED_ALPHA;
    }

    /// <summary>How faint a control is drawn while it does nothing.</summary>
    public const float DISABLED_ALPHA = 0.35f;

    public void ReflectMusicIcon(bool bEnabled) => SetIcon(m_MusicButton, bEnabled ? m_MusicOnImage : m_MusicOffImage);

    public void ReflectVolume(float volume) => m_VolumeSlider.value = volume;
    public void SetOnClickGhost(Action action) => m_OnClickGhost = action;
    public void ReflectGhost(bool bOn) => m_GhostText.text = bOn ? GHOST_ON : GHOST_OFF;

    public void ReflectCrystalNum(int num) => m_CrystalText.text = num.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The toggle's picture is the icon image inside the button (the button's own image is its round plate).</summary>
    static void SetIcon(Button button, Sprite sprite)
    {
        // Falls back to the button's own image when there is no "Icon" child with an image; if
        // that is missing too, nothing changes.
        var icon = button.transform.Find("Icon")?.gameObject.GetComponent<Image>() ?? button.GetComponent<Image>();
        if (icon != null) icon.sprite = sprite;
    }
}
