using System.Numerics;
using Tiltfall.Platform;
using static Tiltfall.UiKit;

namespace Tiltfall;

/// <summary>What <see cref="GameSceneUi.Build"/> made: the screens the game scene's record points at.</summary>
public sealed record GameSceneScreens(
    Canvas Canvas,
    GameObject Huds,
    Hud Hud,
    IdleUI IdleUI,
    ReskinIdleUI ReskinIdleUI,
    ResultControl ResultControl,
    ReskinResult ReskinResult,
    ReviewDialog ReviewDialog,
    UnlockPopup UnlockPopup,
    IShop Shop,
    PlaceholderMapScreen Map,
    MessageDialog MessageDialog,
    GameObject GDPRConsentDialogTemplate);

/// <summary>
/// Builds the game scene's screen layer in code at the 640 × 1136 design size: HUD, title screens, result screens,
/// shop and map stand-ins, unlock banner and dialogs, on one canvas; and the consent dialog's template.
/// </summary>
public static class GameSceneUi
{
    public const int SORTING_ORDER = 10;
    public const int DIALOG_SORTING_ORDER = 100;

    static readonly object s_Lock = new();

    /// <summary>Registers the consent dialog's template ("UI/GDPRConsentDialog"); the boot scene needs it too. Safe to call again.</summary>
    public static void Register()
    {
        lock (s_Lock)
        {
            if (!Resources.Contains(GDPRConsentDialog.TEMPLATE_PATH))
                Resources.Register(GDPRConsentDialog.TEMPLATE_PATH, () => Resources.BuildTemplate(BuildConsentDialog));
        }
    }

    /// <summary>
    /// Makes the whole screen layer of the game scene. Everything is built under a hidden canvas and shown at the end,
    /// so each screen finds its parts when it first comes to life; screens that start hidden hide themselves then.
    /// </summary>
    public static GameSceneScreens Build()
    {
        Register();
        var canvasGo = UiFactory.Canvas("UI", SORTING_ORDER);
        canvasGo.SetActive(false);
        var root = canvasGo.transform;

        var huds = Stretch("huds", root).gameObject;
        var hud = BuildHud(huds.transform);
        var idle = BuildIdleUI(root);
        var reskinIdle = BuildReskinIdleUI(root);
        var result = BuildResult(root);
        var reskinResult = BuildReskinResult(root);
        var shop = BuildPlaceholderShop(root);
        var map = BuildPlaceholderMap(root);
        var popup = BuildUnlockPopup(root);
        var review = BuildReviewDialog(root);
        var message = BuildMessageDialog(root);

        canvasGo.SetActive(true);
        // The result screens wait for the game flow; the alternative title screen is not used by this game.
        result.SetActive(false);
        reskinResult.SetActive(false);
        reskinIdle.gameObject.SetActive(false);

        var template = Resources.Load<GameObject>(GDPRConsentDialog.TEMPLATE_PATH)!;
        return new GameSceneScreens(canvasGo.GetComponent<Canvas>()!, huds, hud, idle, reskinIdle, result, reskinResult, review, popup, shop, map,
            message, template);
    }

    // ---- HUD ----

    static Hud BuildHud(Transform parent)
    {
        var rt = Stretch("Hud", parent);
        var safe = SafeArea(rt.transform);

        // The start button is the whole middle of the screen: a touch on the level starts it.
        var start = UiFactory.Rect("btnStart", safe.transform, Vector2.Zero);
        start.anchorMin = new Vector2(0, 0.14f);
        start.anchorMax = new Vector2(1, 0.8f);
        start.sizeDelta = Vector2.Zero;
        var startImg = start.gameObject.AddComponent<Image>();
        startImg.color = Color.clear;
        var startButton = start.gameObject.AddComponent<Button>();
        startButton.pressedScale = 1f;

        var reskin = BuildReskinGauge(safe.transform);
        var classic = BuildClassicGauge(safe.transform, "ProgressGauge", new Vector2(0, -86));
        Label("Score", safe.transform, new Vector2(420, 130), Top, new Vector2(0, -196), "0", 112, Color.white, bold: true);
        Label("BestScore", safe.transform, new Vector2(420, 40), Top, new Vector2(0, -272), "", 28, Color.white);
        var crystal = Rect("Crystal", safe.transform, new Vector2(130, 56), TopRight, new Vector2(-84, -196));
        Icon("Icon", crystal.transform, SpriteIcon.Crystal, 44, new Color(0.55f, 0.9f, 1f), new Vector2(-34, 0));
        Label("Text", crystal.transform, new Vector2(80, 56), Centre, new Vector2(26, 0), "0", 36, Color.white, bold: true, align: TextAnchor.MiddleLeft);

        var pop = Label("GetScoreText", rt.transform, new Vector2(220, 90), Centre, Vector2.Zero, "", 60, Gold, bold: true);
        pop.shadowColor = new Color(0, 0, 0, 0.45f);
        var anim = pop.gameObject.AddComponent<GetScoreTextAnimation>();

        var hud = rt.gameObject.AddComponent<Hud>();
        hud.m_ReskinProgressGauge = reskin;
        hud.m_DefaultProgressGauge = classic;
        hud.m_GetScoreAnimation = anim;
        startButton.onClick.AddListener(hud.OnClickStart);
        return hud;
    }

