using System.Globalization;
using System.Numerics;
using Tiltfall.Platform;
using static Tiltfall.UiKit;

namespace Tiltfall;

/// <summary>
/// The result screen: how far the ball got, the score and crystals, then either the continue countdown (after a
/// fall) or the next, retry and map buttons. Half a second after it opens the screen settles.
/// </summary>
public sealed class ResultControl : Behaviour, IResultControl
{
    public enum State { Showing = 0, Continue = 1, Idle = 2, AutoRetry = 3 }

    public const float SETTLE_DELAY_SEC = 0.5f;
    /// <summary>Where the next button sits under the screen; the autoplayers press it there.</summary>
    public const string NEXT_BUTTON_PATH = "SafeArea/Buttons/Next";

    Action? m_OnClickContinue, m_OnClickMap, m_OnClickNext, m_OnClickRetry, m_OnClickWatch, m_OnClickRace;
    GameObject m_WatchButton = null!;
    GameObject m_RaceButton = null!;
    ContinuePanel m_ContinuePanel = null!;
    GameObject m_Ui = null!;
    GameObject m_Buttons = null!;
    GameObject m_NextButton = null!;
    ProgressGauge m_ProgressGauge = null!;
    Text m_ProgressText = null!;
    Text m_ScoreText = null!;
    Text m_CrystalText = null!;
    Text m_EndlessText = null!;
    Text m_TimeText = null!;
    GameObject m_NewBest = null!;
    RectTransform m_Crystal = null!;
    State m_State = State.Showing;
    bool m_bPlaying;
    bool m_bCleared, m_bShowContinue, m_bNext;
    int m_Level, m_Progress, m_ProgressMax;
    string m_MaterialType = "";
    int m_Score, m_CrystalNum;
    bool m_bInit;
    /// <summary>The pending settle step; a new Show replaces it so an old one never settles the new sequence early.</summary>
    Tween? m_SettleCall;
    Tween? m_CountTween;
    /// <summary>The score counts up in this time, inside the settle delay, with a tick at each of at most
    /// <see cref="COUNT_TICKS"/> steps.</summary>
    public const float COUNT_SEC = 0.4f;
    public const int COUNT_TICKS = 10;

