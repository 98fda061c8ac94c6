using System.Globalization;
using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// The "+N" label that rises from a point in the world and fades out. It follows the camera while it rises, so it
/// stays over the ball's landing point. There is one label: a new pop-up restarts it.
/// </summary>
public sealed class GetScoreTextAnimation : Behaviour
{
    public const float DURATION = 1.5f;
    /// <summary>How far the label rises over the whole pop-up, in screen pixels.</summary>
    public const float SPEED = 20.0f;

    float m_ElapsedSec = DURATION;
    Vector3 m_Position;
    RectTransform? m_RectTransform;
    Text? m_Text;
    float m_ShadowAlpha;

    protected override void OnEnable() => Init();

    void Init()
    {
        if (m_Text != null) return;
        m_RectTransform = GetComponent<RectTransform>();
        m_Text = GetComponent<Text>();
        if (m_Text == null) { Log.Error("GetScoreTextAnimation needs a Text on its own object"); return; }
        m_ShadowAlpha = m_Text.shadowColor.a;
        m_Text.text = "";
    }

    public void PlayAnimation(Vector3 pos, int score)
    {
        Init();
        if (m_Text == null) return;
        m_Position = pos + new Vector3(0, 0.1f, 0);
        m_Text.text = "+" + score.ToString(CultureInfo.InvariantCulture);
        Place(0f);
        SetAlpha(1f);
        m_ElapsedSec = 0f;
    }

    public void Clear()
    {
        Init();
        if (m_Text != null) m_Text.text = "";
    }

    protected override void Update()
    {
        if (m_ElapsedSec >= DURATION || m_Text == null) return;
        m_ElapsedSec += Time.deltaTime;
        // Linear: the rise and the fade go at an even pace.
        float t = Mathf.Clamp01(m_ElapsedSec / DURATION);
        Place(t * SPEED);
        SetAlpha(1f - t);
    }

    void SetAlpha(float a)
    {
        m_Text!.color = m_Text.color.WithAlpha(a);
        m_Text.shadowColor = m_Text.shadowColor.WithAlpha(m_ShadowAlpha * a);
    }

    /// <summary>Puts the label where the main camera sees the point, raised by <paramref name="risePixels"/>.</summary>
    void Place(float risePixels)
    {
        var cam = Camera.main;
        var rt = m_RectTransform;
        var parent = transform.parent?.gameObject.GetComponent<RectTransform>();
        if (cam == null || rt == null || parent == null) return;
        var sp = cam.WorldToScreenPoint(m_Position);
        var screen = new Vector2(sp.X, sp.Y + risePixels);
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, screen, out var local)) return;
        // The point is relative to the parent's pivot; the anchored position is relative to the label's anchor.
        var pr = parent.rect;
        var anchorPoint = new Vector2(pr.x + pr.width * rt.anchorMin.X, pr.y + pr.height * rt.anchorMin.Y);
        rt.anchoredPosition = local - anchorPoint;
    }

    internal float ElapsedSec => m_ElapsedSec;
}