    const float GAUGE_WIDTH = 460, CAP = 64, BAR_START = 64, BAR_LENGTH = 316, BAR_HEIGHT = 16;

    /// <summary>The level caps: a coloured disc with the level number, and a dark one with the next.</summary>
    static (Image left, Image right, Text level, Text next) GaugeCaps(Transform gauge)
    {
        var left = Image("LeftOctagon", gauge, new Vector2(CAP, CAP), new Vector2(0, 0.5f), new Vector2(CAP / 2, 0), Color.white, Sprite.Circle);
        var right = Image("RightOctagon", gauge, new Vector2(CAP, CAP), new Vector2(0, 0.5f), new Vector2(GAUGE_WIDTH - CAP / 2, 0), Glass, Sprite.Circle);
        var level = Label("Level", gauge, new Vector2(CAP, CAP), new Vector2(0, 0.5f), new Vector2(CAP / 2, 0), "", 28, Color.white, bold: true);
        var next = Label("NextLevel", gauge, new Vector2(CAP, CAP), new Vector2(0, 0.5f), new Vector2(GAUGE_WIDTH - CAP / 2, 0), "", 28, Color.white, bold: true);
        return (left, right, level, next);
    }

    static Image Bar(string name, Transform gauge, Color color, bool filled)
    {
        var img = Image(name, gauge, new Vector2(BAR_LENGTH, BAR_HEIGHT), new Vector2(0, 0.5f), new Vector2(BAR_START, 0), color, Sprite.RoundedRect(BAR_HEIGHT / 2));
        img.rectTransform.pivot = new Vector2(0, 0.5f);
        if (filled)
        {
            img.type = Platform.Image.Type.Filled;
            img.fillMethod = Platform.Image.FillMethod.Horizontal;
            img.fillOrigin = (int)Platform.Image.OriginHorizontal.Left;
            img.fillAmount = 0;
        }
        return img;
    }

    static ReskinProgressGauge BuildReskinGauge(Transform parent)
    {
        var g = Rect("ReskinProgressGauge", parent, new Vector2(GAUGE_WIDTH, 72), Top, new Vector2(0, -86));
        Bar("BackBar", g.transform, new Color(1, 1, 1, 0.32f), filled: false);
        var fill = Bar("Fill", g.transform, Color.white, filled: true);
        var dots = Rect("Dots", g.transform, new Vector2(BAR_LENGTH, BAR_HEIGHT), new Vector2(0, 0.5f), new Vector2(BAR_START, 0), new Vector2(0, 0.5f));
        var (left, right, level, next) = GaugeCaps(g.transform);
        var last = BuildDot(dots.transform, "LastDot");
        last.m_Rect.anchoredPosition = new Vector2(BAR_LENGTH, 0);
        var prefab = (ReskinProgressDot)Resources.BuildTemplate(() => BuildDot(null, "Dot").gameObject).GetComponent<ReskinProgressDot>()!;

        var gauge = g.gameObject.AddComponent<ReskinProgressGauge>();
        gauge.m_LeftOctagon = left;
        gauge.m_RightOctagon = right;
        gauge.m_Level = level;
        gauge.m_NextLevel = next;
        gauge.m_DotPrefab = prefab;
        gauge.m_Fill = fill;
        gauge.m_DotContainer = dots;
        gauge.m_LastDot = last;
        return gauge;
    }

