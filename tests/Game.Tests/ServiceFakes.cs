/*
 * Puts the game's analytics, social and ad services under a test's control. ServiceWorld installs
 * local clients in the static Services and reads back the log files they write, turning them into
 * short strings to compare. ThreadedAnalytics and ScriptedAds are clients for finer control: the
 * first answers from other threads, the second raises ad events on demand. PollFrames joins the
 * two worlds by settling a ThreadedAnalytics before each frame, so its answers arrive at a
 * repeatable point. Since Services, Device and Log are static, the world built last decides what
 * the game uses.
 */
using System.Text.Json;
using Tiltfall.Platform;

namespace Tiltfall.Tests;

/// <summary>
/// The game's services on a headless host with a fresh data folder: local clients writing their logs there,
/// the wrappers never started, every engine log line kept.
/// </summary>
public sealed class ServiceWorld : IDisposable
{
    /// <summary>
    /// Set before the constructor body runs, which needs it. The eight random characters keep
    /// worlds from sharing logs.
    /// </summary>
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "tiltfall-services-" + Guid.NewGuid().ToString("N")[..8]);
    public HeadlessHost Host { get; }
    public LocalAnalyticsClient Analytics { get; }
    public LocalSocialClient Social { get; }
    /// <summary>
    /// Locked on itself at each access, because a line can be written from a thread other than the
    /// test's.
    /// </summary>
    readonly List<(LogLevel level, string line)> m_Lines = new();
    readonly Action<LogLevel, string> m_Listener;

    public ServiceWorld()
    {
        Host = new HeadlessHost();
        Directory.CreateDirectory(DataDir);
        Device.PersistentDataPath = DataDir;
        // The same object goes to the game and to the property, so a test inspects the client the
        // game is calling.
        Services.Analytics = Analytics = new LocalAnalyticsClient(DataDir);
        Services.Social = Social = new LocalSocialClient(DataDir);
        Services.Ads = new LocalRewardedVideoClient();
        m_Listener = (level, line) => { lock (m_Lines) m_Lines.Add((level, line)); };
        Log.LineWritten += m_Listener;
    }

    public void Dispose()
    {
        // A folder that is already gone or has a file in use raises an IOException, which must not
        // fail a test that has passed.
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }

    public void WriteRemoteConfig(string json) => File.WriteAllText(Path.Combine(DataDir, LocalAnalyticsClient.REMOTE_FILE), json);

    /// <summary>Steps frames, as the boot scene does, until the condition holds or ten seconds of game time pass.</summary>
    public bool PollFrames(Func<bool> done, out int frames)
    {
        frames = 0;
        while (!done())
        {
            // The condition is tested before the limit, so one that comes true on frame 600 still
            // counts as success. A condition true from the start returns with zero frames stepped.
            if (frames >= 600) return false;
            // A client on threads of its own: let what it has answered arrive before the frame.
            (Services.Analytics as ThreadedAnalytics)?.Settle();
            Host.Step();
            frames++;
        }
        return true;
    }

    public bool PollFrames(Func<bool> done) => PollFrames(done, out _);

    /// <summary>The boot's service steps: dependency check, then the remote configuration.</summary>
    public void StartCloud()
    {
        CloudServiceWrapper.Initialize();
        // Throws instead of returning false, so a test stops at the step that hung. The remote
        // configuration is only begun once the check has finished.
        if (!PollFrames(CloudServiceWrapper.IsInitialized)) throw new TimeoutException("the dependency check never finished");
        CloudServiceWrapper.InitializeRemoteConfig();
        if (!PollFrames(CloudServiceWrapper.IsRemoteConfigLoaded)) throw new TimeoutException("the remote configuration never finished");
    }

    public List<string> Lines(LogLevel level)
    {
        // ToList runs inside the lock, so the caller gets a snapshot that later log lines do not
        // change.
        lock (m_Lines) return m_Lines.Where(l => l.level == level).Select(l => l.line).ToList();
    }

    public List<string> AllLines()
    {
        lock (m_Lines) return m_Lines.Select(l => l.line).ToList();
    }

    /// <summary>
    /// Read from disk at each call, so the result covers what has been written up to now.
    /// </summary>
    public List<JsonElement> AnalyticsLog() => ReadLines(LocalAnalyticsClient.LOG_FILE);
    public List<JsonElement> SocialLog() => ReadLines(LocalSocialClient.LOG_FILE);

    List<JsonElement> ReadLines(string name)
    {
        var path = Path.Combine(DataDir, name);
        // A client that has logged nothing may have no file yet, which reads as an empty log.
        if (!File.Exists(path)) return new();
        // Each non-empty line is one JSON document. Clone detaches the element from its document,
        // so it stays usable on its own.
        return File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    /// <summary>The analytics events in the log as "name(param:type=value, ...)".</summary>
    public List<string> Events() => AnalyticsLog().Where(l => l.GetProperty("kind").GetString() == "event")
        .Select(l => l.GetProperty("name").GetString() + "(" + string.Join(", ", l.GetProperty("params").EnumerateArray()
            .Select(p => $"{p.GetProperty("name").GetString()}:{p.GetProperty("type").GetString()}={p.GetProperty("value")}")) + ")").ToList();

    /// <summary>
    /// Keeps log order and repeats, so a property set twice appears twice.
    /// </summary>
    public List<string> UserProperties() => AnalyticsLog().Where(l => l.GetProperty("kind").GetString() == "user_property")
        .Select(l => l.GetProperty("name").GetString() + "=" + l.GetProperty("value").GetString()).ToList();

    /// <summary>The social app events as "name[sum](key=value, ...)".</summary>
    public List<string> AppEvents() => SocialLog().Where(l => l.GetProperty("kind").GetString() == "app_event")
        .Select(l => l.GetProperty("name").GetString()
            + (l.TryGetProperty("value_to_sum", out var v) ? $"[{v}]" : "")
            + "(" + string.Join(", ", l.GetProperty("params").EnumerateObject().Select(p => $"{p.Name}={p.Value}")) + ")").ToList();
}

