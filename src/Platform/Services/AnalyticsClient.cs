using System.Globalization;

namespace Tiltfall.Platform;

/// <summary>What the dependency check found; only <see cref="Available"/> lets the client be used.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdating = 5,
    UnavailableUpdaterequired = 6,
    UnavailableOther = 7,
}

public enum ParameterKind { Text, Integer, Real }

/// <summary>One event parameter in the client's own form: a name and a text, 64-bit integer or real value.</summary>
public readonly struct EventParameter
{
    public string Name { get; }
    public ParameterKind Kind { get; }
    public object Value { get; }

    public EventParameter(string name, string value) { Name = name; Kind = ParameterKind.Text; Value = value ?? ""; }
    public EventParameter(string name, long value) { Name = name; Kind = ParameterKind.Integer; Value = value; }
    public EventParameter(string name, double value) { Name = name; Kind = ParameterKind.Real; Value = value; }

    public override string ToString() => $"{Name}={Value} ({Kind})";
}

/// <summary>The client's predefined names, shared by every game that reports to it.</summary>
public static class AnalyticsNames
{
    public const string EVENT_LEVEL_START = "level_start";
    public const string PARAMETER_LEVEL = "level";
}

/// <summary>A fetch of the remote configuration that did not succeed.</summary>
public sealed class RemoteConfigFetchException : Exception
{
    public RemoteConfigFetchException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// The analytics and remote-configuration service client. The dependency check and the fetch complete on
/// the client's own task threads (or, headless, on the main thread a few frames later); everything else may be
/// called from any thread.
/// </summary>
public interface IAnalyticsClient
{
    /// <summary>Checks (and fixes where it can) what the client needs on this machine.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>Values served for keys the activated configuration does not hold.</summary>
    void SetDefaults(IReadOnlyDictionary<string, object> defaults);

    /// <summary>Fetches the remote values; values fetched less than <paramref name="cacheExpiration"/> ago are served from the cache. Faults on failure.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>Makes the last fetched values the ones in force; false when there was nothing new.</summary>
    bool Activate();

    string GetString(string key);
    long GetLong(string key);
    bool GetBool(string key);

    void LogEvent(string name, params EventParameter[] parameters);
    void SetUserProperty(string name, string value);
}

/// <summary>
/// The client that runs on this machine with no network: remote values come from remote_config.json in the
/// data folder (one JSON object of keys and values), events and user properties go to analytics.jsonl.
/// </summary>
public sealed class LocalAnalyticsClient : IAnalyticsClient
{
    public const string REMOTE_FILE = "remote_config.json";
    public const string LOG_FILE = "analytics.jsonl";

    readonly string? m_Dir;
    readonly JsonLinesLog m_Log;
    readonly object m_Lock = new();
    Dictionary<string, string> m_Defaults = new();
    Dictionary<string, string> m_Active = new();
    Dictionary<string, string>? m_Fetched;
    bool m_bFetchedActivated;
    readonly System.Diagnostics.Stopwatch m_Clock = System.Diagnostics.Stopwatch.StartNew();
    TimeSpan? m_FetchedAt;

    /// <summary>For tests: the status the dependency check reports instead of <see cref="DependencyStatus.Available"/>.</summary>
    public DependencyStatus? ForcedDependencyStatus { get; set; }

    /// <param name="dir">The folder of the remote file and the log; null means the data folder at the time of use.</param>
    public LocalAnalyticsClient(string? dir = null)
    {
        m_Dir = dir;
        m_Log = new JsonLinesLog(LOG_FILE, dir);
    }

    public string LogPath => m_Log.FilePath;
    string RemotePath => Path.Combine(m_Dir ?? Device.PersistentDataPath, REMOTE_FILE);

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var forced = ForcedDependencyStatus;
        return ServiceWork.Run(() => forced ?? DependencyStatus.Available);
    }

    public void SetDefaults(IReadOnlyDictionary<string, object> defaults)
    {
        var d = defaults.ToDictionary(kv => kv.Key, kv => ToText(kv.Value));
        lock (m_Lock) m_Defaults = d;
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        var path = RemotePath;
        return ServiceWork.Run(() =>
        {
            lock (m_Lock)
            {
                if (m_Fetched != null && m_FetchedAt is TimeSpan at && m_Clock.Elapsed - at < cacheExpiration) return;
            }
            var values = RemoteConfigFile.Read(path);
            lock (m_Lock)
            {
                m_Fetched = values;
                m_bFetchedActivated = false;
                m_FetchedAt = m_Clock.Elapsed;
            }
        });
    }

    public bool Activate()
    {
        lock (m_Lock)
        {
            if (m_Fetched == null || m_bFetchedActivated) return false;
            m_Active = new Dictionary<string, string>(m_Fetched);
            m_bFetchedActivated = true;
            return true;
        }
    }

    /// <summary>The value in force as text: activated, else default, else empty.</summary>
    public string GetString(string key)
    {
        lock (m_Lock)
            return m_Active.TryGetValue(key, out var v) ? v : m_Defaults.TryGetValue(key, out var d) ? d : "";
    }

    /// <summary>The value as a 64-bit integer; a real is cut towards zero; anything else is 0.</summary>
    public long GetLong(string key)
    {
        var s = GetString(key).Trim();
        if (long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l)) return l;
        if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d))
            return d >= long.MaxValue ? long.MaxValue : d <= long.MinValue ? long.MinValue : (long)d;
        return 0;
    }

    public bool GetBool(string key) =>
        GetString(key).Trim().ToLowerInvariant() is "1" or "true" or "t" or "yes" or "y" or "on";

    public void LogEvent(string name, params EventParameter[] parameters)
    {
        var list = parameters ?? Array.Empty<EventParameter>();
        m_Log.Append("event", w =>
        {
            w.WriteString("name", name);
            w.WriteStartArray("params");
            foreach (var p in list)
            {
                w.WriteStartObject();
                w.WriteString("name", p.Name);
                w.WriteString("type", p.Kind switch { ParameterKind.Integer => "integer", ParameterKind.Real => "real", _ => "text" });
                JsonLinesLog.WriteValue(w, "value", p.Value);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });
    }

    public void SetUserProperty(string name, string value) =>
        m_Log.Append("user_property", w => { w.WriteString("name", name); w.WriteString("value", value ?? ""); });

    static string ToText(object? v) => v switch
    {
        null => "",
        bool b => b ? "true" : "false",
        string s => s,
        _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "",
    };
}
