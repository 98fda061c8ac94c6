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

    static Dictionary<string, JsonElement> Values
    {
        get
        {
            var path = FilePath;
            if (s_Values != null && s_LoadedFrom == path) return s_Values;
            s_LoadedFrom = path;
            s_Values = new();
            try
            {
                if (File.Exists(path))
                    s_Values = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(path)) ?? new();
            }
            catch (Exception e) when (e is JsonException or IOException)
            {
                Log.Warning($"Stored settings in {path} could not be read ({e.Message}); starting from none.");
            }
            return s_Values;
        }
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

    public static void SetInt(string key, int value) => Set(key, JsonSerializer.SerializeToElement(value));
    public static void SetFloat(string key, float value) => Set(key, JsonSerializer.SerializeToElement(value));
    public static void SetString(string key, string value) => Set(key, JsonSerializer.SerializeToElement(value));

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

    static void Write()
    {
        var path = FilePath;
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, JsonSerializer.Serialize(s_Values));
        File.Move(tmp, path, overwrite: true);
    }
}

/// <summary>One engine's stored switches, read from its data folder on first use.</summary>
internal sealed class PrefsState
{
    public Dictionary<string, JsonElement>? Values;
    public string? LoadedFrom;
}
