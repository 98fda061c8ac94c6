using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// The game scene's replays: records each attempt through the tilt input, keeps it in the replays folder, and plays a
/// replay in place of the player with the banner that says so.
/// </summary>
public sealed class AttemptReplays : IAttemptReplays
{
    /// <summary>How long the end of a watched replay stays on screen before the banner closes by itself.</summary>
    const float END_HOLD = 1.5f;

    readonly GameMain m_Main;
    readonly GameContent m_Content;
    ReplayRecorder? m_Recorder;
    int m_CrystalsAtStart;
    Replay? m_LastReplay;
    /// <summary>The attempt that ended, written once the result has saved.</summary>
    Replay? m_ToKeep;
    ReplayWatch? m_Watch;
    Action<ReplayWatch>? m_OnWatchEnd;

    public AttemptReplays(GameMain main, GameContent content)
    {
        m_Main = main;
        m_Content = content;
    }

    public Replay? LastReplay => m_LastReplay;
    public ReplayWatch? Watching => m_Watch;

    public Action<Replay>? onRecorded { get; set; }

    public void AttemptBegan(int level, int startShape, bool bEndless)
    {
        m_CrystalsAtStart = UserDataUtil.GetTempCrystalNum();
        // A replay rebuilds one level from one shape: the endless column is not recorded.
        if (bEndless) m_LastReplay = null;
        if (!ReplayFolder.bRecording || bEndless) return;
        m_Recorder = new ReplayRecorder(new Replay
        {
            gameVersion = Device.AppVersion,
            levelSet = ABTest.GetLevelIndex(),
            level = level,
            startShape = startShape,
            playerId = UserDataUtil.GetPlayerId(),
            physicsStep = Time.fixedDeltaTime,
            takenCrystals = TakenCrystals(level),
            startScore = UserDataUtil.GetScore(),
        });
        m_Content.inputManager.recorder = m_Recorder;
    }

    /// <summary>The shapes of <paramref name="level"/> whose crystal the player took before: a replay builds them without it.</summary>
    static List<int> TakenCrystals(int level)
    {
        var taken = new List<int>();
        var shapeList = StageBuilder.CachedStageInfo(level).shapeList;
        for (int i = 0; i < shapeList.Count; i++)
            if (shapeList[i].crystal != 0 && UserDataUtil.HasGotCrystal(level, i)) taken.Add(i);
        return taken;
    }

    public void FrameStepped() => m_Recorder?.EndFrame();

    public void AttemptEnded(bool bCleared, int shape)
    {
        var recorder = m_Recorder;
        m_Recorder = null;
        m_Content.inputManager.recorder = null;
        if (recorder == null) return;
        m_LastReplay = recorder.Finish(bCleared, shape, UserDataUtil.GetTempCrystalNum() - m_CrystalsAtStart);
        if (m_LastReplay == null) return;
        m_ToKeep = m_LastReplay;
        onRecorded?.Invoke(m_LastReplay);
    }

    public void KeepFinished()
    {
        if (m_ToKeep is not { } replay) return;
        m_ToKeep = null;
        ReplayFolder.Keep(replay);
    }

    public void AttemptDropped()
    {
        m_Recorder?.Discard();
        m_Recorder = null;
        m_Content.inputManager.recorder = null;
    }

    public bool TakeCrystal()
    {
        if (m_Watch == null) return false;
        m_Watch.OnGotCrystal();
        return true;
    }

    public void StartWatching(Replay replay, Action<ReplayWatch>? onEnd)
    {
        var watch = new ReplayWatch(m_Main, m_Content, replay);
        watch.Start();
        m_Watch = watch;
        m_OnWatchEnd = onEnd;
        m_Content.replayBanner.Show(replay.level);
        m_Content.replayBanner.SetWatch(watch);
    }

    public void WatchFrame()
    {
        if (m_Watch is not { } watch) return;
        var banner = m_Content.replayBanner;
        bool wasOver = watch.IsOver;
        watch.FrameUpdate();
        if (!watch.IsOver) banner.HideEnd();
        if (wasOver || !watch.IsOver) return;
        if (watch.Mismatch != null) banner.ShowEnd("DOES NOT PLAY AS RECORDED");
        else banner.ShowEnd(ReplayWatch.EndText(watch.Played!.Value, watch.Replay.physicsStep));
        if (m_OnWatchEnd != null) m_OnWatchEnd(watch);
        // A player who paused, stepped, seeked or changed the speed is studying the run: the end waits for them.
        else if (!watch.IsHandled) banner.CloseAfter(END_HOLD);
    }

    public void StopWatching()
    {
        if (m_Watch == null) return;
        m_Watch.End();
        m_Watch = null;
        m_Content.replayBanner.SetWatch(null);
        m_OnWatchEnd = null;
        m_Content.replayBanner.Hide();
    }
}
