using System.Globalization;
using System.Numerics;
using Tiltfall.Platform;
using static Tiltfall.UiKit;

namespace Tiltfall;

/// <summary>
/// The dotted progress bar: a fill with one dot per shape of the level. Each move of the fill runs on its own, and
/// the dot it reaches closes its ring when the fill gets there.
/// </summary>
public sealed class ReskinProgressGauge : Behaviour, IProgressGauge
{
    Image m_LeftOctagon = null!;
    Text m_Level = null!;
    Text m_NextLevel = null!;
    ReskinProgressDot m_DotPrefab = null!;
    Image m_Fill = null!;
    RectTransform m_DotContainer = null!;
    ReskinProgressDot m_LastDot = null!;
    float m_Width;
    readonly List<ReskinProgressDot> m_Dots = new();
    /// <summary>The fill moves still running; a new level or an emptied bar stops them.</summary>
    readonly List<Tween> m_FillTweens = new();

    /// <summary>Builds the gauge ("ReskinProgressGauge") at the top of its parent: the bar, its dots ("Dots") and the end dot ("LastDot").</summary>
    public static ReskinProgressGauge Build(Transform parent)
    {
        var g = Rect("ReskinProgressGauge", parent, new Vector2(GaugeLayout.GAUGE_WIDTH, GaugeLayout.GAUGE_HEIGHT), Top, new Vector2(0, -86));
        GaugeLayout.Bar("BackBar", g.transform, GaugeLayout.BackBarColor, filled: false);
        var fill = GaugeLayout.Bar("Fill", g.transform, Color.white, filled: true);
        var dots = Rect("Dots", g.transform, new Vector2(GaugeLayout.BAR_LENGTH, GaugeLayout.BAR_HEIGHT), new Vector2(0, 0.5f), new Vector2(GaugeLayout.BAR_START, 0),
            new Vector2(0, 0.5f));
        var (left, _, level, next) = GaugeLayout.Caps(g.transform);
        var last = ReskinProgressDot.Build(dots.transform, "LastDot");
        last.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(GaugeLayout.BAR_LENGTH, 0);
        var prefab = Resources.BuildTemplate(() => ReskinProgressDot.Build(null, "Dot").gameObject).GetComponent<ReskinProgressDot>()!;

        var gauge = g.gameObject.AddComponent<ReskinProgressGauge>();
        gauge.m_LeftOctagon = left;
        gauge.m_Level = level;
        gauge.m_NextLevel = next;
        gauge.m_DotPrefab = prefab;
        gauge.m_Fill = fill;
        gauge.m_DotContainer = dots;
        gauge.m_LastDot = last;
        return gauge;
    }

    public void Setup(int level, int num, string materialType)
    {
        m_Level.text = level.ToString(CultureInfo.InvariantCulture);
        m_NextLevel.text = ProgressGauge.NextLevelText(level);
        SetColor(materialType);
        m_Width = m_Fill.rectTransform.sizeDelta.X;
        // The last level's dots are set up again for this one; only those it lacks are made, and those left over go.
        m_Dots.RemoveAll(static dot => !dot);
        for (int i = m_Dots.Count - 1; i >= Math.Max(0, num - 1); i--)
        {
            Destroy(m_Dots[i].gameObject);
            m_Dots.RemoveAt(i);
        }
        float y = m_Fill.rectTransform.anchoredPosition.Y;
        for (int i = 1; i < num; i++)
        {
            if (i > m_Dots.Count) m_Dots.Add(Instantiate(m_DotPrefab, m_DotContainer.transform));
            m_Dots[i - 1].Setup(m_Width * i / num, y, materialType);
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
        bool bToEnd = val >= max || val - 1 >= m_Dots.Count;
        var target = bToEnd ? m_LastDot : m_Dots[val - 1];
        int passed = bToEnd ? m_Dots.Count : val;
        float end = m_Width > 0 ? target.GetX() / m_Width : 1f;
        Tween? tween = null;
        tween = Tweens.To(() => m_Fill.fillAmount, v => { if (this) m_Fill.fillAmount = v; }, end, 0.5f)
            .SetEase(Ease.Linear)
            .SetTarget(m_Fill)
            .OnComplete(() =>
            {
                m_FillTweens.Remove(tween!);
                // A bar set up again and moved in one go (back on the result after a replay) passes several dots at
                // once: each of them closes, not only the one it stops at.
                for (int i = 0; i < passed && i < m_Dots.Count; i++)
                    if (m_Dots[i] && !m_Dots[i].IsFilled()) m_Dots[i].PlayFill();
                if (bToEnd && m_LastDot && !m_LastDot.IsFilled()) m_LastDot.PlayFill();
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
        GaugeLayout.ReflectLabel(m_Level, c);
    }

    public void SetActive(bool bActive) => gameObject.SetActive(bActive);
}
