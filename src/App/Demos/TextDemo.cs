using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall.App;

internal static partial class Demos
{
    static void RegisterText()
    {
        Add("text", TextDemo.SCENE, () => TextDemo.Build(churn: true));
        Add("text-fresh", TextDemo.FRESH_SCENE, () => TextDemo.Build(churn: false));
    }
}

/// <summary>
/// --demo text: a panel of captions (as a result screen has) that is shown, hidden for eighteen seconds of
/// frames while other screens open and close, and shown again. Meanwhile new characters arrive, glyph
/// atlases are remade and given back, and sprite textures are made and let go, so the captions must come
/// back drawn exactly as --demo text-fresh draws them on its first frames.
/// </summary>
internal static class TextDemo
{
    public const string SCENE = "Demo.Text";
    public const string FRESH_SCENE = "Demo.TextFresh";

    /// <summary>From this frame on only the captions show; a run with --frames past it ends on them.</summary>
    public const int SETTLED_FRAME = 1260;

    // Frames (one frame is 1/60 s of the window's clock): new characters stop arriving after the first ten
    // screens (frame 150); the captions are drawn last just before HIDE, so at frame 1200 their atlases have
    // been idle for more than ten seconds and are given back, and more textures are made before they return.
    const int HIDE = 180;
    const int SCREEN_FRAMES = 15;

    static readonly Color INK = new(0.17f, 0.18f, 0.26f, 1);

    // Each line brings characters the earlier ones did not have, in every face.
    static readonly string[] s_NewText =
    {
        "Αλφα βήτα γάμμα",
        "Привет, мир! Щука",
        "クリスタルを集めよう",
        "收集三十颗水晶",
        "크리스탈을 모으세요",
        "ÆØÅ æøå ß ñ ç",
        "¿Dónde está? ¡Olé!",
        "新しい皮膚を解锁",
        "Ёжик в тумане",
        "한국어 문장입니다",
    };

    public static void Build(bool churn)
    {
        var canvas = UiFactory.Canvas("Canvas");
        var bg = UiFactory.Image("Background", canvas.transform, Vector2.Zero, Vector2.Zero, new Color(0.23f, 0.05f, 0.64f, 1));
        bg.rectTransform.Stretch();
        var captions = BuildCaptions(canvas.transform);
        if (churn) canvas.AddComponent<Churn>().Setup(canvas.transform, captions);
    }

    /// <summary>The captions that must survive: Latin, bold Latin with a shadow, a number, Cyrillic and CJK.</summary>
    static GameObject BuildCaptions(Transform root)
    {
        var panel = UiFactory.Image("Captions", root, new Vector2(560, 760), Vector2.Zero, Color.white, Sprite.RoundedRect(32));
        var p = panel.transform;
        var title = UiFactory.Text("Title", p, new Vector2(520, 90), new Vector2(0, 300), "LEVEL 27", 64, INK, style: FontStyle.Bold);
        title.shadowColor = new Color(0, 0, 0.2f, 0.35f);
        UiFactory.Text("Score", p, new Vector2(300, 130), new Vector2(0, 180), "3", 96, INK, style: FontStyle.Bold);
        UiFactory.Text("Hint", p, new Vector2(520, 60), new Vector2(0, 90), "Drag to tilt", 44, INK);
        UiFactory.Text("Cyrillic", p, new Vector2(520, 60), new Vector2(0, 30), "Собери кристаллы", 44, INK);
        UiFactory.Text("Cjk", p, new Vector2(520, 60), new Vector2(0, -30), "收集水晶 クリスタル 크리스탈", 36, INK);
        float y = -110;
        foreach (var caption in new[] { "NEXT", "RETRY", "LEVELS" })
        {
            UiFactory.Button(caption, p, new Vector2(360, 76), new Vector2(0, y), new Color(1f, 0.62f, 0.11f, 1), caption, 56);
            y -= 92;
        }
        return panel.gameObject;
    }

    /// <summary>Opens and closes screens on a fixed schedule of frames, hiding and showing the captions.</summary>
    sealed class Churn : Behaviour
    {
        Transform m_Root = null!;
        GameObject m_Captions = null!;
        GameObject? m_Screen;
        int m_Opened;

        public void Setup(Transform root, GameObject captions) { m_Root = root; m_Captions = captions; }

        protected override void Update()
        {
            int f = Time.frameCount;
            m_Captions.SetActive(f < 20 || (f >= 90 && f < 100) || (f >= 160 && f < HIDE) || f >= SETTLED_FRAME);
            if (f >= SETTLED_FRAME)
            {
                if (m_Screen != null) { Destroy(m_Screen); m_Screen = null; }
                return;
            }
            if (f % SCREEN_FRAMES == 0) Open();
            // A shape that grows a pixel a frame: a sprite texture per size, more than the cache keeps.
            if (m_Screen != null && m_Screen.transform.Find("Grow") is { } grow)
                grow.gameObject.GetComponent<RectTransform>()!.sizeDelta = new Vector2(40 + f % 240, 40 + f % 240);
        }

        void Open()
        {
            if (m_Screen != null) Destroy(m_Screen);
            int n = m_Opened++;
            var panel = UiFactory.Image("Screen" + n, m_Root, new Vector2(520, 900), new Vector2(0, 40), new Color(0.93f, 0.95f, 0.98f, 1), Sprite.RoundedRect(20 + n % 30));
            m_Screen = panel.gameObject;
            var p = panel.transform;
            // The first ten screens each bring new characters, later ones only known ones at sizes not drawn
            // before, so that atlases are still made (and idle ones given back) with no new character.
            var line = s_NewText[n % s_NewText.Length];
            // Sizes the captions do not use, or their atlases would stay busy while they are hidden.
            int small = 10 + n % 20, large = 100 + n;
            UiFactory.Text("Line", p, new Vector2(500, 60), new Vector2(0, 360), line, small, INK);
            UiFactory.Text("Big", p, new Vector2(500, 180), new Vector2(0, 200), line[..Math.Min(4, line.Length)], large, INK, style: FontStyle.Bold);
            UiFactory.Button("Close", p, new Vector2(300, 70), new Vector2(0, -360), new Color(0.18f, 0.77f, 0.71f, 1), "OK " + n, small + 4);
            UiFactory.Image("Grow", p, new Vector2(40, 40), new Vector2(0, -100), new Color(0.3f, 0.79f, 0.94f, 1), Sprite.Circle);
            UiFactory.Image("Ring", p, new Vector2(60 + n, 60 + n), new Vector2(180, -100), new Color(1f, 0.78f, 0.24f, 1), Sprite.Ring(0.1f + n % 9 * 0.1f));
        }
    }
}
