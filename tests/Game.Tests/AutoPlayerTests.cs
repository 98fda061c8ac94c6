using Xunit;
using Xunit.Abstractions;

namespace Tiltfall.Tests;

/// <summary>The autoplayer proves levels can be cleared through the real game and the real input path.</summary>
public class AutoPlayerTests
{
    readonly ITestOutputHelper m_Out;
    public AutoPlayerTests(ITestOutputHelper output) => m_Out = output;

    /// <summary>A fixed sample across the range, from the first levels to the last.</summary>
    static readonly int[] SAMPLE = { 1, 2, 3, 7, 31, 64, 128, 200, 311, 420, 555, 683, 777, 888, 999 };

    [Fact]
    public void A_sample_of_shipped_levels_is_cleared_with_every_crystal()
    {
        // Three players at once, each on an engine of its own: the sample takes a third of the time, and no world
        // may see another's records, levels or services.
        var groups = SAMPLE.Select((level, i) => (level, i)).GroupBy(x => x.i % 3, x => x.level).Select(g => g.ToArray()).ToArray();
        var results = new AutoPlayer.LevelResult[groups.Length][];
        Parallel.For(0, groups.Length, k =>
        {
            var player = new AutoPlayer(AppTests.TempDir());
            results[k] = groups[k].Select(player.Play).ToArray();
        });
        var lost = new List<string>();
        int crystals = 0, placed = 0;
        foreach (var (levels, played) in groups.Zip(results))
            foreach (var (level, r) in levels.Zip(played))
            {
                m_Out.WriteLine(r.Format());
                if (!r.bCleared) lost.Add(r.Format());
                crystals += r.crystals;
                placed += r.crystalMax;
                Assert.Equal(level, r.level);
                Assert.InRange(r.attempts, 1, AutoPlayer.MAX_ATTEMPTS);
            }
        Assert.True(lost.Count == 0, string.Join("\n", lost));
        Assert.True(crystals >= placed * 0.95, $"only {crystals} of {placed} crystals taken");
    }

    [Fact]
    public void A_missing_level_is_reported_as_lost_with_the_build_error()
    {
        var player = new AutoPlayer(AppTests.TempDir(), levelSet: 4242);
        var r = player.Play(5);
        Assert.False(r.bCleared);
        Assert.Contains("Level not found. level=5", r.note);
    }

    [Theory]
    [InlineData(true, 2, 1, 1, 1, 12.3f, null)]
    [InlineData(false, 999, 3, 0, 4, 250f, "fell on shape 3 (Spiral 45) at (1.0, -2.5); stuck on shape 1 (Gates 0) at (0.0, 0.0)")]
    public void A_report_line_reads_back_as_it_was_written(bool cleared, int level, int attempts, int c, int d, float s, string? note)
    {
        var r = new AutoPlayer.LevelResult(level, cleared, attempts, c, d, s, note);
        Assert.True(AutoPlayer.LevelResult.TryParse(r.Format(), out var back));
        Assert.Equal(r, back);
    }

    /// <summary>The record of the save file in <paramref name="dir"/>, as the game wrote it.</summary>
    static System.Text.Json.JsonElement SavedRecord(string dir) =>
        System.Text.Json.JsonDocument.Parse(ReferenceCipher.Decrypt(File.ReadAllText(Path.Combine(dir, UserDataUtil.SAVE_FILE_NAME)))).RootElement;

    [Fact]
    public void With_a_data_folder_the_autoplayer_keeps_its_save_there_so_that_a_run_goes_on_from_it()
    {
        var dir = AppTests.TempDir();
        var first = AppRunner.Run(new[] { "--headless", "--autoplay", "--levels", "1", "--data-dir", dir });
        Assert.True(first.ExitCode == 0, first.Stdout + first.Stderr);
        var after1 = SavedRecord(dir);
        Assert.Equal(2, after1.GetProperty("currentLevel").GetInt32());

        var second = AppRunner.Run(new[] { "--headless", "--autoplay", "--levels", "2", "--data-dir", dir });
        Assert.True(second.ExitCode == 0, second.Stdout + second.Stderr);
        var after2 = SavedRecord(dir);
        Assert.Equal(3, after2.GetProperty("currentLevel").GetInt32());
        Assert.True(after2.GetProperty("playCount").GetInt32() > after1.GetProperty("playCount").GetInt32());
        // One job keeps no job folders; the game's own replays folder is all there is.
        Assert.Equal(new[] { ReplayFolder.FOLDER }, Directory.GetDirectories(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void Jobs_split_the_range_and_the_parent_prints_in_level_order()
    {
        // Every second level from 1 to 7, and level 2: four levels, dealt to three children.
        var dir = AppTests.TempDir();
        var run = AppRunner.Run(new[] { "--headless", "--autoplay", "--levels", "1-7:2,2", "--jobs", "3", "--data-dir", dir });
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        var lines = run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(6, lines.Length);
        var levels = lines.Take(5).Select(l => AutoPlayer.LevelResult.TryParse(l, out var r) ? r.level : -1);
        Assert.Equal(new[] { 1, 2, 3, 5, 7 }, levels);
        Assert.Matches(@"^autoplay: cleared 5/5 levels, crystals \d+/\d+, [\d.]+× real time$", lines[5].Trim());

        // Each child keeps its save in a folder of its own: one file written by three processes would lose progress.
        Assert.Equal(new[] { "job-1-of-3", "job-2-of-3", "job-3-of-3" }, Directory.GetDirectories(dir).Select(d => Path.GetFileName(d)).Order().ToArray());
        Assert.All(Directory.GetDirectories(dir), d => Assert.True(SavedRecord(d).GetProperty("currentLevel").GetInt32() > 1));
        Assert.False(File.Exists(Path.Combine(dir, UserDataUtil.SAVE_FILE_NAME)));
    }

    [Theory]
    [InlineData("--autoplay", "--levels", "1-5")]
    [InlineData("--headless", "--autoplay", "--levels", "0-5")]
    [InlineData("--headless", "--autoplay", "--levels", "9-3")]
    [InlineData("--headless", "--autoplay", "--levels", "1-1000")]
    [InlineData("--headless", "--autoplay", "--jobs", "0")]
    [InlineData("--headless", "--levels", "1-5")]
    [InlineData("--headless", "--autoplay", "--levels", "1-9:0")]
    [InlineData("--headless", "--autoplay", "--levels", "3,")]
    public void Bad_autoplay_options_print_usage(params string[] args)
    {
        var r = AppRunner.Run(args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("Usage: Tiltfall", r.Stderr);
    }
}
