using System.Globalization;
using System.Numerics;

namespace Tiltfall;

/// <summary>
/// One attempt as it can be played again: what it was played on (version, level, starting shape, physics step, skin,
/// the crystals already taken), its tilt input per physics step with how many steps each frame ran, and how it ended.
/// </summary>
public sealed class Replay
{
    public string gameVersion = "";
    public int levelSet;
    public int level;
    /// <summary>The shape the attempt started on: 0, or later for a continue.</summary>
    public int startShape;
    public int playerId;
    /// <summary>The physics step (the setting PHYSICS_STEP), bit for bit.</summary>
    public float physicsStep;
    /// <summary>Shapes whose crystal was taken before the attempt began, so that their stage is built without it.</summary>
    public List<int> takenCrystals = new();
    /// <summary>The score when the attempt began (the levels before it count): a replay counts on from it, as the attempt did.</summary>
    public int startScore;

    /// <summary>How many physics steps each frame of the attempt ran, from the first frame of play to the one that saw its end.</summary>
    public List<int> framesSteps { get { Unpack(); return m_FramesSteps ??= new(); } set { Unpack(); m_FramesSteps = value; } }
    /// <summary>The tilt input of each physics step, in screen pixels (x right, y up).</summary>
    public List<Vector2> inputs { get { Unpack(); return m_Inputs ??= new(); } set { Unpack(); m_Inputs = value; } }

    /// <summary>
    /// The ball and the platform as they stood at some steps. The physics gives slightly different results from one
    /// run of the program to the next (the last bits of a float, whatever the input), so a replay puts the ball back on
    /// its recorded path at each of these, and small differences never grow into another end.
    /// </summary>
    public List<ReplayCheckpoint> checkpoints { get { Unpack(); return m_Checkpoints ??= new(); } set { Unpack(); m_Checkpoints = value; } }

    List<int>? m_FramesSteps;
    List<Vector2>? m_Inputs;
    List<ReplayCheckpoint>? m_Checkpoints;
    // A recorded attempt keeps its frames, input and checkpoints packed as its file holds them (a few times smaller
    // than the lists, and one array), and unpacks them only when something asks for them: most are written and never watched.
    byte[]? m_Packed;
    int m_PackedSteps;

    internal void SetPacked(byte[] packed, int steps)
    {
        m_FramesSteps = null;
        m_Inputs = null;
        m_Checkpoints = null;
        m_Packed = packed;
        m_PackedSteps = steps;
    }

    /// <summary>The frames, input and checkpoints as the file holds them, while they are still packed.</summary>
    internal ReadOnlySpan<byte> Packed => m_Packed;
    internal bool IsPacked => m_Packed != null;

    void Unpack()
    {
        if (m_Packed == null) return;
        var packed = m_Packed;
        m_Packed = null;
        (m_FramesSteps, m_Inputs, m_Checkpoints) = ReplayFile.Unpack(packed);
    }

    public ReplayOutcome outcome;

    public int StepCount => m_Packed != null ? m_PackedSteps : inputs.Count;
    public float SimulatedSeconds => outcome.steps * physicsStep;
}

/// <summary>The state at the start of a physics step: the ball's place and motion, and the tilted platform's pose (when there is one).</summary>
public readonly record struct ReplayCheckpoint(int step, Vector3 ballPosition, Vector3 velocity, Vector3 angularVelocity,
    bool bShape, Vector3 shapePosition, Quaternion shapeRotation);

/// <summary>How an attempt ended: cleared or lost on a shape, the crystals it picked up and its length in physics steps.</summary>
public readonly record struct ReplayOutcome(bool bCleared, int shape, int crystals, int steps)
{
    /// <summary>"level 12 cleared, crystals 1, 23.463 s" or "level 12 lost at shape 3, crystals 0, 9.817 s".</summary>
    public string Describe(int level, float physicsStep) => string.Format(CultureInfo.InvariantCulture,
        "level {0} {1}, crystals {2}, {3:F3} s", level, bCleared ? "cleared" : "lost at shape " + shape.ToString(CultureInfo.InvariantCulture),
        crystals, steps * (double)physicsStep);
}
