using System.Text.Json;

namespace Tiltfall;

/// <summary>
/// The JSON form of one plain record: its fields listed once, in order, serve both writing (keys in that
/// order, no whitespace) and reading over an existing value (absent keys keep its values, unknown keys
/// are ignored, a value of the wrong kind raises <see cref="JsonException"/>).
/// </summary>
internal sealed class JsonRecord<T> where T : class, new()
{
    sealed record Field(string name, int index, Action<Utf8JsonWriter, T> write, Action<JsonElement, T> read, Action<T, T> copy)
    {
        /// <summary>When it holds, the field is left out of the text (a reader then keeps its default).</summary>
        public Func<T, bool>? omit { get; init; }
    }

    readonly List<Field> m_Fields = new();
    readonly Dictionary<string, Field> m_ByName = new();

    JsonRecord<T> Add<V>(string name, Func<T, V> get, Action<T, V> set, Action<Utf8JsonWriter, T> write, Action<JsonElement, T> read)
    {
        var field = new Field(name, m_Fields.Count, write, read, (from, to) => set(to, get(from)));
        m_Fields.Add(field);
        m_ByName.Add(name, field);
        return this;
    }

    public JsonRecord<T> Int(string name, Func<T, int> get, Action<T, int> set) =>
        Add(name, get, set, (w, o) => w.WriteNumberValue(get(o)), (e, o) => set(o, ReadInt(e, name)));

    public JsonRecord<T> Float(string name, Func<T, float> get, Action<T, float> set) =>
        Add(name, get, set, (w, o) => w.WriteNumberValue(get(o)), (e, o) => set(o, ReadFloat(e, name)));

    public JsonRecord<T> Bool(string name, Func<T, bool> get, Action<T, bool> set) =>
        Add(name, get, set, (w, o) => w.WriteBooleanValue(get(o)), (e, o) => set(o, ReadBool(e, name)));

    public JsonRecord<T> String(string name, Func<T, string> get, Action<T, string> set) =>
        Add(name, get, set, (w, o) => w.WriteStringValue(get(o)), (e, o) => set(o, ReadString(e, name)));

    public JsonRecord<T> IntList(string name, Func<T, List<int>> get, Action<T, List<int>> set) =>
        Add(name, get, set, (w, o) =>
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
        Add(name, get, set, (w, o) => form.Write(w, get(o)), (e, o) => set(o, form.ReadNew(e)));

    public JsonRecord<T> RecordList<U>(string name, JsonRecord<U> form, Func<T, List<U>> get, Action<T, List<U>> set) where U : class, new() =>
        Add(name, get, set, (w, o) =>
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

    /// <summary>
    /// The field added last is written only when <paramref name="omit"/> does not hold: a key added to a record later
    /// stays out of the file until it holds something, so a file of a record without it is written back as it was read.
    /// </summary>
    public JsonRecord<T> OmittedWhen(Func<T, bool> omit)
    {
        var last = m_Fields[^1] with { omit = omit };
        m_Fields[^1] = last;
        m_ByName[last.name] = last;
        return this;
    }

    public void Write(Utf8JsonWriter w, T value)
    {
        w.WriteStartObject();
        foreach (var field in m_Fields)
        {
            if (field.omit != null && field.omit(value)) continue;
            w.WritePropertyName(field.name);
            field.write(w, value);
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// A new value: the fields the object <paramref name="e"/> names read from it, the others taken over
    /// from <paramref name="from"/>, which itself is never changed.
    /// </summary>
    public T ReadOnto(JsonElement e, T from)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new JsonException($"Expected an object for {typeof(T).Name}.");
        var value = new T();
        var bRead = new bool[m_Fields.Count];
        foreach (var p in e.EnumerateObject())
        {
            if (!m_ByName.TryGetValue(p.Name, out var field)) continue;
            field.read(p.Value, value);
            bRead[field.index] = true;
        }
        foreach (var field in m_Fields)
            if (!bRead[field.index]) field.copy(from, value);
        return value;
    }

    /// <summary>A new value with the fields the object names, the others at their defaults.</summary>
    public T ReadNew(JsonElement e) => ReadOnto(e, new T());

    static JsonElement Array(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Array ? e : throw new JsonException($"\"{name}\" is not an array.");

    static int ReadInt(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int v) ? v : throw new JsonException($"\"{name}\" is not a 32-bit integer.");

    // 1e400 reads as infinity, which no record holds and no JSON can be written back as.
    static float ReadFloat(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float v) && float.IsFinite(v) ? v : throw new JsonException($"\"{name}\" is not a number a record can hold.");

    static bool ReadBool(JsonElement e, string name) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new JsonException($"\"{name}\" is not true or false."),
    };

    static string ReadString(JsonElement e, string name) => e.ValueKind switch
    {
        JsonValueKind.String => StringOf(e, name),
        JsonValueKind.Null => "",
        _ => throw new JsonException($"\"{name}\" is not a string."),
    };

    static string StringOf(JsonElement e, string name)
    {
        try { return e.GetString()!; }
        catch (InvalidOperationException) { throw new JsonException($"\"{name}\" holds half of a surrogate pair, which is not text."); }
    }
}
