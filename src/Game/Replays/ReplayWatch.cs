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

    Stage? m_Stage;
    Stage? m_HeldStage;
    PlayerControl? m_HeldBall;
    ReplayTape m_Tape;
    int m_StartFrame;
    int m_Crystals;
    int m_Score;
    float m_PhysicsStepBefore;
    /// <summary>Physics steps before each recorded frame (one more entry than frames): where each frame stands in time.</summary>
    readonly int[] m_StepsBefore;
    /// <summary>Whether this frame runs a recorded frame (planned by the frame before): frames held in between run none.</summary>
    bool m_bAdvancing;
    /// <summary>Whether the frame planned next was asked to run unseen (the second recorded frame of a drawn one at 2×).</summary>
    bool m_bNextUnseen;
    int m_HeldFrames;
    int m_StepsAhead;
    int m_SeekTarget = -1;
    /// <summary>When the seek under way began (for --bench-frames), and from which frame.</summary>
    long m_SeekBegan;
    int m_SeekFrom;

    public ReplayWatch(GameMain main, GameContent content, Replay replay)
    {
        m_Main = main;
        m_Content = content;
        m_Tape = new ReplayTape(replay);
        var frames = replay.framesSteps;
        m_StepsBefore = new int[frames.Count + 1];
        for (int i = 0; i < frames.Count; i++) m_StepsBefore[i + 1] = m_StepsBefore[i] + frames[i];
    }

    /// <summary>The speeds a replay plays at: a recorded frame every fourth or second drawn frame, one a frame, or two.</summary>
    public static readonly float[] SPEEDS = { 0.25f, 0.5f, 1f, 2f };

    /// <summary>How fast it plays: one of <see cref="SPEEDS"/>.</summary>
    public float Speed { get; private set; } = 1f;
    public bool IsPaused { get; private set; }
    /// <summary>A seek is running the recorded frames up to its time, unseen.</summary>
    public bool IsSeeking => m_SeekTarget >= 0;
    /// <summary>The frame a seek is on its way to; null when none is.</summary>
    public int? SeekTargetFrame => m_SeekTarget >= 0 ? m_SeekTarget : null;
    /// <summary>Whether the player has paused, stepped, seeked or changed the speed: then the end waits for them.</summary>
    public bool IsHandled { get; private set; }
    public int FramesPlayed => m_Tape.FramesPlayed;
    /// <summary>Physics steps played since the replay's start.</summary>
    public int StepsPlayed => m_Tape.StepsPlayed;
    /// <summary>The stage the replay plays on (null once it has ended and been put away).</summary>
    public Stage? Stage => m_Stage;
    /// <summary>Checkpoints since the replay's start at which the ball or platform had to be put back on the recorded path.</summary>
    public int Corrections => m_Tape.Corrections;
    public int FrameCount => m_StepsBefore.Length - 1;
    /// <summary>The time played, in simulated seconds, and the whole replay's.</summary>
    public float Seconds => SecondsAt(FramesPlayed);
    public float TotalSeconds => SecondsAt(FrameCount);
    public float SecondsAt(int frame) => m_StepsBefore[Math.Clamp(frame, 0, FrameCount)] * Replay.physicsStep;

    /// <summary>The first recorded frame that starts at or after <paramref name="seconds"/>.</summary>
    public int FrameAt(float seconds)
    {
        if (!(seconds > 0)) return 0;
        long steps = (long)Math.Ceiling(seconds / (double)Replay.physicsStep - 1e-6);
        int lo = 0, hi = FrameCount;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (m_StepsBefore[mid] >= steps) hi = mid; else lo = mid + 1;
        }
        return lo;
    }

    public Replay Replay => m_Tape.Replay;
    /// <summary>How the replayed attempt ended; null while it plays.</summary>
    public ReplayOutcome? Played { get; private set; }
    /// <summary>Why the replay did not play as it was recorded; null when it did (or still plays).</summary>
    public string? Mismatch { get; private set; }
    int m_FaultsAtStart;
    public bool IsOver => Played != null || Mismatch != null;

    /// <summary>Builds the replay's level and sets the ball rolling; the next frame is the first recorded one.</summary>
    /// <exception cref="StageBuildException">The level cannot be built here.</exception>
    public void Start()
    {
        var content = m_Content;
        // The attempt behind the result comes back as it was when the replay ends.
        m_HeldStage = content.stage;
        m_HeldBall = content.playerControl;
        m_HeldStage?.gameObject.SetActive(false);
        m_HeldBall?.gameObject.SetActive(false);
        content.playerControl = null;
        // The replay runs at the step it was recorded at; the game's own comes back with the game.
        m_PhysicsStepBefore = Time.fixedDeltaTime;
        Time.fixedDeltaTime = Replay.physicsStep;
        Build();
    }

    /// <summary>The replay's level from its starting shape, a new ball, and its first recorded frame planned for the next frame.</summary>
    void Build()
    {
        var r = Replay;
        var content = m_Content;
        string materialType = StageBuilder.GetMaterialType(r.level);
        var stageObject = content.stageBuilder.Build(r.level, r.startShape, false, materialType, OnShapeChanged, OnLand, OnFall,
            hasGotCrystal: i => r.takenCrystals.Contains(i));
        m_Stage = stageObject.GetComponent<Stage>()!;
        content.stage = m_Stage;
        content.camaraControl.SetSkybox(materialType);
        m_Main.ReCreatePlayer(r.playerId);
        content.camaraControl.SetStage(m_Stage);
        content.camaraControl.Reset();
        content.hud.Setup(r.level, m_Stage.GetMaterial(), 0, r.startScore, m_Stage.GetShapeNum());
        for (int val = 1; val <= r.startShape; val++) content.hud.ProgressBar(val, m_Stage.GetShapeNum());
        content.hud.SetStartButtonEnabled(false);
        content.hud.SetScoreVisible(true);
        content.hud.ClearGetScoreTextAnimation();
        content.idleUI.Hide();
        content.resultControl.SetActive(false);
        // Cleared, not only hidden: the result's confetti plays again from its start when the result comes back.
        GameLogicSeparated.StopAndHide(content.goalParticle);
        GameLogicSeparated.StopAndHide(content.resultParticle);
        RenderSettings.fog = false;

        var ball = content.playerControl!;
        var body = ball.GetComponent<Rigidbody>();
        if (body != null) body.isKinematic = false;
        ball.Play();
        content.inputManager.tape = m_Tape;
        content.inputManager.isPaused = false;
        m_StartFrame = Time.frameCount;
        m_FaultsAtStart = Engine.Current.SystemFaults;
        m_Crystals = 0;
        m_Score = r.startScore;
        Played = null;
        Mismatch = null;
        m_Tape.PlanNextFrame();
        m_bAdvancing = true;
        m_bNextUnseen = false;
        m_HeldFrames = 0;
    }

    /// <summary>Back to the replay's start: its level built again and its first frame next, exactly as when it was started.</summary>
    void Rebuild()
    {
        var content = m_Content;
        if (m_Stage != null) content.stageBuilder.DestroyStage(m_Stage.gameObject);
        if (content.playerControl) Tiltfall.Platform.Object.Destroy(content.playerControl!.gameObject);
        content.playerControl = null;
        m_Stage = null;
        m_Tape = new ReplayTape(Replay);
        Build();
    }

    /// <summary>The frame's rules, after its physics steps and before the game's own: the end is seen where play sees it.</summary>
    public void FrameUpdate()
    {
        // Started in this frame: its steps ran before the start, so the first recorded frame is the next one.
        if (IsOver || Time.frameCount == m_StartFrame || m_Stage == null) return;
        // A held frame ran no step, and the stage's rules wait with it: to them it is as if the frame never was.
        m_Stage.enabled = m_bAdvancing;
        if (!m_bAdvancing)
        {
            PlanNext();
            return;
        }
        m_Tape.EndFrame();
        if (Engine.Current.SystemFaults != m_FaultsAtStart)
        {
            // The physics could not take what the replay gave it: the replay ends here, the game goes on.
            Mismatch = "the physics could not play it on (its recorded numbers are out of the physics' range).";
            EndSeek();
            StopInput();
            return;
        }
        ReplayOutcome? end = null;
        if (m_Stage.DetectedTouchingGoal()) end = new ReplayOutcome(true, m_Stage.GetCurrentIndex(), m_Crystals, m_Tape.StepsPlayed);
        else if (m_Stage.IsDead()) end = new ReplayOutcome(false, m_Stage.GetCurrentIndex(), m_Crystals, m_Tape.StepsPlayed);
        if (end is { } played)
        {
            Played = played;
            if (played.bCleared)
            {
                m_Content.hud.ProgressBar(m_Stage.GetShapeNum(), m_Stage.GetShapeNum());
                // The goal's point, as the clear gave it.
                OnLand(m_Stage.GetShapeNum(), m_Stage.GetShapeNum());
            }
            else
            {
                var body = m_Content.playerControl?.GetComponent<Rigidbody>();
                if (body != null) body.isKinematic = true;
            }
            if (played != Replay.outcome || !m_Tape.IsAtEnd)
                Mismatch = "it played " + played.Describe(Replay.level, Replay.physicsStep) + " where it was recorded as "
                    + Replay.outcome.Describe(Replay.level, Replay.physicsStep) + ".";
            EndSeek();
            StopInput();
        }
        else if (m_Tape.IsAtEnd)
        {
            Mismatch = "its recorded input ran out while the ball still played, where it was recorded as "
                + Replay.outcome.Describe(Replay.level, Replay.physicsStep) + ".";
            EndSeek();
            StopInput();
        }
        else PlanNext();
    }

    /// <summary>Whether the next frame runs the next recorded frame or holds: by the seek, the pause and its steps, and the speed.</summary>
    void PlanNext()
    {
        bool advance;
        bool unseen = false;
        if (m_SeekTarget >= 0 && m_Tape.FramesPlayed >= m_SeekTarget) EndSeek();
        if (m_SeekTarget >= 0) { advance = true; unseen = true; }
        else if (IsPaused)
        {
            advance = m_StepsAhead > 0;
            if (advance) m_StepsAhead--;
        }
        else if (Speed >= 2f)
        {
            // Two recorded frames a drawn frame: the second runs unseen, right after the first.
            advance = true;
            unseen = !m_bNextUnseen;
        }
        else if (Speed >= 1f) advance = true;
        else
        {
            int every = (int)MathF.Round(1f / Speed);
            advance = m_HeldFrames >= every - 1;
            m_HeldFrames = advance ? 0 : m_HeldFrames + 1;
        }
        m_bAdvancing = advance;
        m_bNextUnseen = unseen;
        if (advance) m_Tape.PlanNextFrame();
        else Engine.Current.PlanFixedSteps(0);
        if (unseen) Engine.Current.RequestUnseenFrame();
    }

    /// <summary>Pauses or goes on; a pause holds the ball and platform where they are, with no physics step.</summary>
    public void SetPaused(bool bPaused)
    {
        IsHandled = true;
        IsPaused = bPaused;
        m_StepsAhead = 0;
        UpdateSound();
    }

    /// <summary>One of <see cref="SPEEDS"/>; anything else is taken as the nearest.</summary>
    public void SetSpeed(float speed)
    {
        IsHandled = true;
        float best = 1f;
        foreach (var s in SPEEDS)
            if (MathF.Abs(s - speed) < MathF.Abs(best - speed)) best = s;
        Speed = best;
        m_HeldFrames = 0;
        UpdateSound();
    }

    /// <summary>
    /// While paused, <paramref name="frames"/> recorded frames forward (each played as straight play plays it, one a
    /// drawn frame) or back (a seek).
    /// </summary>
    public void StepFrames(int frames)
    {
        if (!IsPaused || frames == 0) return;
        IsHandled = true;
        if (frames > 0 && !IsOver) m_StepsAhead += frames;
        else if (frames < 0) SeekFrame(FramesPlayed + m_StepsAhead + frames);
    }

    /// <summary>To the frame that starts at <paramref name="seconds"/> of the replay (see <see cref="SeekFrame"/>).</summary>
    public void Seek(float seconds) => SeekFrame(FrameAt(seconds));

    /// <summary>
    /// Puts the ball and the platform where straight play has them when <paramref name="frame"/> recorded frames have
    /// run: forward, the frames between run unseen, as fast as they can; back, the level is built again from its start
    /// and the frames up to it run so. Replays play the same to the last bit, so the place is exact. The pause and
    /// the speed stay as they were.
    /// </summary>
    public void SeekFrame(int frame)
    {
        IsHandled = true;
        frame = Math.Clamp(frame, 0, FrameCount);
        m_StepsAhead = 0;
        if (m_SeekTarget < 0)
        {
            m_SeekBegan = System.Diagnostics.Stopwatch.GetTimestamp();
            m_SeekFrom = FramesPlayed;
        }
        if (frame < FramesPlayed || IsOver && frame < FrameCount)
        {
            Rebuild();
            if (frame == 0)
            {
                ReportSeek(0);
                return;
            }
            // The first recorded frame is already planned for the next frame; the frames after it follow unseen.
            m_SeekTarget = frame;
            Engine.Current.RequestUnseenFrame();
            UpdateSound();
            return;
        }
        if (frame == FramesPlayed || IsOver) return;
        // The next frame is planned already (a held one runs no recorded frame); the ones after it run unseen.
        m_SeekTarget = frame;
        Engine.Current.RequestUnseenFrame();
        UpdateSound();
    }

    void EndSeek()
    {
        if (m_SeekTarget < 0) return;
        ReportSeek(m_SeekTarget);
        m_SeekTarget = -1;
        m_Content.camaraControl.Reset();
        UpdateSound();
    }

    /// <summary>With --bench-frames: how long the seek took, from the press to the frame it reached.</summary>
    void ReportSeek(int to)
    {
        if (!Bench.enabled) return;
        Bench.Report(string.Format(System.Globalization.CultureInfo.InvariantCulture, "replay seek from {0:F1} s to {1:F1} s ({2} frames run)",
            SecondsAt(m_SeekFrom), SecondsAt(to), to < m_SeekFrom ? to : to - m_SeekFrom),
            System.Diagnostics.Stopwatch.GetElapsedTime(m_SeekBegan).TotalMilliseconds);
    }

    /// <summary>The effects sound only at full speed, in play: paused, seeking or at another speed they are silent; the music goes on.</summary>
    void UpdateSound()
    {
        if (SoundManager.Instance is { } sound) sound.bEffectsMuted = IsPaused || IsSeeking || Speed != 1f;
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
        if (SoundManager.Instance is { } sound) sound.bEffectsMuted = false;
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
