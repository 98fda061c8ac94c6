using Xunit;

namespace Tiltfall.Tests;

/// <summary>Opens the real window under X and looks at what the render demo draws.</summary>
public class RenderDemoWindowTests
{
    // The demo's sky: "_Color2" at the top of the screen, "_Color1" at the bottom.
    static readonly (int r, int g, int b) SKY_TOP = Bytes(0.56f, 0.78f, 0.98f);
    static readonly (int r, int g, int b) SKY_BOTTOM = Bytes(0.99f, 0.87f, 0.82f);

    static (int, int, int) Bytes(float r, float g, float b) => ((int)MathF.Round(r * 255), (int)MathF.Round(g * 255), (int)MathF.Round(b * 255));

    [DisplayFact]
    public void The_render_demo_draws_a_full_scene_between_the_two_sky_colours()
    {
        var display = Display.Get(out _)!;

        var dir = Directory.CreateTempSubdirectory("tiltfall-render-");
        try
        {
            var png = Path.Combine(dir.FullName, "shots", "render.png");
            var run = AppRunner.Run(new[] { "--demo", "render", "--frames", "30", "--screenshot", png, "--data-dir", dir.FullName }, display);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
            var img = PngImage.Load(png);
            Assert.Equal(450, img.Width);
            Assert.Equal(800, img.Height);

            AssertRow(img, 0, SKY_TOP);
            AssertRow(img, img.Height - 1, SKY_BOTTOM);

            // Shaded surfaces, shadows, trail and sparks give many colours (counted at 4 bits a channel,
            // which the sky's dither alone cannot reach).
            var buckets = new HashSet<int>();
            int scenePixels = 0;
            for (int y = 0; y < img.Height; y++)
            {
                var sky = SkyAt(y, img.Height);
                for (int x = 0; x < img.Width; x++)
                {
                    var (r, g, b, _) = img[x, y];
                    buckets.Add((r >> 4) << 8 | (g >> 4) << 4 | (b >> 4));
                    if (Math.Abs(r - sky.r) + Math.Abs(g - sky.g) + Math.Abs(b - sky.b) > 40) scenePixels++;
                }
            }
            Assert.True(buckets.Count >= 120, $"only {buckets.Count} colour buckets");
            double share = scenePixels / (double)(img.Width * img.Height);
            Assert.InRange(share, 0.12, 0.8);
        }
        finally { dir.Delete(true); }
    }

    /// <summary>The sky's blend: smooth from the bottom colour at the last row to the top colour at the first.</summary>
    static (double r, double g, double b) SkyAt(int row, int height)
    {
        double t = 1 - row / (double)(height - 1);
        t = t * t * (3 - 2 * t);
        return (SKY_BOTTOM.r + (SKY_TOP.r - SKY_BOTTOM.r) * t, SKY_BOTTOM.g + (SKY_TOP.g - SKY_BOTTOM.g) * t, SKY_BOTTOM.b + (SKY_TOP.b - SKY_BOTTOM.b) * t);
    }

    static void AssertRow(PngImage img, int y, (int r, int g, int b) want)
    {
        for (int x = 0; x < img.Width; x++)
        {
            var (r, g, b, _) = img[x, y];
            Assert.True(Math.Abs(r - want.r) <= 3 && Math.Abs(g - want.g) <= 3 && Math.Abs(b - want.b) <= 3,
                $"row {y}, x {x}: ({r}, {g}, {b}) is not the sky colour {want}");
        }
    }
}
