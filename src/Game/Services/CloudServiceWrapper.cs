using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// Brings the analytics and remote-configuration client up and is the gate for its events and user
/// properties. The check and fetch may complete on the client's task threads; their answers reach the game
/// through the engine's main-thread queue and raise the flags below, which the boot sequence polls each frame.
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

    // The client's answers come back through the engine's main-thread queue, so these are plain main-thread state.
    sealed class State
    {
        public bool bInitialized, bCouldNotLoad, bRemoteConfig;
        public IAnalyticsClient? App;
    }
    static readonly EngineSlot<State> s_State = new(() => new State());
    static State S => s_State.Value;

    public static bool IsInitialized() => S.bInitialized;
    public static bool CouldNotLoad() => S.bCouldNotLoad;
    public static bool IsRemoteConfigLoaded() => S.bRemoteConfig;

    /// <summary>Starts one dependency check; returns at once. Each call starts its own check.</summary>
    public static void Initialize()
    {
        var client = Services.Analytics;
        Task<DependencyStatus> check;
        try { check = client.CheckAndFixDependenciesAsync(); }
        catch (Exception e) { check = Task.FromException<DependencyStatus>(e); }
        Engine.Current.WhenDone(check, t => OnDependencyChecked(client, t));
    }

    static void OnDependencyChecked(IAnalyticsClient client, Task<DependencyStatus> check)
    {
        var s = S;
        try
        {
            if (!check.IsCompletedSuccessfully)
            {
                // No status at all: treat the client as unusable rather than stall the boot.
                var why = check.Exception?.GetBaseException().Message ?? "cancelled";
                Log.Error("Could not resolve all analytics client dependencies: the check failed: " + why);
                s.bCouldNotLoad = true;
            }
            else if (check.Result != DependencyStatus.Available)
            {
                Log.Error("Could not resolve all analytics client dependencies: " + check.Result);
                s.bCouldNotLoad = true;
            }
            else s.App = client;
        }
        finally
        {
            s.bInitialized = true;
        }
    }

    /// <summary>Installs the defaults and starts the fetch; returns at once.</summary>
    public static void InitializeRemoteConfig()
    {
        var client = S.App ?? Services.Analytics;
        client.SetDefaults(REMOTECONFIG_DEFAULTS);
        if (S.bCouldNotLoad)
        {
            S.bRemoteConfig = true;
            return;
        }
        Task fetch;
        try { fetch = client.FetchAsync(TimeSpan.FromSeconds(REMOTECONFIG_TIMEOUT)); }
        catch (Exception e) { fetch = Task.FromException(e); }
        Engine.Current.WhenDone(fetch, t => OnFetched(client, t));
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
            else
            {
                Log.Warning("RemoteConfig fetch failed");
                // No file is the usual case; a file that is there but cannot be used is worth saying why.
                if (fetch.Exception?.InnerException is RemoteConfigFetchException { InnerException: not FileNotFoundException } bad)
                    Log.Error(bad.Message);
            }
        }
        catch (Exception e)
        {
            Log.Error("RemoteConfig activation failed: " + e.Message);
        }
        finally
        {
            S.bRemoteConfig = true;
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
        var s = S;
        if (!s.bInitialized)
        {
            Log.Error("The analytics client is not initialized; dropped " + name);
            return null;
        }
        if (s.bCouldNotLoad) return null;
        return s.App;
    }
}
