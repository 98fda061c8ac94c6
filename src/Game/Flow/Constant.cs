/*
 * Supplies the level limits, the achievement rows and the colour that belongs to a material type
 * name. Achievements live in one static array that the lookups scan in written order, so nothing
 * has to be loaded first. Colours take two steps: GetColor looks in a memo shared by the whole
 * process, and on a miss parses the hex text from the private table and stores the result.
 */
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>The game's fixed numbers and shared tables: level range, design size, achievements, pattern colours.</summary>
public static class Constant
{
    public const int FIX_WIDTH = 640;
    public const int FIX_HEIGHT = 1136;
    public const int MIN_LEVEL = 1;
    /// <summary>
    /// GameLogicSeparated also compares levels with a literal 1000 when it caps a level and when it
    /// offers the next one, so raising this limit means changing those tests too.
    /// </summary>
    public const int MAX_LEVEL = 999;
    /// <summary>
    /// With this environment a level's material type comes from its number; another id, say 3,
    /// gives "Environment3", which is a key of the colour table below.
    /// </summary>
    public const int DEFAULT_ENVIRONMENT_ID = 1;

    public enum PlayMode { Swipe = 0, Gyro = 1 }

    public enum AchievementCondition { None = 0, PickupXGems = 1, PlayXGames = 2, PlayXDays = 3, Score = 4 }

    public enum AchievementRewardType { Player = 0, Environment = 1 }

    public readonly record struct AchievementData(int id, AchievementRewardType rewardType, int itemId, AchievementCondition condition, int param1);

    /// <summary>
    /// Fixes the reward type to Player; a row that grants an environment has to call the record's
    /// constructor itself.
    /// </summary>
    static AchievementData P(int id, int itemId, AchievementCondition c, int param1) => new(id, AchievementRewardType.Player, itemId, c, param1);

    /// <summary>
    /// Rows are not sorted by id, and ids must stay unique because GetAchievementData stops at the
    /// first match.
    /// </summary>
    public static readonly IReadOnlyList<AchievementData> ACHIEVEMENT_DATA_LIST = new[]
    {
        P(1, 1, AchievementCondition.None, 0),
        P(21, 111, AchievementCondition.PlayXGames, 3),
        P(11, 113, AchievementCondition.PickupXGems, 5),
        P(22, 112, AchievementCondition.PlayXGames, 15),
        P(23, 115, AchievementCondition.PlayXGames, 25),
        P(12, 116, AchievementCondition.PickupXGems, 15),
        P(31, 212, AchievementCondition.PlayXDays, 2),
        P(32, 213, AchievementCondition.PlayXDays, 3),
        P(33, 215, AchievementCondition.PlayXDays, 7),
        P(13, 114, AchievementCondition.PickupXGems, 30),
        P(14, 126, AchievementCondition.PickupXGems, 50),
        P(15, 125, AchievementCondition.PickupXGems, 100),
        P(16, 124, AchievementCondition.PickupXGems, 200),
        P(24, 401, AchievementCondition.PlayXGames, 100),
        P(17, 301, AchievementCondition.PickupXGems, 300),
        P(25, 127, AchievementCondition.PlayXGames, 500),
        P(18, 211, AchievementCondition.PickupXGems, 500),
        P(26, 214, AchievementCondition.PlayXGames, 1000),
    };

    const string DEFAULT_COLOR = "#3F646F";

    /// <summary>
    /// Filled once and only read afterwards, which is what lets concurrent GetColor calls share a
    /// plain Dictionary.
    /// </summary>
    static readonly Dictionary<string, string> COLOR_TABLE = new()
    {
        ["Pattern1"] = "#E7C562", ["Pattern2"] = "#C3C3C3", ["Pattern3"] = "#4C247F", ["Pattern4"] = "#ED9E9A",
        ["Pattern5"] = "#DD935E", ["Pattern6"] = "#292929", ["Pattern7"] = "#8DB49E", ["Pattern8"] = "#264BC8",
        ["Pattern9"] = "#009CCC", ["Pattern10"] = "#32A48E", ["Pattern11"] = "#6E139C", ["Pattern12"] = "#7292AC",
        ["Pattern13"] = "#006387", ["Pattern14"] = "#A94352", ["Pattern15"] = "#00A178", ["Pattern16"] = "#90004A",
        ["Pattern17"] = "#E7AB3A", ["Pattern18"] = "#4F1EAB", ["Pattern19"] = "#13A174", ["Pattern20"] = "#E57851",
        ["Pattern21"] = "#9C5ABD", ["Pattern22"] = "#2FAFAC", ["Pattern23"] = "#0092FF", ["Pattern24"] = "#FFD200",
        ["Pattern25"] = "#CCCCCC", ["Pattern26"] = "#FF3D00", ["Pattern27"] = "#C13FDA", ["Pattern28"] = "#2677C1",
        ["Pattern29"] = "#242424", ["Pattern30"] = "#6669FF",
        ["Environment2"] = "#00092B", ["Environment3"] = "#4C84AB", ["Environment4"] = "#77A2FF",
        ["Environment5"] = "#184265", ["Environment6"] = "#0D2D46",
    };

    /// <summary>Colours already parsed, by material type name: a memo of the table above, shared by every engine
    /// of the process (several play at once in tests and tools), so it takes concurrent use.</summary>
    public static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Color> COLOR_MAP = new();

    public static IReadOnlyList<AchievementData> GetAchievementDataList() => ACHIEVEMENT_DATA_LIST;

    public static AchievementData? GetAchievementData(int id)
    {
        foreach (var a in ACHIEVEMENT_DATA_LIST)
            if (a.id == id) return a;
        // The nullable return keeps an unknown id distinct from a real row; a default struct would
        // pass for one with id 0.
        return null;
    }

    /// <summary>
    /// Builds a new list on each call, so a caller can keep or change its copy without touching the
    /// shared rows.
    /// </summary>
    public static List<AchievementData> GetEnvironmentDataList() =>
        ACHIEVEMENT_DATA_LIST.Where(a => a.rewardType == AchievementRewardType.Environment).ToList();

    /// <summary>The colour of a material type; names are compared exactly, unknown ones get the default.</summary>
    public static Color GetColor(string materialType)
    {
        if (COLOR_MAP.TryGetValue(materialType, out var cached)) return cached;
        // Exact comparison means "pattern1" misses "Pattern1" and takes the default colour.
        var hex = COLOR_TABLE.TryGetValue(materialType, out var h) ? h : DEFAULT_COLOR;
        Color.TryParseHtml(hex, out var color);
        // When two threads miss on the same name, both parse it, but GetOrAdd hands both the one
        // stored value. Unknown names are remembered as well.
        return COLOR_MAP.GetOrAdd(materialType, color);
    }
}
