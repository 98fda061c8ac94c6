/*
 * Builds a developer panel in code and turns its controls into calls on the running game, the
 * stored user data, the A/B overrides and scene loads. Build makes the controls, hands them to the
 * component and wakes it; OnEnable then leads to Init, which joins the edit and list listeners and
 * hides the panel. After that Update handles the keys and LateUpdate keeps the focus ring in
 * place. Sky and stage changes apply at once and are remembered for Reset, while level, A/B and
 * endless choices set their state first and then load the game scene.
 */
using System.Globalization;
using System.Numerics;
using Tiltfall.Platform;
using static Tiltfall.UiKit;

namespace Tiltfall;

/// <summary>
/// The developer's panel over the game: sky colours and patterns, the stage's pattern, a jump to any level, the
/// A/B overrides, crystals, unlocks, resets and the ball marker. F1 opens and closes it, Escape closes it; Tab moves
/// the focus from control to control, Up and Down step a focused list, Return presses or applies what has the focus.
/// </summary>
public sealed class DebugUI : Behaviour, IBackKeyHandler
{
    public const string TITLE = "DEBUG";
    /// <summary>
    /// One entry per level, counted from 1, so entry n - 1 holds level n; Show relies on this when
    /// it turns the current level into an index.
    /// </summary>
    public const int LEVEL_LIST_SIZE = Constant.MAX_LEVEL;
    /// <summary>The A/B keys the override list offers: the remote values' keys.</summary>
    public static readonly string[] AB_TEST_KEYS = { ABTest.REMOTE_CONFIG_LEVEL_INDEX, ABTest.AD_INTERVAL, ABTest.AUTO_TRANSITION, ABTest.AB_PATTERN1 };

    public InputField m_UpBgColorInputField = null!;
    public InputField m_DownBgColorInputField = null!;
    public Dropdown m_BgPatternList = null!;
    public Dropdown m_StagePatternList = null!;
    public Dropdown m_LevelList = null!;
    public Dropdown m_AbTestList = null!;
    /// <summary>
    /// The panel's own sky material, null until the first valid colour edit; SetBgColor reuses it
    /// so that both colours gather on one material.
    /// </summary>
    Material? m_BgMaterial;
    bool m_bUIEnable = true;
    /// <summary>
    /// Null means not set from this panel, and Reset then skips the value; OnResetAll puts these
    /// and the pattern indices back to null.
    /// </summary>
    string? m_BgUpValue, m_BgDownValue;
    int? m_BgPattern, m_StagePattern;

    GameObject m_Panel = null!;
    RectTransform m_FocusRing = null!;
    /// <summary>
    /// The order in which Tab visits the controls, by game object; Update wraps from the last entry
    /// to the first.
    /// </summary>
    readonly List<GameObject> m_TabOrder = new();
    Button m_LevelButton = null!, m_AbTestButton = null!;
    /// <summary>
    /// Set on the first Init, so that later calls neither join the listeners twice nor fill the
    /// level list again.
    /// </summary>
    bool m_bInit;

    /// <summary>
    /// Only the panel is switched on and off; the root with this component stays active, otherwise
    /// Update could not see F1 while the panel is hidden.
    /// </summary>
    public bool IsShown => m_Panel.activeSelf;

    // ---- Layout ----

    static readonly Color CardColor = new(0.09f, 0.11f, 0.18f, 0.97f);
    static readonly Color FieldColor = new(0.96f, 0.97f, 1f, 1f);
    static readonly Color KeyColor = new(1f, 1f, 1f, 0.14f);
    static readonly Color FocusColor = new(1f, 0.71f, 0.12f, 1f);
    const float CARD_W = 600, CARD_H = 920, ROW = 74, LABEL_W = 210, FIELD_W = 340;

