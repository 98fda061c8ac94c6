using System.Globalization;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>The classic progress bar: a fill between two end caps, with the current and next level numbers.</summary>
public sealed class ProgressGauge : Behaviour, IProgressGauge
{
    Image? m_LeftOctagon, m_RightOctagon, m_FrontBar, m_BackBar;
    Text? m_Level, m_NextLevel;
    int m_Value, m_Max;
    bool m_bFound;

    protected override void Awake() => Find();

    void Find()
    {
        if (m_bFound) return;
        m_bFound = true;
        m_LeftOctagon = Child<Image>("LeftOctagon");
        m_RightOctagon = Child<Image>("RightOctagon");
        m_FrontBar = Child<Image>("FrontBar");
        m_BackBar = Child<Image>("BackBar");
        m_Level = Child<Text>("Level");
        m_NextLevel = Child<Text>("NextLevel");
        if (m_Level != null) m_Level.text = "";
        if (m_NextLevel != null) m_NextLevel.text = "";
        Progress(0, 1);
    }

    T? Child<T>(string name) where T : class
    {
        var c = transform.Find(name)?.gameObject.GetComponent<T>();
        if (c == null) Log.Error("ProgressGauge: child not found: " + name);
        return c;
    }

    public void Setup(int level, int num, string materialType)
    {
        Find();
        if (m_Level != null) m_Level.text = level.ToString(CultureInfo.InvariantCulture);
        if (m_NextLevel != null) m_NextLevel.text = NextLevelText(level);
        SetColor(materialType);
        Progress(0, 1);
    }

    /// <summary>The next level's number, or nothing after the last level.</summary>
    internal static string NextLevelText(int level) => level > Constant.MAX_LEVEL - 1 ? "" : (level + 1).ToString(CultureInfo.InvariantCulture);

    public void Progress(int val, int max)
    {
        Find();
        if (val == m_Value && max == m_Max) return;
        // The right cap lights up once the level is done.
        if (m_RightOctagon != null)
        {
            var source = val >= max ? m_FrontBar : m_BackBar;
            if (source != null) m_RightOctagon.color = source.color;
        }
        if (m_FrontBar != null) m_FrontBar.fillAmount = max > 0 ? (float)val / max : 0f;
        m_Value = val;
        m_Max = max;
    }

    public void SetColor(string materialType)
    {
        Find();
        var c = Constant.GetColor(materialType);
        if (m_FrontBar != null) m_FrontBar.color = c;
        if (m_LeftOctagon != null) m_LeftOctagon.color = c;
    }

    public void SetActive(bool bActive) => gameObject.SetActive(bActive);

    internal float FillAmount => m_FrontBar?.fillAmount ?? 0f;
    internal Color RightCapColor => m_RightOctagon?.color ?? Color.clear;
    internal string LevelText => m_Level?.text ?? "";
    internal string NextText => m_NextLevel?.text ?? "";
}
