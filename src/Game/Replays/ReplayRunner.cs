using System.Globalization;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// Plays a replay headless, as fast as frames can run: a game scene of its own on a throwaway save, the replay's level
/// set and physics step, and the replay's frames from the title screen to the end of its attempt.
/// </summary>
public static class ReplayRunner
{
    /// <summary>The most frames a replay may run past its recording before it counts as not ending.</summary>
    const int SPARE_FRAMES = 600;

    /// <summary>"replay: level 12 cleared, crystals 1, 23.463 s" for an attempt that played as recorded.</summary>
    public static string Line(ReplayWatch watch) => "replay: " + watch.Played!.Value.Describe(watch.Replay.level, watch.Replay.physicsStep);

    /// <summary>Plays <paramref name="replay"/> on a fresh engine (from <paramref name="seek"/> seconds in, when given) and returns how it went.</summary>
    /// <exception cref="ReplayFileException">It cannot be played here (another version, a level that does not exist...).</exception>
    /// <param name="afterFrame">Called after each frame of the replay, in its world (the ghost reads the ball there).</param>
    /// <param name="levelText">The level's text, for a level that is not a shipped one (a test's); the shipped one otherwise.</param>
    public static ReplayWatch Play(Replay replay, string name, string dataDir, float? seek = null, Action<ReplayWatch>? afterFrame = null,
        string? levelText = null)
    {
        var engine = new Engine();
        engine.MakeCurrent();
        var host = new HeadlessHost(new HostOptions { FixedDeltaTime = replay.physicsStep, StartScene = GameScene.NAME }, engine);
        Directory.CreateDirectory(dataDir);
        Device.PersistentDataPath = dataDir;
        Log.enabled = false;
        UserDataUtil.Load();
        ABTest.Activate(new Dictionary<string, string> { [ABTest.REMOTE_CONFIG_LEVEL_INDEX] = replay.levelSet.ToString(CultureInfo.InvariantCulture) });
        GameSetup.Register();
        if (levelText != null) Resources.AddText(StageBuilder.LevelPath(replay.level), levelText);
        if (ReplayCheck.WhyNotPlayable(replay, name) is { } why) throw new ReplayFileException(why);
        GameMain.s_Level = replay.level;
        host.LoadScene(GameScene.NAME);
        host.Step();
        var logic = (GameLogicSeparated)GameMain.Instance!.gameLogic!;
        try
        {
            if (!logic.Watch(replay, _ => { })) throw new ReplayFileException($"{name} could not be started: the game did not reach its title screen.");
        }
        catch (StageBuildException e) { throw new ReplayFileException($"{name} is for level {replay.level}, which cannot be built here: {e.Message}"); }
        var watch = logic.Replays.Watching!;
        if (seek is float t) watch.Seek(t);
        for (int frames = replay.framesSteps.Count + SPARE_FRAMES; frames > 0 && !watch.IsOver; frames--)
        {
            host.Step();
            afterFrame?.Invoke(watch);
        }
        return watch;
    }
}
