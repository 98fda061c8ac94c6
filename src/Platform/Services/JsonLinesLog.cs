using System.Text.Json;

namespace Tiltfall.Platform;

/// <summary>
/// A log file in the data folder with one JSON object per line, within the data folder's budget (rotated past 1 MiB).
/// Safe to append from any thread; a file that cannot be written is reported once and the line is dropped, never the game.
/// </summary>
public sealed class JsonLinesLog
{
    readonly string m_FileName;
    readonly string? m_Dir;
    readonly object m_Lock = new();
    bool m_bReportedFailure;

    /// <param name="dir">The folder; null means the data folder at the time of each write.</param>
    public JsonLinesLog(string fileName, string? dir = null)
    {
        m_FileName = fileName;
        m_Dir = dir;
    }

    public string FilePath => Path.Combine(m_Dir ?? Device.PersistentDataPath, m_FileName);

    /// <summary>Writes one object: "time" (UTC, ISO 8601) and "kind" first, then what <paramref name="body"/> writes.</summary>
    public void Append(string kind, Action<Utf8JsonWriter> body)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTimeOffset.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'"));
            w.WriteString("kind", kind);
            body(w);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        lock (m_Lock)
        {
            try
            {
                var path = FilePath;
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // Never through a link, never into a pipe, never a torn line, never into the save's reserve of space.
                DataBudget.AppendToLog(path, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (m_bReportedFailure) return;
                m_bReportedFailure = true;
                Log.Warning($"Could not write {m_FileName}: {e.Message}");
            }
        }
    }

    /// <summary>Writes a parameter value with its own JSON kind: text, whole number or real.</summary>
    internal static void WriteValue(Utf8JsonWriter w, string name, object? value)
    {
        switch (value)
        {
            case string s: w.WriteString(name, s); break;
            case long l: w.WriteNumber(name, l); break;
            case int i: w.WriteNumber(name, i); break;
            case double d when double.IsFinite(d): w.WriteNumber(name, d); break;
            case float f when float.IsFinite(f): w.WriteNumber(name, f); break;
            case double or float: w.WriteString(name, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            case bool b: w.WriteBoolean(name, b); break;
            case null: w.WriteNull(name); break;
            default: w.WriteString(name, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? ""); break;
        }
    }
}
