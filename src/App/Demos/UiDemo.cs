/*
 * Lays out a sample game screen from code and leaves it running. Build creates the canvas and the
 * backdrop, then calls one method per section; later siblings are drawn over earlier ones, so the
 * order of creation is also the order of layers. Most sections place their parts through Top,
 * which measures from the top centre of the parent, and share Card, Label and RoundButton. What
 * happens afterwards comes from three places: the click handlers of the icon row, the looping clip
 * on the play button and the Countdown behaviour. The levels, counts and prices of progress shown
 * are fixed sample values.
 */
using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall.App;

/// <summary>
/// The screen toolkit on show: a skin grid that scrolls, icon buttons that toggle, a progress bar, a
/// countdown ring, a pulsing play button and one line in each of seven languages.
/// </summary>
internal static class UiDemo
{
    public const string NAME = "UiDemo";

    static readonly Color INK = Hex("2B2D42");
    static readonly Color MUTED = Hex("8D99AE");
    static readonly Color ORANGE = Hex("FF9F1C");
    static readonly Color ORANGE_DARK = Hex("D9730D");
    static readonly Color GREEN = Hex("2EC4B6");
    static readonly Color GOLD = Hex("FFC83D");
    static readonly Color CYAN = Hex("4CC9F0");

    /// <summary>
    /// A string that does not parse gives white instead of an error, so a mistyped colour shows up
    /// as a white element.
    /// </summary>
    static Color Hex(string s) => Color.TryParseHtml(s, out var c) ? c : Color.white;

    public static void Build()
    {
        var canvas = UiFactory.Canvas("Canvas");
        var root = canvas.transform;

        // Backdrop: a soft vertical gradient from a 1 × 64 bitmap, stretched.
        var bg = UiFactory.Image("Background", root, Vector2.Zero, Vector2.Zero, Color.white, Gradient(Hex("3A0CA3"), Hex("4361EE")));
        // The image is created with zero size, and stretching it to its parent is what gives it an
        // extent.
        bg.rectTransform.Stretch();
        bg.raycastTarget = false;

        BuildTopBar(root);
        BuildShopPanel(root);
        BuildLanguages(root);
        BuildCountdown(root);
        BuildIconRow(root);
        BuildPlayButton(root);
    }

    /// <summary>
    /// Writes one column of pixels, four bytes each in the order red, green, blue, alpha, with the
    /// top colour in row 0.
    /// </summary>
    static Sprite Gradient(Color top, Color bottom)
    {
        const int H = 64;
        var px = new byte[H * 4];
        for (int y = 0; y < H; y++)
        {
            // Dividing by H - 1 rather than H makes the last row, 63 / 63 = 1, exactly the bottom
            // colour.
            var (r, g, b, a) = Color.Lerp(top, bottom, y / (H - 1f)).ToBytes();
            px[y * 4] = r; px[y * 4 + 1] = g; px[y * 4 + 2] = b; px[y * 4 + 3] = a;
        }
        return Sprite.FromPixels("demo-gradient", 1, H, px);
    }

    /// <summary>Places a rectangle by its centre, measured from the top centre of its parent (y down, as a designer reads it).</summary>
    static T Top<T>(T c, float x, float yFromTop) where T : Component
    {
        var rt = c.GetComponent<RectTransform>()!;
        // Both anchors at one point make sizeDelta the plain size of the rectangle. The position
        // set below replaces the one given to the factory, which is why callers pass zero there; a
        // yFromTop of 56 becomes -56, since y runs upwards in the layout.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
        rt.anchoredPosition = new Vector2(x, -yFromTop);
        return c;
    }

    /// <summary>A white card with a soft shadow under it.</summary>
    static Image Card(Transform parent, string name, float x, float yFromTop, Vector2 size, Color? colour = null)
    {
        // The shadow is a sibling made before the card, so it lies beneath it. It is 36 larger on
        // both axes, 18 on each side, and sits 8 lower: the shop card at 394 has its shadow
        // centred at 402.
        var shadow = Top(UiFactory.Image(name + "Shadow", parent, size + new Vector2(36, 36), Vector2.Zero, new Color(0.05f, 0, 0.2f, 0.45f), Sprite.SoftShadow(28, 18)), x, yFromTop + 8);
        shadow.raycastTarget = false;
        return Top(UiFactory.Image(name, parent, size, Vector2.Zero, colour ?? Color.white, Sprite.RoundedRect(28)), x, yFromTop);
    }

