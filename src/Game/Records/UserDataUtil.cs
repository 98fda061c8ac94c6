using System.Security.Cryptography;
using System.Text.Json;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// The one store of the player's records: one <see cref="UserData"/> in memory, read once from the encrypted
/// save file and written back whole at fixed points. Between those points everything stays in memory.
/// Main thread only.
/// </summary>
public static partial class UserDataUtil
{
    public const string SAVE_FILE_NAME = "persistent_user_data";
    const int SECONDS_PER_DAY = 86400;

    // Everything below lives in the current engine's records, so a new host starts from nothing.
    static RecordsState R => Engine.Current.Service<RecordsState>();

    public static string SAVE_PATH { get => R.SavePath; private set => R.SavePath = value; }
    public static bool isLoaded { get => R.bLoaded; private set => R.bLoaded = value; }

    internal static UserData userData { get => R.userData; set => R.userData = value; }
    internal static Dictionary<int, UserAchievement> s_CachedAchievement => R.CachedAchievement;
    internal static Dictionary<int, UserLevelDataV3> s_CachedLevelData => R.CachedLevelData;
    internal static UserLevelDataV3? s_TempLevelData { get => R.TempLevelData; set => R.TempLevelData = value; }
    internal static int s_TempCrystalNum { get => R.TempCrystalNum; set => R.TempCrystalNum = value; }

    /// <summary>Set when the last Load found a file it could not read; the next Save moves that file aside first.</summary>
    static bool s_bUnreadableFile { get => R.bUnreadableFile; set => R.bUnreadableFile = value; }

    /// <summary>
    /// Set once Save has written the file: from then on memory is the truth, and a later Load (the map screens
    /// load on entry) must not read the file back over changes made since, such as a switch or skin just chosen.
    /// </summary>
    static bool s_bWritten { get => R.bWritten; set => R.bWritten = value; }

    /// <summary>Why the last save failed, so that a save that keeps failing is reported once.</summary>
    static string? s_SaveProblem { get => R.SaveProblem; set => R.SaveProblem = value; }

    /// <summary>Replaces the clock for tests (Unix seconds).</summary>
    internal static Func<int>? s_Now { get => R.Now; set => R.Now = value; }

    // ---- File and lifetime ----

    /// <summary>
    /// The largest save file read. A full record (999 level records, every achievement) is about 116 KiB; a
    /// larger file is not one this game wrote, and is treated as unreadable.
    /// </summary>
    public const long MAX_SAVE_BYTES = 4 * 1024 * 1024;

    public static void Load()
    {
        if (isLoaded || s_bWritten) return;
        try { SAVE_PATH = Path.Combine(Device.PersistentDataPath, SAVE_FILE_NAME); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The data folder went away or cannot be made: go on without the save; Save reports what it meets.
            SAVE_PATH = Path.Combine(Device.DataFolder, SAVE_FILE_NAME);
            Log.Error($"The data folder {Device.DataFolder} cannot be used ({e.Message}); the game goes on without its save file.");
            return;
        }
        SaveCipher.EnsureReady();
        // Only the one game that holds the folder gets here: what a killed save left is nobody's.
        DataFile.RemoveLeftTemporaries(Device.PersistentDataPath);
        DataFile.RemoveLeftTemporaries(Path.Combine(Device.PersistentDataPath, ReplayFolder.FOLDER));

        UserData read;
        try
        {
            var text = RegularFile.ReadAllText(SAVE_PATH, MAX_SAVE_BYTES);
            if (text == null) return;
            var plain = SaveCipher.Decrypt(text);
            read = UserDataJson.ReadOver(userData, plain);
            // No level below the first exists: the game could not start from such a record.
            if (read.currentLevel < Constant.MIN_LEVEL) throw new JsonException($"\"currentLevel\" is {read.currentLevel}, below the first level.");
            // A record that cannot be written back cannot be kept either: the first save would fail on it.
            UserDataJson.ToUtf8(read);
        }
        catch (RefusedFileException e) when (e.bNotAFile)
        {
            // Not a file: nothing to move aside, and nothing the game may write over; said once, here, not again by Save.
            if (s_SaveProblem != e.Reason)
            {
                Log.Error($"The save file {SAVE_PATH} cannot be used: {e.Reason}; the game goes on without it and does not save until it is moved away.");
                s_bProblemToTell = true;
            }
            s_SaveProblem = e.Reason;
            return;
        }
        catch (Exception e) when (e is not SaveCipherException)
        {
            s_bUnreadableFile = true;
            Log.Error($"The save file cannot be read ({Unreadable(e)}); the game goes on without it and moves it aside at the next save.");
            return;
        }

        userData = read;
        foreach (var a in userData.achievementList) s_CachedAchievement[a.achievementId] = a;
        foreach (var l in userData.userLevelDataListV3) s_CachedLevelData[l.level] = l;
        s_bUnreadableFile = false;
        isLoaded = true;
    }