    /// <summary>
    /// Builds the panel ("DebugUI", its card "Panel/Card") over its whole parent, hidden: the colour inputs ("UpBgColor",
    /// "DownBgColor"), the lists ("BgPatternList", "StagePatternList", "LevelList", "AbTestList") and the buttons.
    /// </summary>
    public static DebugUI Build(Transform parent)
    {
        var rt = Stretch("DebugUI", parent);
        // Built switched off, so that the panel wakes with its parts in place.
        rt.gameObject.SetActive(false);
        var panel = Stretch("Panel", rt.transform);
        Backdrop(panel.transform, new Color(0.02f, 0.03f, 0.06f, 0.55f));
        var card = Card("Card", panel.transform, new Vector2(CARD_W, CARD_H), Centre, Vector2.Zero);
        card.GetComponent<Image>()!.color = CardColor;
        var t = card.transform;
        Label("Title", t, new Vector2(300, 60), Top, new Vector2(0, -52), TITLE, 40, Color.white, bold: true);
        var close = RoundButton("Close", t, 64, TopRight, new Vector2(-52, -52), KeyColor, SpriteIcon.Close, Color.white);

        float y = -130;
        // Returns the current row and moves y down by one: -130, -204, -278 and so on, so the
        // order of the calls is the order on the card.
        float Next() { var at = y; y -= ROW; return at; }
        var up = ColourInput("UpBgColor", t, "SKY TOP #", Next());
        var down = ColourInput("DownBgColor", t, "SKY BOTTOM #", Next());
        var bgList = List("BgPatternList", t, "SKY PATTERN", Next(), FIELD_W, Patterns());
        var stageList = List("StagePatternList", t, "STAGE PATTERN", Next(), FIELD_W, Patterns());
        float levelY = Next();
        var levelList = List("LevelList", t, "LEVEL", levelY, 150, Array.Empty<string>());
        // Offsets run from the row's left end: label 210, list 150, gap 10, then half the button's
        // 86, which puts its centre at 413. OLD adds the other half, a gap and its own half, for
        // 509.
        var go = KeyButton("Go", t, "GO", new Vector2(86, 58), RowPosition(levelY, LABEL_W + 150 + 10 + 43));
        var old = KeyButton("OldLevel", t, "OLD", new Vector2(86, 58), RowPosition(levelY, LABEL_W + 150 + 10 + 86 + 10 + 43));
        float abY = Next();
        var abList = List("AbTestList", t, "A/B OVERRIDE", abY, 230, AB_TEST_KEYS);
        var set = KeyButton("SetAbTest", t, "SET", new Vector2(96, 58), RowPosition(abY, LABEL_W + 230 + 10 + 48));

        // The one-press tools, three to a row.
        y -= 14;
        // Paired by position with the actions array below, so a caption added, removed or moved
        // here needs the same change there.
        string[] captions = { "RESET", "+100 CRYSTALS", "TOGGLE UI", "REBOOT", "UNLOCK ALL", "RESET ALL", "BALL MARKER", "AD STATUS", "ENDLESS", "PATH MAP" };
        var tools = new Button[captions.Length];
        for (int i = 0; i < captions.Length; i++)
        {
            // Three columns centred at -188, 0 and 188; the tenth tool, index 9, falls in row 3,
            // column 0.
            int col = i % 3, row = i / 3;
            // The object's name comes from its caption: "+100 CRYSTALS" becomes "Add100CRYSTALS".
            // Changing a caption therefore renames its object.
            var name = captions[i].Replace(" ", "", StringComparison.Ordinal).Replace("+", "Add", StringComparison.Ordinal);
            tools[i] = KeyButton(name, t, captions[i], new Vector2(176, 64), new Vector2(-188 + col * 188, y - 10 - row * 78));
        }
        Label("Keys", t, new Vector2(560, 36), new Vector2(0.5f, 0f), new Vector2(0, 40), "F1 or Esc closes · Tab moves · ↑↓ steps a list · Return applies",
            20, new Color(1, 1, 1, 0.6f));

        var ring = Image("FocusRing", t, new Vector2(10, 10), TopLeft, Vector2.Zero, FocusColor, Sprite.RoundedRect(16, 3)).rectTransform;
        // LateUpdate places the ring by the centre of its target, so the pivot must be the centre
        // too.
        ring.pivot = Centre;

        var ui = rt.gameObject.AddComponent<DebugUI>();
        ui.m_Panel = panel.gameObject;
        ui.m_FocusRing = ring;
        ui.m_UpBgColorInputField = up;
        ui.m_DownBgColorInputField = down;
        ui.m_BgPatternList = bgList;
        ui.m_StagePatternList = stageList;
        ui.m_LevelList = levelList;
        ui.m_AbTestList = abList;
        ui.m_LevelButton = go;
        ui.m_AbTestButton = set;
        close.onClick.AddListener(ui.OnClose);
        go.onClick.AddListener(ui.OnLevel);
        old.onClick.AddListener(ui.OnOldLevel);
        set.onClick.AddListener(ui.OnABTest);
        // The order follows the captions, not the method names: "BALL MARKER" runs
        // OnShowBallMarker, and "AD STATUS" runs OnBallMarker, which opens the ad SDK's screen.
        Action[] actions = { ui.Reset, ui.OnAddCrystal, ui.OnToggleUI, ui.OnReboot, ui.OnUnlock, ui.OnResetAll, OnShowBallMarker, ui.OnBallMarker, OnEndless, ui.OnPathMap };
        for (int i = 0; i < tools.Length; i++) tools[i].onClick.AddListener(actions[i]);
        ui.m_TabOrder.AddRange(new[] { up.gameObject, down.gameObject, bgList.gameObject, stageList.gameObject, levelList.gameObject, go.gameObject, old.gameObject,
            abList.gameObject, set.gameObject });
        ui.m_TabOrder.AddRange(tools.Select(b => b.gameObject));
        ui.m_TabOrder.Add(close.gameObject);
        // Waking the root runs OnEnable and with it Init, which uses the fields assigned above, so
        // this has to come after them.
        rt.gameObject.SetActive(true);
        return ui;
    }

