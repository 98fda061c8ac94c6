using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// Brings the analytics and remote-configuration client up and is the gate for its events and user
/// properties. The check and fetch complete on the client's task threads and only raise the flags below,
/// which the boot sequence polls each frame.
/// </summary>
public static class CloudServiceWrapper
{
    public static readonly IReadOnlyDictionary<string, object> REMOTECONFIG_DEFAULTS = new Dictionary<string, object>
    {
        [ABTest.AB_PATTERN1] = "-",
        [ABTest.AUTO_TRANSITION] = true,
        [ABTest.AD_INTERVAL] = 30L,
        [ABTest.REMOTE_CONFIG_LEVEL_INDEX] = 0L,
    };

    /// <summary>Seconds for which fetched values are served from the client's cache.</summary>
    public const float REMOTECONFIG_TIMEOUT = 10.0f;

    // Written on a task thread, read on the main thread: volatile, and s_bInitialized written last so that
    // a reader who sees it also sees s_bCouldNotLoad and s_App.
    static volatile bool s_bInitialized;
    static volatile bool s_bCouldNotLoad;
    static volatile bool s_bRemoteConfig;
    static volatile IAnalyticsClient? s_App;

    public static bool IsInitialized() => s_bInitialized;
    public static bool CouldNotLoad() => s_bCouldNotLoad;
    public static bool IsRemoteConfigLoaded() => s_bRemoteConfig;

    /// <summary>Starts one dependency check; returns at once. Each call starts its own check.</summary>
    public static void Initialize()
    {
        var client = Services.Analytics;
        Task<DependencyStatus> check;
        try { check = client.CheckAndFixDependenciesAsync(); }
        catch (Exception e) { check = Task.FromException<DependencyStatus>(e); }
        check.ContinueWith(t => OnDependencyChecked(client, t), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    static void OnDependencyChecked(IAnalyticsClient client, Task<DependencyStatus> check)
    {
        try
        {
            if (!check.IsCompletedSuccessfully)
            {
                // No status at all: treat the client as unusable rather than stall the boot.
                var why = check.Exception?.GetBaseException().Message ?? "cancelled";
                Log.Error("Could not resolve all analytics client dependencies: the check failed: " + why);
                s_bCouldNotLoad = true;
            }
            else if (check.Result != DependencyStatus.Available)
            {
                Log.Error("Could not resolve all analytics client dependencies: " + check.Result);
                s_bCouldNotLoad = true;
            }
            else s_App = client;
        }
        finally
        {
            s_bInitialized = true;
        }
    }

    /// <summary>Installs the defaults and starts the fetch; returns at once.</summary>
    public static void InitializeRemoteConfig()
    {
        var client = s_App ?? Services.Analytics;
        client.SetDefaults(REMOTECONFIG_DEFAULTS);
        if (s_bCouldNotLoad)
        {
            s_bRemoteConfig = true;
            return;
        }
        Task fetch;
        try { fetch = client.FetchAsync(TimeSpan.FromSeconds(REMOTECONFIG_TIMEOUT)); }
        catch (Exception e) { fetch = Task.FromException(e); }
        fetch.ContinueWith(t => OnFetched(client, t), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    static void OnFetched(IAnalyticsClient client, Task fetch)
    {
        try
        {
            if (fetch.IsCompletedSuccessfully)
            {
                client.Activate();
                ABTest.Activate(ReadValues(client));
                client.SetUserProperty(ABTest.AB_PATTERN1, client.GetString(ABTest.AB_PATTERN1));
            }
            else Log.Warning("RemoteConfig fetch failed");
        }
        catch (Exception e)
        {
            Log.Error("RemoteConfig activation failed: " + e.Message);
        }
        finally
        {
            s_bRemoteConfig = true;
        }
    }

    /// <summary>The client's values for the known keys, converted the way the client converts each kind.</summary>
    static Dictionary<string, string> ReadValues(IAnalyticsClient client)
    {
        var values = new Dictionary<string, string>();
        foreach (var (key, def) in REMOTECONFIG_DEFAULTS)
        {
            values[key] = def switch
            {
                bool => client.GetBool(key) ? "true" : "false",
                long => client.GetLong(key).ToString(System.Globalization.CultureInfo.InvariantCulture),
                _ => client.GetString(key),
            };
        }
        return values;
    }

    /// <summary>Sends an event in the client's own parameter form to the client only.</summary>
    public static void LogEvent(string name, params EventParameter[] parameters)
    {
        var app = Gate(name);
        app?.LogEvent(name, parameters ?? Array.Empty<EventParameter>());
    }

    public static void SetUserProperty(string name, string value)
    {
        var app = Gate(name);
        app?.SetUserProperty(name, value);
    }

    /// <summary>The client to pass a call to, or null to drop it (with an error before initialisation).</summary>
    static IAnalyticsClient? Gate(string name)
    {
        if (!s_bInitialized)
        {
            Log.Error("The analytics client is not initialized; dropped " + name);
            return null;
        }
        if (s_bCouldNotLoad) return null;
        return s_App;
    }

    /// <summary>Back to a client never started (tests).</summary>
    internal static void ResetForTests()
    {
        s_bInitialized = false;
        s_bCouldNotLoad = false;
        s_bRemoteConfig = false;
        s_App = null;
    }
}
