using System.Globalization;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// The result screen: how far the ball got, the score and crystals, then either the continue countdown (after a
/// fall) or the next, retry and map buttons. Half a second after it opens the screen settles.
/// </summary>
public sealed class ResultControl : Behaviour, IResultControl
{
    public enum State { Showing = 0, Continue = 1, Idle = 2, AutoRetry = 3 }

    public const float SETTLE_DELAY_SEC = 0.5f;

    Action? m_OnClickContinue, m_OnClickMap, m_OnClickNext, m_OnClickRetry;
    public ContinuePanel m_ContinuePanel = null!;
    public GameObject m_Ui = null!;
    public Animator? m_Animator;
    public GameObject m_Buttons = null!;
    public GameObject m_NextButton = null!;
    public ProgressGauge m_ProgressGauge = null!;
    public Text m_ProgressText = null!;
    public Text m_ScoreText = null!;
    public Text m_CrystalText = null!;
    public RectTransform m_Crystal = null!;
    State m_State = State.Showing;
    bool m_bPlaying;
    bool m_bCleared, m_bShowContinue, m_bNext;
    int m_Level, m_Progress, m_ProgressMax;
    string m_MaterialType = "";
    int m_Score, m_CrystalNum;
    bool m_bInit;
    /// <summary>The pending settle step; a new Show replaces it so an old one never settles the new sequence early.</summary>
    Tween? m_SettleCall;

    protected override void Awake() => Init();

    void Init()
    {
        if (m_bInit) return;
        m_bInit = true;
        m_Ui.SetActive(false);
        m_Buttons.SetActive(false);
        m_ProgressText.text = "";
        m_ContinuePanel.onClickContinue = () => m_OnClickContinue?.Invoke();
        // Enter, Space or the pad's A press NEXT once it shows.
        if (m_NextButton.GetComponent<Button>() is { } next) next.isDefault = true;
    }

    public void Show(bool bCleared, bool bShowContinue, bool bNext, int level, int progress, int progressMax, string materialType, int score, int crystalNum)
    {
        Init();
        m_bCleared = bCleared;
        m_bShowContinue = bShowContinue;
        m_bNext = bNext;
        m_Level = level;
        m_Progress = progress;
        m_ProgressMax = progressMax;
        m_MaterialType = materialType ?? "";
        m_Score = score;
        m_CrystalNum = crystalNum;
        ChangeState(State.Showing);
    }

    public void SetOnClickContinue(Action action) => m_OnClickContinue = action;
    public void SetOnClickMap(Action action) => m_OnClickMap = action;
    public void SetOnClickNext(Action action) => m_OnClickNext = action;
    public void SetOnClickRetry(Action action) => m_OnClickRetry = action;

    public void SetActive(bool bActive) => gameObject.SetActive(bActive);

    public bool IsPlaying() => m_bPlaying;

    void ChangeState(State next)
    {
        m_State = next;
        switch (next)
        {
            case State.Showing: EnterShowing(); break;
            case State.Continue: m_ContinuePanel.Show(); break;
            case State.Idle:
                m_Buttons.SetActive(true);
                m_NextButton.SetActive(m_bNext);
                break;
            case State.AutoRetry: m_OnClickRetry?.Invoke(); break;
        }
    }

    void EnterShowing()
    {
        m_Ui.SetActive(false);
        m_Buttons.SetActive(false);
        m_ContinuePanel.Hide();
        m_bPlaying = true;
        m_ProgressText.text = "";
        m_ScoreText.text = "";
        if (ABTest.IsReskinProgressBar())
        {
            m_ProgressGauge.SetActive(false);
            m_Crystal.gameObject.SetActive(false);
        }
        else
        {
            m_ProgressGauge.SetActive(true);
            m_ProgressGauge.Setup(m_Level, m_ProgressMax, m_MaterialType);
            m_ProgressGauge.Progress(m_Progress, m_ProgressMax);
            m_Crystal.gameObject.SetActive(true);
        }
        m_CrystalText.text = m_CrystalNum.ToString(CultureInfo.InvariantCulture);
        m_ScoreText.text = m_Score.ToString(CultureInfo.InvariantCulture);
        m_SettleCall?.Kill();
        m_SettleCall = Tweens.DelayedCall(SETTLE_DELAY_SEC, Settle, ignoreTimeScale: true);
    }

    void Settle()
    {
        m_SettleCall = null;
        if (!this || m_State != State.Showing) return;
        m_ProgressText.text = ProgressText(m_Progress, m_ProgressMax);
        m_bPlaying = false;
        m_Ui.SetActive(true);
        if (ABTest.IsReskinEnvironment()) m_Ui.SetActive(false);
        ChangeState(!m_bCleared && m_bShowContinue ? State.Continue : State.Idle);
    }

    /// <summary>"{0:0}% COMPLETED" for the ball's progress, counting the shape it was lost on as half done.</summary>
    public static string ProgressText(int progress, int progressMax)
    {
        double value = Math.Clamp((progress + 0.5) / progressMax, 0.0, 1.0) * 100.0;
        if (double.IsNaN(value)) value = 0;
        return string.Format(CultureInfo.InvariantCulture, "{0:0}% COMPLETED", value);
    }

    protected override void Update()
    {
        if (m_State == State.Continue && !m_ContinuePanel.IsShowing())
            ChangeState(ABTest.IsAutoTransition() ? State.AutoRetry : State.Idle);
    }

    public void OnNextClick() => m_OnClickNext?.Invoke();
    public void OnRetryClick() => m_OnClickRetry?.Invoke();
    public void OnMapClick() => m_OnClickMap?.Invoke();
    /// <summary>The background only stops presses from reaching the game behind.</summary>
    public void OnBgClick() { }

    internal State CurrentState => m_State;
    internal int Level => m_Level;
}
