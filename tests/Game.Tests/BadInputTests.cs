/*
 * Puts folders, named pipes, links to a device and oversized files where the game expects its own
 * files, and checks that each is reported, not used and not overwritten. BadEntry makes such an
 * entry, gives the reason the game should state and tells whether the entry is still there. The
 * tests place it first, then run the whole game through Boot or GameHost, or just the part that
 * reads the file, and compare the logged errors or the exception. The settings tests go through
 * AppSettings.Load, which reads the files, and GameSetup.CheckSettings, which judges the values.
 * Messages are compared whole, so new wording in the game has to be repeated here.
 */
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>What can stand in a data file's place instead of the file, made for a test.</summary>
public static class BadEntry
{
    /// <summary>
    /// TooLarge is the one kind that is a regular file; what makes it bad is the reader's size
    /// limit, which has to be handed to Make.
    /// </summary>
    public enum Kind { Folder, NamedPipe, LinkToDevZero, TooLarge }

    /// <summary>The reason the game gives for each kind (TooLarge for a limit of 64 KiB).</summary>
    public static string ReasonFor(Kind kind) => kind switch
    {
        Kind.TooLarge => "it holds 65,537 bytes, more than the 64 KiB such a file may hold",
        Kind.Folder => "it is a folder, not a file",
        Kind.NamedPipe => "it is a named pipe, not a file",
        Kind.LinkToDevZero => "it is a link to /dev/zero, which is a device, not a file",
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>Puts <paramref name="kind"/> at <paramref name="path"/>; TooLarge is a regular file one byte over <paramref name="limit"/>.</summary>
    public static void Make(string path, Kind kind, long limit = 0)
    {
        // Resource paths such as Lv0/1 lie in a subfolder that a new root does not have yet.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case Kind.Folder: Directory.CreateDirectory(path); break;
            case Kind.NamedPipe:
                // 0x1A4 is octal 644, written in hex because C# has no octal literals: the owner
                // may read and write, others read. The error number is available because the
                // import sets SetLastError.
                if (mkfifo(path, 0x1A4) != 0) throw new IOException("mkfifo failed: " + Marshal.GetLastPInvokeError());
                break;
            // Reading /dev/zero never comes to an end, so a reader that followed the link without
            // a check would hang or fill the memory.
            case Kind.LinkToDevZero: File.CreateSymbolicLink(path, "/dev/zero"); break;
            case Kind.TooLarge:
                // CreateNew fails if something already stands at the path, so a test cannot
                // overwrite an entry by mistake.
                using (var f = new FileStream(path, FileMode.CreateNew))
                {
                    // One byte past the limit is the smallest size to be refused: for 64 KiB that
                    // is 65,536 + 1 = 65,537, the number in ReasonFor. A test with another limit
                    // has to spell out its own message.
                    var bytes = new byte[limit + 1];
                    Array.Fill(bytes, (byte)'A');
                    f.Write(bytes);
                }
                break;
        }
    }

    /// <summary>Whether the entry is still what <see cref="Make"/> put there.</summary>
    public static bool StillThere(string path, Kind kind) => kind switch
    {
        Kind.Folder => Directory.Exists(path),
        Kind.NamedPipe => RegularFile.KindOf(path) == EntryKind.NamedPipe,
        Kind.LinkToDevZero => new FileInfo(path).LinkTarget == "/dev/zero",
        _ => File.Exists(path),
    };

    /// <summary>
    /// Returns 0 on success. The path is passed as UTF-8, and the last error is kept for Make to
    /// report.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}

/// <summary>
/// Something other than the file the game expects, in each place it reads one: each is refused in one sentence,
/// the game goes on, nothing is read from a pipe or a device, and nothing the player owns is written over.
/// </summary>
public sealed class BadInputTests : IDisposable
{
    /// <summary>
    /// The folders made by one test. xUnit creates a new instance of the class for each test case,
    /// so Dispose removes just that case's folders.
    /// </summary>
    readonly List<string> m_Dirs = new();

