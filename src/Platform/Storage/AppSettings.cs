using System.Text.Json;

namespace Tiltfall.Platform;

/// <summary>A settings file that cannot be used: start-up stops with this message.</summary>
public sealed class SettingsException : Exception
{
    public SettingsException(string message) : base(message) { }
}

/// <summary>
/// The game's settings: settings.json beside the program, overridden key by key by a settings.json in the
/// data folder. Values are read as text, numbers or booleans; a missing key gives the caller's default.
/// </summary>
public static class AppSettings
{
    public const string FILE_NAME = "settings.json";
    static SettingsState S => Engine.Current.Settings;

    /// <summary>Reads both files; a malformed one raises <see cref="SettingsException"/> naming it and the problem.</summary>
    public static void Load(string? programDir = null, string? dataDir = null)
    {
        var values = new Dictionary<string, JsonElement>();
        Merge(values, Path.Combine(programDir ?? AppContext.BaseDirectory, FILE_NAME));
        Merge(values, Path.Combine(dataDir ?? Device.PersistentDataPath, FILE_NAME));
        var s = S; lock (s) s.Values = values;
    }

    static void Merge(Dictionary<string, JsonElement> into, string path)
    {
        if (!File.Exists(path)) return;
        string text;
        try { text = File.ReadAllText(path); }
        catch (IOException e) { throw new SettingsException($"The settings file {path} cannot be read: {e.Message}"); }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new SettingsException($"The settings file {path} is not valid JSON: {e.Message}"); }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new SettingsException($"The settings file {path} must hold one JSON object of names and values.");
        foreach (var p in doc.RootElement.EnumerateObject()) into[p.Name] = p.Value.Clone();
    }

    /// <summary>Sets one value for this run (tests and command-line overrides).</summary>
    public static void Set(string key, object? value)
    {
        var s = S; lock (s) s.Values[key] = JsonSerializer.SerializeToElement(value);
    }

    public static void Reset()
    {
        var s = S; lock (s) s.Values = new();
    }

    static bool TryGet(string key, out JsonElement v)
    {
        var s = S; lock (s) return s.Values.TryGetValue(key, out v);
    }

    public static string GetString(string key, string fallback) =>
        TryGet(key, out var v) ? (v.ValueKind == JsonValueKind.String ? v.GetString()! : v.ToString()) : fallback;

    public static int GetInt(string key, int fallback) =>
        TryGet(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : fallback;

    public static float GetFloat(string key, float fallback) =>
        TryGet(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    public static bool GetBool(string key, bool fallback) =>
        TryGet(key, out var v) && (v.ValueKind == JsonValueKind.True || v.ValueKind == JsonValueKind.False) ? v.GetBoolean() : fallback;

    public static int[] GetIntArray(string key, int[] fallback)
    {
        if (!TryGet(key, out var v) || v.ValueKind != JsonValueKind.Array) return fallback;
        try { return v.EnumerateArray().Select(e => e.GetInt32()).ToArray(); }
        catch (Exception e) when (e is InvalidOperationException or FormatException) { return fallback; }
    }
}

/// <summary>One engine's settings, as read from the files and set for the run.</summary>
internal sealed class SettingsState
{
    public Dictionary<string, JsonElement> Values = new();
}
