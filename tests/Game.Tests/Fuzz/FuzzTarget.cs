using Tiltfall.Platform;

namespace Tiltfall.Fuzz;

/// <summary>One case's folder: a data folder, a resources folder and an empty program folder, and the file under test.</summary>
public sealed class CaseFolder
{
    public CaseFolder(string root, string relativePath)
    {
        Root = root;
        FilePath = Path.Combine(root, relativePath);
    }

    public string Root { get; }
    public string DataDir => Path.Combine(Root, "data");
    public string ResourceDir => Path.Combine(Root, "res");
    /// <summary>Where the program's own settings.json would lie; always empty, so only the data folder's counts.</summary>
    public string ProgramDir => Path.Combine(Root, "program");
    public string FilePath { get; }

    /// <summary>The bytes written at <see cref="FilePath"/>, or null when something other than a regular file lies there.</summary>
    public byte[]? FileBytes { get; set; }

    /// <summary>The special file (a <see cref="SpecialFile.KINDS"/> name) in place of the file, or null.</summary>
    public string? Special { get; set; }

    /// <summary>Something that is not a regular file lies at the path.</summary>
    public bool bIrregular => Special is not (null or "empty" or "oversize");
}

/// <summary>
/// One input kind: where its originals come from, how a mutated original becomes the file on disk, and the
/// game's own loading path for it, run on a fresh engine. <see cref="Load"/> returns how the loader answered; an
/// exception out of it is the loader's fault, and the runner reports it.
/// </summary>
public abstract class FuzzTarget
{
    public abstract InputKind Kind { get; }
    public abstract Mutator.Format Format { get; }

    /// <summary>An original chosen by the case's random state: its path in the case folder and its bytes as mutated.</summary>
    public abstract (string relativePath, byte[] bytes) Original(Random rng);

    /// <summary>One case's mutation of the original: the format's mutations, unless the kind has some of its own.</summary>
    public virtual (byte[] bytes, string description) Mutate(byte[] original, Random rng) => Mutator.Mutate(original, Format, rng);

    /// <summary>The mutated bytes as they are written to disk.</summary>
    public virtual byte[] Encode(byte[] mutated) => mutated;

    /// <summary>A file of this kind far larger than any real one, as written to disk.</summary>
    public abstract byte[] Oversize();

    /// <summary>Runs the game's loading path for the file in <paramref name="folder"/> on a fresh engine.</summary>
    public abstract (Outcome outcome, string detail) Load(CaseFolder folder);

    /// <summary>
    /// Whether the file survived the case: the same bytes (or the same kind of special file) at its path or moved
    /// aside beside it under "&lt;name&gt;.unreadable-…". Loaders that rightly replace a file they read say so here.
    /// </summary>
    public virtual bool Kept(CaseFolder folder, Outcome outcome) => OriginalBesidePath(folder);

    // ---- Helpers for the targets ----

    /// <summary>A fresh engine, current on this thread, its log silent on the console and collected here.</summary>
    protected static (Engine engine, List<(LogLevel level, string text)> lines) Fresh()
    {
        var engine = new Engine();
        engine.MakeCurrent();
        Log.enabled = false;
        var lines = new List<(LogLevel, string)>();
        Log.LineWritten += (level, text) => { lock (lines) lines.Add((level, text)); };
        return (engine, lines);
    }

    protected static List<string> Lines(List<(LogLevel level, string text)> lines, LogLevel level)
    {
        lock (lines) return lines.Where(l => l.level == level).Select(l => l.text).ToList();
    }

    /// <summary>A fault that the engine caught and logged with its stack: something threw where nothing should.</summary>
    protected static string? ContainedFault(List<(LogLevel level, string text)> lines)
    {
        lock (lines)
            return lines.Where(l => l.level == LogLevel.Error && l.text.Contains(" failed: ", StringComparison.Ordinal) && l.text.Contains("\n   at ", StringComparison.Ordinal))
                .Select(l => "contained fault: " + FirstLine(l.text)).FirstOrDefault();
    }

    public static string FirstLine(string s)
    {
        int nl = s.IndexOf('\n');
        var line = nl < 0 ? s : s[..nl];
        return line.Length <= 240 ? line : line[..240] + "…";
    }

    /// <summary>The exception in one line: its type, message and the game's frame it came from.</summary>
    public static string Describe(Exception e)
    {
        var frame = e.StackTrace?.Split('\n').Select(l => l.Trim())
            .FirstOrDefault(l => l.StartsWith("at Tiltfall.", StringComparison.Ordinal) && !l.StartsWith("at Tiltfall.Fuzz.", StringComparison.Ordinal));
        if (frame != null)
        {
            int paren = frame.IndexOf('(');
            if (paren > 0) frame = frame[..paren];
        }
        return $"{e.GetType().Name}: {FirstLine(e.Message)}{(frame != null ? " " + frame : "")}";
    }

    protected static bool OriginalBesidePath(CaseFolder folder)
    {
        var dir = Path.GetDirectoryName(folder.FilePath)!;
        var name = Path.GetFileName(folder.FilePath);
        if (!Directory.Exists(dir)) return false;
        foreach (var info in new DirectoryInfo(dir).EnumerateFileSystemInfos())
        {
            if (info.Name != name && !info.Name.StartsWith(name + ".unreadable-", StringComparison.Ordinal)) continue;
            if (folder.FileBytes != null)
            {
                if (info is FileInfo f && f.LinkTarget == null && f.Length == folder.FileBytes.Length && File.ReadAllBytes(f.FullName).AsSpan().SequenceEqual(folder.FileBytes))
                    return true;
                continue;
            }
            bool same = folder.Special switch
            {
                "directory" => info is DirectoryInfo && info.LinkTarget == null,
                "dangling-link" or "link-to-dir" => info.LinkTarget != null,
                // A pipe reads as a file of no length (and is never opened here: that would wait for a writer).
                "fifo" => info is FileInfo { Length: 0 } && info.LinkTarget == null,
                _ => false,
            };
            if (same) return true;
        }
        return false;
    }
}
