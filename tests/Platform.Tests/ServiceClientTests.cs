using System.Text.Json;
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>The local service clients: remote values from a file, logs as JSON lines, the placeholder ad SDK.</summary>
public class ServiceClientTests : IDisposable
{
    readonly TempDir m_Dir = new();
    /// <summary>
    /// Guarded by a lock on the list itself, in the listener and in the tests that read it, because
    /// clients may log from other threads.
    /// </summary>
    readonly List<string> m_LogLines = new();
    readonly Action<LogLevel, string> m_Listener;

    public ServiceClientTests()
    {
        // Settings and log listeners belong to an engine; this one runs no frames, so the clients use threads.
        new Engine().MakeCurrent();
        m_Listener = (_, line) => { lock (m_LogLines) m_LogLines.Add(line); };
        Log.LineWritten += m_Listener;
    }

    public void Dispose()
    {
        m_Dir.Dispose();
    }

    /// <summary>
    /// The values are boxed with the types the getters return; whole numbers are long, hence the L
    /// suffix.
    /// </summary>
    static readonly Dictionary<string, object> DEFAULTS = new() { ["ab_pattern1"] = "-", ["auto_transition"] = true, ["ad_interval"] = 30L, ["level_index"] = 0L };

    [Theory]
    [InlineData(null)]                     // no file
    [InlineData("{ \"ad_interval\": ")]   // cut short
    [InlineData("[1, 2]")]                  // not an object
    public async Task A_fetch_without_a_usable_file_fails_and_the_defaults_stay(string? fileText)
    {
        if (fileText != null) m_Dir.Write(LocalAnalyticsClient.REMOTE_FILE, fileText);
        var client = new LocalAnalyticsClient(m_Dir.Path);
        client.SetDefaults(DEFAULTS);
        // WaitAsync turns a fetch that never completes into a timeout failure instead of a hung
        // run. The ten seconds passed to FetchAsync are the cache expiration, not a time limit.
        await Assert.ThrowsAsync<RemoteConfigFetchException>(() => client.FetchAsync(TimeSpan.FromSeconds(10)).WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.False(client.Activate());
        Assert.Equal(("-", true, 30L, 0L), (client.GetString("ab_pattern1"), client.GetBool("auto_transition"), client.GetLong("ad_interval"), client.GetLong("level_index")));
    }

    [Fact]
    public async Task Fetched_values_serve_after_activation_with_the_clients_conversions()
    {
        // The values are picked to expose wrong conversions: 4294967311 is 2^32 + 15, so a cut to
        // 32 bits would read 15; 7.9 must be truncated to 7, not rounded to 8; "YES" must count as
        // true in capitals; and "abc" read as a number must give 0.
        m_Dir.Write(LocalAnalyticsClient.REMOTE_FILE, """
            { "ab_pattern1": "B", "auto_transition": false, "ad_interval": 15, "level_index": 4294967311,
              "real": 7.9, "flag_text": "YES", "word": "abc" }
            """);
        var client = new LocalAnalyticsClient(m_Dir.Path);
        client.SetDefaults(DEFAULTS);
        await client.FetchAsync(TimeSpan.FromSeconds(10)).WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(30L, client.GetLong("ad_interval"));   // fetched, not yet active
        Assert.True(client.Activate());
        // The second call has nothing newly fetched to put in force, so it returns false; the
        // values stay active.
        Assert.False(client.Activate());
        Assert.Equal("B", client.GetString("ab_pattern1"));
        Assert.False(client.GetBool("auto_transition"));
        Assert.Equal(15L, client.GetLong("ad_interval"));
        Assert.Equal(4294967311L, client.GetLong("level_index"));
        Assert.Equal("4294967311", client.GetString("level_index"));
        Assert.Equal(7L, client.GetLong("real"));
        Assert.True(client.GetBool("flag_text"));
        Assert.Equal(0L, client.GetLong("word"));
        Assert.Equal("", client.GetString("missing"));
    }

    [Fact]
    public async Task A_fetch_within_the_cache_expiration_serves_the_cached_values()
    {
        m_Dir.Write(LocalAnalyticsClient.REMOTE_FILE, """{ "ad_interval": 15 }""");
        var client = new LocalAnalyticsClient(m_Dir.Path);
        await client.FetchAsync(TimeSpan.FromSeconds(10)).WaitAsync(TimeSpan.FromSeconds(5));
        m_Dir.Write(LocalAnalyticsClient.REMOTE_FILE, """{ "ad_interval": 20 }""");
        // The file now says 20, but the first fetch is less than ten seconds old, so this one
        // completes without taking the new value. An expiration of zero, further down, forces a
        // fresh read.
        await client.FetchAsync(TimeSpan.FromSeconds(10)).WaitAsync(TimeSpan.FromSeconds(5));
        client.Activate();
        Assert.Equal(15L, client.GetLong("ad_interval"));
        await client.FetchAsync(TimeSpan.Zero).WaitAsync(TimeSpan.FromSeconds(5));
        client.Activate();
        Assert.Equal(20L, client.GetLong("ad_interval"));
    }

    [Fact]
    public async Task The_dependency_check_reports_available_unless_a_test_forces_a_status()
    {
        var client = new LocalAnalyticsClient(m_Dir.Path);
        Assert.Equal(DependencyStatus.Available, await client.CheckAndFixDependenciesAsync());
        // Set on a client that has already answered once, so the status must be looked up on each
        // call and not remembered from the first.
        client.ForcedDependencyStatus = DependencyStatus.UnavailableMissing;
        Assert.Equal(DependencyStatus.UnavailableMissing, await client.CheckAndFixDependenciesAsync());
    }

    [Fact]
    public void Events_and_user_properties_are_written_as_typed_json_lines()
    {
        var client = new LocalAnalyticsClient(m_Dir.Path);
        client.LogEvent(AnalyticsNames.EVENT_LEVEL_START, new EventParameter("ab_pattern1", "-"), new EventParameter(AnalyticsNames.PARAMETER_LEVEL, 12L), new EventParameter("ratio", 0.25));
        client.LogEvent("continue");
        client.SetUserProperty("play_day", "3");
        var lines = m_Dir.Lines(LocalAnalyticsClient.LOG_FILE);
        Assert.Equal(3, lines.Count);
        Assert.Equal(("event", "level_start"), (lines[0].GetProperty("kind").GetString(), lines[0].GetProperty("name").GetString()));
        var ps = lines[0].GetProperty("params").EnumerateArray().Select(p => (p.GetProperty("name").GetString(), p.GetProperty("type").GetString(), p.GetProperty("value").ToString())).ToArray();
        Assert.Equal(new (string?, string?, string)[] { ("ab_pattern1", "text", "-"), ("level", "integer", "12"), ("ratio", "real", "0.25") }, ps);
        // ToString above gives "12" for a JSON number and for a JSON string alike, so the kind is
        // checked separately.
        Assert.Equal(JsonValueKind.Number, lines[0].GetProperty("params")[1].GetProperty("value").ValueKind);
        // An event without parameters still writes an empty array, so readers of the log need no
        // check for a missing property.
        Assert.Equal(0, lines[1].GetProperty("params").GetArrayLength());
        Assert.Equal(("user_property", "play_day", "3"), (lines[2].GetProperty("kind").GetString(), lines[2].GetProperty("name").GetString(), lines[2].GetProperty("value").GetString()));
        Assert.True(DateTimeOffset.TryParse(lines[2].GetProperty("time").GetString(), out _));
    }

    [Fact]
    public void A_log_that_cannot_be_written_is_reported_once_and_the_game_goes_on()
    {
        m_Dir.Write("blocker", "");
        var client = new LocalAnalyticsClient(m_Dir.File("blocker"));   // a file where the folder should be
        client.LogEvent("a");
        client.LogEvent("b");
        // Both events fail to reach the log, yet exactly one line may name the log file. The two
        // LogEvent calls must also return without throwing.
        lock (m_LogLines) Assert.Single(m_LogLines, l => l.Contains(LocalAnalyticsClient.LOG_FILE));
    }

    [Fact]
    public void Social_init_completes_after_the_call_and_events_keep_their_value_kinds()
    {
        // Wraps the engine made in the constructor rather than a new one, so the client and the
        // host share the same frames.
        var host = new HeadlessHost(engine: Engine.Current);
        var social = new LocalSocialClient(m_Dir.Path);
        bool done = false;
        social.Init(() => done = true);
        // Init must not call back before it returns; the callback and IsInitialized both wait for
        // the next frame.
        Assert.False(done);
        Assert.False(social.IsInitialized);
        host.Step();
        Assert.True(done);
        Assert.True(social.IsInitialized);
        social.ActivateApp();
        social.LogAppEvent("ad_imp_reward", 1.0f, new Dictionary<string, object> { ["ab_pattern1"] = "-", ["level"] = 3L, ["ratio"] = 0.5 });
        social.LogAppEvent("open_app", null, new Dictionary<string, object> { ["ab_pattern1"] = "-" });
        var lines = m_Dir.Lines(LocalSocialClient.LOG_FILE);
        Assert.Equal(new[] { "activate_app", "app_event", "app_event" }, lines.Select(l => l.GetProperty("kind").GetString()));
        Assert.Equal(1.0, lines[1].GetProperty("value_to_sum").GetDouble());
        Assert.Equal(3, lines[1].GetProperty("params").GetProperty("level").GetInt32());
        Assert.Equal(0.5, lines[1].GetProperty("params").GetProperty("ratio").GetDouble());
        // A null value leaves the property out altogether instead of writing a JSON null.
        Assert.False(lines[2].TryGetProperty("value_to_sum", out _));
    }

    [Theory]
    [InlineData(null, ConsentDialogState.DoesNotApply, false)]
    [InlineData("unknown", ConsentDialogState.Unknown, false)]
    [InlineData("applies", ConsentDialogState.Applies, false)]
    [InlineData("does_not_apply", ConsentDialogState.DoesNotApply, false)]
    [InlineData("maybe", ConsentDialogState.DoesNotApply, true)]
    public void The_sdk_initialises_on_the_next_frame_with_the_consent_state_of_the_settings(string? setting, ConsentDialogState expected, bool warned)
    {
        // Without a setting, and with an unrecognised one such as "maybe", the state is
        // DoesNotApply; only the unrecognised one also logs a line naming the setting's key.
        if (setting != null) AppSettings.Set(LocalRewardedVideoClient.CONSENT_STATE.Key, setting);
        var host = new HeadlessHost(engine: Engine.Current);
        var sdk = new LocalRewardedVideoClient();
        var seen = new List<ConsentDialogState>();
        sdk.SdkInitialized += c => seen.Add(c.ConsentDialogState);
        sdk.InitializeSdk();
        Assert.Empty(seen);
        // Three frames, though one is enough: the comparison below then also fails if the event is
        // raised more than once.
        host.RunFrames(3);
        Assert.Equal(new[] { expected }, seen);
        lock (m_LogLines) Assert.Equal(warned, m_LogLines.Any(l => l.Contains(LocalRewardedVideoClient.CONSENT_STATE.Key)));
    }

    const string UNIT = "0123456789abcdef";
    /// <summary>
    /// Has the shape the SDK accepts, 86 characters beginning with "k_". The key tests further down
    /// derive rejected keys from it, so a change here must keep that shape.
    /// </summary>
    const string KEY = "k_0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789abcdefghijkl";

    /// <summary>An SDK with every event written down in order, on a host at 60 frames a second.</summary>
    (HeadlessHost host, LocalRewardedVideoClient sdk, List<string> events) ReadySdk()
    {
        var host = new HeadlessHost(engine: Engine.Current);
        var sdk = new LocalRewardedVideoClient();
        var events = new List<string>();
        sdk.Loaded += u => events.Add("loaded " + u);
        sdk.LoadFailed += (u, c) => events.Add($"load failed {c}");
        sdk.FailedToDisplay += (u, c) => events.Add($"failed to display {c}");
        sdk.Displayed += u => events.Add("displayed");
        sdk.Clicked += u => events.Add("clicked");
        sdk.Hidden += u => events.Add("hidden");
        sdk.RewardReceived += u => events.Add("reward");
        sdk.SetSdkKey(KEY);
        sdk.InitializeSdk();
        // Initialisation completes on the frame after InitializeSdk, so callers get an SDK that is
        // ready to load.
        host.Step();
        return (host, sdk, events);
    }

    [Fact]
    public void A_video_loads_after_a_short_real_time_delay_and_plays_to_its_reward_while_paused()
    {
        var (host, sdk, events) = ReadySdk();
        // Stops game time, so both the load delay and the playback must run on real time to
        // finish.
        Time.timeScale = 0;
        sdk.LoadRewardedAd(UNIT);
        sdk.LoadRewardedAd(UNIT);    // a second request while loading is the same load
        host.RunSeconds(LocalRewardedVideoClient.LOAD_SECONDS - 0.1f);
        Assert.False(sdk.IsRewardedAdReady(UNIT));
        host.RunSeconds(0.2f);
        Assert.True(sdk.IsRewardedAdReady(UNIT));
        Assert.False(sdk.IsRewardedAdReady("ffffffffffffffff"));
        Assert.Equal(new[] { "loaded " + UNIT }, events);

        sdk.ShowRewardedAd(UNIT);
        // Showing uses up the loaded video; another load is needed before the unit is ready again.
        Assert.False(sdk.IsRewardedAdReady(UNIT));
        var overlay = Engine.Current.Service<VideoOverlay>();
        // Kept in a local because the overlay drops its current video once it ends, and the final
        // state is checked after that.
        var video = overlay.Current!;
        Assert.True(video.IsPlaying);
        host.RunSeconds(2.5f);
        // Half way after 2.5 seconds puts the length at about 5 seconds, so the further 2.6
        // seconds run just past the end. There the reward must come before the hidden event.
        Assert.InRange(video.Progress, 0.45f, 0.55f);
        Assert.Equal(new[] { "loaded " + UNIT, "displayed" }, events);
        video.Click();
        host.RunSeconds(2.6f);
        Assert.Equal(new[] { "loaded " + UNIT, "displayed", "clicked", "reward", "hidden" }, events);
        Assert.False(video.IsPlaying);
        Assert.True(video.PlayedToEnd);
        Assert.Null(overlay.Current);
    }

    [Fact]
    public void Closing_early_hides_the_video_on_the_next_frame_without_a_reward()
    {
        var (host, sdk, events) = ReadySdk();
        sdk.LoadRewardedAd(UNIT);
        host.RunSeconds(1);
        sdk.ShowRewardedAd(UNIT);
        host.RunSeconds(1);
        var video = Engine.Current.Service<VideoOverlay>().Current!;
        // Close only records the request; the video is hidden, and the event raised, on the next
        // frame.
        video.Close();
        Assert.True(video.CloseRequested);
        Assert.DoesNotContain("hidden", events);
        host.Step();
        // Longer than the whole video, so a reward still due at its normal end would show up in
        // the events.
        host.RunSeconds(6);
        Assert.Equal(new[] { "loaded " + UNIT, "displayed", "hidden" }, events);
        Assert.False(video.PlayedToEnd);
        Assert.False(Engine.Current.Service<VideoOverlay>().IsShowing);
    }

    [Fact]
    public void Showing_without_a_ready_video_or_over_a_playing_one_fails_to_display()
    {
        var (host, sdk, events) = ReadySdk();
        sdk.ShowRewardedAd(UNIT);
        host.Step();
        Assert.Equal(new[] { $"failed to display {LocalRewardedVideoClient.ERROR_NOT_READY}" }, events);
        events.Clear();
        sdk.LoadRewardedAd(UNIT);
        host.RunSeconds(1);
        sdk.ShowRewardedAd(UNIT);
        // Loads a second video while the first plays. The next show therefore fails because a
        // video is on screen, not because none is loaded, yet it reports the same not-ready code
        // and leaves the playing video alone.
        sdk.LoadRewardedAd(UNIT);
        host.RunSeconds(1);
        sdk.ShowRewardedAd(UNIT);
        host.Step();
        Assert.Equal(new[] { "loaded " + UNIT, "displayed", "loaded " + UNIT, $"failed to display {LocalRewardedVideoClient.ERROR_NOT_READY}" }, events);
        Assert.True(Engine.Current.Service<VideoOverlay>().Current!.IsPlaying);
    }

    [Fact]
    public void The_load_fails_setting_makes_every_load_fail()
    {
        // Set before ReadySdk creates the SDK. A failed load must still end in an event, so that a
        // caller waiting for the result is not left hanging.
        AppSettings.Set(LocalRewardedVideoClient.LOAD_FAILS.Key, true);
        var (host, sdk, events) = ReadySdk();
        sdk.LoadRewardedAd(UNIT);
        host.RunSeconds(1);
        Assert.Equal(new[] { $"load failed {LocalRewardedVideoClient.ERROR_NO_FILL}" }, events);
        Assert.False(sdk.IsRewardedAdReady(UNIT));
    }

    [Theory]
    [InlineData(KEY, true)]
    [InlineData("short", false)]
    [InlineData(KEY + "x", false)]
    [InlineData("k-0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789abcdefghijkl", false)]
    public void A_key_of_the_wrong_shape_is_reported_without_its_text(string key, bool good)
    {
        var sdk = new LocalRewardedVideoClient();
        sdk.SetSdkKey(key);
        Assert.Equal(good, sdk.HasSdkKey);
        lock (m_LogLines)
        {
            Assert.Equal(good, !m_LogLines.Any(l => l.Contains("ad SDK key")));
            // Holds for good keys too. In the "short" case the key is an ordinary word, so a
            // warning whose text contains "short" would fail here.
            Assert.DoesNotContain(m_LogLines, l => l.Contains(key));
        }
    }
}
