using Xunit;

namespace Tiltfall.Tests;

public class TextWindowTests
{
    /// <summary>
    /// `--demo text` shows a panel of captions, hides it while screens open and close (new characters arrive,
    /// glyph atlases are remade, idle ones given back, sprite textures made and let go), then shows it again
    /// from its 1260th frame; `--demo text-fresh` draws the same panel in a process that did nothing else.
    /// </summary>
    [DisplayFact]
    public void Captions_shown_again_after_atlases_were_remade_and_given_back_match_a_fresh_drawing()
    {
        var display = Display.Get(out _)!;
        var dir = Directory.CreateTempSubdirectory("tiltfall-text-");
        try
        {
            var fresh = Shot(display, dir.FullName, "text-fresh", 3);
            // Uncapped frames are 1/60 s of game time each, so the schedule is the same on any machine.
            var churned = Shot(display, dir.FullName, "text", 1290, "--uncapped");
            Assert.Equal((fresh.Width, fresh.Height), (churned.Width, churned.Height));

            var (differ, where) = Differ(fresh, churned);
            Assert.True(differ == 0, $"{differ} pixels differ from the fresh drawing, {where}");
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// In the panel's first frame each text asks for its own characters: a text at a size already drawn this frame
    /// remakes that size's atlas, while the texts before it still wait in the batch to be drawn from the old one.
    /// </summary>
    [DisplayFact]
    public void The_first_frame_draws_every_caption_as_a_later_frame_does()
    {
        var display = Display.Get(out _)!;
        var dir = Directory.CreateTempSubdirectory("tiltfall-text-");
        try
        {
            var first = Shot(display, dir.FullName, "text-fresh", 1);
            var later = Shot(display, dir.FullName, "text-fresh", 3);
            var (differ, where) = Differ(first, later);
            Assert.True(differ == 0, $"{differ} pixels of the first frame differ from the third, {where}");
        }
        finally { dir.Delete(true); }
    }

    /// <summary>Pixels of two same-size pictures whose colours differ by more than rounding, and where they lie.</summary>
    static (int count, string where) Differ(PngImage one, PngImage other)
    {
        int differ = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < one.Height; y++)
            for (int x = 0; x < one.Width; x++)
            {
                var a = one[x, y];
                var b = other[x, y];
                if (Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) <= 6) continue;
                differ++;
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
            }
        return (differ, $"within x {x0}–{x1}, y {y0}–{y1}");
    }

    static PngImage Shot(string display, string dir, string demo, int frames, params string[] more)
    {
        var png = Path.Combine(dir, demo + ".png");
        var r = AppRunner.Run(new[] { "--demo", demo, "--size", "450x800", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", png }.Concat(more), display);
        Assert.True(r.ExitCode == 0, r.Stderr);
        return PngImage.Load(png);
    }
}
