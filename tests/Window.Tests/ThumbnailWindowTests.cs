/*
 * Runs the ball-thumbnails tool through AppRunner on a display and judges it by its exit code, its
 * output and the pictures it leaves on disk. One test cuts the run short and expects a failure;
 * the other lets it finish twice in separate data folders, then compares the two results with each
 * other and with the pictures in the source tree. BALLS supplies the expected file names and
 * ShippedFolder finds the source tree's copies.
 */
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>The ball thumbnail tool in its window: the shop's pictures, made the same way each time and as shipped.</summary>
public class ThumbnailWindowTests
{
    static readonly int[] BALLS = Constant.GetAchievementDataList().Select(a => a.itemId).ToArray();

    /// <summary>The shipped pictures, in the source tree the tests were built from.</summary>
    static string ShippedFolder()
    {
        // Climbs from the test binaries' folder, so the depth of the build output doesn't matter;
        // the parent of the root is null, which ends the loop and leads to the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "Resources", "UI", "Ball");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("assets/Resources/UI/Ball is not above " + AppContext.BaseDirectory);
    }

    [DisplayFact]
    public void A_ball_tool_run_that_ends_before_every_picture_is_made_fails()
    {
        var data = Directory.CreateTempSubdirectory("tiltfall-balls-").FullName;
        var r = AppRunner.Run(["--tool", "ball-thumbnails", "--data-dir", data, "--frames", "5"], Display.Get(out _)!);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("the window closed before every ball picture was made", r.Stderr);
    }

    [DisplayFact]
    public void The_ball_tool_draws_every_skin_on_a_transparent_square_the_same_way_each_time_as_shipped()
    {
        var display = Display.Get(out _)!;
        var runs = new List<string>();
        for (int i = 0; i < 2; i++)
        {
            var data = Directory.CreateTempSubdirectory("tiltfall-balls-").FullName;
            var r = AppRunner.Run(["--tool", "ball-thumbnails", "--data-dir", data], display);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            // The 18 is written out while the names below come from BALLS, so a change in the
            // number of skins has to be made here too.
            Assert.Contains("18 written, 0 failed", r.Stdout);
            runs.Add(Path.Combine(data, "Resources", "UI", "Ball"));
        }
        var shipped = ShippedFolder();
        // Both sides are sorted because GetFiles promises no order; comparing whole lists rejects
        // an extra file as well as a missing one.
        Assert.Equal(BALLS.Select(id => id + ".png").Order(), Directory.GetFiles(runs[0]).Select(Path.GetFileName).Order());
        foreach (var id in BALLS)
        {
            var name = id + ".png";
            var bytes = File.ReadAllBytes(Path.Combine(runs[0], name));
            // Compares file bytes, not pixels, so a change in the PNG encoding alone also fails
            // here and in the next check.
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(runs[1], name))), $"{name} differs between two runs");
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(shipped, name))),
                $"{name} is not what the tool makes now: remake the shipped pictures (docs/command-line.md, Thumbnails)");
            var img = PngImage.Load(Path.Combine(runs[0], name));
            Assert.Equal((ThumbnailPicture.SIZE, ThumbnailPicture.SIZE), (img.Width, img.Height));
            Assert.Equal(0, img[0, 0].a);
            Assert.Equal(0, img[img.Width - 1, img.Height - 1].a);
            Assert.Equal(255, img[img.Width / 2, img.Height / 2].a);
        }
    }
}