    /// <summary>
    /// Both pattern lists take their names from here, and the handlers pass the chosen name on as
    /// text, not as an index.
    /// </summary>
    static IEnumerable<string> Patterns() => MaterialLibrary.MaterialTypes();

    /// <summary>Where a control's centre goes on a row, <paramref name="x"/> from the card's left edge.</summary>
    static Vector2 RowPosition(float y, float x) => new(-CARD_W / 2 + 24 + x, y);

    static void RowLabel(Transform card, string name, string caption, float y) =>
        Label(name + "Label", card, new Vector2(LABEL_W, 56), Top, RowPosition(y, LABEL_W / 2), caption, 24, Color.white, bold: true, align: TextAnchor.MiddleLeft);

    static InputField ColourInput(string name, Transform card, string caption, float y)
    {
        RowLabel(card, name, caption, y);
        var box = Image(name, card, new Vector2(FIELD_W, 58), Top, RowPosition(y, LABEL_W + FIELD_W / 2), FieldColor, Sprite.RoundedRect(12), hits: true);
        var text = Label("Text", box.transform, new Vector2(FIELD_W - 28, 58), Centre, Vector2.Zero, "", 30, Ink, shadow: false, align: TextAnchor.MiddleLeft);
        var field = box.gameObject.AddComponent<InputField>();
        field.textComponent = text;
        // "#RRGGBB" needs seven characters, so a code fits with or without its leading sign.
        field.characterLimit = 9;
        return field;
    }

    static Dropdown List(string name, Transform card, string caption, float y, float width, IEnumerable<string> options)
    {
        RowLabel(card, name, caption, y);
        var box = Image(name, card, new Vector2(width, 58), Top, RowPosition(y, LABEL_W + width / 2), FieldColor, Sprite.RoundedRect(12), hits: true);
        // The text is 60 narrower than the box and moved 16 left to keep clear of the arrow: in a
        // box 340 wide it ends at 124 from the centre, and the arrow's area starts at 126.
        var text = Label("Label", box.transform, new Vector2(width - 60, 58), Centre, new Vector2(-16, 0), "", 28, Ink, shadow: false, align: TextAnchor.MiddleLeft);
        Label("Arrow", box.transform, new Vector2(40, 58), new Vector2(1f, 0.5f), new Vector2(-24, 0), "▼", 22, SoftInk, shadow: false);
        var list = box.gameObject.AddComponent<Dropdown>();
        list.captionText = text;
        list.itemHeight = 58;
        list.visibleItems = 7;
        list.AddOptions(options);
        return list;
    }

    static Button KeyButton(string name, Transform card, string caption, Vector2 size, Vector2 position)
    {
        var b = Image(name, card, size, Top, position, KeyColor, Sprite.RoundedRect(14), hits: true);
        // Captions of more than ten characters get the smaller type: "BALL MARKER" has eleven and
        // is set at 20, "UNLOCK ALL" has ten and stays at 22.
        Label("Text", b.transform, size, Centre, Vector2.Zero, caption, caption.Length > 10 ? 20 : 22, Color.white, bold: true, shadow: false);
        var button = b.gameObject.AddComponent<Button>();
        button.pressedScale = 0.96f;
        return button;
    }

