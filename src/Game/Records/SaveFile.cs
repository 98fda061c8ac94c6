using System.Text;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// How the save file meets the disk: written whole through a temporary file that is flushed and then
/// renamed over the old one, so that a crash mid-save leaves the old file or the new one, never a torn one;
/// and an unreadable file is moved aside under a name that says so, never overwritten.
/// </summary>
internal static class SaveFile
{
    public const string TEMP_SUFFIX = ".saving";
    public const string UNREADABLE_INFIX = ".unreadable-";

    /// <summary>Called after the temporary file is on disk and before the rename (tests break in here).</summary>
    sealed class Hooks { public Action<string>? BeforeReplace; }
    internal static Action<string>? s_BeforeReplace { get => Engine.Current.Service<Hooks>().BeforeReplace; set => Engine.Current.Service<Hooks>().BeforeReplace = value; }

    public static void WriteAtomically(string path, string text) => WriteAtomically(path, Encoding.ASCII.GetBytes(text));

    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = path + TEMP_SUFFIX;
        // The temporary name is the game's own: a pipe or a link left there would make the write below hang or go astray.
        if (RegularFile.KindOf(temp) is not (EntryKind.None or EntryKind.File or EntryKind.Folder)) File.Delete(temp);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            s_BeforeReplace?.Invoke(temp);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Renames the file to "&lt;name&gt;.unreadable-&lt;UTC time&gt;" in its folder (with a counter if that is taken)
    /// and returns the new path; null when there is no file to move.
    /// </summary>
    public static string? MoveAside(string path, DateTime utcNow)
    {
        if (!File.Exists(path)) return null;
        var stem = path + UNREADABLE_INFIX + utcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var target = stem;
        for (int n = 2; File.Exists(target); n++) target = $"{stem}-{n}";
        File.Move(path, target);
        return target;
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
