using System.Text.Json;

namespace Tiltfall;

/// <summary>
/// The JSON form of one plain record: its fields listed once, in order, serve both writing (keys in that
/// order, no whitespace) and reading over an existing value (absent keys keep their values, unknown keys
/// are ignored, a value of the wrong kind raises <see cref="JsonException"/>).
/// </summary>
internal sealed class JsonRecord<T> where T : class, new()
{
    readonly List<(string name, Action<Utf8JsonWriter, T> write)> m_Writers = new();
    readonly Dictionary<string, Action<JsonElement, T>> m_Readers = new();

    JsonRecord<T> Add(string name, Action<Utf8JsonWriter, T> write, Action<JsonElement, T> read)
    {
        m_Writers.Add((name, write));
        m_Readers.Add(name, read);
        return this;
    }

    public JsonRecord<T> Int(string name, Func<T, int> get, Action<T, int> set) =>
        Add(name, (w, o) => w.WriteNumberValue(get(o)), (e, o) => set(o, ReadInt(e, name)));

    public JsonRecord<T> Float(string name, Func<T, float> get, Action<T, float> set) =>
        Add(name, (w, o) => w.WriteNumberValue(get(o)), (e, o) => set(o, ReadFloat(e, name)));

    public JsonRecord<T> Bool(string name, Func<T, bool> get, Action<T, bool> set) =>
        Add(name, (w, o) => w.WriteBooleanValue(get(o)), (e, o) => set(o, ReadBool(e, name)));

    public JsonRecord<T> String(string name, Func<T, string> get, Action<T, string> set) =>
        Add(name, (w, o) => w.WriteStringValue(get(o)), (e, o) => set(o, ReadString(e, name)));

    public JsonRecord<T> IntList(string name, Func<T, List<int>> get, Action<T, List<int>> set) =>
        Add(name, (w, o) =>
        {
            w.WriteStartArray();
            foreach (var v in get(o)) w.WriteNumberValue(v);
            w.WriteEndArray();
        }, (e, o) =>
        {
            var list = new List<int>(Array(e, name).GetArrayLength());
            foreach (var item in e.EnumerateArray()) list.Add(ReadInt(item, name));
            set(o, list);
        });

    public JsonRecord<T> Record<U>(string name, JsonRecord<U> form, Func<T, U> get, Action<T, U> set) where U : class, new() =>
        Add(name, (w, o) => form.Write(w, get(o)), (e, o) => set(o, form.ReadNew(e)));

    public JsonRecord<T> RecordList<U>(string name, JsonRecord<U> form, Func<T, List<U>> get, Action<T, List<U>> set) where U : class, new() =>
        Add(name, (w, o) =>
        {
            w.WriteStartArray();
            foreach (var v in get(o)) form.Write(w, v);
            w.WriteEndArray();
        }, (e, o) =>
        {
            var list = new List<U>(Array(e, name).GetArrayLength());
            foreach (var item in e.EnumerateArray()) list.Add(form.ReadNew(item));
            set(o, list);
        });

    public void Write(Utf8JsonWriter w, T value)
    {
        w.WriteStartObject();
        foreach (var (name, write) in m_Writers)
        {
            w.WritePropertyName(name);
            write(w, value);
        }
        w.WriteEndObject();
    }

    /// <summary>Replaces the fields of <paramref name="target"/> named in the object <paramref name="e"/>.</summary>
    public void ReadOver(JsonElement e, T target)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new JsonException($"Expected an object for {typeof(T).Name}.");
        foreach (var p in e.EnumerateObject())
            if (m_Readers.TryGetValue(p.Name, out var read)) read(p.Value, target);
    }

    public T ReadNew(JsonElement e)
    {
        var value = new T();
        ReadOver(e, value);
        return value;
    }

    static JsonElement Array(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Array ? e : throw new JsonException($"\"{name}\" is not an array.");

    static int ReadInt(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int v) ? v : throw new JsonException($"\"{name}\" is not a 32-bit integer.");

    static float ReadFloat(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float v) ? v : throw new JsonException($"\"{name}\" is not a number.");

    static bool ReadBool(JsonElement e, string name) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new JsonException($"\"{name}\" is not true or false."),
    };

    static string ReadString(JsonElement e, string name) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString()!,
        JsonValueKind.Null => "",
        _ => throw new JsonException($"\"{name}\" is not a string."),
    };
}