    // ---- Behaviour ----

    protected override void OnEnable() => Init();

    /// <summary>
    /// Reached from OnEnable and from Show, whichever comes first; only the first call does the
    /// work, so opening the panel does not hide it again.
    /// </summary>
    void Init()
    {
        if (m_bInit) return;
        m_bInit = true;
        m_UpBgColorInputField.onEndEdit.AddListener(OnUpBgColorEditEnd);
        m_DownBgColorInputField.onEndEdit.AddListener(OnDownBgColorEditEnd);
        m_BgPatternList.onValueChanged.AddListener(OnBgPatternChanged);
        m_StagePatternList.onValueChanged.AddListener(OnStagePatternChanged);
        m_LevelList.AddOptions(Enumerable.Range(1, LEVEL_LIST_SIZE).Select(i => i.ToString(CultureInfo.InvariantCulture)));
        m_Panel.SetActive(false);
    }

    /// <summary>
    /// Looked up at each use instead of being kept, since the tools reload the scene. A reference
    /// that is not null but converts to false also gives null, and callers then do nothing to the
    /// game.
    /// </summary>
    static GameMain? Main => GameMain.Instance is { } m && m ? m : null;

    public void Show()
    {
        // Has to run before the level is chosen below, because Init is what fills the level list.
        Init();
        var sky = Main?.GetDebugSkybox();
        if (sky != null)
        {
            // The upper input is the colour drawn at the top of the sky.
            m_UpBgColorInputField.text = Hex(sky.GetColor("_Color2"));
            m_DownBgColorInputField.text = Hex(sky.GetColor("_Color1"));
        }
        var stageMaterial = Main?.GetDebugStageMaterial() ?? "";
        int stageIndex = m_StagePatternList.options.FindIndex(o => o.text == stageMaterial);
        // Set without notifying, so that opening the panel does not apply the pattern again. A
        // material missing from the list gives -1 and leaves the old choice standing.
        if (stageIndex >= 0) m_StagePatternList.SetValueWithoutNotify(stageIndex);
        // Levels count from 1 and entries from 0: level 12 selects entry 11.
        m_LevelList.SetValueWithoutNotify(UserDataUtil.GetCurrentLevel() - 1);
        m_Panel.SetActive(true);
        m_LevelList.Select();
    }

    public void OnClose()
    {
        foreach (var list in Lists()) list.Hide();
        // The focus is dropped only when it lies inside this panel; a selection elsewhere in the
        // game is left alone.
        if (EventSystem.current.currentSelectedGameObject is { } focus && focus.transform.IsChildOf(transform)) EventSystem.current.SetSelectedGameObject(null);
        m_Panel.SetActive(false);
    }

    IEnumerable<Dropdown> Lists() => new[] { m_BgPatternList, m_StagePatternList, m_LevelList, m_AbTestList };

    static string Hex(Color c)
    {
        // Clamped before scaling, so a channel outside 0 to 1 still gives two digits: 1.2 becomes
        // FF, and 0.5 gives 127.5, rounded to 128, which is 80. Alpha is not written.
        static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return string.Format(CultureInfo.InvariantCulture, "{0:X2}{1:X2}{2:X2}", B(c.r), B(c.g), B(c.b));
    }

    public void OnUpBgColorEditEnd(string text)
    {
        SetBgColor("_Color2", text);
        // The text is kept whether or not it was a colour; Reset sends it through the same check
        // again.
        m_BgUpValue = text;
    }

    public void OnDownBgColorEditEnd(string text)
    {
        SetBgColor("_Color1", text);
        m_BgDownValue = text;
    }

    /// <summary>Sets one sky colour from "RRGGBB" or "#RRGGBB"; a text that is not a colour changes nothing.</summary>
    public void SetBgColor(string key, string colorCode)
    {
        var code = colorCode.StartsWith('#') ? colorCode : "#" + colorCode;
        if (!Color.TryParseHtml(code, out var color) || Main is not { } main) return;
        // Made once, from the sky in use at the first valid edit, so setting one colour and then
        // the other keeps both. A pattern chosen in between does not replace it, and the next
        // colour edit brings this material back.
        if (m_BgMaterial == null)
        {
            var current = main.GetDebugSkybox();
            m_BgMaterial = current != null ? new Material(current) : new Material("DebugSky", ShadingKind.Sky);
        }
        m_BgMaterial.SetColor(key, color);
        main.SetDebugSkybox(m_BgMaterial);
    }

