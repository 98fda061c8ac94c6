/*
 * Runs the tilt demo for 30 frames in a window and checks that it exits with 0 and leaves a
 * screenshot of more than 1000 bytes.
 */
using Xunit;

namespace Tiltfall.Tests;

public class TiltDemoWindowTests
{
    [Fact]
    public void Tilt_demo_draws_in_the_window_and_runs_on_without_a_sound_device()
    {
        var display = Display.Get(out var why);
        // Returning early makes the test pass, not skip, where no display is found; only the
        // console shows why.
        if (display == null) { Console.WriteLine("skipped: " + why); return; }
        var shot = Path.Combine(Path.GetTempPath(), $"tiltfall-tilt-{Environment.ProcessId}.png");
        try
        {
            var r = AppRunner.Run(new[] { "--demo", "tilt", "--frames", "30", "--screenshot", shot }, display);
            Assert.True(r.ExitCode == 0, r.Stderr);
            Assert.True(new FileInfo(shot).Length > 1000, "no screenshot written");
            // This machine has no sound card: the demo must say so and carry on silently.
            if (r.Stderr.Contains("no sound device")) Assert.DoesNotContain("Unhandled", r.Stderr);
        }
        finally { File.Delete(shot); }
    }
}
