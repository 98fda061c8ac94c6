/*
 * Plays levels with modelled players and checks what comes out: tries that clear an easy platform
 * and repeat exactly, and a result line that parses back to its numbers. Trials builds the level
 * for the runs that call Play directly, while the line test uses hand-made LevelTries with no
 * play. The command-line tests go through AppRunner and judge only the exit code and the printed
 * text.
 */
using Xunit;

namespace Tiltfall.Tests;

/// <summary>The modelled players that measure how hard a level is for a person.</summary>
public class PlayerModelTests
{
    /// <summary>A one-platform level on a level set of its own: the shape the tries meet.</summary>
    static PersonTrials Trials(PlayerModel model, string shape)
    {
        // The set number here and the Lv91 in the resource name must agree, and the text has to be
        // added before Play asks for level 1.
        var trials = new PersonTrials(AppTests.TempDir(), model, levelSet: 91);
        Tiltfall.Platform.Resources.AddText("Lv91/1", $"one\n{shape} 0 0\n");
        return trials;
    }

    [Fact]
    public void On_a_railed_open_platform_every_model_clears_its_first_tries_and_the_same_seeds_play_the_same()
    {
        foreach (var model in PlayerModel.All)
        {
            var a = Trials(model, "Plaza").Play(1, 3);
            Assert.True(a.cleared == 3, $"{model.name}: {a.Format()}");
            var b = Trials(model, "Plaza").Play(1, 3);
            Assert.Equal(a.medianSeconds, b.medianSeconds);
        }
    }

    [Fact]
    public void A_level_line_reads_back_and_names_the_platform_that_stopped_most_tries()
    {
        var r = new PersonTrials.LevelTries(8, 3, 10, 27.5f, new[] { 10, 10, 9 }, new[] { 10, 9, 3 }, new[] { 4.5f, 9f, 12.5f });
        // Passed over reached gives 10/10, 9/10 and 3/9. The last is lowest, so Hardest is 2,
        // counted from zero, while the printed line counts from one and says platform 3.
        Assert.Equal(2, r.Hardest);
        // When every try got past every platform, the platform they took longest over.
        Assert.Equal(1, new PersonTrials.LevelTries(2, 10, 10, 20f, new[] { 10, 10, 10 }, new[] { 10, 10, 10 }, new[] { 4.5f, 9f, 6f }).Hardest);
        string line = r.Format();
        Assert.StartsWith("level 8: first try 3/10, median 27.5 s, hardest platform 3 (3/9)", line);
        Assert.True(PersonTrials.LevelTries.TryParse(line, out var back));
        Assert.Equal((r.level, r.cleared, r.tries, r.medianSeconds), (back.level, back.cleared, back.tries, back.medianSeconds));
        Assert.Equal(r.reached, back.reached);
        Assert.Equal(r.passed, back.passed);
        Assert.Equal(r.seconds, back.seconds);
    }

    [Fact]
    public void The_command_line_plays_first_tries_and_sums_them_up()
    {
        var r = AppRunner.Run(new[] { "--headless", "--autoplay", "--player", "skilled", "--seeds", "2", "--levels", "2-3", "--jobs", "2" });
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var lines = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        Assert.StartsWith("level 2: first try ", lines[0]);
        Assert.StartsWith("level 3: first try ", lines[1]);
        // Two levels by two seeds make the 4 tries; how many were cleared is left open. Trim also
        // drops a carriage return left by splitting at the newline.
        Assert.Matches(@"^skilled: levels 2-3, first try \d/4$", lines[2].Trim());
    }

    /// <summary>
    /// In turn: an unknown model, seeds without a player, a player without autoplay, and a seed
    /// count of zero.
    /// </summary>
    [Theory]
    [InlineData("--headless", "--autoplay", "--player", "expert")]
    [InlineData("--headless", "--autoplay", "--seeds", "5")]
    [InlineData("--headless", "--player", "novice")]
    [InlineData("--headless", "--autoplay", "--player", "novice", "--seeds", "0")]
    public void Bad_player_options_print_the_usage(params string[] args)
    {
        var r = AppRunner.Run(args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("Usage: Tiltfall", r.Stderr);
    }
}
