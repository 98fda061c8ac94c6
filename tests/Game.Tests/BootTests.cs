/*
 * Starts the boot scene on a headless host with a data folder on disk, steps it frame by frame,
 * and checks what the player would see and what the launch wrote to its log files. A nested helper
 * builds the engine and host, and reads the JSON-lines logs back from the folder. A launch given
 * an earlier launch's folder continues from that data, which is how first and later launches are
 * told apart.
 */
using System.Text.Json;
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>The boot scene as a player starts the game: services, loading screen, then the game scene.</summary>
public sealed class BootTests
{
    sealed class Boot
    {
        public readonly HeadlessHost Host;
        public readonly string Dir;

        /// <summary>
        /// Without a folder the launch gets a new one under the temp path, named with eight
        /// characters of a fresh GUID, so it finds no earlier save or log. The engine is made
        /// current and the data path set before the services are registered and the scene is
        /// loaded.
        /// </summary>
        public Boot(string? dir = null)
        {
            var engine = new Engine();
            engine.MakeCurrent();
            Dir = dir ?? Path.Combine(Path.GetTempPath(), "tiltfall-boot-" + Guid.NewGuid().ToString("N")[..8]);
            Directory.CreateDirectory(Dir);
            Device.PersistentDataPath = Dir;
            GameSetup.Register();
            Host = new HeadlessHost(new HostOptions { FixedDeltaTime = GameSetup.FixedDeltaTime }, engine);
            Host.LoadScene(BootScene.NAME);
        }

        /// <summary>
        /// Looked up afresh on each read, and null when the scene has no such object.
        /// </summary>
        public LoadScene? Loader => GameObject.Find("LoadScene")?.GetComponent<LoadScene>();

        /// <summary>Runs until the game scene is up; returns the seconds of frame time it took.</summary>
        public float RunToGame(float max = 10f)
        {
            float t = 0;
            // Reaching max ends the loop without an exception, so a result of max or more can mean
            // that the game scene never came.
            while (SceneManager.ActiveSceneName != GameScene.NAME && t < max)
            {
                Host.Step();
                t += Host.Options.FixedFrameTime;
            }
            return t;
        }

        public List<JsonElement> Lines(string file)
        {
            var path = Path.Combine(Dir, file);
            if (!File.Exists(path)) return new();
            // Each element is cloned so that it doesn't depend on the JsonDocument it was parsed
            // from. A file not yet written counts as no lines.
            return File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        }

        public List<string> Names(string kind) => Lines("analytics.jsonl").Where(l => l.GetProperty("kind").GetString() == kind)
            .Select(l => l.GetProperty("name").GetString()!).ToList();
    }

    [Fact]
    public void The_game_scene_comes_after_two_seconds_and_not_earlier()
    {
        var boot = new Boot();
        var captions = new List<string>();
        float lastFill = 0;
        float seconds = 0;
        while (SceneManager.ActiveSceneName != GameScene.NAME && seconds < 10)
        {
            var loader = boot.Loader;
            var caption = GameObject.Find("Caption")?.GetComponent<Text>()?.text;
            // Only changes are recorded: a caption that stays for many frames gives one entry.
            if (caption != null && (captions.Count == 0 || captions[^1] != caption)) captions.Add(caption);
            var bar = GameObject.Find("Bar")?.GetComponent<Image>();
            if (bar != null) { Assert.True(bar.fillAmount >= lastFill - 1e-6f, $"the bar went down from {lastFill} to {bar.fillAmount} at {seconds} in {loader?.CurrentState}"); lastFill = bar.fillAmount; }
            boot.Host.Step();
            seconds += boot.Host.Options.FixedFrameTime;
        }
        Assert.Equal(GameScene.NAME, SceneManager.ActiveSceneName);
        // Requested in the frame in which 2.0 s have passed (the count starts at 1.0 of 3.0), loaded at its end.
        Assert.InRange(seconds, 2.0f - 1e-3f, 2.0f + 2f / 60f);
        Assert.Equal(new[] { "Loading", "Loading.", "Loading..", "Loading...", "Loading...." }, captions.Take(5));
        // The last fill seen before the scene changed, since the bar is read ahead of each step.
        Assert.True(lastFill >= 0.97f);
    }

    [Fact]
    public void The_caption_wraps_after_six_dots()
    {
        var boot = new Boot();
        var loader = boot.Loader!;
        // Keeps the loading screen up for the whole run, so the caption is there to read in all
        // 240 steps.
        loader.LOADINGSEC = 100f;
        var seen = new List<string>();
        for (int i = 0; i < 60 * 4; i++)
        {
            boot.Host.Step();
            var c = GameObject.Find("Caption")!.GetComponent<Text>()!.text;
            if (seen.Count == 0 || seen[^1] != c) seen.Add(c);
        }
        Assert.Equal(new[] { "Loading", "Loading.", "Loading..", "Loading...", "Loading....", "Loading.....", "Loading......", "Loading", "Loading." }, seen.Take(9));
    }

    [Fact]
    public void First_launch_logs_the_install_once_and_later_launches_only_the_play_day()
    {
        var first = new Boot();
        first.RunToGame();
        Assert.Equal(new[] { "install_version", "install_unixtime", "play_day" }, first.Names("user_property"));
        var events = first.Names("event");
        // The install entries are logged both as user properties and as events, but play_day only
        // as a property and open_app only as an event.
        Assert.Equal(new[] { "install_version", "install_unixtime", "open_app" }, events);
        var open = first.Lines("analytics.jsonl").First(l => l.GetProperty("name").GetString() == "open_app");
        Assert.Equal("ab_pattern1", open.GetProperty("params")[0].GetProperty("name").GetString());
        Assert.Equal("0", first.Lines("analytics.jsonl").Last(l => l.GetProperty("name").GetString() == "play_day").GetProperty("value").GetString());
        Assert.Contains(first.Lines("social.jsonl"), l => l.GetProperty("kind").GetString() == "activate_app");

        var second = new Boot(first.Dir);
        second.RunToGame();
        // The log in the shared folder still holds the first launch's lines, so the second launch
        // added just the final entry of each list.
        Assert.Equal(new[] { "install_version", "install_unixtime", "play_day", "play_day" }, second.Names("user_property"));
        Assert.Equal(new[] { "install_version", "install_unixtime", "open_app", "open_app" }, second.Names("event"));
    }

    [Fact]
    public void Changing_to_a_state_outside_the_list_is_an_error()
    {
        var boot = new Boot();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => boot.Loader!.ChangeState(LoadScene.State.LastState));
        // The parameter name shows that the state itself was rejected; a failed list lookup would
        // name its index instead.
        Assert.Equal("state", e.ParamName);
        Assert.Throws<ArgumentOutOfRangeException>(() => boot.Loader!.ChangeState(LoadScene.State.None));
    }
}
