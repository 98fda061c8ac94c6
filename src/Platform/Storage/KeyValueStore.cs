using System.Text.Json;

namespace Tiltfall.Platform;

/// <summary>Small stored settings (key → int, float or text) in one JSON file in the data folder.</summary>
public static class KeyValueStore
{
    const string FILE_NAME = "prefs.json";
    static PrefsState P => Engine.Current.Prefs;
    static object s_Lock => P;
    static Dictionary<string, JsonElement>? s_Values { get => P.Values; set => P.Values = value; }
    static string? s_LoadedFrom { get => P.LoadedFrom; set => P.LoadedFrom = value; }

    static string FilePath => Path.Combine(Device.PersistentDataPath, FILE_NAME);

    /// <summary>The store holds a few small switches; this is far more than it ever needs.</summary>
    public const long MAX_FILE_BYTES = 64 * 1024;

    static Dictionary<string, JsonElement> Values
    {
        get
        {
            var path = FilePath;
            if (s_Values != null && s_LoadedFrom == path) return s_Values;
            s_LoadedFrom = path;
            s_Values = Read(path);
            return s_Values;
        }
    }

    /// <summary>The stored values; a file that cannot be used is reported once and read as empty.</summary>
    static Dictionary<string, JsonElement> Read(string path)
    {
        try
        {
            var text = RegularFile.ReadAllText(path, MAX_FILE_BYTES);
            if (text == null) return new();
            var values = JsonSerializer.Deserialize(text, StoredJson.Default.DictionaryStringJsonElement) ?? new();
            // Text with half of a surrogate pair would only fail later, in whoever asks for it.
            foreach (var v in values.Values)
                if (v.ValueKind == JsonValueKind.String) v.GetString();
            return values;
        }
        catch (RefusedFileException e)
        {
            Log.Error($"Stored settings in {path} cannot be used: {e.Reason}; starting from none.");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error($"Stored settings in {path} could not be read ({e.Message}); starting from none.");
        }
        return new();
    }

    public static int GetInt(string key, int fallback = 0)
    {
        lock (s_Lock) return Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : fallback;
    }

    public static float GetFloat(string key, float fallback = 0)
    {
        lock (s_Lock) return Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;
    }

    public static string GetString(string key, string fallback = "")
    {
        lock (s_Lock) return Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : fallback;
    }

    public static bool HasKey(string key) { lock (s_Lock) return Values.ContainsKey(key); }

    public static void SetInt(string key, int value) => Set(key, JsonSerializer.SerializeToElement(value, StoredJson.Default.Int32));
    public static void SetFloat(string key, float value) => Set(key, JsonSerializer.SerializeToElement(value, StoredJson.Default.Single));
    public static void SetString(string key, string value) => Set(key, JsonSerializer.SerializeToElement(value, StoredJson.Default.String));

    static void Set(string key, JsonElement v)
    {
        lock (s_Lock) { Values[key] = v; Write(); }
    }

    public static void DeleteKey(string key)
    {
        lock (s_Lock) { if (Values.Remove(key)) Write(); }
    }

    public static void DeleteAll()
    {
        lock (s_Lock) { Values.Clear(); Write(); }
    }

    /// <summary>Writes through a temporary file; never over something that is not a file, and a failure is logged, not thrown.</summary>
    static void Write()
    {
        var path = FilePath;
        var kind = RegularFile.KindOf(path);
        string? problem = null;
        if (kind != EntryKind.None && kind != EntryKind.File) problem = RegularFile.Describe(path, kind);
        else
        {
            // Through a temporary file of a fresh name, never through a link planted at any name.
            try { DataFile.Replace(path, System.Text.Encoding.UTF8.GetBytes(JsonSerializer.Serialize(s_Values!, StoredJson.Default.DictionaryStringJsonElement))); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; }
        }
        if (problem == null || problem == P.WriteProblem) { P.WriteProblem = problem; return; }
        P.WriteProblem = problem;
        Log.Error($"Stored settings cannot be written to {path}: {problem}; they are kept for this run only.");
    }
}

/// <summary>One engine's stored switches, read from its data folder on first use.</summary>
internal sealed class PrefsState
{
    public Dictionary<string, JsonElement>? Values;
    public string? LoadedFrom;
    /// <summary>Why the last write failed, so that a failing write is reported once, not at every change.</summary>
    public string? WriteProblem;
}
