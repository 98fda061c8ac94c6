/*
 * Runs the game in a process of its own on an X display and judges it by its exit code, its error
 * output and the screenshot it leaves. One test checks that a normal start draws a varied picture,
 * the other that a start on a data folder already locked ends by itself with code 1. TempDir and
 * RepoFile also serve other window tests.
 */
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>The executable in its window, as a user runs it.</summary>
public class AppWindowTests
{
    internal static string TempDir() => Directory.CreateTempSubdirectory("tiltfall-test-").FullName;

    /// <summary>A file of the repository the tests were built from.</summary>
    internal static string RepoFile(string name)
    {
        // Climbs from the test binaries' folder to the nearest parent holding the solution file.
        // Parent is null above the root, which ends the loop. Only the solution file is looked
        // for, so the returned path itself may not exist.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tiltfall.sln"))) return Path.Combine(dir.FullName, name);
        throw new FileNotFoundException("the tests are not inside the repository", name);
    }

    [DisplayFact]
    public void Window_draws_the_scene_into_a_screenshot()
    {
        // Never null here: DisplayFact has already skipped the test when Get finds no display, and
        // Get keeps its first answer.
        var display = Display.Get(out _)!;
        var png = Path.Combine(TempDir(), "shot.png");
        var r = AppRunner.Run(new[] { "--frames", "30", "--screenshot", png, "--data-dir", TempDir() }, display);
        Assert.True(r.ExitCode == 0, r.Stderr);
        // The window takes its icon from the build's own files.
        Assert.DoesNotContain("window icon", r.Stderr);
        var image = PngImage.Load(png);
        Assert.Equal((450, 800), (image.Width, image.Height));
        // Every second pixel both ways is enough: 225 × 400 samples, where a blank window would
        // give a single colour.
        var colours = new HashSet<(byte, byte, byte)>();
        for (int y = 0; y < image.Height; y += 2)
            for (int x = 0; x < image.Width; x += 2) { var (cr, cg, cb, _) = image[x, y]; colours.Add((cr, cg, cb)); }
        Assert.True(colours.Count > 50, "the screenshot is nearly one flat colour");
    }

    [DisplayFact]
    public void A_second_window_on_a_held_folder_shows_its_box_and_a_scripted_run_still_ends()
    {
        var display = Display.Get(out _)!;
        var dir = TempDir();
        var png = Path.Combine(TempDir(), "notice.png");
        // This process holds the lock until the method returns, so the started game meets a folder
        // that is taken for its whole run.
        using var held = DataFolderLock.TryTake(dir, out var why, out _);
        Assert.True(held != null, why);
        var r = AppRunner.Run(new[] { "--frames", "30", "--screenshot", png, "--data-dir", dir }, display, timeoutMs: 60_000);
        Assert.Equal(1, r.ExitCode);
        Assert.True(File.Exists(png), "the box's window took no screenshot: " + r.Stderr);
    }
}