    /// <summary>A dot on the bar: a dark socket, a white ring that closes, and a coloured centre once passed.</summary>
    static ReskinProgressDot BuildDot(Transform? parent, string name)
    {
        var rt = UiFactory.Rect(name, parent, new Vector2(30, 30));
        rt.anchorMin = rt.anchorMax = new Vector2(0, 0.5f);
        Image("Base", rt.transform, new Vector2(30, 30), Centre, Vector2.Zero, new Color(0.08f, 0.1f, 0.16f, 0.7f), Sprite.Circle);
        var ring = Image("Outline", rt.transform, new Vector2(30, 30), Centre, Vector2.Zero, Color.white, Sprite.Ring(0.26f));
        ring.type = Platform.Image.Type.Filled;
        ring.fillMethod = Platform.Image.FillMethod.Radial360;
        ring.fillOrigin = (int)Platform.Image.Origin360.Top;
        ring.fillAmount = 0f;
        var done = Image("Complete", rt.transform, new Vector2(18, 18), Centre, Vector2.Zero, Color.white, Sprite.Circle);
        done.gameObject.SetActive(false);
        var dot = rt.gameObject.AddComponent<ReskinProgressDot>();
        dot.m_Rect = rt;
        dot.m_Outline = ring;
        dot.m_Complete = done;
        return dot;
    }

    static ProgressGauge BuildClassicGauge(Transform parent, string name, Vector2 position)
    {
        var g = Rect(name, parent, new Vector2(GAUGE_WIDTH, 72), Top, position);
        Bar("BackBar", g.transform, new Color(1, 1, 1, 0.32f), filled: false);
        Bar("FrontBar", g.transform, Color.white, filled: true);
        GaugeCaps(g.transform);
        return g.gameObject.AddComponent<ProgressGauge>();
    }

    // ---- Title screens ----

    static IdleUI BuildIdleUI(Transform parent)
    {
        var rt = Stretch("IdleUI", parent);
        var safe = SafeArea(rt.transform);
        var settings = RoundButton("SettingButton", safe.transform, 84, TopLeft, new Vector2(70, -196), Glass, SpriteIcon.Settings, Color.white);

        var main = Stretch("MainPanel", safe.transform);
        Image("GuideBack", main.transform, new Vector2(580, 104), Bottom, new Vector2(0, 346), CaptionBack, Sprite.RoundedRect(30));
        var guide = Label("NotificationText", main.transform, new Vector2(540, 100), Bottom, new Vector2(0, 346), "", 30, Color.white, bold: true);
        var shop = CaptionedButton("ShopButton", main.transform, 124, Bottom, new Vector2(-120, 178), Plate, SpriteIcon.Shop, Ink, "SKINS");
        var mark = Image("NotificationIcon", shop.transform, new Vector2(36, 36), Centre, new Vector2(44, 44), Alert, Sprite.Circle);
        Label("Text", mark.transform, new Vector2(36, 36), Centre, Vector2.Zero, "!", 24, Color.white, bold: true, shadow: false);
        var map = CaptionedButton("MapButton", main.transform, 124, Bottom, new Vector2(120, 178), Plate, SpriteIcon.Map, Ink, "LEVELS");

        var panel = Stretch("SettingPanel", safe.transform);
        var se = RoundButton("SeButton", panel.transform, 84, TopLeft, new Vector2(70, -300), Glass, SpriteIcon.SoundOn, Color.white);
        var haptic = RoundButton("HapticButton", panel.transform, 84, TopLeft, new Vector2(70, -400), Glass, SpriteIcon.VibrationOn, Color.white);
        var privacy = RoundButton("PrivacyPolicyButton", panel.transform, 84, TopLeft, new Vector2(70, -500), Glass, SpriteIcon.Privacy, Color.white);
        panel.gameObject.SetActive(false);

        var idle = rt.gameObject.AddComponent<IdleUI>();
        idle.m_SettingButton = settings;
        idle.m_PlivacyPolicyButton = privacy;
        idle.m_ShopButton = shop;
        idle.m_MapButton = map;
        idle.m_MainPanel = main.gameObject;
        idle.m_SettingPanel = panel.gameObject;
        idle.m_NotificationIcon = mark.gameObject;
        idle.m_HapticButton = haptic;
        idle.m_SeButton = se;
        idle.m_HapticOnImage = Sprite.Icon(SpriteIcon.VibrationOn);
        idle.m_HapticOffImage = Sprite.Icon(SpriteIcon.VibrationOff);
        idle.m_SeOnImage = Sprite.Icon(SpriteIcon.SoundOn);
        idle.m_SeOffImage = Sprite.Icon(SpriteIcon.SoundOff);
        idle.m_NotificationText = guide;
        return idle;
    }

