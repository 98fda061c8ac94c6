using System.Globalization;
using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// Plays a replay in the game scene: builds its level from its starting shape on a stage of its own (the stage and
/// ball of the attempt behind the result are put away meanwhile), runs each recorded frame with its recorded physics
/// steps and tilt input, and sees the end as the game's rules do. Nothing of it reaches the player's records.
/// </summary>
public sealed class ReplayWatch
{
    readonly GameMain m_Main;
    readonly GameContent m_Content;
    readonly ReplayTape m_Tape;
    Stage? m_Stage;
    Stage? m_HeldStage;
    PlayerControl? m_HeldBall;
    int m_StartFrame;
    int m_Crystals;
    int m_Score;
    float m_PhysicsStepBefore;

    public ReplayWatch(GameMain main, GameContent content, Replay replay)
    {
        m_Main = main;
        m_Content = content;
        m_Tape = new ReplayTape(replay);
    }

    public Replay Replay => m_Tape.Replay;
    /// <summary>How the replayed attempt ended; null while it plays.</summary>
    public ReplayOutcome? Played { get; private set; }
    /// <summary>Why the replay did not play as it was recorded; null when it did (or still plays).</summary>
    public string? Mismatch { get; private set; }
    public bool IsOver => Played != null || Mismatch != null;

    /// <summary>Builds the replay's level and sets the ball rolling; the next frame is the first recorded one.</summary>
    /// <exception cref="StageBuildException">The level cannot be built here.</exception>
    public void Start()
    {
        var r = Replay;
        var content = m_Content;
        string materialType = StageBuilder.GetMaterialType(r.level);
        var stageObject = content.stageBuilder.Build(r.level, r.startShape, false, materialType, OnShapeChanged, OnLand, OnFall,
            hasGotCrystal: i => r.takenCrystals.Contains(i));
        // The attempt behind the result comes back as it was when the replay ends.
        m_HeldStage = content.stage;
        m_HeldBall = content.playerControl;
        m_HeldStage?.gameObject.SetActive(false);
        m_HeldBall?.gameObject.SetActive(false);
        content.playerControl = null;
        m_Stage = stageObject.GetComponent<Stage>()!;
        content.stage = m_Stage;
        content.camaraControl.SetSkybox(materialType);
        m_Main.ReCreatePlayer(r.playerId);
        content.camaraControl.SetStage(m_Stage);
        content.camaraControl.Reset();
        content.hud.Setup(r.level, m_Stage.GetMaterial(), 0, 0, m_Stage.GetShapeNum());
        for (int val = 1; val <= r.startShape; val++) content.hud.ProgressBar(val, m_Stage.GetShapeNum());
        content.hud.SetStartButtonEnabled(false);
        content.hud.SetScoreVisible(true);
        content.hud.ClearGetScoreTextAnimation();
        content.idleUI.Hide();
        content.resultControl.SetActive(false);
        content.goalParticle?.gameObject.SetActive(false);
        content.resultParticle?.gameObject.SetActive(false);
        RenderSettings.fog = false;

        // The replay runs at the step it was recorded at; the game's own comes back with the game.
        m_PhysicsStepBefore = Time.fixedDeltaTime;
        Time.fixedDeltaTime = r.physicsStep;
        var ball = content.playerControl!;
        var body = ball.GetComponent<Rigidbody>();
        if (body != null) body.isKinematic = false;
        ball.Play();
        content.inputManager.tape = m_Tape;
        content.inputManager.isPaused = false;
        m_StartFrame = Time.frameCount;
        m_Tape.PlanNextFrame();
    }

