namespace Tiltfall;

/// <summary>
/// What the level flow tells the replays, at its few moments: an attempt began, a frame of it was played, it ended
/// or was dropped; and what it asks of them: to watch one instead of playing.
/// </summary>
public interface IAttemptReplays
{
    /// <summary>The replay of the attempt that ended last; null before the first ends (and in the endless column).</summary>
    Replay? LastReplay { get; }

    /// <summary>The replay playing now, if one is.</summary>
    ReplayWatch? Watching { get; }

    /// <summary>Called with each attempt's replay as the attempt ends (the autoplayer writes them out).</summary>
    Action<Replay>? onRecorded { get; set; }

    /// <summary>Play began on <paramref name="level"/> from shape <paramref name="startShape"/>; the endless column is not recorded.</summary>
    void AttemptBegan(int level, int startShape, bool bEndless);

    /// <summary>The frame's physics steps are done, before any rule of the flow looks at them.</summary>
    void FrameStepped();

    /// <summary>The attempt ended in this frame, cleared or lost on <paramref name="shape"/>.</summary>
    void AttemptEnded(bool bCleared, int shape);

    /// <summary>The result has saved the player's progress: the attempt that ended goes to the replays folder, best-effort.</summary>
    void KeepFinished();

    /// <summary>The attempt was left unfinished (a restart, a rebuild): it counts for nothing and is not kept.</summary>
    void AttemptDropped();

    /// <summary>A crystal was picked up; true when a replay took it, so that it stays out of the player's records.</summary>
    bool TakeCrystal();

    /// <summary>Builds <paramref name="replay"/>'s level and starts it in place of the player.</summary>
    /// <exception cref="StageBuildException">The replay's level cannot be built here.</exception>
    void StartWatching(Replay replay, Action<ReplayWatch>? onEnd);

    /// <summary>A frame of the replay being watched.</summary>
    void WatchFrame();

    /// <summary>Ends the replay playing now and puts back the attempt it was started over.</summary>
    void StopWatching();
}
