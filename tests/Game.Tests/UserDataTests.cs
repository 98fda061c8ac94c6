/*
 * Takes the static save store, aliased as U, through first start, load, change, save and restart
 * against a real file in the fixture's folder. ReferenceCipher makes and opens save files beside
 * U, so the text on disk can be checked without going through U.Load. U's state and hooks are
 * static, so a test opens a RecordsFixture before it touches them, and f.Restart stands for a new
 * program run. Order matters: Save throws until a Load has run, and once a save is done a further
 * Load in the same run keeps what is in memory.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tiltfall.Platform;
using Xunit;
using U = Tiltfall.UserDataUtil;

namespace Tiltfall.Tests;

public class UserDataTests
{
    // The key order of the save file, written out from the format rather than taken from the code.
    static readonly string[] KEYS =
    {
        "user_level_data", "recover_time", "result_ads_num", "replay_enabled", "bgm_enabled", "se_enabled",
        "ball_num", "review_status", "unlocked_time_list", "first_user_level_data", "language",
        "user_level_data_list_v2", "unlocked_user_ball", "ballId", "user_achievement_list", "user_summary_data",
        "lastSelectBallAt", "lastPlayedAt", "mouse_sensitivity", "lastPlayedLevel", "lastPlayedDifficulty",
        "currentLevel", "crystalNum", "currentGotCrystal", "lossesNum", "lastAdsCompletedAt", "score",
        "achievementList", "playerId", "playCount", "consecutiveDays", "consecutiveBaseDay", "shopCheckedAt",
        "lastAchievementAt", "userLevelDataListV3", "bestScore", "environmentId", "seOn", "hapticOn",
        "gdprConsented", "installUnixtime", "installVersion", "masterVolume",
    };

    /// <summary>
    /// Goes round U.Load on purpose: the check sees the text that is on disk, and the state in
    /// memory stays as the test left it.
    /// </summary>
    static string ReadSaveText(RecordsFixture f) => ReferenceCipher.Decrypt(File.ReadAllText(f.SavePath));

    [Fact]
    public void First_start_without_a_file_keeps_the_defaults_and_looks_again_later()
    {
        using var f = new RecordsFixture();
        U.Load();
        // A missing file is no error: nothing is logged, and isLoaded stays false, which is what
        // lets a later Load look at the disk again.
        Assert.False(U.isLoaded);
        Assert.Equal(f.SavePath, U.SAVE_PATH);
        Assert.False(File.Exists(f.SavePath));
        Assert.Equal((1, 0, 1, true, true, 1), (U.GetCurrentLevel(), U.GetCrystalNum(), U.GetPlayerId(), U.IsSeOn(), U.IsHapticOn(), U.GetConsecutiveDays()));
        Assert.Empty(f.Errors());

        // Another program run wrote a file meanwhile: the next Load reads it.
        File.WriteAllText(f.SavePath, ReferenceCipher.Encrypt("{\"currentLevel\":4}"));
        U.Load();
        Assert.True(U.isLoaded);
        Assert.Equal(4, U.GetCurrentLevel());
    }

    [Fact]
    public void A_full_record_comes_back_whole_through_the_real_file()
    {
        using var f = new RecordsFixture();
        U.s_Now = () => 1_700_000_000;
        U.Load();
        // Fills the stored level list to its 999 levels with crystals that differ by level, so
        // that a record landing on the wrong level shows. Level 500 gets 0, 500 % 7 = 3 and 3 +
        // 500 % 5 = 3: the list is kept as given, repeated 3 included.
        for (int level = 1; level <= 999; level++)
            U.SetUserLevelData(new U.UserLevelDataV3 { level = level, gotCrystals = { 0, level % 7, 3 + level % 5 } });
        U.SetCrystalNum(600);
        for (int i = 0; i < 1000; i++) U.IncrementPlayCount();
        U.userData.consecutiveDays = 7;
        // The level records, 600 crystals, 1000 plays and 7 days must all be in place before this
        // call, because it judges the achievements by the state it finds. The 17 it returns and
        // the starting skin make the 18 cached ones counted after the restart.
        Assert.Equal(17, AchievementUtil.UpdateAchievement().Count); // every row but the starting skin
        U.SetCurrentLevel(1000, false);
        // The best score follows the score up but not down: 321 sets both, the reset clears only
        // the score, and 12 is below the best, so the pair ends as 12 and 321.
        U.AddScore(321);
        U.ResetScore();
        U.AddScore(12);
        U.SetPlayerId(401);
        U.SetEnvironmentId(3);
        U.SetSeOn(false);
        U.SetHapticOn(false);
        U.SetGDPRConsented(true);
        U.SetInstallVersion("1.2.3 \"beta\" ünïcode");
        U.SetInstallUnixtime(1_690_000_000);
        U.AddGotCrystal(4);
        U.IncrementLossesNum();
        U.RefreshLastAdsCompletedAt();
        U.UpdateShopCheckedAt();
        U.Save();
        // The whole record as text, taken before the restart: comparing it afterwards covers the
        // fields that the checks by name further down leave out.
        var before = Encoding.UTF8.GetString(U.UserDataJson.ToUtf8(U.userData));

        f.Restart();
        U.Load();
        Assert.True(U.isLoaded);
        Assert.Equal(before, Encoding.UTF8.GetString(U.UserDataJson.ToUtf8(U.userData)));
        Assert.Equal((1000, 600, 1000, 12, 321, 401), (U.GetCurrentLevel(), U.GetCrystalNum(), U.GetPlayCount(), U.GetScore(), U.GetBestScore(), U.GetPlayerId()));
        Assert.Equal((false, false, true, "1.2.3 \"beta\" ünïcode", 1_690_000_000), (U.IsSeOn(), U.IsHapticOn(), U.GetGDPRConsented(), U.GetInstallVersion(), U.GetInstallUnixtime()));
        Assert.Equal(3, U.userData.environmentId);
        Assert.Equal(999, U.s_CachedLevelData.Count);
        Assert.Equal(new[] { 0, 500 % 7, 3 + 500 % 5 }, U.GetUserLevelData(500)!.gotCrystals);
        Assert.Equal(18, U.s_CachedAchievement.Count);
        foreach (var row in Constant.ACHIEVEMENT_DATA_LIST)
            Assert.True(U.GetUserAchievement(row.id).bClear, $"achievement {row.id}");
        // Achievement 26 was earned in UpdateAchievement and carries the fixed clock's time.
        // Achievement 1 is clear from the start, so it has no time and keeps 0.
        Assert.Equal(1_700_000_000, U.GetUserAchievement(26).clearedAt);
        Assert.Equal(0, U.GetUserAchievement(1).clearedAt);

        // The buffers a save keeps for the next one: a small record after the full one leaves nothing of it behind.
        U.Save();
        U.ResetAll();
        U.SetCurrentLevel(2, true);
        U.Save();
        Assert.Equal(Encoding.UTF8.GetString(U.UserDataJson.ToUtf8(U.userData)), ReadSaveText(f));
    }

    [Fact]
    public void A_save_after_a_larger_one_in_the_same_run_holds_only_the_smaller_record()
    {
        using var f = new RecordsFixture();
        U.Load();
        for (int level = 1; level <= 400; level++)
            U.SetUserLevelData(new U.UserLevelDataV3 { level = level, gotCrystals = { 0, 1, 2 } });
        U.Save();
        Assert.Contains("\"level\":400", ReadSaveText(f));
        // The same run saves a much shorter record next: nothing of the longer one may be left in the file.
        U.ResetAll();
        U.SetCurrentLevel(9, false);
        U.Save();
        var text = ReadSaveText(f);
        Assert.Equal(Encoding.UTF8.GetString(U.UserDataJson.ToUtf8(U.userData)), text);
        Assert.DoesNotContain("\"level\":400", text);
        f.Restart();
        U.Load();
        // Reading the file back shows that it is also a valid record by itself: level 9, and not
        // one of the 400 level records.
        Assert.Equal((9, 0), (U.GetCurrentLevel(), U.s_CachedLevelData.Count));
    }

    /// <summary>
    /// The numbers are what the stored file must yield. In the first row the player stands on level
    /// 7 with 5 crystals, a best score of 18 and 6 plays; level 4 holds crystals 0 and 1, and there
    /// are 6 level records.
    /// </summary>
    [Theory]
    // Six levels cleared by the autopilot in the build before the cipher became the game's own code.
    [InlineData("six_levels_cleared", 7, 5, 18, 6, 4, new[] { 0, 1 }, 6)]
    // Two levels played in the window by the build whose cipher was the game's own code.
    [InlineData("two_levels_played_in_the_window", 3, 2, 7, 2, 2, new[] { 2 }, 2)]
    public void A_save_written_by_an_earlier_build_opens_and_is_written_back_byte_for_byte(
        string file, int level, int crystals, int best, int plays, int someLevel, int[] itsCrystals, int levelRecords)
    {
        var written = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Saves", file));
        using var f = new RecordsFixture();
        File.WriteAllText(f.SavePath, written);

        U.Load();
        Assert.True(U.isLoaded);
        Assert.Empty(f.Errors());
        Assert.Equal((level, crystals, best, plays), (U.GetCurrentLevel(), U.GetCrystalNum(), U.GetBestScore(), U.GetPlayCount()));
        Assert.Equal(itsCrystals, U.GetUserLevelData(someLevel)!.gotCrystals);
        Assert.Equal(levelRecords, U.s_CachedLevelData.Count);

        // The same record under the same key and IV: the file the earlier build would write, to the byte.
        U.Save();
        Assert.Equal(written, File.ReadAllText(f.SavePath));
    }

    /// <summary>
    /// One more on top of 2147483647 would wrap to -2147483648 in plain int arithmetic, so each
    /// counter is pushed once from its top value. AddScore covers two of them, as it also raises
    /// the best score.
    /// </summary>
    [Fact]
    public void Counts_at_the_largest_number_a_crafted_file_can_hold_stay_there_instead_of_wrapping()
    {
        using var f = new RecordsFixture();
        File.WriteAllText(f.SavePath, ReferenceCipher.Encrypt(
            "{\"score\":2147483647,\"bestScore\":2147483647,\"playCount\":2147483647,\"lossesNum\":2147483647,\"crystalNum\":2147483647,\"consecutiveDays\":2147483647}"));
        U.Load();
        U.AddScore(1);
        U.IncrementPlayCount();
        U.IncrementLossesNum();
        // The crystal count is raised the way play does it: the attempt starts from the stored
        // count, a pickup adds one to the working count, and the commit writes that back. Each of
        // these steps has to hold at the limit.
        U.PrepareTempUserLevelData(5);
        U.SetTempCrystal(0);
        U.FixTempUserLevelData();
        U.s_Now = () => 86400;
        U.UpdateConsecutiveDays();
        Assert.Equal((int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue),
            (U.GetScore(), U.GetBestScore(), U.GetPlayCount(), U.GetLossesNum(), U.GetCrystalNum()));
        // Here only a positive count is asked for, not a particular one. The streak is measured in
        // windows of 86400 seconds, and 2147483647 days of that length do not fit in an int.
        Assert.True(U.GetConsecutiveDays() > 0);
    }

    [Fact]
    public void The_file_is_the_documented_cipher_over_ordered_compact_json_and_reads_hand_written_json()
    {
        using var f = new RecordsFixture();
        U.Load();
        U.SetCurrentLevel(42, false);
        U.Save();

        var raw = File.ReadAllText(f.SavePath);
        Assert.Matches(new Regex("^[A-Za-z0-9+/]+={0,2}$"), raw);
        var json = ReferenceCipher.Decrypt(raw);
        Assert.StartsWith("{\"user_level_data\":[{\"cleared\":false,\"trophy\":false,\"best_time\":0},", json);
        Assert.Contains("\"currentLevel\":42,", json);
        Assert.Contains("\"mouse_sensitivity\":0.5,", json);
        Assert.Contains("\"replay_enabled\":true,", json);
        Assert.Contains("\"first_user_level_data\":{\"cleared\":false,\"trophy\":false,\"best_time\":0},\"language\":\"\",", json);
        Assert.EndsWith("\"installUnixtime\":0,\"installVersion\":\"\",\"masterVolume\":-1}", json);
        Assert.DoesNotMatch(new Regex("\\s"), json);
        using (var doc = JsonDocument.Parse(json))
        {
            // Compares names and order together, so a key that is added, dropped, renamed or moved
            // fails here. Anyone who changes the format on purpose has to change KEYS as well.
            Assert.Equal(KEYS, doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray());
            Assert.Equal(999, doc.RootElement.GetProperty("user_level_data").GetArrayLength());
            Assert.Equal(999, doc.RootElement.GetProperty("unlocked_time_list").GetArrayLength());
        }

        // The other way: a file made outside the game, lacking most keys and carrying one it does not know.
        f.Restart();
        // Unknown keys are skipped with their whole value, and absent ones keep their defaults:
        // haptics stay on, the player id stays 1, and user_level_data still has its 999 entries.
        File.WriteAllText(f.SavePath, ReferenceCipher.Encrypt(
            "{\"currentLevel\":77,\"futureField\":{\"x\":[1]},\"userLevelDataListV3\":[{\"level\":3,\"gotCrystals\":[2]},{\"level\":3,\"gotCrystals\":[1,4]}],"
            + "\"achievementList\":[{\"achievementId\":11,\"bClear\":true,\"clearedAt\":5}],\"seOn\":false}"));
        U.Load();
        Assert.True(U.isLoaded);
        Assert.Equal((77, false, true, 1, 0), (U.GetCurrentLevel(), U.IsSeOn(), U.IsHapticOn(), U.GetPlayerId(), U.GetCrystalNum()));
        Assert.Equal(new[] { 1, 4 }, U.GetUserLevelData(3)!.gotCrystals); // a later duplicate wins
        Assert.True(U.GetUserAchievement(11).bClear);
        Assert.Equal(999, U.userData.user_level_data.Count);
    }

    /// <summary>
    /// The rows fail at different stages: Base64, decryption, UTF-8, JSON, the kind of a field, the
    /// range of a value. 20 bytes are no multiple of the 16-byte block. In the last row 40 digits
    /// are padded to 48 bytes and only 32 are kept, so the text now ends in the digit 7, byte 0x37,
    /// which is no possible padding length.
    /// </summary>
    public static TheoryData<string, string> UnreadableFiles() => new()
    {
        { "not Base64", "this is not Base64 at all!" },
        { "length not a whole block", Convert.ToBase64String(new byte[20]) },
        { "not JSON", ReferenceCipher.Encrypt("player progress, but not JSON") },
        { "not UTF-8", ReferenceCipher.Encrypt(new byte[] { (byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}' }) },
        { "JSON but not a record", ReferenceCipher.Encrypt("[1,2,3]") },
        // currentLevel is valid and read first; the bad crystalNum after it must not leave it half-applied.
        { "a field of the wrong kind", ReferenceCipher.Encrypt("{\"currentLevel\":7,\"crystalNum\":\"many\"}") },
        // Both read without complaint from the JSON reader; the first could not be written back, the second is not text.
        { "a number too large for a float", ReferenceCipher.Encrypt("{\"currentLevel\":7,\"mouse_sensitivity\":1e400}") },
        { "half of a surrogate pair", ReferenceCipher.Encrypt("{\"currentLevel\":7,\"language\":\"\\ud800\"}") },
        { "a current level the game cannot start from", ReferenceCipher.Encrypt("{\"currentLevel\":0}") },
        { "empty", "" },
        { "the padding tampered with", TamperedAtTheEnd(ReferenceCipher.Encrypt("{\"currentLevel\":7}")) },
        { "cut short by a block", Convert.ToBase64String(Convert.FromBase64String(ReferenceCipher.Encrypt(new string('7', 40)))[..32]) },
    };

    /// <summary>The last byte of the next-to-last block flipped: CBC carries it onto the last padding byte.</summary>
    static string TamperedAtTheEnd(string base64)
    {
        var bytes = Convert.FromBase64String(base64);
        // The 18 bytes of JSON become two blocks of 16, so ^17 is index 15, the end of the first
        // block. Decrypting the second block XORs that byte into its last one, which changes the
        // padding and leaves the JSON's final characters alone.
        bytes[^17] ^= 0x01;
        return Convert.ToBase64String(bytes);
    }

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_leaves_the_defaults_and_is_kept_aside_by_the_next_save(string what, string content)
    {
        using var f = new RecordsFixture();
        U.s_Now = () => 1_700_000_000;
        File.WriteAllText(f.SavePath, content);

        U.Load();
        Assert.False(U.isLoaded, what);
        Assert.Equal((1, 0, 0), (U.GetCurrentLevel(), U.GetCrystalNum(), U.s_CachedLevelData.Count));
        // One failed read gives one error, whichever stage it failed at; the content itself is not
        // touched until the next Save.
        Assert.Single(f.Errors());
        Assert.Equal(content, File.ReadAllText(f.SavePath)); // Load itself changes nothing on disk

        U.SetCurrentLevel(2, false);
        // The Load failed, yet this Save is allowed: it first moves the unreadable file aside
        // under a new name and then writes the record, so the player's old data is still there to
        // be examined.
        U.Save();
        var aside = Directory.GetFiles(f.DataDir, U.SAVE_FILE_NAME + ".unreadable-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.DoesNotContain(".saving", string.Join(",", Directory.GetFiles(f.DataDir)));

        // The new file is good, and a second save does not move it aside again.
        U.Save();
        Assert.Single(Directory.GetFiles(f.DataDir, U.SAVE_FILE_NAME + ".unreadable-*"));
        f.Restart();
        U.Load();
        Assert.True(U.isLoaded);
        Assert.Equal(2, U.GetCurrentLevel());

        AssertNothingSecretLogged(f);
    }

    /// <summary>
    /// Goes through every log line, not just the errors, and looks for the derived key and IV as
    /// well as for what they are derived from. Both sides are lowered, so hex digits match in
    /// either case.
    /// </summary>
    static void AssertNothingSecretLogged(RecordsFixture f)
    {
        var (key, iv) = ReferenceCipher.Derive();
        var secrets = new[]
        {
            ReferenceCipher.PASS, ReferenceCipher.SALT, Convert.ToBase64String(key), Convert.ToBase64String(iv),
            Convert.ToHexString(key), Convert.ToHexString(iv), "3, 16", "3,16",
        };
        foreach (var (_, text) in f.LogLines)
            foreach (var s in secrets)
                Assert.DoesNotContain(s.ToLowerInvariant(), text.ToLowerInvariant());
    }

    [Fact]
    public void A_save_that_dies_before_the_rename_leaves_the_previous_file_readable()
    {
        using var f = new RecordsFixture();
        U.Load();
        U.SetCurrentLevel(3, false);
        U.Save();
        var good = File.ReadAllText(f.SavePath);

        U.SetCurrentLevel(9, false);
        string? temp = null;
        // The hook runs when the temporary file is complete but has not yet replaced the save.
        // Throwing here therefore leaves the old file in place, and reading the temporary one
        // shows that it already holds the new level 9.
        SaveFile.s_BeforeReplace = t =>
        {
            temp = t;
            Assert.Equal(f.DataDir, Path.GetDirectoryName(t)); // same folder, so the rename is atomic
            Assert.Equal(9, JsonDocument.Parse(ReferenceCipher.Decrypt(File.ReadAllText(t))).RootElement.GetProperty("currentLevel").GetInt32());
            throw new IOException("power cut");
        };
        // The failed save is said once and the game goes on; a second failure of the same kind adds nothing.
        U.Save();
        U.Save();
        // Without this the Save after the restart could fail in the same way, and the last check,
        // that no temporary file remains, would mean nothing.
        SaveFile.s_BeforeReplace = null;
        Assert.Equal(new[] { $"The save file {f.SavePath} cannot be written: power cut; the game goes on, and tries again at the next save." }, f.Errors());
        Assert.Equal(good, File.ReadAllText(f.SavePath));
        Assert.Equal(9, U.GetCurrentLevel()); // memory unaffected

        // A real crash would leave the half-written temporary file behind: it must not matter.
        File.WriteAllText(temp!, "torn");
        f.Restart();
        U.Load();
        Assert.True(U.isLoaded);
        Assert.Equal(3, U.GetCurrentLevel());
        // A good save ends by renaming its temporary file onto the real one, so the torn leftover
        // of the same name is gone afterwards.
        U.Save();
        Assert.False(File.Exists(temp));
    }

    [Fact]
    public void Once_saved_memory_is_the_truth_so_a_later_load_keeps_changes_made_since()
    {
        using var f = new RecordsFixture();
        U.Load();      // first start: no file
        U.Save();      // the boot writes the defaults
        U.SetSeOn(false);
        U.SetPlayerId(113);
        // The file still holds the defaults, sound on and player 1. If this Load read it, both
        // changes would be lost. Compare the first-start test, where no save comes between the two
        // loads and the second one does read.
        U.Load();      // a level map entered later loads on its own
        Assert.Equal((false, 113), (U.IsSeOn(), U.GetPlayerId()));
    }

    [Fact]
    public void Settings_choose_the_key_and_bad_ones_leave_the_file_alone()
    {
        using var f = new RecordsFixture();
        AppSettings.Set("PASS", "another password of mine");
        AppSettings.Set("SALT", "salty-salt-salt");
        // The swaps may be given as pairs, as here, or as one flat list, as in the second half of
        // the test. The salt has 15 characters, so its positions run from 0 to 14: 14 is the last
        // that is allowed, and the 15 used below is just outside.
        AppSettings.Set("SALT_SWAPS", new[] { new[] { 0, 14 }, new[] { 2, 5 } });
        U.Load();
        U.SetCurrentLevel(5, false);
        U.Save();
        var keys = ReferenceCipher.Derive("another password of mine", "salty-salt-salt", new[] { (0, 14), (2, 5) });
        Assert.Contains("\"currentLevel\":5,", ReferenceCipher.Decrypt(File.ReadAllText(f.SavePath), keys));

        // Positions outside the salt: neither Load nor Save touches the file, and the values stay out of the log.
        f.Restart();
        var before = File.ReadAllText(f.SavePath);
        AppSettings.Set("PASS", "another password of mine");
        AppSettings.Set("SALT", "salty-salt-salt");
        AppSettings.Set("SALT_SWAPS", new[] { 0, 14, 2, 15 });
        // Wrong settings throw, whereas a bad file is only logged: with no usable key nothing can
        // be said about the file, so it must be neither moved aside nor replaced. The message
        // names the faulty position by its place in the list, which keeps the value itself out.
        var e = Assert.Throws<SaveCipherException>(U.Load);
        Assert.Contains("SALT_SWAPS is wrong: its fourth position is outside SALT", e.Message);
        Assert.Throws<SaveCipherException>(U.Save);
        Assert.Equal(before, File.ReadAllText(f.SavePath));
        Assert.Empty(Directory.GetFiles(f.DataDir, "*unreadable*"));
        Assert.DoesNotContain(f.LogLines, l => l.text.Contains("salty") || l.text.Contains("14"));
    }

    [Fact]
    public void Save_before_any_load_refuses_instead_of_writing_over_an_unread_file()
    {
        using var f = new RecordsFixture();
        File.WriteAllText(f.SavePath, "precious");
        // What counts is that a Load has run, not that it found something: after a Load with no
        // file, or with an unreadable one, Save goes ahead.
        Assert.Throws<InvalidOperationException>(U.Save);
        Assert.Equal("precious", File.ReadAllText(f.SavePath));
    }

    [Fact]
    public void Progress_score_and_switches_follow_their_rules()
    {
        using var f = new RecordsFixture();
        U.s_Now = () => 1_000_000;
        U.Load();

        U.SetCurrentLevel(7, false);
        // With false the level can only rise, so 5 after 7 is ignored; with true it is set as
        // given, even downwards.
        U.SetCurrentLevel(5, false);
        Assert.Equal(7, U.GetCurrentLevel());
        U.SetCurrentLevel(5, true);
        Assert.Equal(5, U.GetCurrentLevel());

        U.AddScore(10);
        Assert.Equal((10, 10), (U.GetScore(), U.GetBestScore()));
        U.ResetScore();
        U.AddScore(4);
        U.SetScore(2);
        Assert.Equal((2, 10), (U.GetScore(), U.GetBestScore()));

        U.SetEnvironmentId(3);
        // The getter answers 1 although 3 was just set. The stored field does take the 3, as the
        // full-record test reads it from userData.
        Assert.Equal(1, U.GetEnvironmentId());

        // Days are counted as whole spans of 86400 seconds since the install, rounded down: 86399
        // seconds give 0, and three days and 5 seconds give 3.
        U.SetInstallUnixtime(1_000_000 - 86399);
        Assert.Equal(0, U.CalcPlayDay());
        U.SetInstallUnixtime(1_000_000 - 86400 * 3 - 5);
        Assert.Equal(3, U.CalcPlayDay());

        U.IncrementLossesNum();
        U.IncrementLossesNum();
        Assert.Equal(2, U.GetLossesNum());
        U.ResetLossesNum();
        Assert.Equal((0, 1_000_000), (U.GetLossesNum(), U.RefreshLastAdsCompletedAt()));

        U.AddGotCrystal(3);
        U.AddGotCrystal(3);
        Assert.Equal(new[] { 3 }, U.userData.currentGotCrystal);
        U.ClearCurrentGotCrystal();
        Assert.Empty(U.userData.currentGotCrystal);

        // Achievements 1 and 41 are clear although UpdateAchievement has not run here, and number
        // 1 is saved with clearedAt 0. One that is not yet earned, such as 2, can stand in the
        // file too, with bClear false.
        Assert.True(U.GetUserAchievement(1).bClear);
        Assert.True(U.GetUserAchievement(41).bClear);
        Assert.False(U.GetUserAchievement(2).bClear);
        U.Save();
        Assert.Contains("{\"achievementId\":2,\"bClear\":false,\"clearedAt\":0}", ReadSaveText(f));
        Assert.Contains("{\"achievementId\":1,\"bClear\":true,\"clearedAt\":0}", ReadSaveText(f));

        U.ResetAll();
        Assert.Equal((1, 0, 0), (U.GetCurrentLevel(), U.s_CachedAchievement.Count, U.GetBestScore()));
        Assert.Contains("\"bestScore\":10,", ReadSaveText(f)); // the file waits for the next Save
    }

    /// <summary>
    /// A streak of n days stays n until n * 86400 seconds after its base, is n + 1 from there up to
    /// and including (n + 1) * 86400, and after that starts again at 1 with the base moved to now.
    /// For n = 3 the limits are 259200 and 345600. A clock that stands before the base changes
    /// nothing.
    /// </summary>
    [Theory]
    // offset from the streak's base, days before, days after, whether the base moves to now
    [InlineData(3 * 86400 - 1, 3, 3, false)]
    [InlineData(3 * 86400, 3, 4, false)]
    [InlineData(4 * 86400, 3, 4, false)]
    [InlineData(4 * 86400 + 1, 3, 1, true)]
    [InlineData(86400 - 1, 1, 1, false)]
    [InlineData(-50, 2, 2, false)]
    public void The_daily_streak_counts_86400_second_windows_from_its_start(int offset, int days, int expectedDays, bool bRestarted)
    {
        using var f = new RecordsFixture();
        const int BASE = 1_600_000_000;
        U.s_Now = () => BASE + offset;
        U.userData.consecutiveBaseDay = BASE;
        U.userData.consecutiveDays = days;
        U.UpdateConsecutiveDays();
        Assert.Equal(expectedDays, U.GetConsecutiveDays());
        Assert.Equal(bRestarted ? BASE + offset : BASE, U.userData.consecutiveBaseDay);
    }

    [Fact]
    public void The_first_streak_update_on_defaults_starts_a_streak_of_one_now()
    {
        using var f = new RecordsFixture();
        U.s_Now = () => 1_700_000_000;
        U.UpdateConsecutiveDays();
        // The count is 1 by default already, so it is the base moving to the present that shows a
        // streak was begun.
        Assert.Equal((1, 1_700_000_000), (U.GetConsecutiveDays(), U.userData.consecutiveBaseDay));
    }

    [Fact]
    public void An_attempt_commits_its_crystals_only_when_the_level_is_cleared()
    {
        using var f = new RecordsFixture();
        U.Load();
        U.SetCrystalNum(10);

        // Level 4 has no record yet: two pickups on one shape count once; a clear commits both.
        U.PrepareTempUserLevelData(4);
        Assert.False(U.HasGotCrystal(4, 1));
        U.SetTempCrystal(1);
        U.SetTempCrystal(1);
        U.SetTempCrystal(3);
        Assert.Equal((12, 10), (U.GetTempCrystalNum(), U.GetCrystalNum()));
        // The working record answers for its own level; another level (the endless column's next) answers from its stored record.
        Assert.False(U.HasGotCrystal(999, 1));
        Assert.Null(U.GetUserLevelData(4));
        // Only this call makes the attempt count: it writes the working count over the stored one
        // and stores the working record under its level.
        U.FixTempUserLevelData();
        Assert.Equal(12, U.GetCrystalNum());
        Assert.Equal(new[] { 1, 3 }, U.GetUserLevelData(4)!.gotCrystals);
        Assert.True(U.HasGotCrystal(4, 3));
        Assert.False(U.HasGotCrystal(5, 3));

        // A lost attempt on that level changes neither the count nor the stored record, and a continue keeps the working record.
        U.PrepareTempUserLevelData(4);
        U.SetTempCrystal(0);
        Assert.Equal(13, U.GetTempCrystalNum());
        Assert.Equal(new[] { 1, 3 }, U.GetUserLevelData(4)!.gotCrystals);
        U.Save();
        Assert.Contains("{\"level\":4,\"gotCrystals\":[1,3]}", ReadSaveText(f));
        // Starting the level again without a commit drops the lost attempt. Crystal 0 is open
        // again, and the working count goes from 13 back to the stored 12.
        U.PrepareTempUserLevelData(4);
        Assert.False(U.HasGotCrystal(4, 0)); // still there to be collected
        Assert.Equal(12, U.GetTempCrystalNum());
    }

    [Fact]
    public void Invalid_level_records_are_refused_with_the_fixed_error()
    {
        using var f = new RecordsFixture();
        U.SetUserLevelData(null);
        U.SetUserLevelData(new U.UserLevelDataV3 { level = 0, gotCrystals = { 1 } });
        Assert.Empty(U.s_CachedLevelData);

        // Committing with no attempt started still sets the count and clears the working record.
        U.s_TempCrystalNum = 6;
        U.FixTempUserLevelData();
        Assert.Equal(6, U.GetCrystalNum());
        Assert.Equal(new[] { "UserLevelDataV3 is invalid", "UserLevelDataV3 is invalid", "UserLevelDataV3 is invalid" }, f.Errors());
    }
}