    static ReskinIdleUI BuildReskinIdleUI(Transform parent)
    {
        var rt = Stretch("ReskinIdleUI", parent);
        rt.gameObject.AddComponent<CanvasGroup>();
        var safe = SafeArea(rt.transform);
        var menu = Rect("MainMenu", safe.transform, new Vector2(560, 420), Bottom, new Vector2(0, 300));
        var grid = Rect("Grid", menu.transform, new Vector2(560, 170), Centre, new Vector2(0, 70));
        var sub = Rect("SubGrid", menu.transform, new Vector2(560, 110), Centre, new Vector2(0, -120));
        var ui = rt.gameObject.AddComponent<ReskinIdleUI>();

        var shop = CaptionedButton("ShopButton", grid.transform, 136, Centre, new Vector2(-110, 10), Plate, SpriteIcon.Shop, Ink, "SKINS");
        var mark = Image("Notification", shop.transform, new Vector2(38, 38), Centre, new Vector2(48, 48), Alert, Sprite.Circle);
        Label("Text", mark.transform, new Vector2(38, 38), Centre, Vector2.Zero, "!", 24, Color.white, bold: true, shadow: false);
        var map = CaptionedButton("MapButton", grid.transform, 136, Centre, new Vector2(110, 10), Plate, SpriteIcon.Map, Ink, "LEVELS");
        var se = RoundButton("SEButton", sub.transform, 84, Centre, new Vector2(-140, 0), Glass, SpriteIcon.SoundOn, Color.white);
        var haptic = RoundButton("HapticButton", sub.transform, 84, Centre, new Vector2(0, 0), Glass, SpriteIcon.VibrationOn, Color.white);
        var privacy = RoundButton("PrivacyPolicyButton", sub.transform, 84, Centre, new Vector2(140, 0), Glass, SpriteIcon.Privacy, Color.white);
        shop.onClick.AddListener(ui.OnClickShop);
        map.onClick.AddListener(ui.OnClickMap);
        se.onClick.AddListener(ui.OnClickSE);
        haptic.onClick.AddListener(ui.OnClickHaptic);
        privacy.onClick.AddListener(ui.OnClickPrivacyPolicy);

        var fade = new AnimationClip("FadeIn", 0.35f).Alpha("", (0f, 0f), (0.35f, 1f));
        var animator = rt.gameObject.AddComponent<Animator>();
        animator.AddState("FadeIn", fade);
        var opening = new AnimationClip("MainMenuOpening", 0.55f) { ease = Ease.OutQuad }
            .Scale("", (0f, 0f), (0.25f, 1.06f), (0.35f, 1f))
            .Scale("Grid", (0f, 0f), (0.12f, 0f), (0.4f, 1f))
            .Scale("SubGrid", (0f, 0f), (0.25f, 0f), (0.55f, 1f));
        var menuAnimator = menu.gameObject.AddComponent<Animator>();
        menuAnimator.AddState("MainMenuOpening", opening);

        ui.m_Notification = mark.gameObject;
        ui.m_HapticOn = Sprite.Icon(SpriteIcon.VibrationOn);
        ui.m_HapticOff = Sprite.Icon(SpriteIcon.VibrationOff);
        ui.m_SEOn = Sprite.Icon(SpriteIcon.SoundOn);
        ui.m_SEOff = Sprite.Icon(SpriteIcon.SoundOff);
        ui.m_HapticImage = haptic.transform.Find("Icon")!.gameObject.GetComponent<Image>()!;
        ui.m_SEImage = se.transform.Find("Icon")!.gameObject.GetComponent<Image>()!;
        ui.m_MainMenu = menu;
        ui.m_Grid = grid;
        ui.m_SubGrid = sub;
        ui.m_Animator = animator;
        ui.m_AnimatorMainMenu = menuAnimator;
        ui.m_PrivacyPolicyButton = privacy;
        return ui;
    }

    // ---- Result screens ----