    public void OnBgPatternChanged(int index)
    {
        if (Main is not { } main || index < 0 || index >= m_BgPatternList.options.Count) return;
        var text = m_BgPatternList.options[index].text;
        main.SetDebugSkybox(text);
        // The progress colour follows the sky's pattern, so both take the same name.
        main.SetDebugProgressColor(text);
        // Remembered only after it was applied; a call refused above leaves the earlier index for
        // Reset.
        m_BgPattern = index;
    }

    public void OnStagePatternChanged(int index)
    {
        if (Main is not { } main || index < 0 || index >= m_StagePatternList.options.Count) return;
        main.SetDebugStageMaterial(m_StagePatternList.options[index].text);
        m_StagePattern = index;
    }

    /// <summary>Applies the remembered colours and patterns again, then deletes every stored setting.</summary>
    public void Reset()
    {
        // The handlers are called directly, which also stores the same values again, so a second
        // press can repeat them.
        if (m_BgUpValue != null) OnUpBgColorEditEnd(m_BgUpValue);
        if (m_BgDownValue != null) OnDownBgColorEditEnd(m_BgDownValue);
        if (m_BgPattern is int bg) OnBgPatternChanged(bg);
        if (m_StagePattern is int stage) OnStagePatternChanged(stage);
        KeyValueStore.DeleteAll();
    }

    public void OnAddCrystal()
    {
        UserDataUtil.SetCrystalNum(UserDataUtil.GetCrystalNum() + 100);
        // Reads the stored number back, so the game shows what was stored and not the sum worked
        // out here.
        Main?.SetDebugCrystalNum(UserDataUtil.GetCrystalNum());
    }

    public void OnToggleUI()
    {
        // The flag is the panel's own record and starts as true, so the first press sends false.
        Main?.SetDebugActiveUI(!m_bUIEnable);
        m_bUIEnable = !m_bUIEnable;
    }

    public void OnReboot() => SceneManager.LoadScene(GameScene.NAME);

    /// <summary>Marks every achievement cleared, now; those cleared already keep their time.</summary>
    public void OnUnlock()
    {
        // Taken once before the loop, so the achievements unlocked by one press share the same
        // time.
        int now = UserDataUtil.UnixTimestamp();
        foreach (var row in Constant.ACHIEVEMENT_DATA_LIST)
        {
            var record = UserDataUtil.GetUserAchievement(row.id);
            if (record.bClear) continue;
            record.bClear = true;
            record.clearedAt = now;
        }
        UserDataUtil.Save();
    }

    public void OnResetAll()
    {
        // Forgotten here, unlike in Reset, so that a later Reset has no old colours or patterns to
        // bring back.
        m_BgUpValue = m_BgDownValue = null;
        m_BgPattern = m_StagePattern = null;
        KeyValueStore.DeleteAll();
        UserDataUtil.ResetAll();
        UserDataUtil.Save();
        SceneManager.LoadScene(GameScene.NAME);
    }

    /// <summary>Starts the chosen level, when the list's choice is a level from 1 to 999.</summary>
    public void OnLevel()
    {
        // Done before the choice is checked, so the cache is emptied even when no level is
        // started.
        StageBuilder.ClearCache();
        int at = m_LevelList.value;
        if (at < 0 || at >= m_LevelList.options.Count) return;
        if (!int.TryParse(m_LevelList.options[at].text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int level)) return;
        if (level < Constant.MIN_LEVEL || level > Constant.MAX_LEVEL) return;
        // Both the stored level and the static one are set before the load, so the new scene
        // starts with them in agreement.
        UserDataUtil.SetCurrentLevel(level, true);
        GameMain.s_Level = level;
        SceneManager.LoadScene(GameScene.NAME);
    }

    public void OnOldLevel()
    {
        // Must come before OnLevel, which loads the scene; set afterwards, it would come after the
        // load was asked for.
        ABTest.instance?.SetDebugOldLevel(true);
        OnLevel();
    }

