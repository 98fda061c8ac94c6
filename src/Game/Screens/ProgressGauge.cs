/*
 * Draws level progress as a bar between two caps that carry the current and the next level number.
 * Setup starts a level with its numbers and colour and an empty bar, then Progress moves the fill
 * and lights the right cap once the count is reached. The public calls other than SetActive run
 * Init first, so they work before Awake as well. Progress remembers the last pair drawn and skips
 * a repeat.
 */
using System.Globalization;
using System.Numerics;
using Tiltfall.Platform;
using static Tiltfall.UiKit;

namespace Tiltfall;

/// <summary>The classic progress bar: a fill between two end caps, with the current and next level numbers.</summary>
public sealed class ProgressGauge : Behaviour, IProgressGauge
{
    Image m_LeftOctagon = null!, m_RightOctagon = null!, m_FrontBar = null!, m_BackBar = null!;
    Text m_Level = null!, m_NextLevel = null!;
    /// <summary>
    /// The pair last drawn. It starts as 0 of 0, so the first Progress(0, 1) from Init differs and
    /// is really drawn.
    /// </summary>
    int m_Value, m_Max;
    bool m_bInit;

    /// <summary>Builds the gauge ("ProgressGauge") pinned to the top of its parent at <paramref name="position"/>.</summary>
    public static ProgressGauge Build(Transform parent, Vector2 position)
    {
        var g = Rect("ProgressGauge", parent, new Vector2(GaugeLayout.GAUGE_WIDTH, GaugeLayout.GAUGE_HEIGHT), Top, position);
        var back = GaugeLayout.Bar("BackBar", g.transform, GaugeLayout.BackBarColor, filled: false);
        var front = GaugeLayout.Bar("FrontBar", g.transform, Color.white, filled: true);
        var (left, right, level, next) = GaugeLayout.Caps(g.transform);
        var gauge = g.gameObject.AddComponent<ProgressGauge>();
        gauge.m_LeftOctagon = left;
        gauge.m_RightOctagon = right;
        gauge.m_FrontBar = front;
        gauge.m_BackBar = back;
        gauge.m_Level = level;
        gauge.m_NextLevel = next;
        return gauge;
    }

    protected override void Awake() => Init();

    void Init()
    {
        if (m_bInit) return;
        // Set before the Progress call below, which calls Init again and would otherwise recurse
        // without end.
        m_bInit = true;
        m_Level.text = "";
        m_NextLevel.text = "";
        Progress(0, 1);
    }

    public void Setup(int level, int num, string materialType)
    {
        Init();
        m_Level.text = level.ToString(CultureInfo.InvariantCulture);
        // Empty at Constant.MAX_LEVEL, where no level follows.
        m_NextLevel.text = NextLevelText(level);
        SetColor(materialType);
        // 0 of 1 means an empty bar and an unlit right cap; 0 of 0 would light the cap, since 0 >=
        // 0.
        Progress(0, 1);
    }

    /// <summary>The next level's number, or nothing after the last level.</summary>
    internal static string NextLevelText(int level) => level > Constant.MAX_LEVEL - 1 ? "" : (level + 1).ToString(CultureInfo.InvariantCulture);

    public void Progress(int val, int max)
    {
        Init();
        if (val == m_Value && max == m_Max) return;
        // The right cap lights up once the level is done.
        m_RightOctagon.color = (val >= max ? m_FrontBar : m_BackBar).color;
        GaugeLayout.ReflectLabel(m_NextLevel, m_RightOctagon.color);
        // The cast keeps the fraction: 3 of 12 gives 0.25, where integer division would give 0. A
        // max of 0 gives an empty bar instead of a division by zero.
        m_FrontBar.fillAmount = max > 0 ? (float)val / max : 0f;
        m_Value = val;
        m_Max = max;
    }

    public void SetColor(string materialType)
    {
        Init();
        var c = Constant.GetColor(materialType);
        // The right cap is left alone here; it takes its colour from one of the two bars in
        // Progress.
        m_FrontBar.color = c;
        m_LeftOctagon.color = c;
        GaugeLayout.ReflectLabel(m_Level, c);
    }

    public void SetActive(bool bActive) => gameObject.SetActive(bActive);
}