    /// <summary>
    /// The object is named after the first twelve characters of its text, so two labels with the
    /// same beginning share a name. The box is 1.4 times the font size high, 56 for size 40, and
    /// yFromTop points at its middle.
    /// </summary>
    static Text Label(Transform parent, string text, int size, Color colour, float x, float yFromTop, float width, TextAnchor align = TextAnchor.MiddleCenter, FontStyle style = FontStyle.Normal)
        => Top(UiFactory.Text(text.Length > 12 ? text[..12] : text, parent, new Vector2(width, size * 1.4f), Vector2.Zero, text, size, colour, align, style), x, yFromTop);

    static void BuildTopBar(Transform root)
    {
        // Settings on the left, level in the middle, crystals on the right.
        var settings = Top(RoundButton(root, "Settings", SpriteIcon.Settings, 68, Color.white.WithAlpha(0.18f), Color.white), -262, 56);
        _ = settings;
        var level = Label(root, "LEVEL 12", 40, Color.white, 0, 56, 300, style: FontStyle.Bold);
        level.shadowColor = new Color(0, 0, 0.2f, 0.35f);

        var pill = Top(UiFactory.Image("CrystalPill", root, new Vector2(150, 56), Vector2.Zero, new Color(0, 0, 0.15f, 0.35f), Sprite.RoundedRect(28)), 230, 56);
        var gem = UiFactory.Image("Crystal", pill.transform, new Vector2(44, 44), new Vector2(-44, 0), CYAN, Sprite.Icon(SpriteIcon.Crystal));
        gem.raycastTarget = false;
        UiFactory.Text("Count", pill.transform, new Vector2(80, 50), new Vector2(22, 0), "128", 30, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold);

        // Progress: a track, a filled bar and the two level numbers.
        var track = Top(UiFactory.Image("Track", root, new Vector2(440, 26), Vector2.Zero, new Color(0, 0, 0.2f, 0.3f), Sprite.RoundedRect(13)), 0, 132);
        // The bar has the track's full size and is cut by fillAmount, so progress changes without
        // a new layout: 0.62 shows about 273 of the 440 units.
        var fill = UiFactory.Image("Fill", track.transform, new Vector2(440, 26), Vector2.Zero, GOLD, Sprite.RoundedRect(13));
        fill.type = Image.Type.Filled; fill.fillMethod = Image.FillMethod.Horizontal; fill.fillAmount = 0.62f;
        // The track ends at ±220 and the discs, 52 wide at ±250, begin at ±224, so they stand just
        // clear of it. Gold marks the level being played, white the next.
        foreach (var (x, n) in new[] { (-250f, "12"), (250f, "13") })
        {
            var dot = Top(UiFactory.Image("Lv" + n, root, new Vector2(52, 52), Vector2.Zero, n == "12" ? GOLD : Color.white, Sprite.Circle), x, 132);
            UiFactory.Text("Text", dot.transform, new Vector2(52, 52), Vector2.Zero, n, 24, INK, style: FontStyle.Bold);
        }
    }

    /// <summary>
    /// The child must keep the name "Icon", because BuildIconRow looks it up by that name to swap
    /// its sprite. It takes no pointer hits, which leaves them to the button's own disc, and scales
    /// with the button: 92 gives an icon of about 51.5.
    /// </summary>
    static Button RoundButton(Transform parent, string name, SpriteIcon icon, float size, Color face, Color iconColour)
    {
        var b = UiFactory.Button(name, parent, new Vector2(size, size), Vector2.Zero, face, sprite: Sprite.Circle);
        var ic = UiFactory.Image("Icon", b.transform, new Vector2(size * 0.56f, size * 0.56f), Vector2.Zero, iconColour, Sprite.Icon(icon));
        ic.raycastTarget = false;
        return b;
    }

