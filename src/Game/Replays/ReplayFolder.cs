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
    public static readonly bool bRecording = Environment.GetEnvironmentVariable("TILTFALL_REPLAYS") != "off";

    public static string Path => System.IO.Path.Combine(Device.PersistentDataPath, FOLDER);

    public static string BestPath(int level) =>
        System.IO.Path.Combine(Path, BEST_PREFIX + level.ToString(CultureInfo.InvariantCulture) + ReplayFile.EXTENSION);

    /// <summary>Keeps the attempt just played. A folder that cannot take it is logged; the game goes on without it.</summary>
    public static void Keep(Replay replay)
    {
        try
        {
            var dir = Path;
            Directory.CreateDirectory(dir);
            var bytes = ReplayFile.EncodeReused(replay);
            var recent = Recent(dir);
            long next = recent.Count > 0 ? recent[^1].number + 1 : 1;
            var name = string.Format(CultureInfo.InvariantCulture, "{0}{1:D6}-level-{2}{3}", RECENT_PREFIX, next, replay.level, ReplayFile.EXTENSION);
            File.WriteAllBytes(System.IO.Path.Combine(dir, name), bytes);
            recent.Add((next, name));
            for (int i = 0; i < recent.Count - RECENT_KEPT; i++) File.Delete(System.IO.Path.Combine(dir, recent[i].name));
            if (IsBetterThanBest(replay)) File.WriteAllBytes(BestPath(replay.level), bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The replay could not be kept: " + e.Message);
        }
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
