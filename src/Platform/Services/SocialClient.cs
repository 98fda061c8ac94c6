namespace Tiltfall.Platform;

/// <summary>The social network's app-events SDK. Called on the main thread; its callbacks come back there.</summary>
public interface ISocialClient
{
    bool IsInitialized { get; }
    /// <summary>Starts the SDK; <paramref name="onInitComplete"/> runs on the main thread once it is up.</summary>
    void Init(Action onInitComplete);
    /// <summary>Reports that the app came to the foreground.</summary>
    void ActivateApp();
    /// <summary>One app event; <paramref name="valueToSum"/> may be absent; values are text, whole numbers or reals.</summary>
    void LogAppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, object> parameters);
}

/// <summary>The SDK on this machine: initialisation completes on the next tween update; everything goes to social.jsonl.</summary>
public sealed class LocalSocialClient : ISocialClient
{
    public const string LOG_FILE = "social.jsonl";
    readonly JsonLinesLog m_Log;

    /// <param name="dir">The folder of the log; null means the data folder at the time of each write.</param>
    public LocalSocialClient(string? dir = null) => m_Log = new JsonLinesLog(LOG_FILE, dir);

    public string LogPath => m_Log.FilePath;
    public bool IsInitialized { get; private set; }

    public void Init(Action onInitComplete)
    {
        // A real SDK answers later, never inside the call; the tween facility gives the same shape here.
        Tweens.DelayedCall(0f, () =>
        {
            IsInitialized = true;
            onInitComplete?.Invoke();
        });
    }

    public void ActivateApp() => m_Log.Append("activate_app", _ => { });

    public void LogAppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, object> parameters)
    {
        m_Log.Append("app_event", w =>
        {
            w.WriteString("name", name);
            if (valueToSum is float v) w.WriteNumber("value_to_sum", v);
            w.WriteStartObject("params");
            foreach (var (k, value) in parameters) JsonLinesLog.WriteValue(w, k, value);
            w.WriteEndObject();
        });
    }
}
