using System.Diagnostics;

namespace Tiltfall.Tests;

/// <summary>Finds an X display for tests that open the real window: $DISPLAY, else an Xvfb started for the run.</summary>
public static class Display
{
    static readonly object s_Lock = new();
    static string? s_Display;
    static string? s_Why;
    static bool s_bTried;

    /// <summary>The display to use, or null with <paramref name="why"/> saying why there is none.</summary>
    public static string? Get(out string why)
    {
        lock (s_Lock)
        {
            if (!s_bTried) { s_bTried = true; Find(); }
            why = s_Why ?? "";
            return s_Display;
        }
    }

    static void Find()
    {
        var env = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(env)) { s_Display = env; return; }
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb == null) { s_Why = "no DISPLAY is set and Xvfb is not installed (apt-get install xvfb)"; return; }
        for (int n = 90 + Environment.ProcessId % 50; n < 190; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            // -noreset: without it the server starts over each time its last client leaves, and the tests' windows come
            // and go side by side, so a window could open while the server was starting over and find nothing there.
            var p = Process.Start(new ProcessStartInfo(xvfb) { ArgumentList = { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" }, UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true });
            if (p == null) continue;
            for (int i = 0; i < 50 && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(100);
            if (p.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            s_Display = $":{n}";
            AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { p.Kill(); } catch (InvalidOperationException) { } };
            return;
        }
        s_Why = "Xvfb could not be started on a free display";
    }
}
