using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>One mark on the dotted progress bar: a ring that closes, then a coloured centre once the ball has passed.</summary>
public sealed class ReskinProgressDot : Behaviour
{
    public RectTransform m_Rect = null!;
    public Image m_Outline = null!;
    public Image m_Complete = null!;
    /// <summary>The ring's fill as the template has it, restored whenever the dot is set up again.</summary>
    float m_InitialFill = -1f;

    public void Setup(float x, float y, string materialType)
    {
        m_Rect.anchoredPosition = new Vector2(x, y);
        gameObject.SetActive(true);
        Setup(materialType);
    }

    public void Setup(string materialType)
    {
        // A dot reused for the next level must not finish the previous level's fill.
        Tweens.Kill(this);
        if (m_InitialFill < 0) m_InitialFill = m_Outline.fillAmount;
        m_Outline.fillAmount = m_InitialFill;
        m_Complete.color = Constant.GetColor(materialType);
        m_Complete.gameObject.SetActive(false);
    }

    public void PlayFill()
    {
        if (m_InitialFill < 0) m_InitialFill = m_Outline.fillAmount;
        Tweens.To(() => m_Outline.fillAmount, v => { if (this) m_Outline.fillAmount = v; }, 1f, 0.5f)
            .SetEase(Ease.Linear)
            .SetTarget(this)
            .OnComplete(() => { if (this) m_Complete.gameObject.SetActive(true); });
    }

    public float GetX() => m_Rect.anchoredPosition.X;

    internal bool IsComplete => m_Complete.gameObject.activeSelf;
    internal float RingFill => m_Outline.fillAmount;
}