    static ResultControl BuildResult(Transform parent)
    {
        var rt = Stretch("ResultControl", parent);
        var bg = Backdrop(rt.transform, new Color(0.03f, 0.04f, 0.08f, 0.45f));
        var bgButton = bg.gameObject.AddComponent<Button>();
        bgButton.pressedScale = 1f;
        bgButton.pressedColor = Color.white;
        var safe = SafeArea(rt.transform);

        var ui = Stretch("Ui", safe.transform);
        var progress = Label("ProgressText", ui.transform, new Vector2(620, 80), Top, new Vector2(0, -330), "", 54, Color.white, bold: true);
        Label("ScoreCaption", ui.transform, new Vector2(300, 40), Top, new Vector2(0, -420), "SCORE", 28, new Color(1, 1, 1, 0.8f), bold: true);
        var score = Label("ScoreText", ui.transform, new Vector2(500, 140), Top, new Vector2(0, -500), "", 128, Color.white, bold: true);
        var crystal = Rect("Crystal", ui.transform, new Vector2(150, 56), Top, new Vector2(0, -600));
        Icon("Icon", crystal.transform, SpriteIcon.Crystal, 44, new Color(0.55f, 0.9f, 1f), new Vector2(-36, 0));
        var crystalText = Label("CrystalText", crystal.transform, new Vector2(90, 56), Centre, new Vector2(28, 0), "", 38, Color.white, bold: true, align: TextAnchor.MiddleLeft);
        var gauge = BuildClassicGauge(ui.transform, "ProgressGauge", new Vector2(0, -250));

        var buttons = Stretch("Buttons", safe.transform);
        var next = Pill("Next", buttons.transform, new Vector2(440, 120), Bottom, new Vector2(0, 336), Go, "NEXT", Color.white, SpriteIcon.Play, 46);
        var retry = CaptionedButton("Retry", buttons.transform, 116, Bottom, new Vector2(-110, 170), Plate, SpriteIcon.Retry, Ink, "RETRY");
        var map = CaptionedButton("Map", buttons.transform, 116, Bottom, new Vector2(110, 170), Plate, SpriteIcon.Map, Ink, "LEVELS");

        var cont = BuildContinuePanel(safe.transform);

        var result = rt.gameObject.AddComponent<ResultControl>();
        var animator = rt.gameObject.AddComponent<Animator>();
        animator.AddState("NextPulse", new AnimationClip("NextPulse", 1.2f, loop: true) { ease = Ease.InOutSine }
            .Scale("SafeArea/Buttons/Next", (0f, 1f), (0.6f, 1.05f), (1.2f, 1f)));
        result.m_ContinuePanel = cont;
        result.m_Ui = ui.gameObject;
        result.m_Animator = animator;
        result.m_Buttons = buttons.gameObject;
        result.m_NextButton = next.gameObject;
        result.m_ProgressGauge = gauge;
        result.m_ProgressText = progress;
        result.m_ScoreText = score;
        result.m_CrystalText = crystalText;
        result.m_Crystal = crystal;
        bgButton.onClick.AddListener(result.OnBgClick);
        next.onClick.AddListener(result.OnNextClick);
        retry.onClick.AddListener(result.OnRetryClick);
        map.onClick.AddListener(result.OnMapClick);
        return result;
    }

    static ContinuePanel BuildContinuePanel(Transform parent)
    {
        var rt = Rect("ContinuePanel", parent, new Vector2(320, 360), Bottom, new Vector2(0, 300));
        Label("Title", rt.transform, new Vector2(420, 56), Centre, new Vector2(0, 150), "CONTINUE?", 44, Color.white, bold: true);
        Image("RingBack", rt.transform, new Vector2(220, 220), Centre, new Vector2(0, -4), new Color(1, 1, 1, 0.22f), Sprite.Ring(0.12f));
        var ring = Image("Ring", rt.transform, new Vector2(220, 220), Centre, new Vector2(0, -4), Gold, Sprite.Ring(0.12f));
        ring.type = Platform.Image.Type.Filled;
        ring.fillMethod = Platform.Image.FillMethod.Radial360;
        ring.fillOrigin = (int)Platform.Image.Origin360.Top;
        ring.fillClockwise = false;
        var button = RoundButton("ContinueButton", rt.transform, 168, Centre, new Vector2(0, -4), Go, SpriteIcon.Play, Color.white);
        Label("Caption", rt.transform, new Vector2(420, 40), Centre, new Vector2(0, -146), "WATCH A VIDEO", 26, Color.white, bold: true);
        var panel = rt.gameObject.AddComponent<ContinuePanel>();
        panel.m_Progress = ring;
        button.onClick.AddListener(panel.OnClickContinue);
        rt.gameObject.SetActive(false);
        return panel;
    }

