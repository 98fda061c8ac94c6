using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>
/// The window keeps the scene's picture and redraws only what changed: the title it shows must be the very picture a
/// whole redraw of every frame gives, and the spinning crystal must still turn in it.
/// </summary>
public class KeptSceneWindowTests
{
    [DisplayFact]
    public void The_kept_title_is_pixel_for_pixel_the_whole_redraw_and_still_moves()
    {
        var display = Display.Get(out _)!;
        var dir = Directory.CreateTempSubdirectory("tiltfall-kept-");
        try
        {
            PngImage? now = null;
            foreach (bool smooth in new[] { true, false })
            {
                var kept = Title(display, dir.FullName, smooth, 300, redrawAll: false);
                var whole = Title(display, dir.FullName, smooth, 300, redrawAll: true);
                Assert.True(kept.CountDiffering(whole) == 0, $"smoothing {smooth}: {kept.CountDiffering(whole)} pixels differ from the whole redraw");
                now ??= kept;
            }
            // A second earlier the crystal stood elsewhere in its turn: the kept picture followed it.
            var earlier = Title(display, dir.FullName, true, 240, redrawAll: false);
            Assert.True(earlier.CountDiffering(now!) > 20, "the title did not change in a second");
        }
        finally { dir.Delete(true); }
    }

    static PngImage Title(string display, string root, bool smooth, int frames, bool redrawAll)
    {
        var data = Path.Combine(root, $"{smooth}-{frames}-{redrawAll}");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), smooth ? "{\"ANTIALIAS\": true}" : "{\"ANTIALIAS\": false}");
        var png = Path.Combine(data, "title.png");
        // Uncapped frames are a fixed sixtieth of a second: every run reaches the same frame of the title.
        var env = new Dictionary<string, string> { [EnvironmentSwitches.REDRAW_ALL.Name] = redrawAll ? "1" : "0" };
        var run = AppRunner.Run(new[] { "--frames", frames.ToString(), "--uncapped", "--screenshot", png, "--data-dir", data }, display, environment: env);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        return PngImage.Load(png);
    }
}
