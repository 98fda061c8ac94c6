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

    /// <summary>A settings file is a few hundred bytes; this is far more than any needs.</summary>
    public const long MAX_FILE_BYTES = 64 * 1024;

    /// <summary>Reads both files; one that cannot be used raises <see cref="SettingsException"/> naming it and the problem.</summary>
    public static void Load(string? programDir = null, string? dataDir = null)
    {
        var values = new Dictionary<string, JsonElement>();
        var sources = new Dictionary<string, string>();
        Merge(values, sources, Path.Combine(programDir ?? AppContext.BaseDirectory, FILE_NAME));
        Merge(values, sources, Path.Combine(dataDir ?? Device.PersistentDataPath, FILE_NAME));
        var s = S; lock (s) { s.Values = values; s.Sources = sources; }
    }

    static void Merge(Dictionary<string, JsonElement> into, Dictionary<string, string> sources, string path)
    {
        string? text;
        try { text = RegularFile.ReadAllText(path, MAX_FILE_BYTES); }
        catch (RefusedFileException e) { throw new SettingsException($"The settings file {path} cannot be used: {e.Reason}."); }
        catch (UnauthorizedAccessException) { throw new SettingsException($"The settings file {path} cannot be read: permission denied."); }
        catch (IOException e) { throw new SettingsException($"The settings file {path} cannot be read: {e.Message.TrimEnd('.')}."); }
        if (text == null) return;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new SettingsException($"The settings file {path} must hold one JSON object of names and values.");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                into[p.Name] = p.Value.Clone();
                sources[p.Name] = path;
            }
        }
        // Where, never what: the text around the fault may be a password.
        catch (JsonException e) { throw new SettingsException($"The settings file {path} is not valid JSON at {Where(e)}."); }
        // A name with half of a surrogate pair cannot become text.
        catch (InvalidOperationException) { throw new SettingsException($"The settings file {path} holds a name that is not valid Unicode text."); }
    }

    static string Where(JsonException e) => e.LineNumber is long line && e.BytePositionInLine is long column
        ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "line {0}, column {1}", line + 1, column + 1)
        : "an unknown place";

    /// <summary>The file a setting came from, "(set for this run)" for one set by code, null when it is not set.</summary>
    public static string? SourceOf(string key)
    {
        var s = S;
        lock (s)
        {
            if (!s.Values.ContainsKey(key)) return null;
            return s.Sources.TryGetValue(key, out var path) ? path : "(set for this run)";
        }
    }

    /// <summary>The setting as it was written, for checks of its kind; false when it is not set.</summary>
    public static bool TryGetValue(string key, out JsonElement value) => TryGet(key, out value);

    /// <summary>Sets one value for this run (tests and command-line overrides).</summary>
    public static void Set(string key, object? value)
    {
        var s = S; lock (s) { s.Values[key] = StoredJson.ToElement(value); s.Sources.Remove(key); }
    }

    public static void Reset()
    {
        var s = S; lock (s) { s.Values = new(); s.Sources = new(); }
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
    /// <summary>The file each value came from; a value set by code has none.</summary>
    public Dictionary<string, string> Sources = new();
}
