using Tiltfall.Platform;
using Xunit;
using State = Tiltfall.GameLogicSeparated.GameState;

namespace Tiltfall.Tests;

/// <summary>Each level's quickest clear from its first shape: shown after a clear and in the level boxes, kept in the save, rebuilt from the best replay.</summary>
public class BestTimeTests
{
    const string LEVEL = "best\nSquare 0 1\nRound 0 0\nSquare 90 0\n";

    static int ClearOnce(GameHost g)
    {
        g.PressStart();
        Assert.True(g.PlayUntil(() => g.Logic.State == State.Clear, 60), "the level was not cleared");
        var r = g.Logic.Replays.LastReplay!;
        g.Player.Until("the result settles", () => g.Player.IsShown("Buttons/Retry"), 5);
        return UserDataUtil.MillisOf(r.outcome.steps, r.physicsStep);
    }

    [Fact]
    public void A_clear_shows_its_time_a_quicker_one_is_a_new_best_and_the_boxes_show_the_best()
    {
        var g = GameHost.ForLevelText(LEVEL);
        var p = g.Player;
        int first = ClearOnce(g);
        Assert.Equal("TIME " + TimeText.Seconds(first), p.TextOf("TimeText"));
        Assert.True(p.IsShown("NewBest"), "the first clear is the level's best");
        Assert.Equal(first, UserDataUtil.GetBestMillis(1));

        // The same run again takes the same time: that is no new best.
        p.Press("Buttons/Retry");
        g.Host.Step();
        Assert.Equal(first, ClearOnce(g));
        Assert.False(p.IsShown("NewBest"));

        // A slower best kept from before: this clear beats it.
        UserDataUtil.userData.bestTimes[0].millis = first + 500;
        p.Press("Buttons/Retry");
        g.Host.Step();
        ClearOnce(g);
        Assert.True(p.IsShown("NewBest"));
        Assert.Equal(first, UserDataUtil.GetBestMillis(1));

        // The grid map's box says it.
        p.Press("Buttons/Map");
        p.Until("the map opens", () => SceneManager.ActiveSceneName == MapScene.NAME, 1);
        g.Host.Step();
        p.Press("1");
        Assert.Equal("BEST " + TimeText.Seconds(first), p.TextOf("MapDialog/Window/BestText"));
        p.Press("CloseButton");
        p.Press("2");
        Assert.Equal("2", p.TextOf("MapDialog/Window/LevelText"));
        Assert.Equal("", p.Find<Text>("MapDialog/Window/BestText").text);
    }

    [Fact]
    public void The_path_maps_box_shows_the_best_time()
    {
        var m = new MapSceneHost(Map3Scene.NAME, 3, "1 0\n2 0\n3 0\n", () => UserDataUtil.OfferBestMillis(2, 12_345), 640, 1136);
        var map = m.Host.Engine.FindAll<Map3>().Single();
        map.OnFlagClick(2);
        Assert.Equal("BEST 12.35 S", m.Player.TextOf("Map3Popup/Window/BestText"));
        map.OnFlagClick(1);
        Assert.Equal("", m.Player.Find<Text>("Map3Popup/Window/BestText").text);
    }

    [Fact]
    public void The_best_time_survives_a_save_an_older_save_has_none_and_a_missing_one_comes_from_the_best_replay()
    {
        var g = GameHost.ForLevelText(LEVEL);
        int best = ClearOnce(g);
        var dir = g.DataDir;
        var replays = Path.Combine(dir, ReplayFolder.FOLDER);
        Assert.True(File.Exists(ReplayFolder.BestPath(1)));

        // From the save alone: the replays folder is gone.
        var kept = replays + ".kept";
        Directory.Move(replays, kept);
        Load(dir);
        Assert.Equal(best, UserDataUtil.GetBestMillis(1));
        Assert.Null(UserDataUtil.GetBestMillis(2));

        // A save from before best times, with the best replay beside it: the time is taken from the replay and saved.
        Directory.Move(kept, replays);
        UserDataUtil.userData.bestTimes.Clear();
        UserDataUtil.Save();
        Assert.DoesNotContain("bestTimes", PlainSave(dir));
        Load(dir);
        Assert.Empty(UserDataUtil.userData.bestTimes);
        Assert.Equal(best, UserDataUtil.GetBestMillis(1));
        UserDataUtil.Save();
        Assert.Contains($"\"bestTimes\":[{{\"level\":1,\"millis\":{best}}}]", PlainSave(dir));

        // A damaged best replay gives no time, and the game goes on.
        UserDataUtil.userData.bestTimes.Clear();
        UserDataUtil.Save();
        File.WriteAllBytes(ReplayFolder.BestPath(1), new byte[] { (byte)'T', (byte)'F', (byte)'R', (byte)'P', 1 });
        var errors = new List<string>();
        Load(dir);
        Log.LineWritten += (lv, text) => { if (lv == LogLevel.Error) errors.Add(text); };
        Assert.Null(UserDataUtil.GetBestMillis(1));
        Assert.Null(UserDataUtil.GetBestMillis(1));
        Assert.Single(errors);
    }

    static void Load(string dir)
    {
        new Engine().MakeCurrent();
        Device.PersistentDataPath = dir;
        GameSetup.Register();
        UserDataUtil.Load();
        Assert.True(UserDataUtil.isLoaded);
    }

    static string PlainSave(string dir) => ReferenceCipher.Decrypt(File.ReadAllText(Path.Combine(dir, UserDataUtil.SAVE_FILE_NAME)));
}
