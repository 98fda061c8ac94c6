/*
 * Starts the game with --open for each of two maps and checks that it exits cleanly with a
 * screenshot rich in colours. Both tests share OpensAndDraws and differ only in the name passed.
 */
using Xunit;

namespace Tiltfall.Tests;

/// <summary>The window started with a map open (--open NAME): it opens first and is drawn.</summary>
public class OpenScreenWindowTests
{
    [DisplayFact]
    public void The_grid_map_opens_first_and_is_drawn() => OpensAndDraws("map");

    [DisplayFact]
    public void The_path_map_opens_first_and_is_drawn() => OpensAndDraws("map3");

    static void OpensAndDraws(string name)
    {
        var display = Display.Get(out _)!;
        var png = Path.Combine(AppWindowTests.TempDir(), name + ".png");
        var r = AppRunner.Run(new[] { "--open", name, "--frames", "20", "--screenshot", png, "--data-dir", AppWindowTests.TempDir() }, display);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var image = PngImage.Load(png);
        // Counts distinct colours on every second pixel both ways; more than 200 are demanded, so
        // an empty or nearly plain screen fails.
        var colours = new HashSet<(byte, byte, byte)>();
        for (int y = 0; y < image.Height; y += 2)
            for (int x = 0; x < image.Width; x += 2) { var (cr, cg, cb, _) = image[x, y]; colours.Add((cr, cg, cb)); }
        Assert.True(colours.Count > 200, $"the {name} screenshot has only {colours.Count} colours");
    }
}
