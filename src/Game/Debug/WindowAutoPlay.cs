using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// Lets the autopilot play in the window, through the same finger the player uses: it taps start, rolls the
/// ball, and on the result screen waits a moment before pressing next (or lets the automatic retry run). A review
/// request over the result is turned down with its not-now button first, as a player would.
/// </summary>
public sealed class WindowAutoPlay : Behaviour
{
    /// <summary>Seconds the result screen stays up before next is pressed; below 0, never.</summary>
    public float ResultPause = 2.5f;

    ScriptedPointer? m_Pointer;
    AutoPilot? m_Pilot;
    int m_Tap;
    float m_ResultTime;

    /// <summary>With TILTFALL_RESULT_SHOTS=DIR, every result screen is written to DIR as a PNG once it has settled,
    /// so a long watched run can be looked through afterwards.</summary>
    readonly string? m_ShotDir = EnvironmentSwitches.RESULT_SHOTS.Value;
    int m_Shots;
    bool m_bShot;
    /// <summary>In the endless column the same folder also gets one shot halfway through each sky blend.</summary>
    int m_BlendFrames;

    protected override void Start()
    {
        m_Pointer = new ScriptedPointer();
        m_Pilot = new AutoPilot(m_Pointer);
        if (GameMain.Instance != null) GameMain.Instance.bPauseOnFocusLoss = false;
    }

    protected override void Update()
    {
        var main = GameMain.Instance;
        if (main == null || main.gameLogic is not GameLogicSeparated logic || m_Pointer == null || m_Pilot == null) return;
        var content = main.gameContent;
        switch (logic.State)
        {
            case GameLogicSeparated.GameState.WaitingToStart:
                m_ResultTime = 0;
                m_bShot = false;
                Tap(new Vector2(Screen.width / 2f, Screen.height / 2f));
                break;
            case GameLogicSeparated.GameState.Playing:
                m_Tap = 0;
                if (content.currentStage != null && content.playerControl != null)
                    m_Pilot.Drive(content.currentStage, content.inputManager, content.playerControl.transform, content.playerControl.GetComponent<Rigidbody>()!);
                var column = content.stageContinuous;
                m_BlendFrames = column != null && column && column.IsBlendingSky ? m_BlendFrames + 1 : 0;
                // Ten frames of the twenty a blend takes: the sky half way between the two levels' colours.
                if (m_ShotDir != null && m_BlendFrames == 10)
                {
                    Directory.CreateDirectory(m_ShotDir);
                    Graphics.CaptureScreen(Path.Combine(m_ShotDir, $"blend-{++m_Shots:D3}-level-{column!.GetCurrentLevel()}.png"));
                }
                break;
            case GameLogicSeparated.GameState.Result:
                m_Pilot.Release();
                m_ResultTime += Time.unscaledDeltaTime;
                if (m_ShotDir != null && !m_bShot && m_ResultTime > ResultControl.SETTLE_DELAY_SEC + 0.5f)
                {
                    m_bShot = true;
                    Directory.CreateDirectory(m_ShotDir);
                    Graphics.CaptureScreen(Path.Combine(m_ShotDir, $"result-{++m_Shots:D3}-level-{logic.TempLevel}.png"));
                }
                // The review request after level 10 covers the result screen: not now, as most players answer.
                var review = content.m_ReviewDialog;
                if (review != null && review.gameObject.activeInHierarchy)
                {
                    if (ResultPause >= 0 && m_ResultTime > ResultPause)
                        Tap(review.transform.Find(ReviewDialog.NOT_NOW_BUTTON_PATH)!.GetComponent<RectTransform>()!.screenRect.center);
                    break;
                }
                var next = content.defaultResultControl.transform.Find(ResultControl.NEXT_BUTTON_PATH)!.gameObject;
                if (ResultPause >= 0 && m_ResultTime > ResultPause && next.activeInHierarchy)
                    Tap(next.GetComponent<RectTransform>()!.screenRect.center);
                break;
            default:
                m_Pilot.Release();
                break;
        }
    }

    /// <summary>A press held for one frame, then released.</summary>
    void Tap(Vector2 at)
    {
        if (m_Tap == 0) m_Pointer!.PointerDown(at);
        else if (m_Tap == 2) m_Pointer!.PointerUp();
        m_Tap = (m_Tap + 1) % 8;
    }
}
