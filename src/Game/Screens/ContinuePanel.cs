using System.Globalization;
using System.Numerics;
using Tiltfall.Platform;
using static Tiltfall.UiKit;

namespace Tiltfall;

/// <summary>
/// The continue offer after a fall: a ring that empties over the countdown with the seconds left inside it, the
/// button that asks for a video, and a "no thanks" that gives the offer up at once.
/// </summary>
public sealed class ContinuePanel : Behaviour
{
    Image m_Progress = null!;
    Text m_Seconds = null!;
    public Action? onClickContinue { get; set; }
    /// <summary>Set by the result screen; called when the player turns the offer down.</summary>
    public Action? onClickNoThanks { get; set; }
    float m_Elapsed;
    bool m_bShow;
    float m_Duration = 5.0f;
    bool m_bEnabledOnce;

    /// <summary>
    /// Builds the panel ("ContinuePanel", hidden) at the bottom of its parent: the title, the ring with "Seconds"
    /// in it, "ContinueButton" ("WATCH A VIDEO") and "NoThanksButton".
    /// </summary>
    public static ContinuePanel Build(Transform parent)
    {
        var rt = Rect("ContinuePanel", parent, new Vector2(600, 500), Bottom, new Vector2(0, 250));
        Label("Title", rt.transform, new Vector2(500, 56), Centre, new Vector2(0, 215), "CONTINUE?", 44, Color.white, bold: true);
        // A dark disc behind the ring keeps the white seconds readable over pale skies.
        Image("RingPlate", rt.transform, new Vector2(176, 176), Centre, new Vector2(0, 70), CaptionBack, Sprite.Circle);
        Image("RingBack", rt.transform, new Vector2(200, 200), Centre, new Vector2(0, 70), new Color(1, 1, 1, 0.3f), Sprite.Ring(0.12f));
        var ring = Image("Ring", rt.transform, new Vector2(200, 200), Centre, new Vector2(0, 70), Gold, Sprite.Ring(0.12f));
        ring.type = Platform.Image.Type.Filled;
        ring.fillMethod = Platform.Image.FillMethod.Radial360;
        ring.fillOrigin = (int)Platform.Image.Origin360.Top;
        ring.fillClockwise = false;
        var seconds = Label("Seconds", rt.transform, new Vector2(160, 120), Centre, new Vector2(0, 70), "", 96, Color.white, bold: true);
        var button = Pill("ContinueButton", rt.transform, new Vector2(440, 104), Centre, new Vector2(0, -95), Go, "WATCH A VIDEO", Color.white, SpriteIcon.Play, 34);
        var noThanks = Pill("NoThanksButton", rt.transform, new Vector2(260, 64), Centre, new Vector2(0, -195), CaptionBack, "NO THANKS", Color.white, fontSize: 26);
        var panel = rt.gameObject.AddComponent<ContinuePanel>();
        panel.m_Progress = ring;
        panel.m_Seconds = seconds;
        button.onClick.AddListener(panel.OnClickContinue);
        noThanks.onClick.AddListener(panel.OnClickNoThanks);
        rt.gameObject.SetActive(false);
        return panel;
    }

    protected override void OnEnable()
    {
        if (m_bEnabledOnce) return;
        m_bEnabledOnce = true;
        m_Duration = 3.0f;
    }

    public void Show()
    {
        m_bShow = true;
        m_Elapsed = 0f;
        m_Progress.fillAmount = 1f;
        gameObject.SetActive(true);
        ReflectSeconds();
    }

    public void Hide()
    {
        m_bShow = false;
        gameObject.SetActive(false);
    }

    public bool IsShowing() => m_bShow;

    protected override void Update()
    {
        if (!m_bShow) return;
        m_Elapsed += Time.deltaTime;
        m_Progress.fillAmount = Mathf.Clamp01(1f - m_Elapsed / m_Duration);
        ReflectSeconds();
        if (m_Elapsed >= m_Duration) Hide();
    }

    /// <summary>Whole seconds left, counted up: 3 as the ring starts, 1 in its last second.</summary>
    void ReflectSeconds()
    {
        int left = Math.Max(1, (int)MathF.Ceiling(m_Duration - m_Elapsed - 1e-4f));
        m_Seconds.text = left.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The press hands over to the game flow; the countdown goes on until it says otherwise.</summary>
    public void OnClickContinue() => onClickContinue?.Invoke();

    /// <summary>The offer is given up: the countdown stops here and the result screen moves on.</summary>
    public void OnClickNoThanks()
    {
        if (!m_bShow) return;
        Hide();
        onClickNoThanks?.Invoke();
    }
}
