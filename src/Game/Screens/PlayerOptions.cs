/*
 * Lays out the option rows of the settings panel and keeps them in step with the stored choices.
 * Build creates the controls, Awake wires them, and Reflect fills them from UserDataUtil and
 * Language each time the rows are enabled. A language pick goes through Language.Choose and then a
 * full Reflect, while Update compares version numbers to catch a change made elsewhere. The row
 * captions follow the language by themselves through LocalisedText; the dropdown's names and the
 * invert caption depend on Reflect.
 */
using System.Numerics;
using Tiltfall.Platform;
using static Tiltfall.UiKit;

namespace Tiltfall;

/// <summary>
/// The settings panel's rows for how the game speaks and steers: the language, the drag sensitivity, the inverted
/// up/down tilt and the how-to-play card. Each choice goes into the save at once; a new language re-lays every text.
/// </summary>
public sealed class PlayerOptions : Behaviour
{
    public const float ROW_HEIGHT = 92;
    const float LABEL_X = 48, LABEL_W = 260, CONTROL_X = 460, CONTROL_W = 290;

    Dropdown m_Language = null!;
    Slider m_Sensitivity = null!;
    Button m_Invert = null!;
    Text m_InvertText = null!;
    Button m_HowToPlay = null!;
    Action? m_OnClickHowToPlay;
    /// <summary>
    /// The Language.Version the rows were last filled for; a difference makes Update fill them
    /// again.
    /// </summary>
    int m_Version = -1;

    /// <summary>Builds the rows ("Options": "LanguageList", "SensitivitySlider", "InvertButton", "HowToPlayButton") from <paramref name="top"/> down.</summary>
    public static PlayerOptions Build(Transform panel, float top)
    {
        var rt = Stretch("Options", panel);
        // Awake reads the control fields that are filled in below, so it must not run before this
        // method is done.
        var o = rt.gameObject.AddComponent<PlayerOptions>();
        float y = top;
        RowLabel(rt.transform, "LanguageLabel", "language", y);
        o.m_Language = LanguageList(rt.transform, y);
        y -= ROW_HEIGHT;
        RowLabel(rt.transform, "SensitivityLabel", "sensitivity", y);
        o.m_Sensitivity = TrackSlider("SensitivitySlider", rt.transform, new Vector2(CONTROL_X, y), CONTROL_W);
        y -= ROW_HEIGHT;
        RowLabel(rt.transform, "InvertLabel", "invert", y);
        o.m_Invert = Pill("InvertButton", rt.transform, new Vector2(160, 64), TopLeft, new Vector2(CONTROL_X, y), Glass, "", Color.white, fontSize: 28);
        o.m_InvertText = o.m_Invert.transform.Find("Text")!.GetComponent<Text>()!;
        // The button sits a little further down than a row: with a top of -700 the rows lie at
        // -700, -792 and -884, and the button at -984.
        y -= ROW_HEIGHT + 8;
        o.m_HowToPlay = Pill("HowToPlayButton", rt.transform, new Vector2(380, 72), Top, new Vector2(0, y), Plate, "", Ink, fontSize: 28);
        LocalisedText.Bind(o.m_HowToPlay.transform.Find("Text")!.GetComponent<Text>()!, "how_to_play");
        return o;
    }

    /// <summary>A row's caption on a dark plate across the row, so it reads over a bright sky.</summary>
    static void RowLabel(Transform parent, string name, string key, float y)
    {
        Image(name + "Plate", parent, new Vector2(600, 80), TopLeft, new Vector2(320, y), CaptionBack, Sprite.RoundedRect(40));
        // The x is the label's centre, 48 + 130 = 178, which puts its left edge at LABEL_X.
        var t = Label(name, parent, new Vector2(LABEL_W, 60), TopLeft, new Vector2(LABEL_X + LABEL_W / 2, y), "", 26, Color.white, bold: true, align: TextAnchor.MiddleLeft);
        t.resizeTextForBestFit = true;
        LocalisedText.Bind(t, key);
    }

