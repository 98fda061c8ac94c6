namespace Tiltfall;

public static partial class UserDataUtil
{
    public const int LEGACY_LEVEL_COUNT = 999;

    /// <summary>
    /// Everything the game remembers about the player. The field order is the key order of the save file,
    /// so fields are never reordered; legacy fields are kept so that older files and this one stay alike.
    /// </summary>
    public sealed class UserData
    {
        public List<UserLevelData> user_level_data = NewLegacyLevels();
        public int recover_time = 0;
        public int result_ads_num = 0;
        public bool replay_enabled = true;
        public bool bgm_enabled = true;
        public bool se_enabled = true;
        public int ball_num = 15;
        public int review_status = 0;
        public List<int> unlocked_time_list = new(new int[LEGACY_LEVEL_COUNT]);
        public UserLevelData first_user_level_data = new();
        public string language = "";
        public List<UserLevelDataV2> user_level_data_list_v2 = new();
        public List<int> unlocked_user_ball = new();
        public int ballId = 1;
        public List<UserAchievement> user_achievement_list = new();
        public UserSummaryData user_summary_data = new();
        public int lastSelectBallAt = 0;
        public int lastPlayedAt = 0;
        public float mouse_sensitivity = 0.5f;
        public int lastPlayedLevel = 1;
        public int lastPlayedDifficulty = 1;
        public int currentLevel = 1;
        public int crystalNum = 0;
        public List<int> currentGotCrystal = new();
        public int lossesNum = 0;
        public int lastAdsCompletedAt = 0;
        public int score = 0;
        public List<UserAchievement> achievementList = new();
        public int playerId = 1;
        public int playCount = 0;
        public int consecutiveDays = 1;
        public int consecutiveBaseDay = 0;
        public int shopCheckedAt = 0;
        public int lastAchievementAt = 0;
        public List<UserLevelDataV3> userLevelDataListV3 = new();
        public int bestScore = 0;
        public int environmentId = 1;
        public bool seOn = true;
        public bool hapticOn = true;
        public bool gdprConsented = false;
        public int installUnixtime = 0;
        public string installVersion = "";
        /// <summary>The player's master volume, 0 … 1; below 0 until they first set it (the setting then applies).</summary>
        public float masterVolume = -1f;
        /// <summary>The quickest clear of each level from its first shape, one entry a level; older records have none.</summary>
        public List<UserBestTime> bestTimes = new();
        /// <summary>The ghost switch; older records have none (off).</summary>
        public bool ghostOn = false;
        /// <summary>Up the screen tilts the near side down instead of the far side (the player's choice).</summary>
        public bool tiltInvertY = false;

        static List<UserLevelData> NewLegacyLevels()
        {
            var list = new List<UserLevelData>(LEGACY_LEVEL_COUNT);
            for (int i = 0; i < LEGACY_LEVEL_COUNT; i++) list.Add(new UserLevelData());
            return list;
        }
    }

    /// <summary>Which crystals of one level have been collected, by shape index counted from 0.</summary>
    public sealed class UserLevelDataV3
    {
        public int level = 0;
        public List<int> gotCrystals = new();

        public UserLevelDataV3 Copy() => new() { level = level, gotCrystals = new List<int>(gotCrystals) };
    }

    /// <summary>A level's quickest clear from its first shape, in milliseconds of play.</summary>
    public sealed class UserBestTime
    {
        public int level = 0;
        public int millis = 0;
    }

    public sealed class UserAchievement
    {
        public int achievementId = 0;
        public bool bClear = false;
        public int clearedAt = 0;
    }

    /// <summary>Legacy per-level entry, stored and never read.</summary>
    public sealed class UserLevelData
    {
        public bool cleared = false;
        public bool trophy = false;
        public int best_time = 0;
    }

    /// <summary>Legacy per-level entry, stored and never read.</summary>
    public sealed class UserLevelDataV2
    {
        public int level = 0;
        public bool bNormal = false;
        public bool bHard = false;
        public bool bExpert = false;
        public bool bNormalTrophy = false;
        public bool bHardTrophy = false;
        public bool bExpertTrophy = false;
        public int normalBest = 0;
        public int hardBest = 0;
        public int expertBest = 0;
        public int normalUnlockedTime = 0;
        public int hardUnlockedTime = 0;
        public int expertUnlockedTime = 0;
    }

    /// <summary>Legacy play summary, stored and never read.</summary>
    public sealed class UserSummaryData
    {
        public int playNum = 0;
        public int clearNum = 0;
        public int failureNum = 0;
        public int trophyNum = 0;
    }
}
