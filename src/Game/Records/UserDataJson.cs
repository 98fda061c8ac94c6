/*
 * Turns the player's record into JSON bytes and back through tables that pair each key with a
 * getter and a setter, so writing and reading follow one list of fields. USER is the root table
 * and nests the smaller ones. Save asks for the text in a reused buffer and encrypts it. Load
 * decrypts the file, passes the bytes to ReadOver, then writes the result once with ToUtf8 as a
 * trial before accepting the record. The two writing methods share Write and differ only in who
 * owns the memory of the result.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using Tiltfall.Platform;

namespace Tiltfall;

public static partial class UserDataUtil
{
    /// <summary>
    /// The save file's JSON text: one object, keys in the order of the record's fields, no whitespace.
    /// Adding a field means adding it here in the same place as in <see cref="UserData"/>.
    /// </summary>
    internal static class UserDataJson
    {
        /// <summary>
        /// Static fields are initialised from top to bottom, and USER takes this table as an
        /// argument while it is being built. The element tables must therefore stand above USER;
        /// moved below it, they would still be null when passed. This one serves two keys, the list
        /// user_level_data and the single object first_user_level_data, so a key changed here
        /// changes in both places.
        /// </summary>
        static readonly JsonRecord<UserLevelData> LEVEL = new JsonRecord<UserLevelData>()
            .Bool("cleared", d => d.cleared, (d, v) => d.cleared = v)
            .Bool("trophy", d => d.trophy, (d, v) => d.trophy = v)
            .Int("best_time", d => d.best_time, (d, v) => d.best_time = v);

        /// <summary>
        /// A fresh record has an empty list of these, so the keys appear only for entries that came
        /// in from a save file. They are read and written back so that such entries survive the
        /// next save.
        /// </summary>
        static readonly JsonRecord<UserLevelDataV2> LEVEL_V2 = new JsonRecord<UserLevelDataV2>()
            .Int("level", d => d.level, (d, v) => d.level = v)
            .Bool("bNormal", d => d.bNormal, (d, v) => d.bNormal = v)
            .Bool("bHard", d => d.bHard, (d, v) => d.bHard = v)
            .Bool("bExpert", d => d.bExpert, (d, v) => d.bExpert = v)
            .Bool("bNormalTrophy", d => d.bNormalTrophy, (d, v) => d.bNormalTrophy = v)
            .Bool("bHardTrophy", d => d.bHardTrophy, (d, v) => d.bHardTrophy = v)
            .Bool("bExpertTrophy", d => d.bExpertTrophy, (d, v) => d.bExpertTrophy = v)
            .Int("normalBest", d => d.normalBest, (d, v) => d.normalBest = v)
            .Int("hardBest", d => d.hardBest, (d, v) => d.hardBest = v)
            .Int("expertBest", d => d.expertBest, (d, v) => d.expertBest = v)
            .Int("normalUnlockedTime", d => d.normalUnlockedTime, (d, v) => d.normalUnlockedTime = v)
            .Int("hardUnlockedTime", d => d.hardUnlockedTime, (d, v) => d.hardUnlockedTime = v)
            .Int("expertUnlockedTime", d => d.expertUnlockedTime, (d, v) => d.expertUnlockedTime = v);

        /// <summary>
        /// Load indexes these entries by level, so if a file holds two entries for level 7, the
        /// later one wins. Save refills the list from that index, which leaves one entry a level.
        /// </summary>
        static readonly JsonRecord<UserLevelDataV3> LEVEL_V3 = new JsonRecord<UserLevelDataV3>()
            .Int("level", d => d.level, (d, v) => d.level = v)
            .IntList("gotCrystals", d => d.gotCrystals, (d, v) => d.gotCrystals = v);

        /// <summary>
        /// Used by both user_achievement_list and achievementList. Only the second feeds the cache
        /// that Load fills and Save writes back; the first just passes through.
        /// </summary>
        static readonly JsonRecord<UserAchievement> ACHIEVEMENT = new JsonRecord<UserAchievement>()
            .Int("achievementId", d => d.achievementId, (d, v) => d.achievementId = v)
            .Bool("bClear", d => d.bClear, (d, v) => d.bClear = v)
            .Int("clearedAt", d => d.clearedAt, (d, v) => d.clearedAt = v);

        /// <summary>
        /// Times are whole milliseconds, so a clear in 12.345 seconds is stored as 12345.
        /// </summary>
        static readonly JsonRecord<UserBestTime> BEST_TIME = new JsonRecord<UserBestTime>()
            .Int("level", d => d.level, (d, v) => d.level = v)
            .Int("millis", d => d.millis, (d, v) => d.millis = v);

        /// <summary>
        /// Nested as one object under user_summary_data, not as a list.
        /// </summary>
        static readonly JsonRecord<UserSummaryData> SUMMARY = new JsonRecord<UserSummaryData>()
            .Int("playNum", d => d.playNum, (d, v) => d.playNum = v)
            .Int("clearNum", d => d.clearNum, (d, v) => d.clearNum = v)
            .Int("failureNum", d => d.failureNum, (d, v) => d.failureNum = v)
            .Int("trophyNum", d => d.trophyNum, (d, v) => d.trophyNum = v);

        /// <summary>
        /// The key text, the getter and the setter of a row must all name the same field: a slip
        /// between look-alikes such as seOn and se_enabled still compiles, but loads or saves the
        /// wrong value. OmittedWhen belongs to the row just above it. With ghostOn false the key is
        /// left out, and reading such a text keeps the value of the record it is read over, which
        /// is false for a fresh one. The bestTimes condition counts the list, so that list must not
        /// be null when the record is written.
        /// </summary>
        static readonly JsonRecord<UserData> USER = new JsonRecord<UserData>()
            .RecordList("user_level_data", LEVEL, d => d.user_level_data, (d, v) => d.user_level_data = v)
            .Int("recover_time", d => d.recover_time, (d, v) => d.recover_time = v)
            .Int("result_ads_num", d => d.result_ads_num, (d, v) => d.result_ads_num = v)
            .Bool("replay_enabled", d => d.replay_enabled, (d, v) => d.replay_enabled = v)
            .Bool("bgm_enabled", d => d.bgm_enabled, (d, v) => d.bgm_enabled = v)
            .Bool("se_enabled", d => d.se_enabled, (d, v) => d.se_enabled = v)
            .Int("ball_num", d => d.ball_num, (d, v) => d.ball_num = v)
            .Int("review_status", d => d.review_status, (d, v) => d.review_status = v)
            .IntList("unlocked_time_list", d => d.unlocked_time_list, (d, v) => d.unlocked_time_list = v)
            .Record("first_user_level_data", LEVEL, d => d.first_user_level_data, (d, v) => d.first_user_level_data = v)
            .String("language", d => d.language, (d, v) => d.language = v)
            .RecordList("user_level_data_list_v2", LEVEL_V2, d => d.user_level_data_list_v2, (d, v) => d.user_level_data_list_v2 = v)
            .IntList("unlocked_user_ball", d => d.unlocked_user_ball, (d, v) => d.unlocked_user_ball = v)
            .Int("ballId", d => d.ballId, (d, v) => d.ballId = v)
            .RecordList("user_achievement_list", ACHIEVEMENT, d => d.user_achievement_list, (d, v) => d.user_achievement_list = v)
            .Record("user_summary_data", SUMMARY, d => d.user_summary_data, (d, v) => d.user_summary_data = v)
            .Int("lastSelectBallAt", d => d.lastSelectBallAt, (d, v) => d.lastSelectBallAt = v)
            .Int("lastPlayedAt", d => d.lastPlayedAt, (d, v) => d.lastPlayedAt = v)
            .Float("mouse_sensitivity", d => d.mouse_sensitivity, (d, v) => d.mouse_sensitivity = v)
            .Int("lastPlayedLevel", d => d.lastPlayedLevel, (d, v) => d.lastPlayedLevel = v)
            .Int("lastPlayedDifficulty", d => d.lastPlayedDifficulty, (d, v) => d.lastPlayedDifficulty = v)
            .Int("currentLevel", d => d.currentLevel, (d, v) => d.currentLevel = v)
            .Int("crystalNum", d => d.crystalNum, (d, v) => d.crystalNum = v)
            .IntList("currentGotCrystal", d => d.currentGotCrystal, (d, v) => d.currentGotCrystal = v)
            .Int("lossesNum", d => d.lossesNum, (d, v) => d.lossesNum = v)
            .Int("lastAdsCompletedAt", d => d.lastAdsCompletedAt, (d, v) => d.lastAdsCompletedAt = v)
            .Int("score", d => d.score, (d, v) => d.score = v)
            .RecordList("achievementList", ACHIEVEMENT, d => d.achievementList, (d, v) => d.achievementList = v)
            .Int("playerId", d => d.playerId, (d, v) => d.playerId = v)
            .Int("playCount", d => d.playCount, (d, v) => d.playCount = v)
            .Int("consecutiveDays", d => d.consecutiveDays, (d, v) => d.consecutiveDays = v)
            .Int("consecutiveBaseDay", d => d.consecutiveBaseDay, (d, v) => d.consecutiveBaseDay = v)
            .Int("shopCheckedAt", d => d.shopCheckedAt, (d, v) => d.shopCheckedAt = v)
            .Int("lastAchievementAt", d => d.lastAchievementAt, (d, v) => d.lastAchievementAt = v)
            .RecordList("userLevelDataListV3", LEVEL_V3, d => d.userLevelDataListV3, (d, v) => d.userLevelDataListV3 = v)
            .Int("bestScore", d => d.bestScore, (d, v) => d.bestScore = v)
            .Int("environmentId", d => d.environmentId, (d, v) => d.environmentId = v)
            .Bool("seOn", d => d.seOn, (d, v) => d.seOn = v)
            .Bool("hapticOn", d => d.hapticOn, (d, v) => d.hapticOn = v)
            .Bool("gdprConsented", d => d.gdprConsented, (d, v) => d.gdprConsented = v)
            .Int("installUnixtime", d => d.installUnixtime, (d, v) => d.installUnixtime = v)
            .String("installVersion", d => d.installVersion, (d, v) => d.installVersion = v)
            .Float("masterVolume", d => d.masterVolume, (d, v) => d.masterVolume = v)
            .RecordList("bestTimes", BEST_TIME, d => d.bestTimes, (d, v) => d.bestTimes = v)
            .OmittedWhen(d => d.bestTimes.Count == 0)
            .Bool("ghostOn", d => d.ghostOn, (d, v) => d.ghostOn = v)
            .OmittedWhen(d => !d.ghostOn)
            .Bool("tiltInvertY", d => d.tiltInvertY, (d, v) => d.tiltInvertY = v)
            .OmittedWhen(d => !d.tiltInvertY);

        // Texts stay readable UTF-8; only quotes, backslashes and control characters are escaped.
        static readonly JsonWriterOptions WRITER = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, Indented = false };

        /// <summary>
        /// The result is a copy in an array of its own, so it stays valid after later saves and
        /// leaves the reused buffer alone. The starting 128 KiB holds a full record of about 116
        /// KiB without growing.
        /// </summary>
        public static byte[] ToUtf8(UserData data) => Write(data, new System.Buffers.ArrayBufferWriter<byte>(128 * 1024)).ToArray();

        // One buffer per engine, written over at each save: the record is saved after every level.
        sealed class Buffer { public readonly System.Buffers.ArrayBufferWriter<byte> Writer = new(16 * 1024); }

        /// <summary>As <see cref="ToUtf8"/>, into this engine's own buffer: the text is good until the next call.</summary>
        public static ReadOnlySpan<byte> ToUtf8Reused(UserData data)
        {
            // The buffer starts at 16 KiB, grows when a record needs more and keeps that size for
            // later saves.
            var writer = Engine.Current.Service<Buffer>().Writer;
            // Only the count goes back to zero; the old bytes stay until overwritten. Without this
            // the new object would be appended after the previous one, and the text would no
            // longer be a single JSON value.
            writer.ResetWrittenCount();
            return Write(data, writer);
        }

        static ReadOnlySpan<byte> Write(UserData data, System.Buffers.ArrayBufferWriter<byte> buffer)
        {
            // The writer holds back bytes until it is flushed, and disposing it does that. The
            // span must be taken after this statement: earlier it could miss the end of the text,
            // or point at an array the buffer has since outgrown.
            using (var w = new Utf8JsonWriter(buffer, WRITER)) USER.Write(w, data);
            return buffer.WrittenSpan;
        }

        /// <summary>
        /// A new record: the fields the text names read from it, the others taken over from <paramref name="over"/>.
        /// <paramref name="over"/> is never changed, so a text that fails half-way leaves no half-read record behind.
        /// </summary>
        public static UserData ReadOver(UserData over, byte[] utf8)
        {
            // The reader checks UTF-8 only where it looks, so the text is checked whole first.
            if (!System.Text.Unicode.Utf8.IsValid(utf8)) throw new JsonException("The text is not UTF-8.");
            // Empty or malformed text throws a JsonException here, which Load treats as an
            // unreadable file. The document is released as the method returns, so the record must
            // hold plain values and no JsonElement.
            using var doc = JsonDocument.Parse(utf8);
            return USER.ReadOnto(doc.RootElement, over);
        }
    }
}
