using System.Globalization;
using System.Numerics;
using Tiltfall.Platform;
using static Tiltfall.UiKit;

namespace Tiltfall;

/// <summary>
/// The play overlay: score, level progress gauge, crystal counter, start button and the "+N" pop-up. The game
/// flow pushes values in and never reads anything back.
/// </summary>
public sealed class Hud : Behaviour
{
    /// <summary>Set by the game flow; called when the start button is pressed.</summary>
    public Action? onClickStart;
    ReskinProgressGauge m_ReskinProgressGauge = null!;
    ProgressGauge m_DefaultProgressGauge = null!;
    GetScoreTextAnimation m_GetScoreAnimation = null!;
    IProgressGauge? m_ProgressGauge;
    Text m_Score = null!, m_BestScore = null!, m_CrystalText = null!, m_Endless = null!;
    GameObject m_Crystal = null!;
    GameObject m_ButtonStart = null!;

    /// <summary>Builds the HUD ("Hud") over its whole parent: "SafeArea/btnStart", "SafeArea/Score", "SafeArea/BestScore", the gauges and the crystal counter.</summary>
    public static Hud Build(Transform parent)
    {
        var rt = Stretch("Hud", parent);
        var safe = SafeArea(rt.transform);

        // The start button is the whole middle of the screen: a touch on the level starts it.
        var start = UiFactory.Rect("btnStart", safe.transform, Vector2.Zero);
        start.anchorMin = new Vector2(0, 0.14f);
        start.anchorMax = new Vector2(1, 0.8f);
        start.sizeDelta = Vector2.Zero;
        var startImg = start.gameObject.AddComponent<Image>();
        startImg.color = Color.clear;
        var startButton = start.gameObject.AddComponent<Button>();
        startButton.pressedScale = 1f;
        // Every touch of play lands on it; the start itself clicks when play begins.
        startButton.quiet = true;
        // Enter, Space or the pad's A start the level too.
        startButton.isDefault = true;

        var reskin = ReskinProgressGauge.Build(safe.transform);
        var classic = ProgressGauge.Build(safe.transform, new Vector2(0, -86));
        var score = Label("Score", safe.transform, new Vector2(420, 130), Top, new Vector2(0, -196), "0", 112, Color.white, bold: true, outline: 4f);
        // In the endless column: how many shapes the ball has passed, under the level gauge.
        var endless = Label("Endless", safe.transform, new Vector2(420, 40), Top, new Vector2(0, -134), "", 26, Color.white, bold: true, outline: 2f);
        endless.gameObject.SetActive(false);
        var best = Label("BestScore", safe.transform, new Vector2(420, 40), Top, new Vector2(0, -272), "", 28, Color.white, outline: 2f);
        var crystal = Rect("Crystal", safe.transform, new Vector2(130, 56), TopRight, new Vector2(-84, -196));
        Icon("Icon", crystal.transform, SpriteIcon.Crystal, 44, new Color(0.55f, 0.9f, 1f), new Vector2(-34, 0));
        var crystalText = Label("Text", crystal.transform, new Vector2(80, 56), Centre, new Vector2(26, 0), "0", 36, Color.white, bold: true, align: TextAnchor.MiddleLeft, outline: 2f);

        var pop = Label("GetScoreText", rt.transform, new Vector2(220, 90), Centre, Vector2.Zero, "", 60, Gold, bold: true);
        pop.shadowColor = new Color(0, 0, 0, 0.45f);
        var anim = pop.gameObject.AddComponent<GetScoreTextAnimation>();

        var hud = rt.gameObject.AddComponent<Hud>();
        hud.m_ReskinProgressGauge = reskin;
        hud.m_DefaultProgressGauge = classic;
        hud.m_GetScoreAnimation = anim;
        hud.m_Score = score;
        hud.m_BestScore = best;
        hud.m_Endless = endless;
        hud.m_CrystalText = crystalText;
        hud.m_Crystal = crystal.gameObject;
        hud.m_ButtonStart = start.gameObject;
        startButton.onClick.AddListener(hud.OnClickStart);
        return hud;
    }

    static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    public void Setup(int level, string material, int crystalNum, int score, int shapeNum)
    {
        m_ProgressGauge = m_ReskinProgressGauge;
        m_DefaultProgressGauge.SetActive(false);
        m_Crystal.SetActive(false);
        m_Score.text = Number(score);
        SetScoreVisible(true);
        m_BestScore.text = "";
        m_ProgressGauge.Setup(level, shapeNum, material);
        SetCrystalNum(crystalNum);
        SetStartButtonEnabled(true);
    }

    public void Progress(int score) => m_Score.text = Number(score);

    public void ProgressBar(int val, int max) => m_ProgressGauge?.Progress(val, max);

    public void SetCrystalNum(int num) => m_CrystalText.text = Number(num);

    public void PlayGetScoreTextAnimation(Vector3 pos, int score) => m_GetScoreAnimation.PlayAnimation(pos, score);

    public void ClearGetScoreTextAnimation() => m_GetScoreAnimation.Clear();

    public void SetStartButtonEnabled(bool flg) => m_ButtonStart.SetActive(flg);

    /// <summary>Shows or hides the running score (hidden while the result screen shows its own).</summary>
    public void SetScoreVisible(bool flg)
    {
        m_Score.gameObject.SetActive(flg);
        // The endless line goes with the score; the game flow shows it again with the next count.
        if (!flg) m_Endless.gameObject.SetActive(false);
    }

    /// <summary>The endless column's count of shapes passed; none hides it (single levels).</summary>
    public void SetEndlessShapes(int? shapesPassed)
    {
        m_Endless.gameObject.SetActive(shapesPassed != null);
        if (shapesPassed is int n) m_Endless.text = "ENDLESS · " + Number(n) + (n == 1 ? " SHAPE" : " SHAPES");
    }

    public void ReflectBestScore(int score) => m_BestScore.text = "BEST: " + Number(score);

    public void OnClickStart() => onClickStart?.Invoke();

    public void SetProgressColor(string materialType) => m_ProgressGauge?.SetColor(materialType);

    /// <summary>The debug panel clears the screen with this (and brings the hidden crystal counter back).</summary>
    public void SetDebugActive(bool bActive)
    {
        (m_ProgressGauge ?? m_ReskinProgressGauge).SetActive(bActive);
        m_Crystal.SetActive(bActive);
        m_CrystalText.gameObject.SetActive(bActive);
        m_Score.gameObject.SetActive(bActive);
    }
}