    /// <summary>
    /// Builds the result screen ("ResultControl") over its whole parent: a backdrop that stops presses, the texts
    /// ("SafeArea/Ui"), the buttons ("SafeArea/Buttons": "Next", "Retry", "Map") and the continue panel.
    /// </summary>
    public static ResultControl Build(Transform parent)
    {
        var rt = Stretch("ResultControl", parent);
        var bg = Backdrop(rt.transform, new Color(0.03f, 0.04f, 0.08f, 0.45f));
        var bgButton = bg.gameObject.AddComponent<Button>();
        bgButton.pressedScale = 1f;
        bgButton.pressedColor = Color.white;
        var safe = SafeArea(rt.transform);

        var ui = Stretch("Ui", safe.transform);
        var endless = Label("EndlessText", ui.transform, new Vector2(620, 50), Top, new Vector2(0, -205), "", 32, Color.white, bold: true);
        // A clear's time sits where the column's line does; the column keeps no times.
        var time = Label("TimeText", ui.transform, new Vector2(620, 50), Top, new Vector2(0, -205), "", 32, Color.white, bold: true);
        var newBest = Label("NewBest", ui.transform, new Vector2(300, 40), Top, new Vector2(0, -160), "NEW BEST", 30, new Color(1f, 0.84f, 0.25f), bold: true);
        var progress = Label("ProgressText", ui.transform, new Vector2(620, 80), Top, new Vector2(0, -275), "", 54, Color.white, bold: true);
        Label("ScoreCaption", ui.transform, new Vector2(300, 40), Top, new Vector2(0, -350), "SCORE", 28, new Color(1, 1, 1, 0.8f), bold: true);
        var score = Label("ScoreText", ui.transform, new Vector2(500, 140), Top, new Vector2(0, -420), "", 128, Color.white, bold: true);
        // The crystals this attempt picked up, on a soft dark pill so that they read over any sky.
        var crystal = Rect("Crystal", ui.transform, new Vector2(170, 60), Top, new Vector2(0, -522));
        Image("Back", crystal.transform, new Vector2(170, 60), Centre, Vector2.Zero, CaptionBack, Sprite.RoundedRect(30));
        Icon("Icon", crystal.transform, SpriteIcon.Crystal, 44, new Color(0.55f, 0.9f, 1f), new Vector2(-40, 0));
        var crystalText = Label("CrystalText", crystal.transform, new Vector2(100, 56), Centre, new Vector2(30, 0), "", 38, Color.white, bold: true, align: TextAnchor.MiddleLeft);
        var gauge = ProgressGauge.Build(ui.transform, new Vector2(0, -250));
        // Small, beside the crystals: the attempt just played, played again.
        var watch = Pill("Watch", ui.transform, new Vector2(168, 56), Top, new Vector2(196, -522), Plate, "WATCH", Ink, SpriteIcon.Play, 24);
        // On the other side: the level again at once, racing the attempt just played.
        var race = Pill("Race", ui.transform, new Vector2(168, 56), Top, new Vector2(-196, -522), Plate, "RACE", Ink, SpriteIcon.Retry, 24);

        var buttons = Stretch("Buttons", safe.transform);
        var next = Pill("Next", buttons.transform, new Vector2(440, 120), Bottom, new Vector2(0, 336), Go, "NEXT", Color.white, SpriteIcon.Play, 46);
        // Enter, Space or the pad's A press NEXT once it shows.
        next.isDefault = true;
        var retry = CaptionedButton("Retry", buttons.transform, 116, Bottom, new Vector2(-110, 170), Plate, SpriteIcon.Retry, Ink, "RETRY");
        var map = CaptionedButton("Map", buttons.transform, 116, Bottom, new Vector2(110, 170), Plate, SpriteIcon.Map, Ink, "LEVELS");

        var cont = ContinuePanel.Build(safe.transform);

        var result = rt.gameObject.AddComponent<ResultControl>();
        var animator = rt.gameObject.AddComponent<Animator>();
        animator.AddState("NextPulse", new AnimationClip("NextPulse", 1.2f, loop: true) { ease = Ease.InOutSine }
            .Scale(NEXT_BUTTON_PATH, (0f, 1f), (0.6f, 1.05f), (1.2f, 1f)));
        result.m_ContinuePanel = cont;
        result.m_Ui = ui.gameObject;
        result.m_Buttons = buttons.gameObject;
        result.m_NextButton = next.gameObject;
        result.m_WatchButton = watch.gameObject;
        watch.onClick.AddListener(result.OnWatchClick);
        result.m_RaceButton = race.gameObject;
        race.onClick.AddListener(result.OnRaceClick);
        result.m_ProgressGauge = gauge;
        result.m_ProgressText = progress;
        result.m_ScoreText = score;
        result.m_CrystalText = crystalText;
        result.m_EndlessText = endless;
        result.m_TimeText = time;
        result.m_NewBest = newBest.gameObject;
        result.m_Crystal = crystal;
        bgButton.onClick.AddListener(result.OnBgClick);
        next.onClick.AddListener(result.OnNextClick);
        retry.onClick.AddListener(result.OnRetryClick);
        map.onClick.AddListener(result.OnMapClick);
        return result;
    }

    protected override void Awake() => Init();