    static Dropdown LanguageList(Transform parent, float y)
    {
        var box = Image("LanguageList", parent, new Vector2(CONTROL_W, 64), TopLeft, new Vector2(CONTROL_X, y), Plate, Sprite.RoundedRect(32), hits: true);
        // The caption is narrowed and moved left to keep clear of the arrow: it ends 94 right of
        // the box's centre, and the arrow's label begins at 97.
        var text = Label("Label", box.transform, new Vector2(CONTROL_W - 70, 60), Centre, new Vector2(-16, 0), "", 26, Ink, bold: true, shadow: false, align: TextAnchor.MiddleLeft);
        text.resizeTextForBestFit = true;
        Label("Arrow", box.transform, new Vector2(40, 60), new Vector2(1f, 0.5f), new Vector2(-28, 0), "▼", 22, SoftInk, shadow: false);
        var list = box.gameObject.AddComponent<Dropdown>();
        list.captionText = text;
        list.itemHeight = 58;
        list.visibleItems = 6;
        return list;
    }

    protected override void Awake()
    {
        m_Language.onValueChanged.AddListener(OnLanguageChanged);
        m_Sensitivity.onValueChanged = UserDataUtil.SetMouseSensitivity;
        m_Invert.onClick.AddListener(OnInvertClick);
        // The action is looked up at the press, so it may be set or replaced after Awake.
        m_HowToPlay.onClick.AddListener(() => m_OnClickHowToPlay?.Invoke());
    }

    protected override void OnEnable() => Reflect();

    protected override void Update()
    {
        // The list's own texts ("System") follow the language too.
        if (m_Version != Language.Version) Reflect();
    }

    public void SetOnClickHowToPlay(Action action) => m_OnClickHowToPlay = action;

    /// <summary>Every row from the save and the language in use.</summary>
    public void Reflect()
    {
        m_Version = Language.Version;
        // Entry 0 is the system choice, so each language sits one place after its index in
        // Language.Choices; OnLanguageChanged undoes this shift.
        var names = new List<string> { SystemName() };
        names.AddRange(Language.Choices.Select(Language.OwnName));
        m_Language.ClearOptions();
        m_Language.AddOptions(names);
        var chosen = Language.Chosen(UserDataUtil.GetLanguage());
        // Set without notifying, or filling the list would count as a pick and call Reflect again
        // through OnLanguageChanged. A language missing from Choices gives -1 + 1 = 0, the system
        // entry.
        m_Language.SetValueWithoutNotify(chosen is { } lang ? 1 + Language.Choices.ToList().IndexOf(lang) : 0);
        m_Language.RefreshShownValue();
        m_Sensitivity.value = UserDataUtil.GetMouseSensitivity();
        ReflectInvert();
    }

    /// <summary>"System", with the language the system's locale gives in brackets.</summary>
    static string SystemName()
    {
        var word = Language.Get("system");
        var lang = SystemLanguages.FromLocale(Device.SystemLocale);
        // Plain Chinese has to become Traditional before the check below, which turns a language
        // not on offer into English.
        if (lang == SystemLanguage.Chinese) lang = SystemLanguage.ChineseTraditional;
        if (!Language.Choices.Contains(lang)) lang = SystemLanguage.English;
        return (word.Length > 0 ? word : "System") + " (" + Language.OwnName(lang) + ")";
    }

    void ReflectInvert()
    {
        var key = UserDataUtil.IsTiltInvertY() ? "on" : "off";
        // An empty translation falls back to the key in capitals, "ON" or "OFF".
        m_InvertText.text = Language.Get(key) is { Length: > 0 } t ? t : key.ToUpperInvariant();
    }

    void OnLanguageChanged(int index)
    {
        // Index 3 picks Choices[2], passed on by its enum name; 0 or less hands the choice back to
        // the system.
        Language.Choose(index <= 0 ? Language.SYSTEM : Language.Choices[index - 1].ToString());
        Reflect();
    }

    void OnInvertClick()
    {
        UserDataUtil.SetTiltInvertY(!UserDataUtil.IsTiltInvertY());
        ReflectInvert();
    }
}
