using System.Runtime.InteropServices;

namespace Tiltfall.Platform.Raylib;

/// <summary>
/// The software renderer draws with a thread for each processor unless LP_NUM_THREADS says how many. The game's
/// portrait window keeps <see cref="THREADS"/> of them busy: each further thread only adds its stack, its C heap and
/// its tiles, and the work of waking it for every frame. So the window asks for that many, before it opens, unless
/// the player has set the variable. A driver for a graphics card does not read it.
/// </summary>
internal static partial class RendererThreads
{
    public const string VARIABLE = "LP_NUM_THREADS";
    public const int THREADS = 4;

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GetEnv(string name);

    /// <summary>
    /// The renderer's threads as the window opens: the player's choice when the variable is set, else
    /// <see cref="THREADS"/>; null where the C library's environment cannot be reached (not Linux).
    /// </summary>
    public static string? Choose()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            // The C library's own environment, which the renderer reads: the runtime keeps a copy of its own.
            SetEnv(VARIABLE, THREADS.ToString(System.Globalization.CultureInfo.InvariantCulture), overwrite: 0);
            return Marshal.PtrToStringUTF8(GetEnv(VARIABLE));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }
}
