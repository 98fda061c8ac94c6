using System.Globalization;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// The dotted progress bar: a fill with one dot per shape of the level. Each move of the fill runs on its own, and
/// the dot it reaches closes its ring when the fill gets there.
/// </summary>
public sealed class ReskinProgressGauge : Behaviour, IProgressGauge
{
    public Image m_LeftOctagon = null!;
    public Image m_RightOctagon = null!;
    public Text m_Level = null!;
    public Text m_NextLevel = null!;
    public ReskinProgressDot m_DotPrefab = null!;
    public Image m_Fill = null!;
    public RectTransform m_DotContainer = null!;
    public ReskinProgressDot m_LastDot = null!;
    float m_Width;
    readonly List<ReskinProgressDot> m_Dots = new();
    /// <summary>The fill moves still running; a new level or an emptied bar stops them.</summary>
    readonly List<Tween> m_FillTweens = new();

    public void Setup(int level, int num, string materialType)
    {
        m_Level.text = level.ToString(CultureInfo.InvariantCulture);
        m_NextLevel.text = ProgressGauge.NextLevelText(level);
        SetColor(materialType);
        m_Width = m_Fill.rectTransform.sizeDelta.X;
        foreach (var dot in m_Dots)
            if (dot) Destroy(dot.gameObject);
        m_Dots.Clear();
        float y = m_Fill.rectTransform.anchoredPosition.Y;
        for (int i = 1; i < num; i++)
        {
            var dot = Instantiate(m_DotPrefab, m_DotContainer.transform);
            dot.Setup(m_Width * i / num, y, materialType);
            m_Dots.Add(dot);
        }
        m_LastDot.Setup(materialType);
        Progress(0, num);
    }

    public void Progress(int val, int max)
    {
        if (val <= 0)
        {
            StopFill();
            m_Fill.fillAmount = 0f;
            return;
        }
        // Past the last intermediate dot (or a count that does not match the level) the end dot is the target.
        var target = val >= max || val - 1 >= m_Dots.Count ? m_LastDot : m_Dots[val - 1];
        float end = m_Width > 0 ? target.GetX() / m_Width : 1f;
        Tween? tween = null;
        tween = Tweens.To(() => m_Fill.fillAmount, v => { if (this) m_Fill.fillAmount = v; }, end, 0.5f)
            .SetEase(Ease.Linear)
            .SetTarget(m_Fill)
            .OnComplete(() =>
            {
                m_FillTweens.Remove(tween!);
                if (target) target.PlayFill();
            });
        m_FillTweens.Add(tween);
    }

    void StopFill()
    {
        foreach (var t in m_FillTweens) t.Kill();
        m_FillTweens.Clear();
    }

    public void SetColor(string materialType)
    {
        var c = Constant.GetColor(materialType);
        m_Fill.color = c;
        m_LeftOctagon.color = c;
    }

    public void SetActive(bool bActive) => gameObject.SetActive(bActive);

    internal IReadOnlyList<ReskinProgressDot> Dots => m_Dots;
    internal float Width => m_Width;
}
