using System.Text.Json;

namespace Tiltfall.Tests;

/// <summary>A temporary data folder and readers for the JSON-lines logs the local service clients write.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tiltfall-svc-" + Guid.NewGuid().ToString("N")[..8]);
    public TempDir() => Directory.CreateDirectory(Path);
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Write(string name, string text) => System.IO.File.WriteAllText(File(name), text);
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }

    /// <summary>Every line of a log as a parsed object; none when the file is not there.</summary>
    public List<JsonElement> Lines(string name)
    {
        var path = File(name);
        if (!System.IO.File.Exists(path)) return new();
        return System.IO.File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }
}