    /// <summary>Why the file cannot be read, in a few words; any failure to read or use the record means that.</summary>
    static string Unreadable(Exception e) => e switch
    {
        RefusedFileException r => r.Reason,
        FormatException => "not Base64 text",
        CryptographicException => "it does not decrypt",
        JsonException => "not a valid record: " + e.Message,
        UnauthorizedAccessException => "permission denied",
        IOException => "it cannot be opened: " + e.Message,
        _ => $"its record cannot be used: {e.GetType().Name}: {e.Message}",
    };

    /// <summary>
    /// Writes the record. A file that cannot be written (no room, a folder in its place, the data folder gone) is
    /// logged, once until the next save succeeds, and the game goes on with the record in memory: a save is never
    /// worth stopping the game for, and the next save tries again.
    /// </summary>
    public static void Save()
    {
        if (SAVE_PATH.Length == 0)
            throw new InvalidOperationException("UserDataUtil.Save needs a Load first: only Load knows where the save file is.");

        // Filled again in place: new lists at every save copied the whole record after each level.
        Refill(userData.achievementList ??= new(), s_CachedAchievement.Values);
        Refill(userData.userLevelDataListV3 ??= new(), s_CachedLevelData.Values);
        var text = SaveCipher.EncryptToAscii(UserDataJson.ToUtf8Reused(userData));

        string? problem = null;
        bool bDiskFull = false;
        var kind = RegularFile.KindOf(SAVE_PATH);
        // A link to a file in the save's place is replaced by the rename, its target never written; a folder, a pipe,
        // a device or a link to one of them is something the player put there, and is left alone.
        if (kind != EntryKind.None && kind != EntryKind.File) problem = RegularFile.Describe(SAVE_PATH, kind);
        else
        {
            try
            {
                if (s_bUnreadableFile)
                {
                    var aside = SaveFile.MoveAside(SAVE_PATH, DateTime.UtcNow);
                    if (aside != null) Log.Warning("The unreadable save file was kept as " + Path.GetFileName(aside) + ".");
                    s_bUnreadableFile = false;
                }
                WriteMakingRoom(text);
                s_bWritten = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                bDiskFull = DataFile.IsDiskFull(e);
                problem = e is UnauthorizedAccessException ? "permission denied" : bDiskFull ? "the disk is full" : e.Message.TrimEnd('.');
            }
        }
        s_bSaveDiskFull = bDiskFull;
        if (problem == null || problem == s_SaveProblem) { s_SaveProblem = problem; return; }
        s_SaveProblem = problem;
        s_bProblemToTell = true;
        Log.Error($"The save file {SAVE_PATH} cannot be written: {problem}; the game goes on, and tries again at the next save.");
    }

