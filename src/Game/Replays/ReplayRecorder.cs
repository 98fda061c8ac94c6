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
    int m_StepsThisFrame;

    public ReplayRecorder(Replay header) => m_Replay = header;

    /// <summary>One physics step's tilt input.</summary>
    public void Step(Vector2 input)
    {
        m_Replay.inputs.Add(input);
        m_StepsThisFrame++;
    }

    /// <summary>The frame's physics steps are done: the game's per-frame rules are about to look at them.</summary>
    public void EndFrame()
    {
        m_Replay.framesSteps.Add(m_StepsThisFrame);
        m_StepsThisFrame = 0;
    }

    /// <summary>The attempt ended in the frame just closed; the replay is complete.</summary>
    public Replay Finish(bool bCleared, int shape, int crystals)
    {
        m_Replay.outcome = new ReplayOutcome(bCleared, shape, crystals, m_Replay.inputs.Count);
        return m_Replay;
    }
}

/// <summary>Plays a replay's tilt input back a step at a time, and runs its frames with the steps they ran.</summary>
public sealed class ReplayTape
{
    readonly Replay m_Replay;
    int m_Step, m_Frame;

    public ReplayTape(Replay replay) => m_Replay = replay;

    public Replay Replay => m_Replay;
    public int StepsPlayed => m_Step;
    public int FramesPlayed => m_Frame;
    /// <summary>Every recorded frame has run.</summary>
    public bool IsAtEnd => m_Frame >= m_Replay.framesSteps.Count;

    /// <summary>The next step's tilt input; none once the recording is played out.</summary>
    public Vector2 Step() => m_Step < m_Replay.inputs.Count ? m_Replay.inputs[m_Step++] : Vector2.Zero;

    /// <summary>Has the engine run the next recorded frame with as many physics steps as it ran in the attempt.</summary>
    public void PlanNextFrame()
    {
        if (m_Frame < m_Replay.framesSteps.Count) Engine.Current.PlanFixedSteps(m_Replay.framesSteps[m_Frame]);
    }

    /// <summary>A recorded frame has run.</summary>
    public void EndFrame() => m_Frame++;
}
