using System.Numerics;
using Tiltfall.Platform;
using static Tiltfall.UiKit;

namespace Tiltfall;

/// <summary>One mark on the dotted progress bar: a ring that closes, then a coloured centre once the ball has passed.</summary>
public sealed class ReskinProgressDot : Behaviour
{
    RectTransform m_Rect = null!;
    Image m_Outline = null!;
    Image m_Complete = null!;
    /// <summary>The ring's fill as the template has it, restored whenever the dot is set up again.</summary>
    float m_InitialFill = -1f;
    bool m_bFilling;

    /// <summary>A dot on the bar: a dark socket, a white ring that closes, and a coloured centre once passed.</summary>
    internal static ReskinProgressDot Build(Transform? parent, string name)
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
        m_bFilling = false;
        if (m_InitialFill < 0) m_InitialFill = m_Outline.fillAmount;
        m_Outline.fillAmount = m_InitialFill;
        m_Complete.color = Constant.GetColor(materialType);
        m_Complete.gameObject.SetActive(false);
    }

    public void PlayFill()
    {
        if (m_InitialFill < 0) m_InitialFill = m_Outline.fillAmount;
        m_bFilling = true;
        Tweens.To(() => m_Outline.fillAmount, v => { if (this) m_Outline.fillAmount = v; }, 1f, 0.5f)
            .SetEase(Ease.Linear)
            .SetTarget(this)
            .OnComplete(() => { m_bFilling = false; if (this) m_Complete.gameObject.SetActive(true); });
    }

    public float GetX() => m_Rect.anchoredPosition.X;

    /// <summary>Whether the ring has closed (or is closing): then another fill would only start it over.</summary>
    public bool IsFilled() => m_Complete.gameObject.activeSelf || m_bFilling;
}