    static void BuildShopPanel(Transform root)
    {
        var card = Card(root, "ShopCard", 0, 394, new Vector2(600, 410));
        Label(card.transform, "SKINS (6/18)", 30, INK, 0, 42, 400, style: FontStyle.Bold);

        var view = Top(UiFactory.Rect("Viewport", card.transform, new Vector2(580, 340)), 0, 246);
        var viewImg = view.gameObject.AddComponent<Image>();
        // The image is invisible but remains a raycast target, so that a drag can also start in
        // the gaps between cells.
        viewImg.color = Color.clear;
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = UiFactory.Rect("Content", view.transform, new Vector2(0, 0));
        // Anchored across the viewport's top edge with the pivot at the top, the content takes the
        // viewport's width plus sizeDelta.X, here 0, and grows downwards as its height is set.
        content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1); content.pivot = new Vector2(0.5f, 1);
        scroll.content = content;

        // The reskinned shop's grid: three columns 180 apart, rows 180 apart.
        Color[] balls = { Hex("F72585"), Hex("4CC9F0"), Hex("FFBE0B"), Hex("06D6A0"), Hex("8338EC"), Hex("FB5607"), Hex("3A86FF"), Hex("EF476F"), Hex("118AB2") };
        const int CELLS = 18;
        float offset = -100;
        for (int c = 0; c < CELLS; c++)
        {
            // The first cell of each row adds 180 to the running height. Six rows take offset from
            // -100 to -1180, so the content becomes 1180 high, with some room left under the last
            // row.
            if (c % 3 == 0) offset += -180;
            // Six unlocked cells agree with the fixed "6/18" in the heading, so change the two
            // together. The chosen and the new skin are different cells, which matters because
            // their badges use the same corner.
            bool unlocked = c < 6, selected = c == 4, isNew = c == 5;
            var cell = UiFactory.Button("Cell" + c, content.transform, new Vector2(164, 164), Vector2.Zero, Hex("EDF2FB"), sprite: Sprite.RoundedRect(24));
            var rt = cell.GetComponent<RectTransform>()!;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
            // Column 0, 1 or 2 gives x of -180, 0 or 180, and the extra 90 puts the first row's
            // centre half a row below the top. Cell 7 is in column 1 of row 2, at (0, -450).
            rt.anchoredPosition = new Vector2(180 * (c % 3 - 1), -180 * (c / 3) - 90);
            // Nine colours serve eighteen cells, so the modulo starts the list again at cell 9.
            var ball = UiFactory.Image("Ball", cell.transform, new Vector2(104, 104), Vector2.Zero, balls[c % balls.Length], Sprite.Circle);
            ball.raycastTarget = false;
            var shine = UiFactory.Image("Shine", ball.transform, new Vector2(34, 34), new Vector2(-22, 24), Color.white.WithAlpha(0.45f), Sprite.Circle);
            shine.raycastTarget = false;
            if (selected)
            {
                var frame = UiFactory.Image("Frame", cell.transform, new Vector2(164, 164), Vector2.Zero, GREEN, Sprite.RoundedRect(24, 6));
                frame.raycastTarget = false;
                var badge = UiFactory.Image("Check", cell.transform, new Vector2(44, 44), new Vector2(56, 56), GREEN, Sprite.Circle);
                badge.raycastTarget = false;
                UiFactory.Image("Tick", badge.transform, new Vector2(28, 28), Vector2.Zero, Color.white, Sprite.Icon(SpriteIcon.Tick)).raycastTarget = false;
            }
            if (isNew)
                UiFactory.Image("New", cell.transform, new Vector2(40, 40), new Vector2(56, 56), GOLD, Sprite.Icon(SpriteIcon.Star)).raycastTarget = false;
            if (!unlocked)
            {
                // Made after the ball, the cover dims it, while the lock is a child of the cover
                // and stays bright on top.
                var cover = UiFactory.Image("Cover", cell.transform, new Vector2(164, 164), Vector2.Zero, new Color(0.1f, 0.1f, 0.25f, 0.55f), Sprite.RoundedRect(24));
                cover.raycastTarget = false;
                UiFactory.Image("Lock", cover.transform, new Vector2(54, 54), Vector2.Zero, Color.white, Sprite.Icon(SpriteIcon.Lock)).raycastTarget = false;
            }
        }
        content.sizeDelta = new Vector2(0, MathF.Abs(offset));
        // Open one row down, so that chosen, new and locked skins are all in view.
        scroll.verticalNormalizedPosition = 1 - 180 / (content.sizeDelta.Y - view.sizeDelta.Y);
    }

    static void BuildLanguages(Transform root)
    {
        var card = Card(root, "LanguageCard", -95, 764, new Vector2(410, 290));
        string[] lines =
        {
            "Pick up 30 gems",
            "Sammle 30 Kristalle – größer!",
            "Собери 30 кристаллов",
            "クリスタルを30個集めよう",
            "收集30颗水晶，解锁新皮肤",
            "收集30顆水晶，解鎖新外觀",
            "크리스탈 30개를 모으세요",
        };
        // Paired with the lines above by index. The loop counts lines, so a line added without a
        // tag would throw an index error.
        string[] tags = { "EN", "DE", "RU", "JA", "ZH", "ZH-TW", "KO" };
        for (int i = 0; i < lines.Length; i++)
        {
            // Centres run from 34 to 34 + 6 × 37 = 256, which fits seven rows into the card's 290;
            // an eighth would need a taller card.
            float y = 34 + i * 37;
            var tag = Top(UiFactory.Image("Tag" + i, card.transform, new Vector2(64, 28), Vector2.Zero, Hex("EDF2FB"), Sprite.RoundedRect(14)), -158, y);
            UiFactory.Text("Text", tag.transform, new Vector2(64, 28), Vector2.Zero, tags[i], tags[i].Length > 2 ? 13 : 16, MUTED, style: FontStyle.Bold);
            var t = Label(card.transform, lines[i], 22, INK, 40, y, 310, TextAnchor.MiddleLeft);
            // Best fit with wrapping off makes a long sentence shrink to the 310 units of its row
            // instead of breaking into the row below.
            t.resizeTextForBestFit = true;
            t.wrap = false;
        }
    }

    static void BuildCountdown(Transform root)
    {
        var card = Card(root, "RingCard", 210, 764, new Vector2(180, 290));
        Label(card.transform, "CONTINUE?", 24, INK, 0, 40, 170, style: FontStyle.Bold);
        var back = Top(UiFactory.Image("RingBack", card.transform, new Vector2(130, 130), Vector2.Zero, Hex("EDF2FB"), Sprite.Ring(0.2f)), 0, 136);
        back.raycastTarget = false;
        // The orange ring lies exactly over the pale one of the same size, so the pale one appears
        // wherever the fill has gone. The number is created after it and therefore stays on top.
        var ring = UiFactory.Image("Ring", back.transform, new Vector2(130, 130), Vector2.Zero, ORANGE, Sprite.Ring(0.2f));
        ring.type = Image.Type.Filled; ring.fillMethod = Image.FillMethod.Radial360; ring.fillOrigin = (int)Image.Origin360.Top;
        var number = UiFactory.Text("Number", back.transform, new Vector2(100, 80), Vector2.Zero, "3", 52, INK, style: FontStyle.Bold);
        var watch = Top(UiFactory.Button("Watch", card.transform, new Vector2(140, 52), Vector2.Zero, GREEN, "▶ 3s", 22), 0, 244);
        _ = watch;
        ring.gameObject.AddComponent<Countdown>().Setup(ring, number);
    }

    static void BuildIconRow(Transform root)
    {
        var row = new (SpriteIcon on, SpriteIcon off, string name)[]
        {
            (SpriteIcon.SoundOn, SpriteIcon.SoundOff, "Sound"),
            (SpriteIcon.VibrationOn, SpriteIcon.VibrationOff, "Vibration"),
            (SpriteIcon.Shop, SpriteIcon.Shop, "Shop"),
            (SpriteIcon.Map, SpriteIcon.Map, "Map"),
            (SpriteIcon.Privacy, SpriteIcon.Privacy, "Privacy"),
        };
        for (int i = 0; i < row.Length; i++)
        {
            var (on, off, name) = row[i];
            // Steps of 116 from -232 to 232 centre the five buttons and leave 24 between discs of
            // 92. Another entry in the table needs a new start value to stay centred.
            var b = Top(RoundButton(root, name, on, 92, Color.white, Hex("3A0CA3")), -232 + i * 116, 964);
            // An entry with the same icon twice has nothing to toggle and gets no click handler,
            // as with Shop, Map and Privacy.
            if (on != off)
            {
                var icon = b.transform.Find("Icon")!.gameObject.GetComponent<Image>()!;
                // Declared inside the loop, so each handler captures a state of its own. The state
                // lives in the closure alone: a click swaps the picture and changes no setting.
                bool state = true;
                var onSprite = Sprite.Icon(on); var offSprite = Sprite.Icon(off);
                b.onClick.AddListener(() => { state = !state; icon.sprite = state ? onSprite : offSprite; });
            }
        }
    }

    static void BuildPlayButton(Transform root)
    {
        // A darker slab under the face gives the button its depth.
        var baseSlab = Top(UiFactory.Image("PlayBase", root, new Vector2(360, 96), Vector2.Zero, ORANGE_DARK, Sprite.RoundedRect(48)), 0, 1076);
        baseSlab.raycastTarget = false;
        // The face is 8 units higher than the slab of the same size, which leaves an 8 unit rim
        // showing below it.
        var play = Top(UiFactory.Button("Play", root, new Vector2(360, 96), Vector2.Zero, ORANGE, sprite: Sprite.RoundedRect(48)), 0, 1068);
        var icon = UiFactory.Image("Icon", play.transform, new Vector2(40, 40), new Vector2(-70, 0), Color.white, Sprite.Icon(SpriteIcon.Play));
        icon.raycastTarget = false;
        var t = UiFactory.Text("Text", play.transform, new Vector2(200, 80), new Vector2(20, 0), "PLAY", 44, Color.white, style: FontStyle.Bold);
        t.shadowColor = new Color(0.5f, 0.2f, 0, 0.45f);
        var anim = play.gameObject.AddComponent<Animator>();
        // The clip goes from 1 to 1.05 and back to 1 at its full length of 1.6 s, so the loop
        // restarts without a jump. The animator sits on the face; the slab is its sibling and
        // stays still.
        anim.AddState("Pulse", new AnimationClip("Pulse", 1.6f, loop: true) { ease = Ease.InOutSine }.Scale("", (0, 1f), (0.8f, 1.05f), (1.6f, 1f)));
    }

    /// <summary>Empties the ring over three seconds, showing the seconds left, then starts again.</summary>
    sealed class Countdown : Behaviour
    {
        Image? m_Ring;
        Text? m_Number;
        float m_Elapsed;
        const float DURATION = 3f;

        public void Setup(Image ring, Text number) { m_Ring = ring; m_Number = number; }

        protected override void Update()
        {
            // Covers updates that come before Setup has supplied the ring and the number.
            if (m_Ring == null || m_Number == null) return;
            m_Elapsed += Time.deltaTime;
            // The extra half second holds the empty ring and a "0" before the restart, so a full
            // cycle lasts 3.5 s.
            if (m_Elapsed >= DURATION + 0.5f) m_Elapsed = 0;
            // During that hold the raw value drops below zero, to about -0.17 at 3.5 s, hence the
            // clamp.
            m_Ring.fillAmount = Mathf.Clamp01(1 - m_Elapsed / DURATION);
            // Rounding up shows each number for the whole second it counts: "3" from the start,
            // "2" once 1 s has passed, and "0" when the full 3 s are over. Max keeps the hold from
            // going negative.
            m_Number.text = ((int)MathF.Ceiling(MathF.Max(0, DURATION - m_Elapsed))).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
