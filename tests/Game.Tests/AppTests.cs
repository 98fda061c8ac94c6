using Xunit;

namespace Tiltfall.Tests;

/// <summary>The executable as a user runs it.</summary>
public class AppTests
{
    [Fact]
    public void HeadlessRunExitsCleanly()
    {
        var r = AppRunner.Run(new[] { "--headless", "--frames", "120", "--data-dir", TempDir() });
        Assert.True(r.ExitCode == 0, r.Stderr);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "abc")]
    [InlineData("--size", "12")]
    public void BadOptionsPrintUsageAndExit2(params string[] args)
    {
        var r = AppRunner.Run(args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("Usage: Tiltfall", r.Stderr);
    }

    [Fact]
    public void MalformedSettingsStopStartUpNamingTheFile()
    {
        var dir = TempDir();
        File.WriteAllText(Path.Combine(dir, "settings.json"), "{ \"PASS\": ");
        var r = AppRunner.Run(new[] { "--headless", "--frames", "1", "--data-dir", dir });
        Assert.Equal(1, r.ExitCode);
        Assert.Contains(Path.Combine(dir, "settings.json"), r.Stderr);
        Assert.Contains("not valid JSON", r.Stderr);
    }

    [Fact]
    public void ABadKeySettingStopsStartUpWithOneSentenceNamingIt()
    {
        var dir = TempDir();
        File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"SALT_SWAPS\":[0,14,2,99]}");
        var r = AppRunner.Run(new[] { "--headless", "--frames", "1", "--data-dir", dir });
        Assert.Equal(1, r.ExitCode);
        Assert.Equal("Tiltfall: The setting SALT_SWAPS is wrong: its fourth position is outside SALT, which has 20 bytes. "
            + "It must hold two pairs of byte positions within SALT; the save file is left alone.", r.Stderr.Trim());
        Assert.False(File.Exists(Path.Combine(dir, "persistent_user_data")));
    }

    [Fact]
    public void AFirstLaunchIsAFunctionOfItsArguments()
    {
        // 400 frames reach the game scene on any machine, and two runs log the same events with the same parameters.
        var runs = new[] { TempDir(), TempDir() }.Select(dir =>
        {
            var r = AppRunner.Run(new[] { "--headless", "--frames", "400", "--data-dir", dir });
            Assert.True(r.ExitCode == 0, r.Stderr);
            return File.ReadAllLines(Path.Combine(dir, "analytics.jsonl")).Select(WithoutTime).ToList();
        }).ToList();
        Assert.Contains(runs[0], l => l.Contains("\"open_app\""));
        Assert.Equal(runs[0], runs[1]);
    }

    /// <summary>A log line without its time stamps: the line's own time and the install time it reports.</summary>
    static string WithoutTime(string line)
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(line)!.AsObject();
        node.Remove("time");
        var text = node.ToJsonString();
        return System.Text.RegularExpressions.Regex.Replace(text, "\"value\":\"?\\d{9,}\"?", "\"value\":\"<unix time>\"");
    }

    [Fact]
    public void WindowWithoutADisplaySaysSo()
    {
        var r = AppRunner.Run(new[] { "--frames", "1", "--data-dir", TempDir() }, display: null);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("DISPLAY", r.Stderr);
    }

    [DisplayFact]
    public void WindowDrawsTheSceneIntoAScreenshot()
    {
        var display = Display.Get(out _)!;
        var png = Path.Combine(TempDir(), "shot.png");
        var r = AppRunner.Run(new[] { "--frames", "30", "--screenshot", png, "--data-dir", TempDir() }, display);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var image = PngImage.Load(png);
        Assert.Equal((450, 800), (image.Width, image.Height));
        var colours = new HashSet<(byte, byte, byte)>();
        for (int y = 0; y < image.Height; y += 2)
            for (int x = 0; x < image.Width; x += 2) { var (cr, cg, cb, _) = image[x, y]; colours.Add((cr, cg, cb)); }
        Assert.True(colours.Count > 50, "the screenshot is nearly one flat colour");
    }

    internal static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "tiltfall-test-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(d);
        return d;
    }
}
