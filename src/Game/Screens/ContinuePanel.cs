using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>The continue offer after a fall: a ring that empties over the countdown, around the button that asks for a video.</summary>
public sealed class ContinuePanel : Behaviour
{
    public Image m_Progress = null!;
    public Action? onClickContinue { get; set; }
    float m_Elapsed;
    bool m_bShow;
    float m_Duration = 5.0f;
    bool m_bEnabledOnce;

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

    internal float Duration => m_Duration;
}