    /// <summary>
    /// The save comes before everything else the game keeps: when the disk is full, the game's own replays make room
    /// for it, the recent attempts first.
    /// </summary>
    static void WriteMakingRoom(ReadOnlySpan<byte> text)
    {
        try { SaveFile.WriteAtomically(SAVE_PATH, text); }
        catch (IOException e) when (DataFile.IsDiskFull(e) && ReplayFolder.GiveUpRecent())
        {
            SaveFile.WriteAtomically(SAVE_PATH, text);
        }
    }

    /// <summary>Why the last save failed ("the disk is full"), or null when it was written.</summary>
    public static string? SaveProblem => s_SaveProblem;

    /// <summary>The last save failed for want of disk space.</summary>
    public static bool bSaveDiskFull => s_bSaveDiskFull;

    /// <summary>
    /// True once for each new save problem: the game tells the player, and takes the news with this call.
    /// </summary>
    public static bool TakeProblemToTell()
    {
        if (!s_bProblemToTell) return false;
        s_bProblemToTell = false;
        return s_SaveProblem != null;
    }

    static bool s_bSaveDiskFull { get => R.bSaveDiskFull; set => R.bSaveDiskFull = value; }
    static bool s_bProblemToTell { get => R.bProblemToTell; set => R.bProblemToTell = value; }

    static void Refill<T>(List<T> list, ICollection<T> values)
    {
        list.Clear();
        list.AddRange(values);
    }

    public static void ResetAll()
    {
        s_CachedAchievement.Clear();
        s_CachedLevelData.Clear();
        userData = new UserData();
        Engine.Current.Service<BestTimeLookups>().Missing.Clear();
    }

    /// <summary>Back to the state before the first Load, the derived key too unless kept (tests and the benchmark).</summary>
    internal static void Unload(bool bKeepCipher = false)
    {
        ResetAll();
        s_TempLevelData = null;
        s_TempCrystalNum = 0;
        s_bUnreadableFile = false;
        s_bWritten = false;
        s_SaveProblem = null;
        s_bSaveDiskFull = false;
        s_bProblemToTell = false;
        isLoaded = false;
        SAVE_PATH = "";
        if (!bKeepCipher) SaveCipher.Reset();
    }

    public static int UnixTimestamp()
    {
        if (s_Now != null) return s_Now();
        int wall = (int)DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        if (!Device.IsHeadless) return wall;
        // Headless frames pass far faster than the wall clock: count from the start in game time, so that the
        // intervals the game measures (between videos, say) are the same in every run of the same arguments.
        var r = R;
        r.HeadlessStart ??= wall;
        return r.HeadlessStart.Value + (int)Time.unscaledTime;
    }

    // ---- Level progress and crystals ----

    public static int GetCurrentLevel() => userData.currentLevel;

    /// <summary>Progress never goes back unless forced.</summary>
    public static void SetCurrentLevel(int level, bool bForce)
    {
        if (level > userData.currentLevel || bForce) userData.currentLevel = level;
    }

    public static UserLevelDataV3? GetUserLevelData(int level) => s_CachedLevelData.GetValueOrDefault(level);

    public static void SetUserLevelData(UserLevelDataV3? data)
    {
        if (data == null || data.level == 0)
        {
            Log.Error("UserLevelDataV3 is invalid");
            return;
        }
        s_CachedLevelData[data.level] = data;
    }

    /// <summary>
    /// Starts an attempt. The working record is a copy of the stored one, so that crystals picked up in an
    /// attempt that is never committed (the ball was lost) stay collectable, as they do on a level without a record.
    /// </summary>
    public static void PrepareTempUserLevelData(int level)
    {
        s_TempCrystalNum = userData.crystalNum;
        s_TempLevelData = GetUserLevelData(level)?.Copy() ?? new UserLevelDataV3 { level = level };
    }

    public static bool HasGotCrystal(int level, int index)
    {
        // The attempt's working record speaks for its own level only: the endless column asks about the next level's shapes too.
        if (s_TempLevelData != null && s_TempLevelData.level == level) return s_TempLevelData.gotCrystals.Contains(index);
        return GetUserLevelData(level)?.gotCrystals.Contains(index) ?? false;
    }

