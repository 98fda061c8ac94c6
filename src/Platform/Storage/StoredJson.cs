using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tiltfall.Platform;

/// <summary>
/// The JSON shapes the stored settings read and write, made at build time so that a native build (which cannot
/// make serialisers at run time) reads them the same way.
/// </summary>
[JsonSerializable(typeof(Dictionary<string, JsonElement>))]
[JsonSerializable(typeof(JsonElement))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(double))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(int[]))]
[JsonSerializable(typeof(int[][]))]
[JsonSerializable(typeof(float[]))]
[JsonSerializable(typeof(string[]))]
internal sealed partial class StoredJson : JsonSerializerContext
{
    /// <summary>A value of one of the kinds above as a JSON element; null as JSON null.</summary>
    internal static JsonElement ToElement(object? value)
        => value == null ? s_Null : JsonSerializer.SerializeToElement(value, value.GetType(), Default);

    static readonly JsonElement s_Null = JsonDocument.Parse("null").RootElement.Clone();
}
