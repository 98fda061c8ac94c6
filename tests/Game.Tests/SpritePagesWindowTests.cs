using Xunit;

namespace Tiltfall.Tests;

/// <summary>
/// Small code-drawn sprites are drawn from shared pages: every screen must look pixel for pixel as it does when each
/// sprite has a texture of its own (edges, nine-sliced panels, fills and all).
/// </summary>
public class SpritePagesWindowTests
{
    [DisplayFact]
    public void Screens_drawn_from_shared_pages_are_the_screens_drawn_from_textures_of_their_own()
    {
        var display = Display.Get(out _)!;
        var dir = Directory.CreateTempSubdirectory("tiltfall-pages-");
        try
        {
            // The title with its buttons, then a level being played under its counters and progress bar.
            foreach (var (frames, play) in new[] { (300, false), (420, true) })
            {
                var shared = Shot(display, dir.FullName, frames, play, ownTextures: false);
                var own = Shot(display, dir.FullName, frames, play, ownTextures: true);
                int differing = shared.CountDiffering(own);
                Assert.True(differing == 0, $"frame {frames} ({(play ? "playing" : "title")}): {differing} pixels differ");
            }
        }
        finally { dir.Delete(true); }
    }

    static PngImage Shot(string display, string root, int frames, bool play, bool ownTextures)
    {
        var data = Path.Combine(root, $"{frames}-{ownTextures}");
        Directory.CreateDirectory(data);
        var png = Path.Combine(data, "shot.png");
        var args = new List<string> { "--frames", frames.ToString(), "--uncapped", "--screenshot", png, "--data-dir", data };
        if (play) args.AddRange(new[] { "--autoplay", "--level", "1" });
        var env = new Dictionary<string, string> { ["TILTFALL_OWN_TEXTURES"] = ownTextures ? "1" : "0" };
        var run = AppRunner.Run(args.ToArray(), display, environment: env);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        return PngImage.Load(png);
    }

}
