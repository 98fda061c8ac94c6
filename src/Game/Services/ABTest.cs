/*
 * Keeps the tuning values as text in one shared dictionary that starts as a copy of the defaults.
 * Activate overwrites entries once remote values arrive, and the typed getters parse the text
 * afresh on each read, so a caller sees new values from its next call on. Reads and writes of the
 * dictionary take the same lock. The value getters are static and work without a component
 * instance.
 */
using System.Globalization;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>Where the game asks for tuning values and A/B switches: four remote values with defaults, the rest fixed.</summary>
public sealed class ABTest : Behaviour
{
    public const string AB_PATTERN1 = "ab_pattern1";
    public const string AUTO_TRANSITION = "auto_transition";
    public const string AD_INTERVAL = "ad_interval";
    public const string REMOTE_CONFIG_LEVEL_INDEX = "level_index";

    static readonly EngineSlot<ABTest?> s_Instance = new();
    public static ABTest? instance { get => s_Instance.Value; private set => s_Instance.Value = value; }

    public string debugSetting = "";
    public readonly Dictionary<string, string> overrideParams = new();
    public bool bDebugOldLevel;

    /// <summary>Values in force (the defaults until the remote configuration activates others).</summary>
    public static IReadOnlyDictionary<string, string> Defaults { get; } = new Dictionary<string, string>
    {
        [AB_PATTERN1] = "-",
        [AUTO_TRANSITION] = "true",
        [AD_INTERVAL] = "30",
        [REMOTE_CONFIG_LEVEL_INDEX] = "0",
    };

    /// <summary>
    /// A copy, so that Activate changes the values in force and leaves Defaults as they are.
    /// </summary>
    static readonly EngineSlot<Dictionary<string, string>> s_ValuesSlot = new(() => new Dictionary<string, string>(Defaults));
    static Dictionary<string, string> s_Values => s_ValuesSlot.Value;
    /// <summary>
    /// The dictionary is its own lock, so it must be changed in place; swapping in another would
    /// let two threads hold different locks.
    /// </summary>
    static object s_Lock => s_ValuesSlot.Value;

    /// <summary>Replaces the values in force with activated remote values (keys absent keep theirs).</summary>
    public static void Activate(IReadOnlyDictionary<string, string> values)
    {
        // One lock spans the whole batch, so no single read falls between two of its writes.
        lock (s_Lock) foreach (var (k, v) in values) s_Values[k] = v;
    }

    /// <summary>
    /// The first component enabled becomes the instance; later ones do not replace it.
    /// </summary>
    protected override void OnEnable() => instance ??= this;

    public static string GetStringValue(string key)
    {
        // An unknown key gives empty text, which the number getter turns into 0 and the switch
        // getter into false.
        lock (s_Lock) return s_Values.TryGetValue(key, out var v) ? v : "";
    }

    /// <summary>The value as a whole number; a 64-bit value keeps its low 32 bits.</summary>
    public static int GetIntValue(string key)
    {
        var s = GetStringValue(key);
        // "30" gives 30, and "4294967297" (2^32 + 1) wraps to 1.
        if (long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l)) return unchecked((int)l);
        // Reached by text that is no plain whole number: "2.9" is cut to 2 and "1e3" gives 1000.
        if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double d)) return unchecked((int)(long)d);
        return 0;
    }

    public static bool GetBoolValue(string key)
    {
        // Case and outer spaces are ignored, so " TRUE " counts as on; text outside the four words
        // below is off.
        var s = GetStringValue(key).Trim().ToLowerInvariant();
        return s is "true" or "1" or "yes" or "on";
    }

    /// <summary>
    /// AnalyticsWrapper attaches this to each event it sends; it is "-" until a remote value
    /// replaces it.
    /// </summary>
    public static string GetABPattern1() => GetStringValue(AB_PATTERN1);
    public static int GetLevelIndex() => GetIntValue(REMOTE_CONFIG_LEVEL_INDEX);
    public static int GetAdInterval() => GetIntValue(AD_INTERVAL);
    public static bool IsAutoTransition() => GetBoolValue(AUTO_TRANSITION);

    /// <summary>
    /// These switches are constants that never consult the dictionary, so a remote value cannot
    /// change them.
    /// </summary>
    public static bool IsReskinEnvironment() => false;
    public static bool IsReskinUI() => false;
    public static bool IsReskinShop() => true;
    public static bool IsReskinProgressBar() => true;
    public static bool IsReskinMap() => false;
    public static bool IsNewObstacles() => false;
    public static bool IsDebugOldLevel() => false;
    public static bool IsChangeEveryLevel() => true;

    public void SetDebugSetting(string text) => debugSetting = text;
    public void SetDebugParam(string key, string value) => overrideParams[key] = value;
    public void SetDebugOldLevel(bool b) => bDebugOldLevel = b;
}