    public static void SetTempCrystal(int shapeIndex)
    {
        if (s_TempLevelData == null || s_TempLevelData.gotCrystals.Contains(shapeIndex)) return;
        s_TempLevelData.gotCrystals.Add(shapeIndex);
        s_TempCrystalNum = Saturated(s_TempCrystalNum + 1L);
    }

    public static int GetTempCrystalNum() => s_TempCrystalNum;

    public static void FixTempUserLevelData()
    {
        SetUserLevelData(s_TempLevelData);
        userData.crystalNum = s_TempCrystalNum;
        s_TempLevelData = null;
    }

    public static int GetCrystalNum() => userData.crystalNum;
    public static void SetCrystalNum(int n) => userData.crystalNum = n;

    public static void AddGotCrystal(int index)
    {
        if (!userData.currentGotCrystal.Contains(index)) userData.currentGotCrystal.Add(index);
    }

    public static void ClearCurrentGotCrystal() => userData.currentGotCrystal.Clear();

    // ---- Score and counters ----

    public static int GetScore() => userData.score;

    public static void AddScore(int n)
    {
        userData.score = Saturated((long)userData.score + n);
        if (userData.bestScore < userData.score) userData.bestScore = userData.score;
    }

    public static void SetScore(int n) => userData.score = n;
    public static void ResetScore() => userData.score = 0;
    public static int GetBestScore() => userData.bestScore;

    public static int GetPlayCount() => userData.playCount;
    public static void IncrementPlayCount() => userData.playCount = Saturated(userData.playCount + 1L);

    public static int GetLossesNum() => userData.lossesNum;
    public static void IncrementLossesNum() => userData.lossesNum = Saturated(userData.lossesNum + 1L);

    /// <summary>A count that has reached the largest int stays there instead of wrapping to a negative number.</summary>
    static int Saturated(long n) => (int)Math.Clamp(n, int.MinValue, int.MaxValue);
    public static void ResetLossesNum() => userData.lossesNum = 0;

    public static int GetLastAdsCompletedAt() => userData.lastAdsCompletedAt;

    public static int RefreshLastAdsCompletedAt()
    {
        userData.lastAdsCompletedAt = UnixTimestamp();
        return userData.lastAdsCompletedAt;
    }

    /// <summary>
    /// Days are 86400-second windows counted from the start of the streak: being seen in the next window
    /// raises the streak, missing a whole window breaks it.
    /// </summary>
    public static void UpdateConsecutiveDays()
    {
        int now = UnixTimestamp();
        long elapsed = (long)now - userData.consecutiveBaseDay;
        if (elapsed > (userData.consecutiveDays + 1L) * SECONDS_PER_DAY)
        {
            userData.consecutiveDays = 1;
            userData.consecutiveBaseDay = now;
        }
        else if (elapsed >= (long)userData.consecutiveDays * SECONDS_PER_DAY)
        {
            userData.consecutiveDays = Saturated(userData.consecutiveDays + 1L);
        }
    }

    public static int GetConsecutiveDays() => userData.consecutiveDays;

    /// <summary>Whole days since install (truncated towards zero).</summary>
    public static int CalcPlayDay() => (int)(((long)UnixTimestamp() - userData.installUnixtime) / SECONDS_PER_DAY);

    // ---- Achievements and shop marks ----

    /// <summary>The cached entry, made on first ask; the starting skins (ids 1 and 41) are made cleared.</summary>
    public static UserAchievement GetUserAchievement(int achievementId)
    {
        if (!s_CachedAchievement.TryGetValue(achievementId, out var entry))
        {
            entry = new UserAchievement { achievementId = achievementId, bClear = achievementId is 1 or 41 };
            s_CachedAchievement[achievementId] = entry;
        }
        return entry;
    }

