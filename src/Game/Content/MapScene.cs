using System.Numerics;
using Tiltfall.Platform;
using static Tiltfall.UiKit;

namespace Tiltfall;

/// <summary>
/// The level map scene "Map2": the scrolling grid map over the whole screen, a back button and the level box. The
/// back button and the back key (Escape) return to the title screen.
/// </summary>
public static class MapScene
{
    public const string NAME = GameLogicSeparated.MAP_SCENE;

    public static void Build() => Build(MapKit.COLORS);

    /// <summary>The scene with the pieces tinted from <paramref name="colors"/>.</summary>
    public static void Build(IReadOnlyList<Color> colors)
    {
        new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>().clearFlags = CameraClearFlags.SolidColor;
        new GameObject("SoundManager").AddComponent<SoundManager>();

        // Built inactive so that the screen's references are in place before it wakes.
        var canvas = UiFactory.Canvas("UI");
        canvas.SetActive(false);
        var root = Stretch("Map", canvas.transform);

        var view = Stretch("Scroll", root.transform);
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.movementType = ScrollRect.MovementType.Elastic;
        var content = UiFactory.Rect("Content", view.transform, new Vector2(0, Constant.FIX_HEIGHT));
        content.anchorMin = new Vector2(0, 0); content.anchorMax = new Vector2(1, 0); content.pivot = new Vector2(0.5f, 0);
        scroll.content = content;
        scroll.viewport = view;
        var bgView = Stretch("Bg", content.transform);
        // The pictures start one piece up: the first piece's background reaches below its picture.
        var mapView = UiFactory.Rect("Maps", content.transform, Vector2.Zero, new Vector2(0, Map2.MAP_HEIGHT));
        mapView.anchorMin = mapView.anchorMax = new Vector2(0.5f, 0); mapView.pivot = new Vector2(0.5f, 0);
        var gridView = UiFactory.Rect("Grids", content.transform, Vector2.Zero);
        gridView.anchorMin = gridView.anchorMax = new Vector2(0.5f, 0); gridView.pivot = new Vector2(0.5f, 0);

        var safe = SafeArea(root.transform);
        // A soft shade under the top bar keeps its button and title readable over any piece.
        var shade = Image("TopShade", safe.transform, new Vector2(0, 200), Top, Vector2.Zero, Color.white, null);
        var fade = new Material("TopShade", ShadingKind.Unlit);
        fade.SetColor("_Color", new Color(0.05f, 0.08f, 0.16f, 0f));
        fade.SetColor("_Color2", new Color(0.05f, 0.08f, 0.16f, 0.5f));
        shade.material = fade;
        shade.rectTransform.anchorMin = new Vector2(0, 1); shade.rectTransform.anchorMax = new Vector2(1, 1); shade.rectTransform.pivot = new Vector2(0.5f, 1);
        var back = RoundButton("BackButton", safe.transform, 84, TopLeft, new Vector2(70, -80), Glass, SpriteIcon.Close, Color.white);
        Label("Title", safe.transform, new Vector2(400, 80), Top, new Vector2(0, -80), "LEVELS", 52, Color.white, bold: true);

        var dialog = BuildDialog(root.transform);

        var map = root.gameObject.AddComponent<Map2>();
        map.scrollContent = content;
        map.bgView = bgView;
        map.mapView = mapView;
        map.gridView = gridView;
        map.mapDialog = dialog;
        map.scrollRect = scroll;
        map.colors = colors.ToList();
        map.backButton = back;
        canvas.AddComponent<BackKeyRouter>().SetOnUnhandled(map.OnBackClick);
        canvas.SetActive(true);
        dialog.gameObject.SetActive(false);
    }

    /// <summary>The level box ("MapDialog"): a card with the level number, the crystals, the best time and PLAY, and a close button.</summary>
    static MapDialog BuildDialog(Transform parent)
    {
        var rt = Stretch("MapDialog", parent);
        Backdrop(rt.transform);
        var card = Card("Window", rt.transform, new Vector2(500, 560), Centre, new Vector2(0, 20));
        Label("Caption", card.transform, new Vector2(400, 50), Top, new Vector2(0, -70), "LEVEL", 34, SoftInk, bold: true, shadow: false);
        var level = Label("LevelText", card.transform, new Vector2(400, 140), Top, new Vector2(0, -170), "", 120, Ink, bold: true, shadow: false);
        var plate = Image("CrystalPlate", card.transform, new Vector2(220, 72), Centre, new Vector2(0, -40), new Color(0.13f, 0.15f, 0.22f, 0.07f),
            Sprite.RoundedRect(36));
        var missing = Icon("CrystalImage", plate.transform, SpriteIcon.Crystal, 46, new Color(0.55f, 0.72f, 0.95f), new Vector2(-50, 0));
        var full = Icon("CrystalFullImage", plate.transform, SpriteIcon.Crystal, 46, Gold, new Vector2(-50, 0));
        var crystals = Label("CrystalText", plate.transform, new Vector2(120, 60), Centre, new Vector2(24, 0), "", 38, Ink, bold: true, shadow: false);
        var best = Label("BestText", card.transform, new Vector2(400, 40), Centre, new Vector2(0, -103), "", 28, SoftInk, bold: true, shadow: false);
        var play = Pill("PlayButton", card.transform, new Vector2(300, 100), Bottom, new Vector2(0, 100), Go, "PLAY", Color.white, SpriteIcon.Play, 44);
        play.isDefault = true;
        var close = RoundButton("CloseButton", card.transform, 64, TopRight, new Vector2(-50, -50), new Color(0.13f, 0.15f, 0.22f, 0.08f), SpriteIcon.Close, SoftInk);

        var dialog = rt.gameObject.AddComponent<MapDialog>();
        dialog.levelText = level;
        dialog.crystalText = crystals;
        dialog.bestText = best;
        dialog.crystalImage = missing;
        dialog.crystalFullImage = full;
        play.onClick.AddListener(dialog.OnClick);
        close.onClick.AddListener(dialog.Close);
        return dialog;
    }
}
