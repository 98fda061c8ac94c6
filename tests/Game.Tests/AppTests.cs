/*
 * Runs the program through AppRunner with real arguments and judges it by its exit code, its
 * output and the files in its data folder. Exit code 0 is a clean run, 1 a start-up that was
 * refused or progress that was not saved, and 2 a command line that was not understood. Tests that
 * need a data folder take a fresh one from TempDir and put the bad file or folder in place before
 * the run, because the program examines it while starting.
 */
using Xunit;

namespace Tiltfall.Tests;

/// <summary>The executable as a user runs it.</summary>
public class AppTests
{
    [Fact]
    public void Headless_run_exits_cleanly()
    {
        var r = AppRunner.Run(new[] { "--headless", "--frames", "120", "--data-dir", TempDir() });
        // Passing Stderr as the message makes a failed run show what the program said, not just a
        // wrong code.
        Assert.True(r.ExitCode == 0, r.Stderr);
    }

    /// <summary>
    /// A value can be well formed and still be refused: --seek 3 is a number but needs --replay
    /// beside it, and with a replay -1 and NaN are turned down.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "abc")]
    [InlineData("--size", "12")]
    [InlineData("--seek", "3")]
    [InlineData("--replay", "x.replay", "--seek", "-1")]
    [InlineData("--replay", "x.replay", "--seek", "NaN")]
    public void Bad_options_print_usage_and_exit_2(params string[] args)
    {
        var r = AppRunner.Run(args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("Usage: Tiltfall", r.Stderr);
    }

    [Fact]
    public void Malformed_settings_stop_start_up_naming_the_file()
    {
        var dir = TempDir();
        // The text stops after the colon, so the parser meets the end of the file where a value
        // should be.
        File.WriteAllText(Path.Combine(dir, "settings.json"), "{ \"PASS\": ");
        var r = AppRunner.Run(new[] { "--headless", "--frames", "1", "--data-dir", dir });
        Assert.Equal(1, r.ExitCode);
        Assert.Contains(Path.Combine(dir, "settings.json"), r.Stderr);
        Assert.Contains("not valid JSON", r.Stderr);
    }

    /// <summary>
    /// {file} stands for the settings path, which is known only once the test has made its folder.
    /// In the first row the positions 0, 14 and 2 fit a SALT of 20 bytes, but 99 is past the last
    /// position, 19, so the message names the fourth. The two PHYSICS_STEP rows lie on either side
    /// of the allowed range, and ANTIALIAS shows that 1 does not pass for true.
    /// </summary>
    public static TheoryData<string, string> BadSettings() => new()
    {
        { "{\"SALT_SWAPS\":[0,14,2,99]}", "The setting SALT_SWAPS in {file} has its fourth position outside SALT, which has 20 bytes; it must be two pairs of byte positions from 0 to 19." },
        { "{\"SALT\":\"abc\"}", "The setting SALT in {file} has 3 bytes; it must be a text of at least 17 bytes, so that the positions SALT_SWAPS swaps fall within it." },
        { "{\"PASS\":12345}", "The setting PASS in {file} is a number; it must be a text that is not empty." },
        { "{\"PHYSICS_STEP\":0}", "The setting PHYSICS_STEP in {file} is 0; it must be a number of seconds from 0.0025 (1/400 s) to 0.01667 (1/60 s)." },
        { "{\"PHYSICS_STEP\":10}", "The setting PHYSICS_STEP in {file} is 10; it must be a number of seconds from 0.0025 (1/400 s) to 0.01667 (1/60 s)." },
        { "{\"AD_LOAD_FAILS\":\"yes\"}", "The setting AD_LOAD_FAILS in {file} is a text; it must be true or false." },
        { "{\"ANTIALIAS\":1}", "The setting ANTIALIAS in {file} is a number; it must be true or false." },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void A_bad_setting_stops_start_up_with_one_sentence_naming_it_its_file_and_what_is_allowed(string json, string message)
    {
        var dir = TempDir();
        var file = Path.Combine(dir, "settings.json");
        File.WriteAllText(file, json);
        var r = AppRunner.Run(new[] { "--headless", "--frames", "1", "--data-dir", dir });
        Assert.Equal(1, r.ExitCode);
        // The whole of standard error is compared, so a second message or a stack trace would fail
        // the test too.
        Assert.Equal("Tiltfall: " + message.Replace("{file}", file), r.Stderr.Trim());
        // The refusal has to come before a save file is written.
        Assert.False(File.Exists(Path.Combine(dir, "persistent_user_data")));
    }

    /// <summary>
    /// Opening a pipe for reading waits until someone writes to it, and /dev/zero never ends. The
    /// program therefore has to look at what kind of entry it has before it reads.
    /// </summary>
    [Theory]
    [InlineData(BadEntry.Kind.NamedPipe)]
    [InlineData(BadEntry.Kind.LinkToDevZero)]
    public void A_settings_file_that_is_not_a_file_stops_start_up_instead_of_hanging(BadEntry.Kind kind)
    {
        var dir = TempDir();
        var file = Path.Combine(dir, "settings.json");
        BadEntry.Make(file, kind);
        var r = AppRunner.Run(new[] { "--headless", "--frames", "1", "--data-dir", dir });
        Assert.Equal(1, r.ExitCode);
        Assert.Equal($"Tiltfall: The settings file {file} cannot be used: {BadEntry.ReasonFor(kind)}.", r.Stderr.Trim());
    }

    /// <summary>
    /// The reason may hold {dir} as well as the folder, so the test fills in both. The first two
    /// rows rely on the file "afile" that the test creates, and the last two on Linux's /proc,
    /// which exists but accepts no new entries.
    /// </summary>
    public static TheoryData<string, string> UnusableDataFolders() => new()
    {
        // {dir} is an empty folder of the test's own.
        { "{dir}/afile", "it is a file, not a folder" },
        { "{dir}/afile/below", "{dir}/afile is in its path, and it is a file, not a folder" },
        { "{dir}/" + new string('n', 300), "a name in its path is 300 bytes long, more than the 255 bytes a name may have" },
        { "/proc/nope", "/proc takes no new folders" },
        { "/proc", "no file can be made in it (the system does not allow it)" },
    };

    [Theory]
    [MemberData(nameof(UnusableDataFolders))]
    public void A_data_folder_that_cannot_be_used_stops_start_up_saying_why(string folder, string why)
    {
        var dir = TempDir();
        File.WriteAllText(Path.Combine(dir, "afile"), "");
        folder = folder.Replace("{dir}", dir);
        var r = AppRunner.Run(new[] { "--headless", "--frames", "1", "--data-dir", folder });
        Assert.Equal(1, r.ExitCode);
        Assert.Equal($"Tiltfall: The data folder {folder} cannot be used: {why.Replace("{dir}", dir)}.", r.Stderr.Trim());
    }

    [Fact]
    public void A_read_only_data_folder_is_refused_unless_the_user_may_write_there_anyway()
    {
        var dir = Path.Combine(TempDir(), "read-only");
        Directory.CreateDirectory(dir);
        // Unix permission bits cannot be set on Windows, so there the test ends here without
        // checking anything.
        if (OperatingSystem.IsWindows()) return;
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);
        // A user who may write anywhere (root) can use it, and then the game does.
        bool canWrite;
        // Permission bits do not bind root, so the mode alone cannot tell what to expect. A real
        // attempt to create a file decides which of the two outcomes below is right.
        try { File.Create(Path.Combine(dir, "probe")).Dispose(); File.Delete(Path.Combine(dir, "probe")); canWrite = true; }
        catch (UnauthorizedAccessException) { canWrite = false; }
        var r = AppRunner.Run(new[] { "--headless", "--frames", "1", "--data-dir", dir });
        if (canWrite) Assert.True(r.ExitCode == 0, r.Stderr);
        else
        {
            Assert.Equal(1, r.ExitCode);
            Assert.Equal($"Tiltfall: The data folder {dir} cannot be used: no file can be made in it (permission denied).", r.Stderr.Trim());
        }
    }

    [Fact]
    public void A_folder_in_place_of_the_save_file_leaves_the_game_running_and_the_folder_alone_and_the_run_says_it_was_not_saved()
    {
        var dir = TempDir();
        var save = Path.Combine(dir, "persistent_user_data");
        // The folder inside lets the test notice if the save's place was cleared or replaced
        // during the run.
        Directory.CreateDirectory(Path.Combine(save, "inside"));
        var r = AppRunner.Run(new[] { "--headless", "--frames", "400", "--data-dir", dir });
        // The game ran on, but a run whose progress was not saved says so and fails; the log file in the folder keeps the reason.
        Assert.Equal(1, r.ExitCode);
        Assert.Equal("Tiltfall: the progress of this run was not saved: it is a folder, not a file.", r.Stderr.Trim());
        // Standard error has the short sentence, while the log in the data folder also gives the
        // path.
        Assert.Contains("error: The save file " + save + " cannot be used: it is a folder, not a file", File.ReadAllText(Path.Combine(dir, "tiltfall.log")));
        Assert.Contains("\"open_app\"", File.ReadAllText(Path.Combine(dir, "analytics.jsonl")));
        Assert.True(Directory.Exists(Path.Combine(save, "inside")));
        // GetFiles lists files and not folders, so the save folder itself does not count. A
        // temporary or backup file left beside it under the same prefix would.
        Assert.Empty(Directory.GetFiles(dir, "persistent_user_data*"));
    }

    [Fact]
    public void A_first_launch_is_a_function_of_its_arguments()
    {
        // 400 frames reach the game scene on any machine, and two runs log the same events with the same parameters.
        var runs = new[] { TempDir(), TempDir() }.Select(dir =>
        {
            var r = AppRunner.Run(new[] { "--headless", "--frames", "400", "--data-dir", dir });
            Assert.True(r.ExitCode == 0, r.Stderr);
            return File.ReadAllLines(Path.Combine(dir, "analytics.jsonl")).Select(WithoutTime).ToList();
        }).ToList();
        // Without this, two empty logs would be equal and the test would pass having compared
        // nothing.
        Assert.Contains(runs[0], l => l.Contains("\"open_app\""));
        Assert.Equal(runs[0], runs[1]);
    }

    /// <summary>A log line without its time stamps: the line's own time and the install time it reports.</summary>
    static string WithoutTime(string line)
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(line)!.AsObject();
        node.Remove("time");
        var text = node.ToJsonString();
        // The install time sits under "value", perhaps in quotes, and differs between runs started
        // in different seconds. Nine digits or more are taken for a time: 1700000000 is masked,
        // while a level number such as 7 stays and is still compared.
        return System.Text.RegularExpressions.Regex.Replace(text, "\"value\":\"?\\d{9,}\"?", "\"value\":\"<unix time>\"");
    }

