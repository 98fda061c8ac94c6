using Xunit;

namespace Tiltfall.Tests;

/// <summary>The title screen in the real window with ANTIALIAS on and off: the same frame, told apart only by the scene's edges.</summary>
public class EdgeSmoothingWindowTests
{
    // 450 × 800: the platform's blocks lie between these rows on the title, the buttons and their labels below them.
    const int SCENE_TOP = 300, SCENE_BOTTOM = 500, UI_TOP = 620;

    [DisplayFact]
    public void Smoothing_softens_the_scene_edges_and_leaves_flat_areas_and_the_ui_as_they_were()
    {
        var display = Display.Get(out _)!;
        var dir = Directory.CreateTempSubdirectory("tiltfall-smooth-");
        try
        {
            var on = Title(display, dir.FullName, "on", true);
            var off = Title(display, dir.FullName, "off", false);

            // Smoothing spreads each step of an edge over more than one pixel: the squared steps between neighbours
            // shrink, and only pixels next to a hard step of the plain picture change.
            double energyOn = StepEnergy(on), energyOff = StepEnergy(off);
            Assert.True(energyOn < energyOff * 0.92, $"squared steps: smoothed {energyOn:0}, plain {energyOff:0}");
            int changed = 0, awayFromEdges = 0;
            for (int y = SCENE_TOP; y < SCENE_BOTTOM; y++)
                for (int x = 1; x < on.Width - 1; x++)
                {
                    if (Math.Abs(Luma(on, x, y) - Luma(off, x, y)) <= 4) continue;
                    changed++;
                    if (!NearHardStep(off, x, y)) awayFromEdges++;
                }
            Assert.True(changed > 200, $"only {changed} scene pixels changed");
            Assert.True(awayFromEdges < changed / 50, $"{awayFromEdges} of {changed} changed pixels are not next to an edge");

            // The sky is flat, and the UI is drawn after the pass: neither may change by more than a rounding.
            int changedSky = Changed(on, off, 0, 40), changedUi = Changed(on, off, UI_TOP, on.Height);
            Assert.True(changedSky == 0, $"{changedSky} sky pixels changed");
            Assert.True(changedUi < 50, $"{changedUi} pixels of the buttons and their labels changed");
        }
        finally { dir.Delete(true); }
    }

    static PngImage Title(string display, string root, string name, bool smooth)
    {
        var data = Path.Combine(root, name);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), smooth ? "{\"ANTIALIAS\": true, \"HOW_TO_PLAY\": false}" : "{\"ANTIALIAS\": false, \"HOW_TO_PLAY\": false}");
        var png = Path.Combine(data, "title.png");
        // Uncapped frames are a fixed sixtieth of a second: both runs reach the same frame of the title.
        var run = AppRunner.Run(new[] { "--frames", "300", "--uncapped", "--screenshot", png, "--data-dir", data }, display);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        return PngImage.Load(png);
    }

    static int Luma(PngImage img, int x, int y)
    {
        var (r, g, b, _) = img[x, y];
        return (299 * r + 587 * g + 114 * b) / 1000;
    }

    static double StepEnergy(PngImage img)
    {
        double sum = 0;
        for (int y = SCENE_TOP; y < SCENE_BOTTOM; y++)
            for (int x = 1; x < img.Width; x++)
            {
                int dx = Luma(img, x, y) - Luma(img, x - 1, y), dy = Luma(img, x, y) - Luma(img, x, y - 1);
                sum += dx * dx + dy * dy;
            }
        return sum;
    }

    static bool NearHardStep(PngImage img, int x, int y)
    {
        int m = Luma(img, x, y);
        return Math.Abs(m - Luma(img, x - 1, y)) > 8 || Math.Abs(m - Luma(img, x + 1, y)) > 8
            || Math.Abs(m - Luma(img, x, y - 1)) > 8 || Math.Abs(m - Luma(img, x, y + 1)) > 8;
    }

    static int Changed(PngImage a, PngImage b, int top, int bottom)
    {
        int n = 0;
        for (int y = top; y < bottom; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var (r1, g1, b1, _) = a[x, y];
                var (r2, g2, b2, _) = b[x, y];
                if (Math.Abs(r1 - r2) > 2 || Math.Abs(g1 - g2) > 2 || Math.Abs(b1 - b2) > 2) n++;
            }
        return n;
    }
}
