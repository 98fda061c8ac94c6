using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>
/// The window keeps the scene's picture and redraws only what changed: the title it shows must be the very picture a
/// whole redraw of every frame gives, and the spinning crystal must still turn in it. A window larger than the scene's
/// pixel limit draws the scene smaller and stretches it; the small default window is made to do so by a lower limit.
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

    /// <summary>A quarter of the default window's pixels: the scene is drawn at 225 × 400 and stretched twice over.</summary>
    const int QUARTER = 450 * 800 / 4;

    [DisplayFact]
    public void A_stretched_scene_is_kept_as_a_whole_redraw_and_looks_like_the_full_one()
    {
        var display = Display.Get(out _)!;
        var dir = Directory.CreateTempSubdirectory("tiltfall-stretched-");
        try
        {
            foreach (bool smooth in new[] { true, false })
            {
                // The changed parts are found in the smaller picture's pixels, not the window's.
                var kept = Title(display, dir.FullName, smooth, 300, redrawAll: false, QUARTER);
                var whole = Title(display, dir.FullName, smooth, 300, redrawAll: true, QUARTER);
                Assert.True(kept.CountDiffering(whole) == 0, $"smoothing {smooth}: {kept.CountDiffering(whole)} pixels of the stretched scene differ from its whole redraw");
                // The same frame drawn pixel for pixel: the stretched one is that picture, softer, the right way up and
                // in place (a picture upside down or shifted differs from it far more).
                var full = Title(display, dir.FullName, smooth, 300, redrawAll: false);
                int far = CountFar(kept, full, 40);
                Assert.True(kept.CountDiffering(full) > 0, "the lower limit did not change how the scene was drawn");
                Assert.True(far < kept.Width * kept.Height / 100, $"smoothing {smooth}: {far} pixels of the stretched scene are far from the full one's");
            }
        }
        finally { dir.Delete(true); }
    }

    [DisplayFact]
    public void After_play_lets_go_of_the_smoothed_copy_the_still_scene_makes_it_again_as_a_whole_redraw_draws_it()
    {
        var display = Display.Get(out _)!;
        var dir = Directory.CreateTempSubdirectory("tiltfall-kept-replay-");
        try
        {
            // A cleared level played back: the camera moves for the whole attempt, then stands still at its end.
            var recorded = AppRunner.Run(new[] { "--headless", "--autoplay", "--levels", "1-1", "--replay-out", dir.FullName, "--data-dir", Path.Combine(dir.FullName, "rec") });
            Assert.True(recorded.ExitCode == 0, $"exit {recorded.ExitCode}: {recorded.Stderr}");
            var replay = Path.Combine(dir.FullName, "level-0001-attempt-1.replay");
            (PngImage shot, string output) End(bool redrawAll)
            {
                var data = Path.Combine(dir.FullName, redrawAll ? "whole" : "kept");
                Directory.CreateDirectory(data);
                File.WriteAllText(Path.Combine(data, "settings.json"), "{\"ANTIALIAS\": true}");
                var png = Path.Combine(data, "end.png");
                var env = new Dictionary<string, string> { [EnvironmentSwitches.REDRAW_ALL.Name] = redrawAll ? "1" : "0" };
                var run = AppRunner.Run(new[] { "--replay", replay, "--frames", "1500", "--uncapped", "--bench-frames", "--screenshot", png, "--data-dir", data }, display, environment: env);
                Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
                return (PngImage.Load(png), run.Stdout);
            }
            var (kept, said) = End(redrawAll: false);
            var scene = said.Split('\n').Single(l => l.StartsWith("scene:"));
            Assert.Matches(@"smoothed copy let go [1-9]\d* times", scene);
            Assert.Matches(@"kept [1-9]\d* frames", scene);
            var (whole, _) = End(redrawAll: true);
            Assert.True(kept.CountDiffering(whole) == 0, $"{kept.CountDiffering(whole)} pixels of the replay's still end differ from the whole redraw ({scene})");
        }
        finally { dir.Delete(true); }
    }

    /// <summary>Pixels where some colour channel of the two pictures differs by more than <paramref name="by"/>.</summary>
    static int CountFar(PngImage a, PngImage b, int by)
    {
        int n = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var (p, q) = (a[x, y], b[x, y]);
                if (Math.Abs(p.r - q.r) > by || Math.Abs(p.g - q.g) > by || Math.Abs(p.b - q.b) > by) n++;
            }
        return n;
    }

    static PngImage Title(string display, string root, bool smooth, int frames, bool redrawAll, int scenePixels = 0)
    {
        var data = Path.Combine(root, $"{smooth}-{frames}-{redrawAll}-{scenePixels}");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), smooth ? "{\"ANTIALIAS\": true}" : "{\"ANTIALIAS\": false}");
        var png = Path.Combine(data, "title.png");
        // Uncapped frames are a fixed sixtieth of a second: every run reaches the same frame of the title.
        var env = new Dictionary<string, string>
        {
            [EnvironmentSwitches.REDRAW_ALL.Name] = redrawAll ? "1" : "0",
            [EnvironmentSwitches.SCENE_PIXELS.Name] = scenePixels > 0 ? scenePixels.ToString() : "",
        };
        var run = AppRunner.Run(new[] { "--frames", frames.ToString(), "--uncapped", "--screenshot", png, "--data-dir", data }, display, environment: env);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        return PngImage.Load(png);
    }
}
