using System.Globalization;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// The crystals placed in each level, read from a text of lines "level count": empty lines are skipped and a
/// later line for a level replaces an earlier one.
/// </summary>
public static class CrystalTable
{
    public const string NOT_FOUND = "Crystal.txt not found";

    /// <summary>The table in the text resource <paramref name="path"/>; null (and the error logged) when there is none.</summary>
    public static Dictionary<int, int>? Load(string path)
    {
        var asset = Resources.Load<TextAsset>(path);
        if (asset == null)
        {
            Log.Error(NOT_FOUND);
            return null;
        }
        return Parse(asset.text, path);
    }

    public static Dictionary<int, int> Parse(string text, string source = "")
    {
        var map = new Dictionary<int, int>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Length == 0) continue;
            var parts = line.Split(' ');
            if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int level)
                && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int count))
                map[level] = count;
            else
                // One bad line costs only its own level.
                Log.Error($"Crystal table {source} line {i + 1} is not a level and a count: \"{(line.Length > 40 ? line[..40] + "…" : line)}\"");
        }
        return map;
    }

    /// <summary>How many crystals of <paramref name="level"/> the player has collected (0 with no record).</summary>
    public static int Collected(int level) => UserDataUtil.GetUserLevelData(level)?.gotCrystals.Count ?? 0;
}
