using System.Runtime.InteropServices;

namespace Tiltfall.Platform.Raylib;

/// <summary>
/// Whether the X server that DISPLAY names answers. The window library only warns when it cannot reach it and the
/// program then dies in the drawing library, so the game asks first, with a connection of its own that it closes at once.
/// </summary>
internal static partial class XDisplayProbe
{
    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(nint display);

    /// <summary>Null when the display answers, else why not, in a sentence.</summary>
    public static string? Problem(string display)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var d = XOpenDisplay(display);
            if (d == 0)
                return $"No display: nothing answers on DISPLAY={display}. Start an X server there (for example `Xvfb {display} &`), point DISPLAY at one that runs, or run with --headless.";
            XCloseDisplay(d);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "No display: the X11 client library (libX11.so.6, Debian package libx11-6) is not installed.";
        }
    }
}
