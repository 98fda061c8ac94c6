using System.Text.Json;

namespace Tiltfall.Platform;

/// <summary>Reads the local remote-configuration file: one JSON object whose values are kept as text.</summary>
internal static class RemoteConfigFile
{
    /// <summary>A few keys with short values; this is far more than any such file needs.</summary>
    public const long MAX_FILE_BYTES = 64 * 1024;

    /// <summary>The values by key; a missing, unreadable or malformed file raises <see cref="RemoteConfigFetchException"/>.</summary>
    public static Dictionary<string, string> Read(string path)
    {
        string? text;
        try { text = RegularFile.ReadAllText(path, MAX_FILE_BYTES); }
        catch (RefusedFileException e)
        {
            throw new RemoteConfigFetchException($"No remote configuration: {Path.GetFileName(path)} cannot be used: {e.Reason}.", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RemoteConfigFetchException($"No remote configuration: {Path.GetFileName(path)} cannot be read ({e.GetType().Name}).", e);
        }
        if (text == null) throw new RemoteConfigFetchException($"No remote configuration: there is no {Path.GetFileName(path)}.", new FileNotFoundException(null, path));
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new RemoteConfigFetchException($"{Path.GetFileName(path)} must hold one JSON object of keys and values.");
            var values = new Dictionary<string, string>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                values[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    JsonValueKind.Null => "",
                    _ => p.Value.GetRawText(),
                };
            }
            return values;
        }
        catch (JsonException e)
        {
            throw new RemoteConfigFetchException($"{Path.GetFileName(path)} is not valid JSON: {e.Message}", e);
        }
        catch (InvalidOperationException e)
        {
            // A name or text with half of a surrogate pair.
            throw new RemoteConfigFetchException($"{Path.GetFileName(path)} holds text that is not valid Unicode.", e);
        }
    }
}
