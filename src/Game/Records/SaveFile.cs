using System.Text;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// How the save file meets the disk: written whole through a temporary file of a fresh name that is flushed and
/// then renamed over the old one, so that a crash mid-save leaves the old file or the new one, never a torn one;
/// and an unreadable file is moved aside under a name that says so, never overwritten.
/// </summary>
internal static class SaveFile
{
    /// <summary>What the save's temporary files add to its name, before a random part.</summary>
    public const string TEMP_SUFFIX = DataFile.TEMP_INFIX;
    public const string UNREADABLE_INFIX = ".unreadable-";

    /// <summary>Called after the temporary file is on disk and before the rename (tests break in here).</summary>
    sealed class Hooks { public Action<string>? BeforeReplace; }
    internal static Action<string>? s_BeforeReplace { get => Engine.Current.Service<Hooks>().BeforeReplace; set => Engine.Current.Service<Hooks>().BeforeReplace = value; }

    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes) =>
        DataFile.Replace(path, bytes, bFlush: true, s_BeforeReplace);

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
}
