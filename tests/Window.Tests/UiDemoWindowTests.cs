using Xunit;

namespace Tiltfall.Tests;

public class UiDemoWindowTests
{
    [SystemFontsFact]
    public void Ui_demo_draws_in_the_window_with_the_system_fonts()
    {
        var display = Display.Get(out _)!;
        var png = Path.Combine(Path.GetTempPath(), $"tiltfall-ui-{Environment.ProcessId}.png");
        File.Delete(png);
        var r = AppRunner.Run(new[] { "--demo", "ui", "--frames", "20", "--screenshot", png }, display);
        Assert.True(r.ExitCode == 0, r.Stderr);
        // A missing font or a fallback is logged; the demo's seven languages need both faces.
        Assert.DoesNotContain("font", r.Stderr, StringComparison.OrdinalIgnoreCase);
        Assert.True(new FileInfo(png).Length > 20_000, "the screenshot is nearly empty");
        File.Delete(png);
    }
}
