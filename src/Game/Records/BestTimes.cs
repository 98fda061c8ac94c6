using Tiltfall.Platform;

namespace Tiltfall;

public static partial class UserDataUtil
{
    /// <summary>Levels whose best clear was looked for in the replays folder and not found there, so it is looked for once.</summary>
    sealed class BestTimeLookups { public readonly HashSet<int> Missing = new(); }

    /// <summary>
    /// The quickest clear of <paramref name="level"/> from its first shape, in milliseconds; null when it has none. A
    /// record without it (an older save, or one lost) takes it from the level's best replay, once.
    /// </summary>
    public static int? GetBestMillis(int level)
    {
        foreach (var b in userData.bestTimes)
            if (b.level == level) return b.millis;
        var missing = Engine.Current.Service<BestTimeLookups>().Missing;
        if (missing.Contains(level)) return null;
        int? rebuilt = BestMillisFromReplay(level);
        if (rebuilt is int ms) userData.bestTimes.Add(new UserBestTime { level = level, millis = ms });
        else missing.Add(level);
        return rebuilt;
    }

    /// <summary>A clear of <paramref name="level"/> from its first shape in <paramref name="millis"/>: kept when it is the quickest. True when it is.</summary>
    public static bool OfferBestMillis(int level, int millis)
    {
        if (millis <= 0) return false;
        var best = GetBestMillis(level);
        if (best is int b && b <= millis) return false;
        foreach (var e in userData.bestTimes)
            if (e.level == level) { e.millis = millis; return true; }
        userData.bestTimes.Add(new UserBestTime { level = level, millis = millis });
        Engine.Current.Service<BestTimeLookups>().Missing.Remove(level);
        return true;
    }

    /// <summary>The time a replay's attempt took, in whole milliseconds.</summary>
    public static int MillisOf(int steps, float physicsStep) => (int)Math.Round(steps * (double)physicsStep * 1000.0);

    static int? BestMillisFromReplay(int level)
    {
        try
        {
            var r = ReplayFolder.ReadBest(level);
            if (r == null || r.level != level || r.startShape != 0 || !r.outcome.bCleared || r.outcome.steps <= 0) return null;
            return MillisOf(r.outcome.steps, r.physicsStep);
        }
        catch (ReplayFileException e)
        {
            Log.Error("The best time of level " + level + " could not be taken from its replay: " + e.Message);
            return null;
        }
    }
}
