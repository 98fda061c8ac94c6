using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// Records the attempt in play: the tilt input of each physics step as the tilt rules receive it, and how many
/// steps each frame ran, so that a replay can run its frames the same way.
/// </summary>
public sealed class ReplayRecorder
{
    readonly Replay m_Replay;
    Recording? m_Recording;
    int m_StepsThisFrame;
    int m_StillFrames;
    const int MAX_STILL_FRAMES = 4;

    /// <summary>
    /// The lists an attempt records into. The game records an attempt in almost every frame of play, so the engine
    /// keeps one set for the next attempt: it belongs to one recorder at a time, and a finished replay takes a packed
    /// copy, never these lists.
    /// </summary>
    sealed class Recording
    {
        public readonly List<int> Frames = new();
        public readonly List<Vector2> Inputs = new();
        public readonly List<ReplayCheckpoint> Checkpoints = new();
        public readonly List<byte> Packed = new();
    }

    sealed class Spare { public Recording? Recording; }

    readonly int m_MaxSteps;
    bool m_bTooLong;

    public ReplayRecorder(Replay header)
    {
        m_Replay = header;
        m_MaxSteps = (int)MathF.Min(int.MaxValue / 2f, MathF.Floor(ReplayFile.MAX_ATTEMPT_SECONDS / header.physicsStep));
        var spare = Engine.Current.Service<Spare>();
        m_Recording = spare.Recording ?? new Recording();
        spare.Recording = null;
    }

    Recording Lists => m_Recording ?? throw new InvalidOperationException("The attempt's recording is finished.");

    /// <summary>One physics step's tilt input, taken before the platform turns; <paramref name="ball"/> and <paramref name="shape"/> as they stand then.</summary>
    public void Step(Vector2 input, Transform? ball, Transform? shape)
    {
        var r = Lists;
        int step = r.Inputs.Count;
        // Past the longest attempt a replay may hold, the recording stops: such an attempt is not kept.
        if (step >= m_MaxSteps) { m_bTooLong = true; return; }
        if (step % CheckpointInterval(m_Replay.physicsStep) == 0 && ball != null && ball)
        {
            var body = ball.GetComponent<Rigidbody>();
            bool bShape = shape != null && shape;
            r.Checkpoints.Add(new ReplayCheckpoint(step, ball.position, body?.velocity ?? Vector3.Zero, body?.angularVelocity ?? Vector3.Zero,
                bShape, bShape ? shape!.position : Vector3.Zero, bShape ? shape!.rotation : Quaternion.Identity));
        }
        r.Inputs.Add(input);
        m_StepsThisFrame++;
    }

    /// <summary>A checkpoint every half second of play: a last-bit difference in the physics (an older recording) stays far too small to change anything within one.</summary>
    public static int CheckpointInterval(float physicsStep) => Math.Max(1, (int)MathF.Round(CHECKPOINT_SECONDS / physicsStep));
    const float CHECKPOINT_SECONDS = 0.5f;

    /// <summary>The frame's physics steps are done: the game's per-frame rules are about to look at them.</summary>
    public void EndFrame()
    {
        if (m_bTooLong) return;
        // Frames that run no step (the pause panel stops the clock) change nothing after the first few: the stage's
        // rules take one transition a frame, and a still ball leaves them fewer than this to take. A long pause is
        // kept as a handful of frames, so the replay does not stand still through it.
        if (m_StepsThisFrame == 0 && ++m_StillFrames > MAX_STILL_FRAMES) return;
        if (m_StepsThisFrame > 0) m_StillFrames = 0;
        Lists.Frames.Add(m_StepsThisFrame);
        m_StepsThisFrame = 0;
    }

    /// <summary>The attempt ended in the frame just closed; the replay is complete (null when it ran longer than a replay holds).</summary>
    public Replay? Finish(bool bCleared, int shape, int crystals)
    {
        if (m_bTooLong) { Discard(); return null; }
        var r = Lists;
        int steps = r.Inputs.Count;
        m_Replay.outcome = new ReplayOutcome(bCleared, shape, crystals, steps);
        ReplayFile.Pack(r.Packed, r.Frames, r.Inputs, r.Checkpoints);
        m_Replay.SetPacked(r.Packed.ToArray(), steps);
        Discard();
        return m_Replay;
    }

    /// <summary>The attempt is over without a replay (or its replay is made): its lists go back for the next attempt.</summary>
    public void Discard()
    {
        if (m_Recording is not { } r) return;
        m_Recording = null;
        r.Frames.Clear();
        r.Inputs.Clear();
        r.Checkpoints.Clear();
        r.Packed.Clear();
        Engine.Current.Service<Spare>().Recording = r;
    }
}

/// <summary>Plays a replay's tilt input back a step at a time, and runs its frames with the steps they ran.</summary>
public sealed class ReplayTape
{
    readonly Replay m_Replay;
    int m_Step, m_Frame, m_Checkpoint;

    public ReplayTape(Replay replay) => m_Replay = replay;

    public Replay Replay => m_Replay;
    public int StepsPlayed => m_Step;
    /// <summary>Checkpoints at which the run had left its recorded path and was put back on it (none for a replay of this build).</summary>
    public int Corrections { get; private set; }
    public int FramesPlayed => m_Frame;
    /// <summary>Every recorded frame has run.</summary>
    public bool IsAtEnd => m_Frame >= m_Replay.framesSteps.Count;

    /// <summary>
    /// The next step's tilt input; none once the recording is played out. At a checkpoint, <paramref name="ball"/> and
    /// <paramref name="shape"/> are first put where they stood in the attempt.
    /// </summary>
    public Vector2 Step(Transform? ball, Transform? shape)
    {
        if (m_Step >= m_Replay.inputs.Count) return Vector2.Zero;
        var points = m_Replay.checkpoints;
        while (m_Checkpoint < points.Count && points[m_Checkpoint].step < m_Step) m_Checkpoint++;
        if (m_Checkpoint < points.Count && points[m_Checkpoint].step == m_Step && ball != null && ball)
        {
            // Only what differs is set: where the run has kept to the recording, the physics is left alone.
            var c = points[m_Checkpoint++];
            bool bOff = false;
            if (ball.position != c.ballPosition) { ball.position = c.ballPosition; bOff = true; }
            if (ball.GetComponent<Rigidbody>() is { } body && !body.isKinematic)
            {
                if (body.velocity != c.velocity) { body.velocity = c.velocity; bOff = true; }
                if (body.angularVelocity != c.angularVelocity) { body.angularVelocity = c.angularVelocity; bOff = true; }
            }
            if (c.bShape && shape != null && shape && (shape.position != c.shapePosition || shape.rotation != c.shapeRotation))
            {
                shape.SetPositionAndRotation(c.shapePosition, c.shapeRotation);
                bOff = true;
            }
            if (bOff) Corrections++;
        }
        return m_Replay.inputs[m_Step++];
    }

    /// <summary>Has the engine run the next recorded frame with as many physics steps as it ran in the attempt.</summary>
    public void PlanNextFrame()
    {
        if (m_Frame < m_Replay.framesSteps.Count) Engine.Current.PlanFixedSteps(m_Replay.framesSteps[m_Frame]);
    }

    /// <summary>A recorded frame has run.</summary>
    public void EndFrame() => m_Frame++;
}
