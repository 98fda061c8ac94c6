using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// A run as the ghost ball shows it: after each recorded frame, the physics steps played, the shape the ball was on
/// and where it was on it (in the shape's own frame, so that it can be placed on another shape as it lies); and the
/// steps at which it landed on each shape. Made by playing the replay once in a world of its own.
/// </summary>
public sealed class GhostTrack
{
    readonly int[] m_Steps;
    readonly int[] m_Shapes;
    readonly Vector3[] m_Local;
    readonly Dictionary<int, int> m_LandedAt;

    GhostTrack(int[] steps, int[] shapes, Vector3[] local, Dictionary<int, int> landedAt, Replay replay)
    {
        m_Steps = steps;
        m_Shapes = shapes;
        m_Local = local;
        m_LandedAt = landedAt;
        Replay = replay;
    }

    public Replay Replay { get; }
    public int Level => Replay.level;
    /// <summary>The steps the run played in all.</summary>
    public int TotalSteps => m_Steps.Length > 0 ? m_Steps[^1] : 0;

    /// <summary>Steps from the start to the frame in which the run landed on <paramref name="shape"/>; null when it never did.</summary>
    public int? LandedAt(int shape) => m_LandedAt.TryGetValue(shape, out int s) ? s : null;

    /// <summary>Where the run's ball was after <paramref name="steps"/> physics steps: its shape and its place on it; null before its first frame or after its end.</summary>
    public (int shape, Vector3 local)? At(long steps)
    {
        if (m_Steps.Length == 0 || steps < m_Steps[0] || steps > TotalSteps) return null;
        // The last frame that had played no more steps than that.
        int lo = 0, hi = m_Steps.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (m_Steps[mid] <= steps) lo = mid; else hi = mid - 1;
        }
        return (m_Shapes[lo], m_Local[lo]);
    }

    /// <summary>
    /// Plays <paramref name="replay"/> to its end in a world of its own (any thread may call this: the world is the
    /// calling thread's while it runs) and keeps the ball's path. Null when the replay cannot be played here or does
    /// not play as it was recorded.
    /// </summary>
    /// <param name="levelText">The level's text as the game read it.</param>
    public static GhostTrack? Compute(Replay replay, string? levelText)
    {
        string dir = Path.Combine(Path.GetTempPath(), "tiltfall-ghost-" + Guid.NewGuid().ToString("N")[..12]);
        var steps = new List<int>(replay.framesSteps.Count);
        var shapes = new List<int>(replay.framesSteps.Count);
        var local = new List<Vector3>(replay.framesSteps.Count);
        var landedAt = new Dictionary<int, int>();
        var last = Stage.State.Idle;
        try
        {
            var watch = ReplayRunner.Play(replay, "the ghost's replay", dir, afterFrame: w =>
            {
                var stage = w.Stage;
                var ball = GameMain.Instance?.gameContent.playerControl;
                if (stage == null || ball == null || !ball || stage.GetShapeNum() == 0) return;
                int shape = stage.GetCurrentIndex();
                var state = stage.TransitionState;
                if (last == Stage.State.FallToShape && state == Stage.State.Idle) landedAt[shape] = w.StepsPlayed;
                last = state;
                steps.Add(w.StepsPlayed);
                shapes.Add(shape);
                local.Add(stage.GetCurrentShape().transform.InverseTransformPoint(ball.transform.position));
            }, levelText: levelText);
            if (watch.Mismatch != null || watch.Played == null) return null;
            return new GhostTrack(steps.ToArray(), shapes.ToArray(), local.ToArray(), landedAt, replay);
        }
        catch (ReplayFileException) { return null; }
        finally
        {
            try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
