using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// "--replay FILE" in the window: once the game shows its title screen, plays the file, or says in a message box why
/// it cannot. The end stays on screen until a press or the back key, which brings back the title screen.
/// </summary>
public sealed class ReplayStart : Behaviour
{
    /// <summary>
    /// Has the game scene play <paramref name="path"/> the first time it comes up. Only then: the scene is built again
    /// each time the player comes back from a map, and that must bring back the title, not the file from its start.
    /// </summary>
    public static void Register(string path, float? seek)
    {
        // The flag lives in the scene's builder, which belongs to this engine's scene list: a new host starts afresh.
        bool bStarted = false;
        SceneManager.Register(GameScene.NAME, () =>
        {
            GameScene.Build();
            if (bStarted) return;
            bStarted = true;
            var start = new GameObject("ReplayStart").AddComponent<ReplayStart>();
            start.path = path;
            start.seek = seek;
        });
    }

    public string path = "";
    /// <summary>--seek T: the replay starts T seconds in.</summary>
    public float? seek;
    bool m_bDone;

    protected override void Update()
    {
        if (m_bDone) return;
        var main = GameMain.Instance;
        if (main == null || main.gameLogic is not GameLogicSeparated logic || logic.State != GameLogicSeparated.GameState.WaitingToStart) return;
        m_bDone = true;
        var content = main.gameContent;
        try
        {
            var replay = ReplayFile.Read(path);
            var name = Path.GetFileName(path);
            int levelSet = ABTest.GetLevelIndex();
            if (replay.levelSet != levelSet) UseLevelSet(replay.levelSet);
            if (ReplayCheck.WhyNotPlayable(replay, name) is { } why)
            {
                // The game goes on as it was: on its own level set.
                if (replay.levelSet != levelSet) UseLevelSet(levelSet);
                throw new ReplayFileException(why);
            }
            logic.Watch(replay, watch =>
            {
                if (watch.Mismatch != null) content.messageDialog.Show("This replay does not play as it was recorded: " + watch.Mismatch);
            });
            if (seek is float t) logic.Replays.Watching?.Seek(t);
        }
        catch (ReplayFileException e) { content.messageDialog.Show(e.Message); }
        catch (StageBuildException e) { content.messageDialog.Show(e.Message); }
    }

    static void UseLevelSet(int levelSet)
    {
        ABTest.Activate(new Dictionary<string, string> { [ABTest.REMOTE_CONFIG_LEVEL_INDEX] = levelSet.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        // The level cache knows levels by number only.
        StageBuilder.ClearCache();
    }
}