    /// <summary>The frame's rules, after its physics steps and before the game's own: the end is seen where play sees it.</summary>
    public void FrameUpdate()
    {
        // Started in this frame: its steps ran before the start, so the first recorded frame is the next one.
        if (IsOver || Time.frameCount == m_StartFrame || m_Stage == null) return;
        m_Tape.EndFrame();
        ReplayOutcome? end = null;
        if (m_Stage.DetectedTouchingGoal()) end = new ReplayOutcome(true, m_Stage.GetCurrentIndex(), m_Crystals, m_Tape.StepsPlayed);
        else if (m_Stage.IsDead()) end = new ReplayOutcome(false, m_Stage.GetCurrentIndex(), m_Crystals, m_Tape.StepsPlayed);
        if (end is { } played)
        {
            Played = played;
            if (played.bCleared) m_Content.hud.ProgressBar(m_Stage.GetShapeNum(), m_Stage.GetShapeNum());
            else
            {
                var body = m_Content.playerControl?.GetComponent<Rigidbody>();
                if (body != null) body.isKinematic = true;
            }
            if (played != Replay.outcome || !m_Tape.IsAtEnd)
                Mismatch = "it played " + played.Describe(Replay.level, Replay.physicsStep) + " where it was recorded as "
                    + Replay.outcome.Describe(Replay.level, Replay.physicsStep) + ".";
            StopInput();
        }
        else if (m_Tape.IsAtEnd)
        {
            Mismatch = "its recorded input ran out while the ball still played, where it was recorded as "
                + Replay.outcome.Describe(Replay.level, Replay.physicsStep) + ".";
            StopInput();
        }
        else m_Tape.PlanNextFrame();
    }

    void StopInput()
    {
        m_Content.inputManager.tape = null;
        m_Content.inputManager.isPaused = true;
    }

    /// <summary>Takes the replay's stage and ball away and puts back those of the attempt it was started over.</summary>
    public void End()
    {
        StopInput();
        Time.fixedDeltaTime = m_PhysicsStepBefore;
        var content = m_Content;
        if (m_Stage != null) content.stageBuilder.DestroyStage(m_Stage.gameObject);
        if (content.playerControl) Tiltfall.Platform.Object.Destroy(content.playerControl!.gameObject);
        m_Stage = null;
        content.stage = m_HeldStage;
        content.playerControl = m_HeldBall;
        if (m_HeldStage != null) m_HeldStage.gameObject.SetActive(true);
        if (m_HeldBall != null)
        {
            m_HeldBall.gameObject.SetActive(true);
            var ball = m_HeldBall.gameObject;
            content.camaraControl.Setup(ball, ScreenOrientation.Portrait);
            content.playerTrail.Setup(ball);
            content.inputManager.SetPlayer(ball.transform);
            m_HeldStage?.SetPlayer(ball);
        }
        content.camaraControl.SetStage(m_HeldStage);
        content.camaraControl.Reset();
        if (m_HeldStage != null) content.camaraControl.SetSkybox(m_HeldStage.GetMaterial());
    }

    /// <summary>A crystal of the replay's stage was picked up: counted for the replay only.</summary>
    public void OnGotCrystal()
    {
        m_Crystals++;
        m_Content.hud.SetCrystalNum(m_Crystals);
    }

    void OnShapeChanged(StageShape? shape)
    {
        if (shape != null) m_Content.inputManager.SetTargetShape(shape.transform);
    }

    void OnLand(int index, int num)
    {
        m_Score++;
        m_Content.hud.Progress(m_Score);
        var ball = m_Content.playerControl;
        if (ball) m_Content.hud.PlayGetScoreTextAnimation(ball!.transform.position + new Vector3(0, 1, 0), 1);
    }

    void OnFall(int index, int num) => m_Content.hud.ProgressBar(index, num);

    /// <summary>One line for the player: "CLEARED IN 23.5 S" or "LOST ON PLATFORM 4 AFTER 9.8 S".</summary>
    public static string EndText(ReplayOutcome o, float physicsStep)
    {
        double s = o.steps * (double)physicsStep;
        return o.bCleared
            ? string.Format(CultureInfo.InvariantCulture, "CLEARED IN {0:F1} S", s)
            : string.Format(CultureInfo.InvariantCulture, "LOST ON PLATFORM {0} AFTER {1:F1} S", o.shape + 1, s);
    }
}