/// <summary>
/// An analytics client whose check and fetch complete on a thread of its own, recording every call. While held,
/// its threads wait for <see cref="Release"/>; <see cref="Settle"/> waits (on the threads, not the clock) until
/// every answer given so far has been delivered.
/// </summary>
public sealed class ThreadedAnalytics : IAnalyticsClient
{
    /// <summary>
    /// Status, CheckError and FetchFails are read when the answer is made, after the gate, so a
    /// test can still change them while the client is held. CheckError wins over Status.
    /// </summary>
    public DependencyStatus Status = DependencyStatus.Available;
    public Exception? CheckError;
    public bool FetchFails;
    /// <summary>
    /// What the server would send. The game sees it only after Activate copies it.
    /// </summary>
    public Dictionary<string, string> Remote = new();
    Dictionary<string, string> m_Defaults = new(), m_Active = new();
    readonly object m_Lock = new();
    /// <summary>
    /// Starts open, so answers come without a Release unless a test calls Hold first.
    /// </summary>
    readonly ManualResetEventSlim m_Gate = new(true);
    readonly List<Thread> m_Threads = new();
    /// <summary>
    /// Holds activations, events and user properties with the id of the calling thread, so a test
    /// can check which thread the game made them from.
    /// </summary>
    public readonly List<(string call, int thread)> Calls = new();

    void Record(string call) { lock (m_Lock) Calls.Add((call, Environment.CurrentManagedThreadId)); }

    public void Hold() => m_Gate.Reset();
    public void Release() => m_Gate.Set();

    /// <summary>Waits until every answer started so far has completed (released ones only).</summary>
    public void Settle()
    {
        // While the gate is closed the threads cannot end, and joining them would block for good.
        if (!m_Gate.IsSet) return;
        Thread[] threads;
        // The list is copied so that the lock is free during Join. A thread being joined may run
        // game code that calls back into this client and needs the same lock.
        lock (m_Lock) threads = m_Threads.ToArray();
        foreach (var t in threads) t.Join();
    }

    Task<T> Later<T>(Func<T> result)
    {
        // Continuations can run inside SetResult on the client's thread, as with a real SDK.
        // Joining that thread then waits for them too.
        var tcs = new TaskCompletionSource<T>();
        var thread = new Thread(() =>
        {
            m_Gate.Wait();
            // A failure goes into the task, where the caller meets it. Left uncaught on this
            // thread it would end the process.
            try { tcs.SetResult(result()); } catch (Exception e) { tcs.SetException(e); }
        }) { IsBackground = true, Name = "analytics client" };
        lock (m_Lock) m_Threads.Add(thread);
        thread.Start();
        return tcs.Task;
    }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() =>
        Later(() => CheckError != null ? throw CheckError : Status);

    public void SetDefaults(IReadOnlyDictionary<string, object> defaults)
    {
        // bool.ToString gives "True", but GetBool compares with "true", so booleans are spelled
        // out here. A new call replaces the earlier defaults.
        lock (m_Lock) m_Defaults = defaults.ToDictionary(kv => kv.Key, kv => kv.Value is bool b ? (b ? "true" : "false") : kv.Value.ToString()!);
    }

    /// <summary>
    /// The 0 only gives the lambda a result type. A fetch changes no values by itself, and the
    /// cache time is ignored, so each call gets a new answer.
    /// </summary>
    public Task FetchAsync(TimeSpan cacheExpiration) =>
        Later(() => FetchFails ? throw new RemoteConfigFetchException("offline") : 0);

    public bool Activate()
    {
        Record("activate");
        // Takes a copy, so later edits to Remote stay unseen until the next Activate.
        lock (m_Lock) m_Active = new(Remote);
        return true;
    }

