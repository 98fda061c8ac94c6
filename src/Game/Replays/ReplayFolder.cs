using System.Globalization;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// The "replays" folder in the data folder: the last <see cref="RECENT_KEPT"/> attempts ("attempt-000123-level-12.replay",
/// numbered in the order they were played, the oldest removed first) and the best clear of each level
/// ("best-level-12.replay": the fewest steps from the first shape).
/// </summary>
public static class ReplayFolder
{
    public const string FOLDER = "replays";
    public const int RECENT_KEPT = 20;
    const string RECENT_PREFIX = "attempt-", BEST_PREFIX = "best-level-";

    /// <summary>Off with TILTFALL_REPLAYS=off, to measure what recording costs; nothing is recorded then.</summary>
    public static readonly bool bRecording = EnvironmentSwitches.REPLAYS.Value != "off";

    public static string Path => System.IO.Path.Combine(Device.PersistentDataPath, FOLDER);

    public static string BestPath(int level) =>
        System.IO.Path.Combine(Path, BEST_PREFIX + level.ToString(CultureInfo.InvariantCulture) + ReplayFile.EXTENSION);

    /// <summary>
    /// The level's kept best clear, read; null when there is none. A file that is there but cannot be read throws
    /// <see cref="ReplayFileException"/>, for the caller to say what it could not do with it.
    /// </summary>
    public static Replay? ReadBest(int level)
    {
        string path;
        try { path = BestPath(level); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        if (RegularFile.KindOf(path) == EntryKind.None) return null;
        return ReplayFile.Read(path);
    }

    /// <summary>The most the folder holds: the recent attempts and every level's best clear.</summary>
    public const long MAX_BYTES = 32L * 1024 * 1024;

    /// <summary>
    /// Keeps the attempt just played, best-effort and after the save: room is made first (the oldest attempts go
    /// before the new one is written), within <see cref="MAX_BYTES"/> and never into the free space the save may
    /// need. A folder that cannot take it is reported once; the game goes on without it.
    /// </summary>
    public static void Keep(Replay replay)
    {
        try
        {
            var dir = Path;
            if (WhyNotAFolder(dir) is { } why) { ReportOnce($"The replays are not kept: {dir} {why}."); return; }
            Directory.CreateDirectory(dir);
            var bytes = ReplayFile.EncodeReused(replay);
            var recent = Recent(dir);
            long next = recent.Count > 0 ? recent[^1].number + 1 : 1;
            // Delete before writing: on a full disk the space the old ones held is what the new one needs.
            int keep = RECENT_KEPT - 1;
            for (int i = 0; i < recent.Count - keep; i++) Delete(dir, recent[i].name);
            if (recent.Count > keep) recent.RemoveRange(0, recent.Count - keep);
            bool best = IsBetterThanBest(replay);
            long need = bytes.Length * (best ? 2L : 1L);
            while (!HasRoom(dir, need) && recent.Count > 0)
            {
                Delete(dir, recent[0].name);
                recent.RemoveAt(0);
            }
            if (!HasRoom(dir, need)) { ReportOnce("The replays are not kept: the disk has too little free space left for them."); return; }
            var name = string.Format(CultureInfo.InvariantCulture, "{0}{1:D6}-level-{2}{3}", RECENT_PREFIX, next, replay.level, ReplayFile.EXTENSION);
            // Never flushed to the disk at once: a replay is not worth the wait, and a crash leaves no torn file either way.
            DataFile.Replace(System.IO.Path.Combine(dir, name), bytes, bFlush: false);
            if (best) DataFile.Replace(BestPath(replay.level), bytes, bFlush: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportOnce("The replay could not be kept: " + e.Message);
        }
    }

    /// <summary>
    /// Makes room for the save on a full disk: every recent attempt goes (the levels' best clears stay). True when
    /// something was deleted.
    /// </summary>
    public static bool GiveUpRecent()
    {
        try
        {
            var dir = Path;
            if (WhyNotAFolder(dir) != null || !Directory.Exists(dir)) return false;
            var recent = Recent(dir);
            foreach (var (_, name) in recent) Delete(dir, name);
            return recent.Count > 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Why the replays folder cannot hold the game's files ("is a link"), or null when it can (or is missing).</summary>
    static string? WhyNotAFolder(string dir)
    {
        if (DataFile.IsLink(dir)) return "is a link, and the game writes only inside its data folder";
        var kind = RegularFile.KindOf(dir);
        return kind is EntryKind.None or EntryKind.Folder ? null : RegularFile.Describe(dir, kind, "a folder");
    }

    static bool HasRoom(string dir, long bytes) => DataBudget.HasRoomFor(dir, bytes) && FolderBytes(dir) + bytes <= MAX_BYTES;

    static long FolderBytes(string dir)
    {
        long total = 0;
        foreach (var f in new DirectoryInfo(dir).EnumerateFiles()) if (f.LinkTarget == null) total += f.Length;
        return total;
    }

    static void Delete(string dir, string name) => File.Delete(System.IO.Path.Combine(dir, name));

    sealed class Reported { public string? Last; }

    /// <summary>A problem with the folder is logged when it first comes up, not at every attempt.</summary>
    static void ReportOnce(string message)
    {
        var reported = Engine.Current.Service<Reported>();
        if (reported.Last == message) return;
        reported.Last = message;
        Log.Error(message);
    }

    /// <summary>A clear from the first shape that took fewer steps than the level's best (or there is none, or it cannot be read).</summary>
    static bool IsBetterThanBest(Replay replay)
    {
        if (!replay.outcome.bCleared || replay.startShape != 0) return false;
        var path = BestPath(replay.level);
        // The first clear of a level has nothing to read (and raises no fault to say so).
        if (RegularFile.KindOf(path) == EntryKind.None) return true;
        try { return replay.outcome.steps < ReplayFile.Read(path).outcome.steps; }
        catch (ReplayFileException) { return true; }
    }

    /// <summary>The recent attempts in the folder, oldest first, by their numbers.</summary>
    static List<(long number, string name)> Recent(string dir)
    {
        var list = new List<(long, string)>();
        foreach (var path in Directory.EnumerateFiles(dir, RECENT_PREFIX + "*" + ReplayFile.EXTENSION))
        {
            var name = System.IO.Path.GetFileName(path);
            int dash = name.IndexOf('-', RECENT_PREFIX.Length);
            if (dash < 0 || !long.TryParse(name.AsSpan(RECENT_PREFIX.Length, dash - RECENT_PREFIX.Length), NumberStyles.None, CultureInfo.InvariantCulture, out long n)) continue;
            list.Add((n, name));
        }
        list.Sort();
        return list;
    }
}