    public static int GetShopCheckedAt() => userData.shopCheckedAt;
    public static void UpdateShopCheckedAt() => userData.shopCheckedAt = UnixTimestamp();
    public static int GetLastAchievementAt() => userData.lastAchievementAt;
    public static void UpdateLastAchievementAt() => userData.lastAchievementAt = UnixTimestamp();

    // ---- Skins and settings ----

    public static int GetPlayerId() => userData.playerId;
    public static void SetPlayerId(int id) => userData.playerId = id;

    /// <summary>This version always plays the default environment; the stored choice is kept for later.</summary>
    public static int GetEnvironmentId() => Constant.DEFAULT_ENVIRONMENT_ID;
    public static void SetEnvironmentId(int id) => userData.environmentId = id;

    public static bool IsSeOn() => userData.seOn;
    public static void SetSeOn(bool b) => userData.seOn = b;
    /// <summary>The music switch, kept in the legacy key bgm_enabled; the sound switch silences music too.</summary>
    public static bool IsBgmOn() => userData.bgm_enabled;
    public static void SetBgmOn(bool b) => userData.bgm_enabled = b;

    /// <summary>The master volume, 0 … 1: the player's own once set, else the setting MASTER_VOLUME (full without it).</summary>
    public static float GetMasterVolume()
    {
        float v = userData.masterVolume;
        if (float.IsNaN(v) || v < 0f) v = SettingsTable.MASTER_VOLUME.Value;
        return Math.Clamp(float.IsNaN(v) ? 1f : v, 0f, 1f);
    }

    public static void SetMasterVolume(float v) => userData.masterVolume = float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
    /// <summary>How far a drag tilts, 0 … 1 (0.5 is the game's own rate); a stored value out of range is held in it.</summary>
    public static float GetMouseSensitivity()
    {
        float v = userData.mouse_sensitivity;
        return float.IsNaN(v) ? 0.5f : Math.Clamp(v, 0f, 1f);
    }

    public static void SetMouseSensitivity(float v) => userData.mouse_sensitivity = float.IsNaN(v) ? 0.5f : Math.Clamp(v, 0f, 1f);
    public static bool IsTiltInvertY() => userData.tiltInvertY;
    public static void SetTiltInvertY(bool b) => userData.tiltInvertY = b;
    /// <summary>The language the player chose: a language's name, or <see cref="Language.SYSTEM"/> (also for none stored).</summary>
    public static string GetLanguage() => string.IsNullOrEmpty(userData.language) ? Language.SYSTEM : userData.language;
    public static void SetLanguage(string name) => userData.language = name;
    public static bool IsHapticOn() => userData.hapticOn;
    public static void SetHapticOn(bool b) => userData.hapticOn = b;
    public static bool GetGDPRConsented() => userData.gdprConsented;
    public static void SetGDPRConsented(bool b) => userData.gdprConsented = b;
    public static string GetInstallVersion() => userData.installVersion;
    public static void SetInstallVersion(string s) => userData.installVersion = s;
    public static int GetInstallUnixtime() => userData.installUnixtime;
    public static void SetInstallUnixtime(int t) => userData.installUnixtime = t;

    /// <summary>One engine's player records: the record in memory and what the store knows about its file.</summary>
    sealed class RecordsState
    {
        public string SavePath = "";
        public bool bLoaded;
        public UserData userData = new();
        public readonly Dictionary<int, UserAchievement> CachedAchievement = new();
        public readonly Dictionary<int, UserLevelDataV3> CachedLevelData = new();
        public UserLevelDataV3? TempLevelData;
        public int TempCrystalNum;
        public bool bUnreadableFile;
        public bool bWritten;
        public string? SaveProblem;
        public bool bSaveDiskFull;
        public bool bProblemToTell;
        public Func<int>? Now;
        public int? HeadlessStart;
    }
}