    /// <summary>
    /// Creates an empty folder and notes it for Dispose. Eight hex digits of a new Guid keep tests
    /// that run side by side, or cases of one theory, out of each other's folders; the label only
    /// helps to recognise it.
    /// </summary>
    string TempDir(string what)
    {
        var d = Path.Combine(Path.GetTempPath(), $"tiltfall-bad-{what}-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(d);
        m_Dirs.Add(d);
        return d;
    }

    /// <summary>
    /// A folder that cannot be deleted is passed over when it raises an IOException, so the others
    /// still go and the test's own result stands.
    /// </summary>
    public void Dispose()
    {
        // Links are removed, never followed.
        foreach (var d in m_Dirs) try { Directory.Delete(d, recursive: true); } catch (IOException) { }
    }

    /// <summary>The game started as a player starts it, on a data folder, until the game scene is up.</summary>
    sealed class Boot
    {
        public readonly HeadlessHost Host;
        /// <summary>
        /// Guarded by a lock on the list itself, taken by the log handler and by Errors; a test
        /// that reads the list directly has to take it too.
        /// </summary>
        public readonly List<(LogLevel level, string text)> Lines = new();

        /// <summary>
        /// The order matters: the engine is made current before the data folder and the log handler
        /// are set, and both are in place before the boot scene loads, so the save is looked for in
        /// the right folder and no line of the boot is missed.
        /// </summary>
        public Boot(string dataDir, string? resources = null)
        {
            var engine = new Engine();
            engine.MakeCurrent();
            Device.PersistentDataPath = dataDir;
            if (resources != null) Resources.Root = resources;
            Log.LineWritten += (level, text) => { lock (Lines) Lines.Add((level, text)); };
            GameSetup.Register();
            Host = new HeadlessHost(new HostOptions { FixedDeltaTime = GameSetup.FixedDeltaTime }, engine);
            Host.LoadScene(BootScene.NAME);
            for (int frame = 0; SceneManager.ActiveSceneName != GameScene.NAME; frame++)
            {
                // Turns a boot that never reaches the game scene into a failure after 601 steps
                // instead of an endless loop. A read that blocks inside a step is not caught by
                // this.
                if (frame > 600) throw new TimeoutException("the game scene never came up");
                Host.Step();
            }
            // Lets the game scene run its first frames, so that what it logs or saves at its start
            // is included.
            Host.RunFrames(2);
        }

        /// <summary>
        /// Returns a copy of the error texts in the order they were written; warnings are left out.
        /// </summary>
        public string[] Errors() { lock (Lines) return Lines.Where(l => l.level == LogLevel.Error).Select(l => l.text).ToArray(); }
    }

    [Theory]
    [InlineData(BadEntry.Kind.Folder)]
    [InlineData(BadEntry.Kind.NamedPipe)]
    [InlineData(BadEntry.Kind.LinkToDevZero)]
    public void The_game_boots_past_a_save_that_is_not_a_file_says_so_once_and_leaves_it_alone(BadEntry.Kind kind)
    {
        // TooLarge is not among these kinds, because an oversized regular file is moved aside at
        // the next save, while these entries stay where they are.
        var dir = TempDir("save");
        var save = Path.Combine(dir, UserDataUtil.SAVE_FILE_NAME);
        BadEntry.Make(save, kind);

        var boot = new Boot(dir);
        // The boot saves twice and the title screen is up: one sentence all the same.
        Assert.Equal(new[] { $"The save file {save} cannot be used: {BadEntry.ReasonFor(kind)}; the game goes on without it and does not save until it is moved away." }, boot.Errors());
        Assert.True(BadEntry.StillThere(save, kind));
        // The whole folder is listed, so a leftover temporary file or a copy moved aside would
        // fail the test as well. Ordinal order keeps the comparison independent of the machine's
        // culture.
        Assert.Equal(new[] { LocalAnalyticsClient.LOG_FILE, UserDataUtil.SAVE_FILE_NAME, LocalSocialClient.LOG_FILE },
            Directory.GetFileSystemEntries(dir).Select(e => Path.GetFileName(e)).Order(StringComparer.Ordinal).ToArray());
        // With no usable save the game begins as for a new player, at level 1.
        Assert.Equal(1, UserDataUtil.GetCurrentLevel());

        // Once it is moved away, the next save writes the record.
        if (kind == BadEntry.Kind.Folder) Directory.Delete(save); else File.Delete(save);
        // No reload or restart comes in between: saving has to look at the path again and not
        // remember the earlier refusal.
        UserDataUtil.Save();
        Assert.Equal(EntryKind.File, RegularFile.KindOf(save));
    }

    [Fact]
    public void Named_pipes_where_the_game_writes_are_never_opened()
    {
        // Opening a pipe to write waits for a reader: the logs and the save's temporary file.
        var dir = TempDir("pipes");
        // The third name is the temporary file that belongs to the save, not the save itself,
        // whose own path is free.
        foreach (var name in new[] { LocalAnalyticsClient.LOG_FILE, LocalSocialClient.LOG_FILE, UserDataUtil.SAVE_FILE_NAME + SaveFile.TEMP_SUFFIX })
            BadEntry.Make(Path.Combine(dir, name), BadEntry.Kind.NamedPipe);

        var boot = new Boot(dir);
        Assert.Empty(boot.Errors());
        // The pipe at the temporary name must not cost the player the save: the record is written
        // all the same, and no error is logged.
        Assert.Contains("\"currentLevel\":1,", ReferenceCipher.Decrypt(File.ReadAllText(Path.Combine(dir, UserDataUtil.SAVE_FILE_NAME))));
        string[] warnings;
        // Logs that cannot be written are warnings, not errors. Exactly one line for each log is
        // expected, however often the game tried to write to it.
        lock (boot.Lines) warnings = boot.Lines.Where(l => l.level == LogLevel.Warning && l.text.StartsWith("Could not write")).Select(l => l.text).ToArray();
        // Both sides are sorted, since it does not matter which log is tried first.
        Assert.Equal(new[] { LocalAnalyticsClient.LOG_FILE, LocalSocialClient.LOG_FILE }.Select(n => $"Could not write {n}: it is a named pipe, not a file").Order(),
            warnings.Order());
        Assert.Equal(EntryKind.NamedPipe, RegularFile.KindOf(Path.Combine(dir, LocalAnalyticsClient.LOG_FILE)));
    }

    [Fact]
    public void A_save_far_larger_than_any_record_is_unreadable_and_moved_aside_whole()
    {
        var dir = TempDir("save");
        var save = Path.Combine(dir, UserDataUtil.SAVE_FILE_NAME);
        // 4 MiB is 4,194,304 bytes, so this file has the 4,194,305 that the message below must
        // name.
        BadEntry.Make(save, BadEntry.Kind.TooLarge, UserDataUtil.MAX_SAVE_BYTES);
        // Taken before the boot, because afterwards another file stands at this path.
        var hash = SHA256.HashData(File.ReadAllBytes(save));

        var boot = new Boot(dir);
        Assert.Equal(new[] { "The save file cannot be read (it holds 4,194,305 bytes, more than the 4 MiB such a file may hold); the game goes on without it and moves it aside at the next save." }, boot.Errors());
        // Exactly one file is set aside: a later save finds a good record at the path and has no
        // reason to move it.
        var aside = Assert.Single(Directory.GetFiles(dir, UserDataUtil.SAVE_FILE_NAME + ".unreadable-*"));
        // Equal hashes show that the file was moved complete, neither cut at the limit nor
        // changed.
        Assert.Equal(hash, SHA256.HashData(File.ReadAllBytes(aside)));
        // The old path now holds a new record, which starts at level 1.
        Assert.Contains("\"currentLevel\":1,", ReferenceCipher.Decrypt(File.ReadAllText(save)));
    }

    [Theory]
    [InlineData(BadEntry.Kind.Folder)]
    [InlineData(BadEntry.Kind.NamedPipe)]
    [InlineData(BadEntry.Kind.LinkToDevZero)]
    [InlineData(BadEntry.Kind.TooLarge)]
    public void A_remote_configuration_that_cannot_be_used_is_reported_and_the_defaults_apply(BadEntry.Kind kind)
    {
        var dir = TempDir("remote");
        var file = Path.Combine(dir, LocalAnalyticsClient.REMOTE_FILE);
        // The limit is written out here and has to agree with the one the client applies; the
        // reason text is made for 64 KiB too.
        BadEntry.Make(file, kind, 64 * 1024);

        var boot = new Boot(dir);
        var reason = BadEntry.ReasonFor(kind);
        Assert.Equal(new[] { $"No remote configuration: {LocalAnalyticsClient.REMOTE_FILE} cannot be used: {reason}." }, boot.Errors());
        // Level index 0 and an ad interval of 30 are what applies when no configuration was read.
        Assert.Equal((0, 30), (ABTest.GetLevelIndex(), ABTest.GetAdInterval()));
        Assert.True(BadEntry.StillThere(file, kind));
    }

    [Theory]
    [InlineData(BadEntry.Kind.Folder)]
    [InlineData(BadEntry.Kind.NamedPipe)]
    [InlineData(BadEntry.Kind.LinkToDevZero)]
    public void Stored_switches_in_something_that_is_not_a_file_are_read_as_none_and_never_written_over(BadEntry.Kind kind)
    {
        // Only the key-value store is tested, so an engine is enough and no scene is loaded.
        new Engine().MakeCurrent();
        var errors = new List<string>();
        Log.LineWritten += (level, text) => { if (level == LogLevel.Error) errors.Add(text); };
        var dir = TempDir("prefs");
        Device.PersistentDataPath = dir;
        var file = Path.Combine(dir, "prefs.json");
        BadEntry.Make(file, kind);

        // The first access reads the file, which logs the first of the two errors; the value is
        // then the caller's default, 5.
        Assert.Equal(5, KeyValueStore.GetInt("count", 5));
        KeyValueStore.SetInt("count", 3);
        // A second write on purpose: the refusal to write must be reported once, not once for each
        // change.
        KeyValueStore.SetInt("count", 4);
        Assert.Equal(4, KeyValueStore.GetInt("count")); // kept for the run
        Assert.True(BadEntry.StillThere(file, kind));
        var reason = BadEntry.ReasonFor(kind);
        // Two sentences in a fixed order: one from the first read, one from the first write.
        Assert.Equal(new[]
        {
            $"Stored settings in {file} cannot be used: {reason}; starting from none.",
            $"Stored settings cannot be written to {file}: {reason}; they are kept for this run only.",
        }, errors);
    }

    /// <summary>A resources folder whose only text is <paramref name="path"/> (+ ".txt" when given) made as <paramref name="kind"/>.</summary>
    string ResourcesWith(string path, BadEntry.Kind kind, long limit)
    {
        var root = TempDir("res");
        // The path is relative to the new root, and Make creates the subfolder it names.
        BadEntry.Make(Path.Combine(root, path), kind, limit);
        return root;
    }

    [Theory]
    [InlineData(BadEntry.Kind.Folder)]
    [InlineData(BadEntry.Kind.NamedPipe)]
    [InlineData(BadEntry.Kind.LinkToDevZero)]
    [InlineData(BadEntry.Kind.TooLarge)]
    public void A_level_file_that_cannot_be_used_is_reported_and_the_title_screen_stays(BadEntry.Kind kind)
    {
        // Level 1 is looked up as Lv0/1, here without an extension; the path in the expected
        // message has to match it.
        var root = ResourcesWith("Lv0/1", kind, StageBuilder.MAX_LEVEL_TEXT_BYTES);
        var errors = new List<string>();
        // The hook runs before the game scene loads the level, so both the resources folder and
        // the log handler are in place when the entry is read.
        var g = new GameHost(1, beforeScene: () =>
        {
            Resources.Root = root;
            Log.LineWritten += (level, text) => { if (level == LogLevel.Error) errors.Add(text); };
        });
        Assert.Null(g.Content.stage);
        // The player gets a short sentence without path or reason; those go to the log.
        Assert.Equal("Level 1 could not be loaded.", g.Content.messageDialog!.transform.Find("Window/Text")!.GetComponent<Text>()!.text);
        var expected = $"The text resource Lv0/1 ({Path.Combine(root, "Lv0/1")}) cannot be used: {BadEntry.ReasonFor(kind)}.";
        Assert.Equal(new[] { expected }, errors);
        // Asked for directly, the level throws with the same text that was logged. This comes
        // after the check of the log, so it cannot add a line to what is compared there.
        Assert.Equal(expected, StageBuildError(() => StageBuilder.CachedStageInfo(1)));
    }

    /// <summary>
    /// Assert.Throws accepts exactly this exception type, not one derived from it, and hands the
    /// exception back for its text.
    /// </summary>
    static string StageBuildError(Action build) => Assert.Throws<StageBuildException>(build).Message;

    [Fact]
    public void A_level_may_list_a_hundred_shapes_but_not_ten_thousand()
    {
        // The heading line is not counted as a shape, so Level(100) lists exactly 100.
        static string Level(int shapes) => "Level\n" + string.Concat(Enumerable.Repeat("Turn 0 0\n", shapes));
        // The limit itself is still allowed: 100 shapes build a stage with all of them.
        var g = GameHost.ForLevelText(Level(StageBuilder.MAX_SHAPES_PER_LEVEL));
        Assert.Equal(StageBuilder.MAX_SHAPES_PER_LEVEL, g.Stage.GetShapeNum());

        var big = GameHost.ForLevelText(Level(10_000));
        Assert.Null(big.Content.stage);
        Assert.True(big.Content.messageDialog!.gameObject.activeSelf);
        // The sentence says only that there are more than 100, not how many, and names the level
        // by its resource path.
        Assert.Equal("Lv77/1: A level may have at most 100 shapes; this one lists more", StageBuildError(() => StageBuilder.CachedStageInfo(1)));
    }

    [Theory]
    [InlineData(BadEntry.Kind.Folder)]
    [InlineData(BadEntry.Kind.NamedPipe)]
    [InlineData(BadEntry.Kind.LinkToDevZero)]
    [InlineData(BadEntry.Kind.TooLarge)]
    public void A_language_file_that_cannot_be_used_is_reported_and_its_texts_are_empty(BadEntry.Kind kind)
    {
        new Engine().MakeCurrent();
        var errors = new List<string>();
        Log.LineWritten += (level, text) => { if (level == LogLevel.Error) errors.Add(text); };
        // The locale decides which language file Load reads, so it has to be set before: en_GB
        // leads to Language/English.
        Device.OverrideLocale("en_GB");
        var root = ResourcesWith("Language/English.txt", kind, Language.MAX_FILE_BYTES);
        Resources.Root = root;

        Language.Load();
        // A text that could not be loaded is an empty string, not null and not an exception, so
        // screens can still be built.
        Assert.Equal("", Language.Get("guide"));
        var reason = BadEntry.ReasonFor(kind);
        Assert.Equal(new[] { $"The text resource Language/English ({Path.Combine(root, "Language/English.txt")}) cannot be used: {reason}." }, errors);
    }

    [Fact]
    public void A_text_longer_than_any_translation_is_left_out_and_the_others_are_kept()
    {
        new Engine().MakeCurrent();
        var errors = new List<string>();
        Log.LineWritten += (level, text) => { if (level == LogLevel.Error) errors.Add(text); };
        Device.OverrideLocale("de_DE");
        // Exactly the allowed length of 1000. The title has this length and is kept; the guide
        // gets one letter more, 1001, and is dropped.
        var longest = new string('a', Language.MAX_TEXT_LENGTH);
        Resources.AddText("Language/German", $"Texte\nguide\t{longest}b\ntitle\t{longest}\n");

        Language.Load();
        Assert.Equal(("", longest), (Language.Get("guide"), Language.Get("title")));
        Assert.Equal(new[] { "Language/German line 2: the text of \"guide\" has 1001 characters, more than the 1000 a text may have; it is left out." }, errors);
    }

    // ---- Settings, through the files and the start-up check ----

    public static TheoryData<string, string?> SettingsFiles() => new()
    {
        // Each value in place; a null message means it is allowed.
        { "{\"PASS\":12345}", "The setting PASS in {file} is a number; it must be a text that is not empty." },
        { "{\"PASS\":\"\"}", "The setting PASS in {file} is empty; it must be a text that is not empty." },
        { "{\"PASS\":\"\\ud800\"}", "The setting PASS in {file} holds half of a surrogate pair, which is not text; it must be a text that is not empty." },
        { "{\"SALT\":[1]}", "The setting SALT in {file} is a list; it must be a text that is not empty." },
        { "{\"SALT\":\"abc\"}", "The setting SALT in {file} has 3 bytes; it must be a text of at least 17 bytes, so that the positions SALT_SWAPS swaps fall within it." },
        { "{\"SALT_SWAPS\":[3,16,7,40]}", "The setting SALT_SWAPS in {file} has its fourth position outside SALT, which has 20 bytes; it must be two pairs of byte positions from 0 to 19." },
        { "{\"SALT\":\"salty-salt-salt\",\"SALT_SWAPS\":[3,16,7,12]}", "The setting SALT_SWAPS in {file} has its second position outside SALT, which has 15 bytes; it must be two pairs of byte positions from 0 to 14." },
        { "{\"SALT_SWAPS\":\"[3,16,7,12]\"}", "The setting SALT_SWAPS in {file} is a text; it must be two pairs of byte positions within SALT, as [3, 16, 7, 12] or [[3, 16], [7, 12]]." },
        { "{\"SALT_SWAPS\":[3,16,7]}", "The setting SALT_SWAPS in {file} holds 3 positions instead of four; it must be two pairs of byte positions within SALT, as [3, 16, 7, 12] or [[3, 16], [7, 12]]." },
        { "{\"SALT_SWAPS\":[[3,16],[7,\"x\"]]}", "The setting SALT_SWAPS in {file} holds something other than whole numbers or pairs of them; it must be two pairs of byte positions within SALT, as [3, 16, 7, 12] or [[3, 16], [7, 12]]." },
        { "{\"SALT\":\"salty-salt-salt\",\"SALT_SWAPS\":[[0,14],[2,5]]}", null },
        // Numbers and pairs mixed are neither form.
        { "{\"SALT_SWAPS\":[3,[16,7],12]}", "The setting SALT_SWAPS in {file} holds something other than whole numbers or pairs of them; it must be two pairs of byte positions within SALT, as [3, 16, 7, 12] or [[3, 16], [7, 12]]." },
        { "{\"SALT_SWAPS\":[[3,16,7],[12]]}", "The setting SALT_SWAPS in {file} holds something other than whole numbers or pairs of them; it must be two pairs of byte positions within SALT, as [3, 16, 7, 12] or [[3, 16], [7, 12]]." },
        { "{\"PHYSICS_STEP\":0}", "The setting PHYSICS_STEP in {file} is 0; it must be a number of seconds from 0.0025 (1/400 s) to 0.01667 (1/60 s)." },
        { "{\"PHYSICS_STEP\":-0.01}", "The setting PHYSICS_STEP in {file} is -0.01; it must be a number of seconds from 0.0025 (1/400 s) to 0.01667 (1/60 s)." },
        { "{\"PHYSICS_STEP\":1e-9}", "The setting PHYSICS_STEP in {file} is 1e-9; it must be a number of seconds from 0.0025 (1/400 s) to 0.01667 (1/60 s)." },
        { "{\"PHYSICS_STEP\":0.02}", "The setting PHYSICS_STEP in {file} is 0.02; it must be a number of seconds from 0.0025 (1/400 s) to 0.01667 (1/60 s)." },
        { "{\"PHYSICS_STEP\":1e400}", "The setting PHYSICS_STEP in {file} is 1e400; it must be a number of seconds from 0.0025 (1/400 s) to 0.01667 (1/60 s)." },
        { "{\"PHYSICS_STEP\":\"0.005\"}", "The setting PHYSICS_STEP in {file} is a text; it must be a number of seconds from 0.0025 (1/400 s) to 0.01667 (1/60 s)." },
        { "{\"PHYSICS_STEP\":0.0025}", null },
        { "{\"PHYSICS_STEP\":0.01667}", null },
        { "{\"AD_SDK_KEY\":\"short\"}", "The setting AD_SDK_KEY in {file} has 5 characters; it must be 86 letters, digits or underscores." },
        { "{\"AD_SDK_KEY\":\"" + new string('-', 86) + "\"}", "The setting AD_SDK_KEY in {file} holds a character that is not a letter, digit or underscore; it must be 86 letters, digits or underscores." },
        { "{\"AD_UNIT_ID_REWARD\":42}", "The setting AD_UNIT_ID_REWARD in {file} is a number; it must be 16 lower-case hexadecimal digits (0 to 9, a to f)." },
        { "{\"AD_UNIT_ID_REWARD\":\"8CB8A3CA7032D525\"}", "The setting AD_UNIT_ID_REWARD in {file} holds a character that is not a lower-case hexadecimal digit; it must be 16 lower-case hexadecimal digits (0 to 9, a to f)." },
        { "{\"AD_CONSENT_STATE\":\"maybe\"}", "The setting AD_CONSENT_STATE in {file} is \"maybe\"; it must be unknown, applies or does_not_apply." },
        { "{\"AD_CONSENT_STATE\":\" Applies \"}", null },
        { "{\"AD_LOAD_FAILS\":\"yes\"}", "The setting AD_LOAD_FAILS in {file} is a text; it must be true or false." },
        { "{\"AD_LOAD_FAILS\":true}", null },
        { "{\"STORE_URL\":\"file:///etc/passwd\"}", "The setting STORE_URL in {file} is not an http or https address; it must be an http or https address." },
        { "{\"PRIVACY_POLICY_URL\":null}", "The setting PRIVACY_POLICY_URL in {file} is null; it must be an http or https address." },
        { "{\"SHOP_VARIANT\":\"fancy\"}", "The setting SHOP_VARIANT in {file} is \"fancy\"; it must be reskin, grid or tabbed." },
        { "{\"SHOP_VARIANT\":2}", "The setting SHOP_VARIANT in {file} is a number; it must be reskin, grid or tabbed." },
        { "{\"SHOP_VARIANT\":\"Tabbed\"}", null },
        { "{\"MASTER_VOLUME\":1.5}", "The setting MASTER_VOLUME in {file} is 1.5; it must be a number from 0 (silent) to 1 (full)." },
        { "{\"MASTER_VOLUME\":\"loud\"}", "The setting MASTER_VOLUME in {file} is a text; it must be a number from 0 (silent) to 1 (full)." },
        { "{\"MASTER_VOLUME\":0}", null },
        { "{\"MAP_VARIANT\":\"tiles\"}", "The setting MAP_VARIANT in {file} is \"tiles\"; it must be grid or path." },
        { "{\"SOMETHING_ELSE\":[1,2]}", null },
    };

    [Theory]
    [MemberData(nameof(SettingsFiles))]
    public void Every_setting_is_checked_at_start_up_and_a_bad_one_is_one_sentence_naming_it_its_file_and_what_is_allowed(string json, string? message)
    {
        new Engine().MakeCurrent();
        // Stays empty, so the values come from the file in the data folder and that is the path
        // the sentence must name.
        var program = TempDir("program");
        var data = TempDir("data");
        var file = Path.Combine(data, AppSettings.FILE_NAME);
        File.WriteAllText(file, json);
        // Load accepts values of the wrong type or range as long as the file is valid JSON; they
        // are judged in CheckSettings.
        AppSettings.Load(program, data);
        // A null message stands for an allowed value, and then the check must simply not throw.
        // Otherwise {file} is replaced by the real path, which is different in each run.
        if (message == null) GameSetup.CheckSettings();
        else Assert.Equal(message.Replace("{file}", file), Assert.Throws<SettingsException>(GameSetup.CheckSettings).Message);
    }

    /// <summary>
    /// The columns count from 1. In the first row the f could still begin the word false, so the
    /// fault is the Q after it, at column 11; in the second it is the x behind the closing quote,
    /// at column 33.
    /// </summary>
    [Theory]
    [InlineData("{\"PASS\": fQm4TbVx9HsKd2NwRfE7a}", "fQm4TbVx9HsKd2NwRfE7a", "line 1, column 11")]
    [InlineData("{\n  \"AD_LOAD_FAILS\": true,\n  \"SALT\": \"Gk8PzQe3TyWm5RaLc2Hv\"x\n}", "Gk8PzQe3TyWm5RaLc2Hv", "line 3, column 33")]
    public void A_settings_file_that_is_not_json_is_named_with_the_place_of_the_fault_never_its_text(string json, string secret, string where)
    {
        new Engine().MakeCurrent();
        var data = TempDir("data");
        var file = Path.Combine(data, AppSettings.FILE_NAME);
        File.WriteAllText(file, json);
        // Text that is not JSON already fails in Load, before any single setting is checked.
        var e = Assert.Throws<SettingsException>(() => AppSettings.Load(TempDir("program"), data));
        Assert.Equal($"The settings file {file} is not valid JSON at {where}.", e.Message);
        // The first six characters are enough to look for, so a message that quotes even a
        // shortened piece of the value fails.
        Assert.DoesNotContain(secret[..6], e.Message);
    }

    [Fact]
    public void The_sentence_names_the_file_the_value_came_from()
    {
        new Engine().MakeCurrent();
        var program = TempDir("program");
        var data = TempDir("data");
        // The step of 0 here is out of range, but the data folder's 0.004 takes precedence and is
        // allowed, so it must not be reported. AD_LOAD_FAILS is set in this file alone, so the
        // sentence has to name the program folder although the data folder was read as well.
        File.WriteAllText(Path.Combine(program, AppSettings.FILE_NAME), "{\"PHYSICS_STEP\":0, \"AD_LOAD_FAILS\":1}");
        File.WriteAllText(Path.Combine(data, AppSettings.FILE_NAME), "{\"PHYSICS_STEP\":0.004}");
        AppSettings.Load(program, data);
        var e = Assert.Throws<SettingsException>(GameSetup.CheckSettings);
        Assert.StartsWith($"The setting AD_LOAD_FAILS in {Path.Combine(program, AppSettings.FILE_NAME)} is a number;", e.Message);
    }

    [Theory]
    [InlineData(BadEntry.Kind.Folder)]
    [InlineData(BadEntry.Kind.NamedPipe)]
    [InlineData(BadEntry.Kind.LinkToDevZero)]
    [InlineData(BadEntry.Kind.TooLarge)]
    public void A_settings_file_that_cannot_be_used_stops_start_up_with_one_sentence(BadEntry.Kind kind)
    {
        new Engine().MakeCurrent();
        var data = TempDir("data");
        var file = Path.Combine(data, AppSettings.FILE_NAME);
        // The shared reason text speaks of 64 KiB, so the TooLarge case also pins the limit for
        // settings files to that size.
        BadEntry.Make(file, kind, AppSettings.MAX_FILE_BYTES);
        var reason = BadEntry.ReasonFor(kind);
        // Unlike a bad save or remote configuration, which the game passes over, a settings file
        // that is present but unusable makes Load throw.
        var e = Assert.Throws<SettingsException>(() => AppSettings.Load(TempDir("program"), data));
        Assert.Equal($"The settings file {file} cannot be used: {reason}.", e.Message);
    }
}
