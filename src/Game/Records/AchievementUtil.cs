using System.Globalization;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// Which ball skins the player has earned: the achievement table measured against the player's records.
/// Stateless; the clear marks live in the save data store, and nothing here saves.
/// </summary>
public static class AchievementUtil
{
    const string INVALID_NONE = "Invalid Achievement condition None.";

    /// <summary>The rows newly cleared by this call, in table order.</summary>
    public static List<Constant.AchievementData> UpdateAchievement()
    {
        var result = new List<Constant.AchievementData>();
        foreach (var row in Constant.GetAchievementDataList())
        {
            var entry = UserDataUtil.GetUserAchievement(row.id);
            if (entry.bClear || !CanClear(row.id)) continue;
            entry.bClear = true;
            entry.clearedAt = UserDataUtil.UnixTimestamp();
            result.Add(row);
        }
        if (result.Count > 0) UserDataUtil.UpdateLastAchievementAt();
        return result;
    }

    public static bool CanClear(int achievementId) =>
        Measure(achievementId, out var row, out int current) && current >= row.param1;

    public static bool IsCleared(int achievementId) => UserDataUtil.GetUserAchievement(achievementId).bClear;

    /// <summary>An achievement was cleared after the shop was last opened.</summary>
    public static bool HasNew() => UserDataUtil.GetShopCheckedAt() < UserDataUtil.GetLastAchievementAt();

    public static string GetDescription(int achievementId)
    {
        if (!Measure(achievementId, out var row, out _)) return "";
        var format = row.condition switch
        {
            Constant.AchievementCondition.PickupXGems => "Pick up {0} gems",
            Constant.AchievementCondition.PlayXGames => "Play {0} games",
            Constant.AchievementCondition.PlayXDays => "Play {0} days in a row",
            _ => "Score {0}",
        };
        return string.Format(CultureInfo.InvariantCulture, format, row.param1);
    }

    /// <summary>"current/threshold", for example 37/100.</summary>
    public static string GetProgress(int achievementId) =>
        Measure(achievementId, out var row, out int current)
            ? string.Format(CultureInfo.InvariantCulture, "{0}/{1}", current, row.param1)
            : "";

    /// <summary>current ÷ threshold, limited to [0, 1].</summary>
    public static float GetProgressRate(int achievementId)
    {
        if (!Measure(achievementId, out var row, out int current)) return 0f;
        if (row.param1 <= 0) return 1f;
        return Mathf.Clamp01((float)current / row.param1);
    }

    /// <summary>
    /// The row and the player's current value for its condition; false (after the fixed error line for
    /// condition None) when there is no row or its condition measures nothing.
    /// </summary>
    static bool Measure(int achievementId, out Constant.AchievementData row, out int current)
    {
        current = 0;
        var found = Constant.GetAchievementData(achievementId);
        row = found.GetValueOrDefault();
        if (found == null) return false;
        switch (row.condition)
        {
            case Constant.AchievementCondition.PickupXGems: current = UserDataUtil.GetCrystalNum(); return true;
            case Constant.AchievementCondition.PlayXGames: current = UserDataUtil.GetPlayCount(); return true;
            case Constant.AchievementCondition.PlayXDays: current = UserDataUtil.GetConsecutiveDays(); return true;
            case Constant.AchievementCondition.Score: current = UserDataUtil.GetBestScore(); return true;
            case Constant.AchievementCondition.None: Log.Error(INVALID_NONE); return false;
            default: return false;
        }
    }
}
