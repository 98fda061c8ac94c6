using System.Numerics;
using Tiltfall.Platform;
using static Tiltfall.UiKit;

namespace Tiltfall;

/// <summary>The continue offer after a fall: a ring that empties over the countdown, around the button that asks for a video.</summary>
public sealed class ContinuePanel : Behaviour
{
    Image m_Progress = null!;
    public Action? onClickContinue { get; set; }
    float m_Elapsed;
    bool m_bShow;
    float m_Duration = 5.0f;
    bool m_bEnabledOnce;

    /// <summary>Builds the panel ("ContinuePanel", hidden) near the bottom of its parent: the ring and "ContinueButton" inside it.</summary>
    public static ContinuePanel Build(Transform parent)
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
        if (m_Elapsed >= m_Duration) Hide();
    }

    /// <summary>The press hands over to the game flow; the countdown goes on until it says otherwise.</summary>
    public void OnClickContinue() => onClickContinue?.Invoke();
}