    static ReskinResult BuildReskinResult(Transform parent)
    {
        var rt = Stretch("ReskinResult", parent);
        Backdrop(rt.transform);
        var safe = SafeArea(rt.transform);
        var result = rt.gameObject.AddComponent<ReskinResult>();

        var success = Card("Success", safe.transform, new Vector2(520, 440), Centre, Vector2.Zero);
        Icon("Star", success.transform, SpriteIcon.Star, 96, Gold, new Vector2(0, 130));
        Label("Title", success.transform, new Vector2(480, 70), Centre, new Vector2(0, 40), "LEVEL CLEAR!", 48, Ink, bold: true, shadow: false);
        Pill("Next", success.transform, new Vector2(360, 104), Centre, new Vector2(0, -70), Go, "NEXT", Color.white, SpriteIcon.Play)
            .onClick.AddListener(result.OnNextClick);
        RoundButton("Home", success.transform, 76, Centre, new Vector2(0, -176), Ink, SpriteIcon.Map, Color.white).onClick.AddListener(result.OnHomeClick);

        var fail = Card("Fail", safe.transform, new Vector2(520, 440), Centre, Vector2.Zero);
        Label("Title", fail.transform, new Vector2(480, 70), Centre, new Vector2(0, 140), "FAILED", 48, Ink, bold: true, shadow: false);
        Pill("Continue", fail.transform, new Vector2(360, 104), Centre, new Vector2(0, 30), Go, "CONTINUE", Color.white, SpriteIcon.Play, 36)
            .onClick.AddListener(result.OnClickContinue);
        RoundButton("Retry", fail.transform, 76, Centre, new Vector2(-60, -110), Ink, SpriteIcon.Retry, Color.white).onClick.AddListener(result.OnClickRetry);
        RoundButton("Home", fail.transform, 76, Centre, new Vector2(60, -110), Ink, SpriteIcon.Map, Color.white).onClick.AddListener(result.OnHomeClick);

        result.m_Success = success;
        result.m_Fail = fail;
        success.gameObject.SetActive(false);
        fail.gameObject.SetActive(false);
        return result;
    }

    // ---- Stand-ins, banner and dialogs ----

    static RectTransform ComingSoonScreen(Transform parent, string name, string title, SpriteIcon icon, string body, out Button back)
    {
        var rt = Stretch(name, parent);
        Backdrop(rt.transform, new Color(0.09f, 0.11f, 0.19f, 0.97f));
        var safe = SafeArea(rt.transform);
        back = RoundButton("BackButton", safe.transform, 84, TopLeft, new Vector2(70, -80), Glass, SpriteIcon.Close, Color.white);
        Label("Title", safe.transform, new Vector2(520, 80), Top, new Vector2(0, -190), title, 60, Color.white, bold: true);
        var badge = Image("Badge", safe.transform, new Vector2(220, 220), Centre, new Vector2(0, 150), new Color(1, 1, 1, 0.1f), Sprite.Circle);
        Icon("Icon", badge.transform, icon, 120, Gold);
        Label("Soon", safe.transform, new Vector2(520, 60), Centre, new Vector2(0, -10), "COMING SOON", 40, Gold, bold: true);
        Label("Body", safe.transform, new Vector2(520, 200), Centre, new Vector2(0, -140), body, 30, new Color(1, 1, 1, 0.88f));
        return rt;
    }

    static IShop BuildPlaceholderShop(Transform parent)
    {
        var rt = ComingSoonScreen(parent, "Shop", "SKINS", SpriteIcon.Shop,
            "New balls are on their way. You will unlock them by picking up gems, playing games and coming back day after day.", out var back);
        var shop = rt.gameObject.AddComponent<PlaceholderShop>();
        shop.m_BackButton = back;
        return shop;
    }

    internal static PlaceholderMapScreen BuildPlaceholderMap(Transform parent)
    {
        var rt = ComingSoonScreen(parent, "Map", "LEVELS", SpriteIcon.Map,
            "A map of every level you have reached is on its way. You will replay any of them from there.", out var back);
        var level = Label("LevelText", rt.transform.Find("SafeArea")!, new Vector2(520, 50), Top, new Vector2(0, -262), "", 32, Color.white, bold: true);
        var map = rt.gameObject.AddComponent<PlaceholderMapScreen>();
        map.m_BackButton = back;
        map.m_LevelText = level;
        return map;
    }

