using System.Globalization;
using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// The play overlay: score, level progress gauge, crystal counter, start button and the "+N" pop-up. The game
/// flow pushes values in and never reads anything back.
/// </summary>
public sealed class Hud : Behaviour
{
    /// <summary>Set by the game flow; called when the start button is pressed.</summary>
    public Action? onClickStart;
    public ReskinProgressGauge m_ReskinProgressGauge = null!;
    public ProgressGauge m_DefaultProgressGauge = null!;
    public GetScoreTextAnimation m_GetScoreAnimation = null!;
    IProgressGauge? m_ProgressGauge;
    Text? m_Score, m_BestScore, m_CrystalText;
    GameObject? m_Crystal;
    RectTransform? m_ButtonStart;
    bool m_bFound;

    protected override void Awake() => Find();

    void Find()
    {
        if (m_bFound) return;
        m_bFound = true;
        m_Score = Child<Text>("SafeArea/Score");
        m_BestScore = Child<Text>("SafeArea/BestScore");
        m_CrystalText = Child<Text>("SafeArea/Crystal/Text");
        m_Crystal = Child<RectTransform>("SafeArea/Crystal")?.gameObject;
        m_ButtonStart = Child<RectTransform>("SafeArea/btnStart");
        // Enter, Space or the pad's A start the level too.
        if (m_ButtonStart?.GetComponent<Button>() is { } start) start.isDefault = true;
    }

    T? Child<T>(string path) where T : class
    {
        var c = transform.Find(path)?.gameObject.GetComponent<T>();
        if (c == null) Log.Error("Hud: child not found: " + path);
        return c;
    }

    static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    public void Setup(int level, string material, int crystalNum, int score, int shapeNum)
    {
        Find();
        m_ProgressGauge = m_ReskinProgressGauge;
        m_DefaultProgressGauge.SetActive(false);
        m_Crystal?.SetActive(false);
        if (m_Score != null) m_Score.text = Number(score);
        if (m_BestScore != null) m_BestScore.text = "";
        m_ProgressGauge.Setup(level, shapeNum, material);
        SetCrystalNum(crystalNum);
        SetStartButtonEnabled(true);
    }

    public void Progress(int score)
    {
        Find();
        if (m_Score != null) m_Score.text = Number(score);
    }

    public void ProgressBar(int val, int max) => m_ProgressGauge?.Progress(val, max);

    public void SetCrystalNum(int num)
    {
        Find();
        if (m_CrystalText != null) m_CrystalText.text = Number(num);
    }

    public void PlayGetScoreTextAnimation(Vector3 pos, int score) => m_GetScoreAnimation.PlayAnimation(pos, score);

    public void ClearGetScoreTextAnimation() => m_GetScoreAnimation.Clear();

    public void SetStartButtonEnabled(bool flg)
    {
        Find();
        m_ButtonStart?.gameObject.SetActive(flg);
    }

    public void ReflectBestScore(int score)
    {
        Find();
        if (m_BestScore != null) m_BestScore.text = "BEST: " + Number(score);
    }

    public void OnClickStart() => onClickStart?.Invoke();

    public void SetProgressColor(string materialType) => m_ProgressGauge?.SetColor(materialType);

    /// <summary>The debug panel clears the screen with this (and brings the hidden crystal counter back).</summary>
    public void SetDebugActive(bool bActive)
    {
        Find();
        (m_ProgressGauge ?? m_ReskinProgressGauge).SetActive(bActive);
        m_Crystal?.SetActive(bActive);
        m_CrystalText?.gameObject.SetActive(bActive);
        m_Score?.gameObject.SetActive(bActive);
    }

    internal IProgressGauge? CurrentGauge => m_ProgressGauge;
    internal string ScoreText => m_Score?.text ?? "";
    internal string BestScoreText => m_BestScore?.text ?? "";
    internal string CrystalText => m_CrystalText?.text ?? "";
    internal bool IsCrystalShown => m_Crystal != null && m_Crystal.activeInHierarchy;
    internal bool IsStartShown => m_ButtonStart != null && m_ButtonStart.gameObject.activeInHierarchy;
}
