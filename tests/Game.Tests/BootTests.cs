using System.Text.Json;
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>The boot scene as a player starts the game: services, loading screen, then the game scene.</summary>
public sealed class BootTests : IDisposable
{
    // The boot switches the log off for the whole run; later tests read it.
    public void Dispose() => Log.enabled = true;

    sealed class Boot
    {
        public readonly HeadlessHost Host;
        public readonly string Dir;

        public Boot(string? dir = null)
        {
            Dir = dir ?? Path.Combine(Path.GetTempPath(), "tiltfall-boot-" + Guid.NewGuid().ToString("N")[..8]);
            Directory.CreateDirectory(Dir);
            Device.PersistentDataPath = Dir;
            AppSettings.Reset();
            ABTest.ResetValues();
            StageBuilder.ClearCache();
            UserDataUtil.Unload();
            Services.UseLocal();
            CloudServiceWrapper.ResetForTests();
            AdManager.ResetForTests();
            GameMain.s_Level = 0;
            GameSetup.Register();
            Host = new HeadlessHost(new HostOptions { FixedDeltaTime = GameSetup.FixedDeltaTime });
            Host.LoadScene(BootScene.NAME);
        }

        public LoadScene? Loader => GameObject.Find("LoadScene")?.GetComponent<LoadScene>();

        /// <summary>Runs until the game scene is up; returns the seconds of frame time it took.</summary>
        public float RunToGame(float max = 10f)
        {
            float t = 0;
            while (SceneManager.ActiveSceneName != GameScene.NAME && t < max)
            {
                WaitForServices(Loader);
                Host.Step();
                t += Host.Options.FixedFrameTime;
            }
            return t;
        }

        /// <summary>
        /// The service client answers from its own threads: wait for it in real time, without frames passing,
        /// so that the frame count is the same however busy the machine is.
        /// </summary>
        public static void WaitForServices(LoadScene? loader)
        {
            Func<bool>? ready = loader?.CurrentState switch
            {
                LoadScene.State.InitCloud => CloudServiceWrapper.IsInitialized,
                LoadScene.State.RemoteConfig => CloudServiceWrapper.IsRemoteConfigLoaded,
                _ => null,
            };
            if (ready == null) return;
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (!ready() && watch.Elapsed.TotalSeconds < 10) Thread.Sleep(1);
        }

        public List<JsonElement> Lines(string file)
        {
            var path = Path.Combine(Dir, file);
            if (!File.Exists(path)) return new();
            return File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        }

        public List<string> Names(string kind) => Lines("analytics.jsonl").Where(l => l.GetProperty("kind").GetString() == kind)
            .Select(l => l.GetProperty("name").GetString()!).ToList();
    }

    [Fact]
    public void TheGameSceneComesAfterTwoSecondsAndNotEarlier()
    {
        var boot = new Boot();
        var captions = new List<string>();
        float lastFill = 0;
        float seconds = 0;
        while (SceneManager.ActiveSceneName != GameScene.NAME && seconds < 10)
        {
            var loader = boot.Loader;
            var caption = GameObject.Find("Caption")?.GetComponent<Text>()?.text;
            if (caption != null && (captions.Count == 0 || captions[^1] != caption)) captions.Add(caption);
            var bar = GameObject.Find("Bar")?.GetComponent<Image>();
            if (bar != null) { Assert.True(bar.fillAmount >= lastFill - 1e-6f, $"the bar went down from {lastFill} to {bar.fillAmount} at {seconds} in {loader?.CurrentState}"); lastFill = bar.fillAmount; }
            Boot.WaitForServices(loader);
            boot.Host.Step();
            seconds += boot.Host.Options.FixedFrameTime;
        }
        Assert.Equal(GameScene.NAME, SceneManager.ActiveSceneName);
        // Requested in the frame in which 2.0 s have passed (the count starts at 1.0 of 3.0), loaded at its end.
        Assert.InRange(seconds, 2.0f - 1e-3f, 2.0f + 2f / 60f);
        Assert.Equal(new[] { "Loading", "Loading.", "Loading..", "Loading...", "Loading...." }, captions.Take(5));
        Assert.True(lastFill >= 0.97f);
    }

    [Fact]
    public void TheCaptionWrapsAfterSixDots()
    {
        var boot = new Boot();
        var loader = boot.Loader!;
        loader.LOADINGSEC = 100f;
        var seen = new List<string>();
        for (int i = 0; i < 60 * 4; i++)
        {
            Boot.WaitForServices(loader);
            boot.Host.Step();
            var c = GameObject.Find("Caption")!.GetComponent<Text>()!.text;
            if (seen.Count == 0 || seen[^1] != c) seen.Add(c);
        }
        Assert.Equal(new[] { "Loading", "Loading.", "Loading..", "Loading...", "Loading....", "Loading.....", "Loading......", "Loading", "Loading." }, seen.Take(9));
    }

    [Fact]
    public void FirstLaunchLogsTheInstallOnceAndLaterLaunchesOnlyThePlayDay()
    {
        var first = new Boot();
        first.RunToGame();
        Assert.Equal(new[] { "install_version", "install_unixtime", "play_day" }, first.Names("user_property"));
        var events = first.Names("event");
        Assert.Equal(new[] { "install_version", "install_unixtime", "open_app" }, events);
        var open = first.Lines("analytics.jsonl").First(l => l.GetProperty("name").GetString() == "open_app");
        Assert.Equal("ab_pattern1", open.GetProperty("params")[0].GetProperty("name").GetString());
        Assert.Equal("0", first.Lines("analytics.jsonl").Last(l => l.GetProperty("name").GetString() == "play_day").GetProperty("value").GetString());
        Assert.Contains(first.Lines("social.jsonl"), l => l.GetProperty("kind").GetString() == "activate_app");

        var second = new Boot(first.Dir);
        second.RunToGame();
        Assert.Equal(new[] { "install_version", "install_unixtime", "play_day", "play_day" }, second.Names("user_property"));
        Assert.Equal(new[] { "install_version", "install_unixtime", "open_app", "open_app" }, second.Names("event"));
    }

    [Fact]
    public void ChangingToAStateOutsideTheListIsAnError()
    {
        var boot = new Boot();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => boot.Loader!.ChangeState(LoadScene.State.LastState));
        Assert.Equal("state", e.ParamName);
        Assert.Throws<ArgumentOutOfRangeException>(() => boot.Loader!.ChangeState(LoadScene.State.None));
    }
}