    public string GetString(string key)
    {
        // Active values come first, then the defaults, then an empty string. GetLong turns text
        // that is no whole number, including that empty string, into 0.
        lock (m_Lock) return m_Active.TryGetValue(key, out var v) ? v : m_Defaults.GetValueOrDefault(key, "");
    }
    public long GetLong(string key) => long.TryParse(GetString(key), out var l) ? l : 0;
    public bool GetBool(string key) => GetString(key) == "true";
    public void LogEvent(string name, params EventParameter[] parameters) => Record("event " + name);
    public void SetUserProperty(string name, string value) => Record($"user_property {name}={value}");
}

/// <summary>An ad SDK the test drives by hand: it records what the game asks and raises events when told.</summary>
public sealed class ScriptedAds : IRewardedVideoClient
{
    /// <summary>
    /// Each add accessor below appends a name, so subscribing twice shows as two entries.
    /// Unsubscribing removes nothing here.
    /// </summary>
    public readonly List<string> Subscriptions = new();
    public readonly List<string> Calls = new();
    /// <summary>
    /// Entry i belongs to the i-th load call, which lets a test measure the gaps between retries
    /// whatever the time scale is.
    /// </summary>
    public readonly List<float> LoadTimes = new();
    public bool Ready;
    public string? SdkKey;

    Action<SdkConfiguration>? m_Init;
    Action<string>? m_Loaded, m_Displayed, m_Clicked, m_Hidden, m_Reward;
    Action<string, int>? m_LoadFailed, m_FailedToDisplay;

    public event Action<SdkConfiguration>? SdkInitialized { add { Subscriptions.Add("initialized"); m_Init += value; } remove { m_Init -= value; } }
    public event Action<string>? Loaded { add { Subscriptions.Add("loaded"); m_Loaded += value; } remove { m_Loaded -= value; } }
    public event Action<string, int>? LoadFailed { add { Subscriptions.Add("load failed"); m_LoadFailed += value; } remove { m_LoadFailed -= value; } }
    public event Action<string, int>? FailedToDisplay { add { Subscriptions.Add("failed to display"); m_FailedToDisplay += value; } remove { m_FailedToDisplay -= value; } }
    public event Action<string>? Displayed { add { Subscriptions.Add("displayed"); m_Displayed += value; } remove { m_Displayed -= value; } }
    public event Action<string>? Clicked { add { Subscriptions.Add("clicked"); m_Clicked += value; } remove { m_Clicked -= value; } }
    public event Action<string>? Hidden { add { Subscriptions.Add("hidden"); m_Hidden += value; } remove { m_Hidden -= value; } }
    public event Action<string>? RewardReceived { add { Subscriptions.Add("reward received"); m_Reward += value; } remove { m_Reward -= value; } }

    public void SetSdkKey(string sdkKey) { SdkKey = sdkKey; Calls.Add("key"); }
    public void InitializeSdk() => Calls.Add("init");
    public void SetHasUserConsent(bool consent) => Calls.Add("consent " + consent);
    public void LoadRewardedAd(string adUnitId) { Calls.Add("load " + adUnitId); LoadTimes.Add(Time.unscaledTime); }
    public bool IsRewardedAdReady(string adUnitId) => Ready && adUnitId == AdManager.ADUNIT_ID_REWARD;
    /// <summary>
    /// Showing uses up the ad: it is not ready again until RaiseLoaded or the test sets Ready.
    /// </summary>
    public void ShowRewardedAd(string adUnitId) { Calls.Add("show " + adUnitId); Ready = false; }

    /// <summary>
    /// Matches by prefix: "consent" counts both "consent True" and "consent False".
    /// </summary>
    public int Count(string callPrefix) => Calls.Count(c => c.StartsWith(callPrefix));

    /// <summary>
    /// The Raise methods run the subscribers on the caller's thread before returning, and do
    /// nothing without subscribers.
    /// </summary>
    public void RaiseInitialized(ConsentDialogState state) => m_Init?.Invoke(new SdkConfiguration(state));
    /// <summary>
    /// Ready is set before the event, so a handler that asks at once finds the ad ready.
    /// </summary>
    public void RaiseLoaded() { Ready = true; m_Loaded?.Invoke(AdManager.ADUNIT_ID_REWARD); }
    public void RaiseLoadFailed() => m_LoadFailed?.Invoke(AdManager.ADUNIT_ID_REWARD, 204);
    public void RaiseFailedToDisplay() => m_FailedToDisplay?.Invoke(AdManager.ADUNIT_ID_REWARD, -1);
    public void RaiseDisplayed() => m_Displayed?.Invoke(AdManager.ADUNIT_ID_REWARD);
    public void RaiseClicked() => m_Clicked?.Invoke(AdManager.ADUNIT_ID_REWARD);
    public void RaiseHidden() => m_Hidden?.Invoke(AdManager.ADUNIT_ID_REWARD);
    /// <summary>
    /// Separate from RaiseHidden, so a test picks whether the reward comes before or after the ad
    /// closes.
    /// </summary>
    public void RaiseReward() => m_Reward?.Invoke(AdManager.ADUNIT_ID_REWARD);
}
