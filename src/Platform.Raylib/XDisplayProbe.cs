using System.Runtime.InteropServices;

namespace Tiltfall.Platform.Raylib;

/// <summary>
/// Whether the X server that DISPLAY names answers. The window library only warns when it cannot reach it and the
/// program then dies in the drawing library, so the game asks first, with a connection of its own. That connection
/// is held until the window is open: a virtual server with no client left starts over, and a window opened in that
/// moment finds no server.
/// </summary>
internal static partial class XDisplayProbe
{
    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(nint display);

    /// <summary>The probe's connection, held until <see cref="Release"/>; a fact of the process, like the display.</summary>
    static nint s_Held;

    /// <summary>Closes the probe's connection (once the window has its own).</summary>
    public static void Release()
    {
        if (s_Held == 0) return;
        XCloseDisplay(s_Held);
        s_Held = 0;
    }

    /// <summary>Null when the display answers, else why not, in a sentence.</summary>
    public static string? Problem(string display)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            if (s_Held != 0) return null;
            var d = XOpenDisplay(display);
            if (d == 0)
                return $"No display: nothing answers on DISPLAY={display}. Start an X server there (for example `Xvfb {display} &`), point DISPLAY at one that runs, or run with --headless.";
            s_Held = d;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "No display: the X11 client library (libX11.so.6, Debian package libx11-6) is not installed.";
        }
    }
}
