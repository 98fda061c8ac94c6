using System.Runtime.InteropServices;

namespace Tiltfall.Platform.Raylib;

/// <summary>
/// While the window opens, the X input method it sets up reads the locale's whole compose table (half a megabyte
/// of text, parsed twice) before the window can appear: 30–50 ms of the start. The game takes typed text only in
/// the debug panel's boxes (a level number, colours in hex digits), which need no dead keys, so the window is opened
/// with an empty table unless the player named one of their own in XCOMPOSEFILE. The variable is only there while the window opens,
/// so nothing started later (a browser the game opens) inherits it.
/// </summary>
internal static partial class ComposeTable
{
    const string VARIABLE = "XCOMPOSEFILE";

    [LibraryImport("libc", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GetEnv(string name);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);

    /// <summary>Runs <paramref name="open"/> with the empty table; as it is where the player chose a table or this is not Linux.</summary>
    public static void Skipped(Action open)
    {
        bool skipped = false;
        try
        {
            // The window library reads the process's own environment, not .NET's copy of it.
            if (OperatingSystem.IsLinux() && GetEnv(VARIABLE) == 0) skipped = SetEnv(VARIABLE, "/dev/null", 0) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        try { open(); }
        finally { if (skipped) UnsetEnv(VARIABLE); }
    }
}
