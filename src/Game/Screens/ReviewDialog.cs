using System.Numerics;
using Tiltfall.Platform;
using static Tiltfall.UiKit;

namespace Tiltfall;

/// <summary>The review request after level 10: five stars to pick from, then the store page or not now.</summary>
public sealed class ReviewDialog : Behaviour, IBackKeyHandler
{
    public static readonly Color GREY = new(0.5f, 0.5f, 0.5f, 1f);
    public static readonly Color YELLOW = new(1f, 235f / 255f, 4f / 255f, 1f);
    /// <summary>Where the not-now button sits under the dialog; the window's autopilot presses it there.</summary>
    public const string NOT_NOW_BUTTON_PATH = "Window/NotNowButton";

    Button m_NotNowButton = null!;
    Button m_SubmmitButton = null!;
    Image m_Star1 = null!, m_Star2 = null!, m_Star3 = null!, m_Star4 = null!, m_Star5 = null!;
    readonly List<Image> m_Stars = new();
    bool m_bInit;

    /// <summary>Builds the dialog ("ReviewDialog", hidden once it wakes) over its whole parent: a card ("Window") with "Star1" to "Star5", "NotNowButton" and "SubmitButton".</summary>
    public static ReviewDialog Build(Transform parent)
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
            var star = Image("Star" + (i + 1), card.transform, new Vector2(84, 84), Centre, new Vector2((i - 2) * 94, 14), GREY, Sprite.Icon(SpriteIcon.Star), hits: true);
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

    protected override void OnEnable() => Init();

    void Init()
    {
        if (m_bInit) return;
        m_bInit = true;
        m_Stars.AddRange(new[] { m_Star1, m_Star2, m_Star3, m_Star4, m_Star5 });
        m_NotNowButton.onClick.AddListener(OnNotNowClick);
        m_SubmmitButton.onClick.AddListener(OnSubmitClick);
        gameObject.SetActive(false);
    }

    public void Show()
    {
        Init();
        m_SubmmitButton.interactable = false;
        foreach (var s in m_Stars) s.color = GREY;
        gameObject.SetActive(true);
    }

    public void OnStarClick(int idx)
    {
        for (int i = 0; i < m_Stars.Count; i++) m_Stars[i].color = i <= idx ? YELLOW : GREY;
        m_SubmmitButton.interactable = true;
    }

    /// <summary>Any number of stars leads to the store page.</summary>
    public void OnSubmitClick()
    {
        AppLinks.OpenStore();
        gameObject.SetActive(false);
    }

    public void OnNotNowClick() => gameObject.SetActive(false);

    /// <summary>The back key is a "not now".</summary>
    public bool OnBackKey()
    {
        OnNotNowClick();
        return true;
    }
}