    void Init()
    {
        if (m_bInit) return;
        m_bInit = true;
        m_Ui.SetActive(false);
        m_Buttons.SetActive(false);
        m_ProgressText.text = "";
        m_ContinuePanel.onClickContinue = () => m_OnClickContinue?.Invoke();
        m_ContinuePanel.onClickNoThanks = OnNoThanksClick;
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

    /// <summary>The column's line over the progress: how deep the run went.</summary>
    public void ShowEndless(int level, int shapesPassed)
    {
        m_EndlessText.text = string.Format(CultureInfo.InvariantCulture, "ENDLESS · LEVEL {0} · {1} {2}", level, shapesPassed, shapesPassed == 1 ? "SHAPE" : "SHAPES");
        m_EndlessText.gameObject.SetActive(true);
    }

    /// <summary>A clear's time ("TIME 23.46 S"), with "NEW BEST" over it when it beat the level's best.</summary>
    public void ShowTime(int millis, bool bNewBest)
    {
        m_TimeText.text = "TIME " + TimeText.Seconds(millis);
        m_TimeText.gameObject.SetActive(true);
        m_NewBest.SetActive(bNewBest);
    }

    public void SetOnClickContinue(Action action) => m_OnClickContinue = action;
    public void SetOnClickMap(Action action) => m_OnClickMap = action;
    public void SetOnClickNext(Action action) => m_OnClickNext = action;
    public void SetOnClickRetry(Action action) => m_OnClickRetry = action;
    public void SetOnClickWatch(Action action) => m_OnClickWatch = action;
    public void SetOnClickRace(Action action) => m_OnClickRace = action;

    /// <summary>Whether the race button shows: only when the attempt played the whole level, so it can be raced.</summary>
    public void SetRaceable(bool bRaceable) => m_RaceButton.SetActive(bRaceable);

    /// <summary>Whether the watch button shows: only when the attempt has a replay to play.</summary>
    public void SetWatchable(bool bWatchable) => m_WatchButton.SetActive(bWatchable);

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
        m_EndlessText.gameObject.SetActive(false);
        m_TimeText.gameObject.SetActive(false);
        m_NewBest.SetActive(false);
        if (ABTest.IsReskinProgressBar()) m_ProgressGauge.SetActive(false);
        else
        {
            m_ProgressGauge.SetActive(true);
            m_ProgressGauge.Setup(m_Level, m_ProgressMax, m_MaterialType);
            m_ProgressGauge.Progress(m_Progress, m_ProgressMax);
        }
        // The crystals are the one place a player sees what the attempt gathered, so they show with either gauge.
        m_Crystal.gameObject.SetActive(true);
        m_CrystalText.text = "+" + m_CrystalNum.ToString(CultureInfo.InvariantCulture);
        CountScore();
        m_SettleCall?.Kill();
        m_SettleCall = Tweens.DelayedCall(SETTLE_DELAY_SEC, Settle, ignoreTimeScale: true);
    }

    void Settle()
    {
        m_SettleCall = null;
        if (!this || m_State != State.Showing) return;
        m_ProgressText.text = ProgressText(m_Progress, m_ProgressMax);
        m_CountTween?.Kill();
        m_ScoreText.text = m_Score.ToString(CultureInfo.InvariantCulture);
        m_bPlaying = false;
        m_Ui.SetActive(true);
        if (ABTest.IsReskinEnvironment()) m_Ui.SetActive(false);
        ChangeState(!m_bCleared && m_bShowContinue ? State.Continue : State.Idle);
    }

    /// <summary>Counts the score text up from 0 in steps, a tick sounding at each step.</summary>
    void CountScore()
    {
        m_CountTween?.Kill();
        int score = m_Score, step = Math.Max(1, (score + COUNT_TICKS - 1) / COUNT_TICKS), shown = 0;
        m_ScoreText.text = "0";
        if (score <= 0) return;
        float t = 0;
        m_CountTween = Tweens.To(() => t, v =>
        {
            t = v;
            if (!this) return;
            int now = Math.Min(score, (int)(v * score) / step * step);
            if (v >= 1f) now = score;
            if (now == shown) return;
            shown = now;
            m_ScoreText.text = now.ToString(CultureInfo.InvariantCulture);
            SoundManager.Effect(Sounds.Count(), 0.7f + 0.3f * now / score);
        }, 1f, COUNT_SEC).SetUpdate(true);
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

    /// <summary>The player turned the continue down: retry now instead of waiting for the countdown.</summary>
    void OnNoThanksClick()
    {
        if (m_State == State.Continue) ChangeState(State.AutoRetry);
    }

    public void OnNextClick() => m_OnClickNext?.Invoke();
    public void OnRetryClick() => m_OnClickRetry?.Invoke();
    public void OnMapClick() => m_OnClickMap?.Invoke();
    public void OnWatchClick() => m_OnClickWatch?.Invoke();
    public void OnRaceClick() => m_OnClickRace?.Invoke();
    /// <summary>The background only stops presses from reaching the game behind.</summary>
    public void OnBgClick() { }
}