    public void OnABTest()
    {
        int at = m_AbTestList.value;
        if (at < 0 || at >= m_AbTestList.options.Count) return;
        var key = m_AbTestList.options[at].text;
        // Each override has one fixed value: "1" for the level index, "15" for the ad interval and
        // "true" for the other keys. A new key that is not a switch needs its own case.
        string value = key switch { ABTest.REMOTE_CONFIG_LEVEL_INDEX => "1", ABTest.AD_INTERVAL => "15", _ => "true" };
        ABTest.instance?.SetDebugParam(key, value);
        // Emptied so that stages built under the earlier value are not used again after the
        // reload.
        StageBuilder.ClearCache();
        SceneManager.LoadScene(GameScene.NAME);
    }

    /// <summary>Opens the ad SDK's own diagnostic screen.</summary>
    public void OnBallMarker() => Services.Ads.ShowMediationDebugger();

    static void OnShowBallMarker() => Main?.ShowPlayerMalker();

    /// <summary>The game again, in the endless column from the player's level.</summary>
    static void OnEndless()
    {
        // Keeps the stored level within the permitted range, since it comes from user data and not
        // from the list.
        GameMain.s_Level = Math.Clamp(UserDataUtil.GetCurrentLevel(), Constant.MIN_LEVEL, Constant.MAX_LEVEL);
        GameMain.s_bEndless = true;
        SceneManager.LoadScene(GameScene.NAME);
    }

    /// <summary>The path-shaped level map, as its own scene.</summary>
    void OnPathMap()
    {
        OnClose();
        Map3.Open();
    }

    /// <summary>Escape closes an open list first, the ad SDK's status panel next, then the panel.</summary>
    public bool OnBackKey()
    {
        // False tells the caller that the key was not used here. Each press closes one thing: with
        // a list open, the first closes the list and a later one the panel.
        if (!IsShown) return false;
        var open = Lists().FirstOrDefault(l => l.IsExpanded);
        if (open != null) { open.Hide(); return true; }
        if (RewardedStatusScreen.CloseOpen()) return true;
        OnClose();
        return true;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.F1))
        {
            if (IsShown) OnClose(); else Show();
            return;
        }
        if (!IsShown) return;
        var es = EventSystem.current;
        var focus = es.currentSelectedGameObject;
        // Return belongs to the input field while it is being edited; Tab is still handled, so it
        // can leave the field.
        bool typing = focus != null && focus.GetComponent<InputField>() is { isFocused: true };
        if (Input.GetKeyDown(KeyCode.Tab))
        {
            // No focus, or a focus outside the order, gives -1, and the step below then lands on
            // entry 0; from entry 19 of the 20 it wraps to 0 as well.
            int at = focus == null ? -1 : m_TabOrder.IndexOf(focus);
            foreach (var list in Lists()) list.Hide();
            // Ending an edit by moving on applies it, as a press elsewhere does.
            es.SetSelectedGameObject(m_TabOrder[(at + 1) % m_TabOrder.Count]);
        }
        else if (!typing && Input.GetKeyDown(KeyCode.Return) && focus != null)
        {
            // A focused list applies its choice with the button beside it.
            if (focus == m_LevelList.gameObject) m_LevelButton.onClick.Invoke();
            else if (focus == m_AbTestList.gameObject) m_AbTestButton.onClick.Invoke();
        }
    }

    protected override void LateUpdate()
    {
        // Runs after Update, so a focus moved by Tab has its ring in the same frame. A focus
        // outside this panel hides the ring.
        var focus = IsShown ? EventSystem.current.currentSelectedGameObject : null;
        var target = focus != null && focus.transform.IsChildOf(transform) ? focus.GetComponent<RectTransform>() : null;
        m_FocusRing.gameObject.SetActive(target != null);
        if (target == null) return;
        var parent = m_FocusRing.transform.parent!.gameObject.GetComponent<RectTransform>()!;
        var r = target.canvasRect;
        var p = parent.canvasRect;
        // Twelve more in each direction leaves a margin of 6 on every side of the control.
        m_FocusRing.sizeDelta = new Vector2(r.width + 12, r.height + 12);
        // The ring is anchored at the card's top-left corner.
        m_FocusRing.anchoredPosition = new Vector2(r.center.X - p.xMin, r.center.Y - p.yMax);
    }
}