    static UnlockPopup BuildUnlockPopup(Transform parent)
    {
        var rt = Rect("UnlockPopup", parent, new Vector2(560, 100), Top, new Vector2(0, UnlockPopup.OFFSET_Y), pivot: new Vector2(0.5f, 1f));
        Shadow(rt.transform, new Vector2(540, 88), Centre, Vector2.Zero, 44);
        Image("Plate", rt.transform, new Vector2(540, 88), Centre, Vector2.Zero, Plate, Sprite.RoundedRect(44));
        var skin = Image("Skin", rt.transform, new Vector2(68, 68), Centre, new Vector2(-216, 0), Gold, Sprite.Circle);
        Label("Title", rt.transform, new Vector2(400, 40), Centre, new Vector2(30, 14), "NEW SKIN UNLOCKED!", 30, Ink, bold: true, shadow: false, align: TextAnchor.MiddleLeft);
        Label("Body", rt.transform, new Vector2(400, 30), Centre, new Vector2(30, -20), "Pick it in the skin shop", 22, SoftInk, shadow: false, align: TextAnchor.MiddleLeft);
        var popup = rt.gameObject.AddComponent<UnlockPopup>();
        popup.m_Skin = skin;
        return popup;
    }

    static ReviewDialog BuildReviewDialog(Transform parent)
    {
        var rt = Stretch("ReviewDialog", parent);
        Backdrop(rt.transform);
        var card = Card("Window", rt.transform, new Vector2(560, 540), Centre, Vector2.Zero);
        Label("Title", card.transform, new Vector2(500, 60), Centre, new Vector2(0, 190), "ENJOYING TILTFALL?", 38, Ink, bold: true, shadow: false);
        Label("Body", card.transform, new Vector2(480, 70), Centre, new Vector2(0, 118), "Tap a star to rate the game.", 28, SoftInk, shadow: false);
        var dialog = rt.gameObject.AddComponent<ReviewDialog>();
        var stars = new Image[5];
        for (int i = 0; i < 5; i++)
        {
            var star = Image("Star" + (i + 1), card.transform, new Vector2(84, 84), Centre, new Vector2((i - 2) * 94, 14), ReviewDialog.GREY, Sprite.Icon(SpriteIcon.Star), hits: true);
            var b = star.gameObject.AddComponent<Button>();
            b.pressedColor = Color.white;
            int idx = i;
            b.onClick.AddListener(() => dialog.OnStarClick(idx));
            stars[i] = star;
        }
        var notNow = Pill("NotNowButton", card.transform, new Vector2(230, 92), Centre, new Vector2(-128, -170), new Color(0.9f, 0.91f, 0.94f), "NOT NOW", SoftInk, fontSize: 30);
        var submit = Pill("SubmitButton", card.transform, new Vector2(230, 92), Centre, new Vector2(128, -170), Gold, "SUBMIT", Color.white, fontSize: 30);
        dialog.m_NotNowButton = notNow;
        dialog.m_SubmmitButton = submit;
        (dialog.m_Star1, dialog.m_Star2, dialog.m_Star3, dialog.m_Star4, dialog.m_Star5) = (stars[0], stars[1], stars[2], stars[3], stars[4]);
        return dialog;
    }

    static MessageDialog BuildMessageDialog(Transform parent)
    {
        var rt = Stretch("MessageDialog", parent);
        Backdrop(rt.transform);
        var card = Card("Window", rt.transform, new Vector2(520, 360), Centre, Vector2.Zero);
        Label("Text", card.transform, new Vector2(460, 200), Centre, new Vector2(0, 50), "", 30, Ink, shadow: false);
        var dialog = rt.gameObject.AddComponent<MessageDialog>();
        Pill("CloseButton", card.transform, new Vector2(240, 92), Centre, new Vector2(0, -116), Go, "OK", Color.white).onClick.AddListener(dialog.OnClose);
        return dialog;
    }

    /// <summary>The consent dialog's template: its own canvas, above every screen, so the boot scene can show it too.</summary>
    static GameObject BuildConsentDialog()
    {
        var go = UiFactory.Canvas("GDPRConsentDialog", DIALOG_SORTING_ORDER);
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
}
