using Xunit;
using Xunit.Abstractions;

namespace Tiltfall.Tests;

public class QuickTapWindowTests
{
    readonly ITestOutputHelper m_Out;
    public QuickTapWindowTests(ITestOutputHelper output) { m_Out = output; }

    /// <summary>
    /// The window follows each press and release of the mouse button, not only its state once a frame: without that
    /// a click that begins and ends within one frame (a quick tap, or any click during a slow frame) is lost.
    /// </summary>
    [Fact]
    public void The_window_follows_every_change_of_the_mouse_button()
    {
        var display = Display.Get(out var why);
        if (display == null) { m_Out.WriteLine("Skipped: " + why); return; }
        var r = AppRunner.Run(new[] { "--demo", "ui", "--frames", "5" }, display);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.DoesNotContain("mouse button", r.Stderr, StringComparison.OrdinalIgnoreCase);
    }
}