    /// <summary>
    /// Without --headless the program needs a display. The true case names one from :180 to :239
    /// that has neither a lock file nor a socket, so nothing can answer on it; the false case
    /// passes null, and DISPLAY is reported as not set.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Window_without_a_display_says_so_in_a_sentence_and_exits_with_one(bool bNamedButAbsent)
    {
        // A display that is named but has no server behind it once crashed the window library.
        string? display = bNamedButAbsent
            ? ":" + Enumerable.Range(180, 60).First(n => !File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}"))
            : null;
        var r = AppRunner.Run(new[] { "--frames", "1", "--data-dir", TempDir() }, display);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains(bNamedButAbsent ? $"nothing answers on DISPLAY={display}" : "DISPLAY is not set", r.Stderr);
        Assert.DoesNotContain("WARNING", r.Stderr);
    }

    [Fact]
    public void Version_names_the_builds_version_and_commit_and_the_changelog_starts_with_it()
    {
        var r = AppRunner.Run(new[] { "--version" });
        Assert.True(r.ExitCode == 0, r.Stderr);
        // The commit is twelve hex digits, or "unknown" where the build had none to give. The
        // first group, the version, is then looked for in the build properties and in the
        // changelog.
        var m = System.Text.RegularExpressions.Regex.Match(r.Stdout.Trim(), @"^Tiltfall (\d+\.\d+\.\d+) \(commit ([0-9a-f]{12}|unknown)\)$");
        Assert.True(m.Success, r.Stdout);
        var props = File.ReadAllText(RepoFile("Directory.Build.props"));
        Assert.Contains($"<TiltfallVersion>{m.Groups[1].Value}</TiltfallVersion>", props);
        var firstRelease = File.ReadLines(RepoFile("CHANGELOG.md")).First(l => l.StartsWith("## ", StringComparison.Ordinal));
        // The space after the version matters: without it, 1.2.1 would also match a heading for
        // 1.2.10.
        Assert.StartsWith($"## {m.Groups[1].Value} ", firstRelease);
    }

    /// <summary>A file of the repository the tests were built from.</summary>
    internal static string RepoFile(string name)
    {
        // Climbs from the folder of the test binaries until one holds the solution file. Only that
        // file is looked for, so a wrong name comes back as a path and fails when the caller reads
        // it.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tiltfall.sln"))) return Path.Combine(dir.FullName, name);
        throw new FileNotFoundException("the tests are not inside the repository", name);
    }

    internal static string TempDir()
    {
        // Eight hex digits of a new GUID keep the folders of different tests and runs apart, which
        // matters because settings, saves and logs left by one run would change the next.
        var d = Path.Combine(Path.GetTempPath(), "tiltfall-test-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(d);
        return d;
    }
}
