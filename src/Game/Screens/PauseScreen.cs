using System.Numerics;
using Tiltfall.Platform;
using static Tiltfall.UiKit;

namespace Tiltfall;

/// <summary>
/// The pause panel: game time stands still under it while the player resumes, restarts the level or quits the
/// game. The back key opens it on the title screen and in play, and resumes from it.
/// </summary>
public sealed class PauseScreen : Behaviour, IBackKeyHandler
{
    /// <summary>The panel's own fade and grow, on real time (game time is stopped).</summary>
    const float OPEN_SEC = 0.16f;
    const float OPEN_SCALE = 0.92f;

    Button m_ResumeButton = null!;
    Button m_RestartButton = null!;
    Button m_QuitButton = null!;
    Transform m_Window = null!;
    CanvasGroup m_Group = null!;
    Action? m_OnClickRestart, m_OnClickQuit;
    float m_TimeScaleBefore = 1f;
    bool m_bShowing;
    bool m_bInit;

    /// <summary>
    /// Builds the panel ("PauseScreen", hidden once it wakes) over its whole parent: a dim layer that stops presses
    /// and a card ("Window") with the title and "ResumeButton", "RestartButton" and "QuitButton".
    /// </summary>
    public static PauseScreen Build(Transform parent)
    {
        var rt = Stretch("PauseScreen", parent);
        var group = rt.gameObject.AddComponent<CanvasGroup>();
        Backdrop(rt.transform);
        // The card and its shadow grow together, so both sit in one holder.
        var window = Rect("Window", rt.transform, new Vector2(520, 640), Centre, Vector2.Zero);
        var card = Card("Card", window.transform, new Vector2(520, 640), Centre, Vector2.Zero);
        var badge = Image("Badge", card.transform, new Vector2(112, 112), Centre, new Vector2(0, 228), Gold, Sprite.Circle);
        Icon("Icon", badge.transform, SpriteIcon.Pause, 56, Color.white);
        Label("Title", card.transform, new Vector2(460, 70), Centre, new Vector2(0, 128), "PAUSED", 50, Ink, bold: true, shadow: false);
        var resume = Pill("ResumeButton", card.transform, new Vector2(400, 100), Centre, new Vector2(0, 20), Go, "RESUME", Color.white, SpriteIcon.Play, 38);
        var restart = Pill("RestartButton", card.transform, new Vector2(400, 100), Centre, new Vector2(0, -100), Gold, "RESTART", Color.white, SpriteIcon.Retry, 38);
        var quit = Pill("QuitButton", card.transform, new Vector2(400, 100), Centre, new Vector2(0, -220), new Color(0.9f, 0.91f, 0.94f), "QUIT", SoftInk,
            SpriteIcon.Close, 38);
        // Enter and Space resume, as the highlighted first choice of a desktop dialog does.
        resume.isDefault = true;

        var pause = rt.gameObject.AddComponent<PauseScreen>();
        pause.m_ResumeButton = resume;
        pause.m_RestartButton = restart;
        pause.m_QuitButton = quit;
        pause.m_Window = window.transform;
        pause.m_Group = group;
        return pause;
    }

    protected override void OnEnable() => Init();

    void Init()
    {
        if (m_bInit) return;
        m_bInit = true;
        m_ResumeButton.onClick.AddListener(OnResumeClick);
        m_RestartButton.onClick.AddListener(OnRestartClick);
        m_QuitButton.onClick.AddListener(OnQuitClick);
        gameObject.SetActive(false);
    }

    public void SetOnClickRestart(Action action) => m_OnClickRestart = action;
    public void SetOnClickQuit(Action action) => m_OnClickQuit = action;

    public bool IsShowing() => m_bShowing;

    /// <summary>Stops game time and shows the panel; a second call while it shows does nothing.</summary>
    public void Show()
    {
        Init();
        if (m_bShowing) return;
        m_bShowing = true;
        m_TimeScaleBefore = Time.timeScale;
        Time.timeScale = 0f;
        gameObject.SetActive(true);
        Tweens.Kill(this);
        m_Group.alpha = 0f;
        m_Window.localScale = new Vector3(OPEN_SCALE, OPEN_SCALE, 1f);
        var group = m_Group;
        var window = m_Window;
        Tweens.To(() => group.alpha, a => { if (group) group.alpha = a; }, 1f, OPEN_SEC).SetUpdate(true).SetTarget(this);
        Tweens.To(() => window.localScale, s => { if (window) window.localScale = s; }, Vector3.One, OPEN_SEC).SetEase(Ease.OutBack).SetUpdate(true).SetTarget(this);
    }

    /// <summary>Hides the panel and lets game time run again as it ran before.</summary>
    public void OnResumeClick()
    {
        if (!m_bShowing) return;
        m_bShowing = false;
        Tweens.Kill(this, complete: true);
        Time.timeScale = m_TimeScaleBefore;
        gameObject.SetActive(false);
    }

    public void OnRestartClick()
    {
        OnResumeClick();
        m_OnClickRestart?.Invoke();
    }

    /// <summary>The panel stays up, game time stopped, while the game closes after this frame.</summary>
    public void OnQuitClick() => m_OnClickQuit?.Invoke();

    public bool OnBackKey()
    {
        OnResumeClick();
        return true;
    }

    protected override void OnDestroy()
    {
        // Leaving the scene while paused must not leave the next one frozen.
        if (m_bShowing) Time.timeScale = m_TimeScaleBefore;
    }
}
