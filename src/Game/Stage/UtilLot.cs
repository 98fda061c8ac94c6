using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>A weighted lottery over keys.</summary>
public static class UtilLot
{
    /// <summary>Draws a key with probability weight / total, walking the table in its order; 0 when nothing can be drawn.</summary>
    public static int Lot(IEnumerable<KeyValuePair<int, int>> targetDict)
    {
        ArgumentNullException.ThrowIfNull(targetDict);
        var entries = targetDict.ToList();
        if (entries.Count == 0) return 0;
        int sum = entries.Sum(e => e.Value);
        if (sum <= 0) return 0;
        return Pick(entries, SharedRandom.Range(0, sum));
    }

    /// <summary>The key for a given draw r in [0, sum).</summary>
    internal static int Pick(List<KeyValuePair<int, int>> entries, int r)
    {
        int running = 0;
        foreach (var (key, weight) in entries)
        {
            running += weight;
            if (r < running) return key;
        }
        return 0;
    }
}
