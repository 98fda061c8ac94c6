using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>The same input gives the same play in every run of the program, to the step.</summary>
public class RepeatPlayTests
{
    [Fact]
    public void The_autoplayers_long_level_replays_in_another_process_to_the_same_step_without_its_checkpoints()
    {
        var dir = AppTests.TempDir();
        // Level 601 runs long enough for any run-to-run difference in the physics to grow into another end.
        var auto = AppRunner.Run(new[] { "--headless", "--autoplay", "--levels", "601", "--replay-out", dir });
        Assert.True(auto.ExitCode == 0, auto.Stdout + auto.Stderr);
        var (file, expected) = File.ReadAllLines(Path.Combine(dir, AutoPlayer.ATTEMPTS_FILE)).Select(l => l.Split('\t')).Select(f => (f[0], f[1])).Single();

        // Without the recorded positions nothing puts the ball back on its path: only the tilt input is left.
        var replay = ReplayFile.Read(Path.Combine(dir, file));
        Assert.True(replay.checkpoints.Count > 100, $"{replay.checkpoints.Count} checkpoints");
        replay.checkpoints.Clear();
        var bare = Path.Combine(dir, "bare" + ReplayFile.EXTENSION);
        File.WriteAllBytes(bare, ReplayFile.Encode(replay));

        var played = AppRunner.Run(new[] { "--headless", "--replay", bare });
        Assert.True(played.ExitCode == 0, played.Stdout + played.Stderr);
        Assert.Equal(expected, played.Stdout.Trim());
    }
}
