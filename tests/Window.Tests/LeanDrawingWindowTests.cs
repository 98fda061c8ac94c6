using Xunit;

namespace Tiltfall.Tests;

/// <summary>
/// What the window does to stay small must not change a pixel of what it shows: small code-drawn sprites come from
/// shared pages instead of a texture each (edges, nine-sliced panels, fills and all).
/// </summary>
public class LeanDrawingWindowTests
{
    [DisplayTheory]
    // switch, the lean way, the plain way
    [InlineData("TILTFALL_OWN_TEXTURES", "0", "1")]
    public void Screens_drawn_the_lean_way_are_the_screens_drawn_the_plain_way(string variable, string lean, string plain)
    {
        var display = Display.Get(out _)!;
        var dir = Directory.CreateTempSubdirectory("tiltfall-lean-");
        try
        {
            // The title with its buttons, then a level being played under its counters and progress bar.
            foreach (var (frames, play) in new[] { (300, false), (420, true) })
            {
                var leanShot = Shot(display, dir.FullName, frames, play, variable, lean);
                var plainShot = Shot(display, dir.FullName, frames, play, variable, plain);
                int differing = leanShot.CountDiffering(plainShot);
                Assert.True(differing == 0, $"{variable}={lean}, frame {frames} ({(play ? "playing" : "title")}): {differing} pixels differ");
            }
        }
        finally { dir.Delete(true); }
    }

    static PngImage Shot(string display, string root, int frames, bool play, string variable, string value)
    {
        var data = Path.Combine(root, $"{frames}-{variable}-{value}");
        Directory.CreateDirectory(data);
        var png = Path.Combine(data, "shot.png");
        var args = new List<string> { "--frames", frames.ToString(), "--uncapped", "--screenshot", png, "--data-dir", data };
        if (play) args.AddRange(new[] { "--autoplay", "--level", "1" });
        var run = AppRunner.Run(args.ToArray(), display, environment: new Dictionary<string, string> { [variable] = value });
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        return PngImage.Load(png);
    }
}
