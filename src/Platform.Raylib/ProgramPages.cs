using System.Runtime.InteropServices;

namespace Tiltfall.Platform.Raylib;

/// <summary>
/// The pages of the game's own program files (the executable and raylib) that only the start used. The native
/// build is 8 MB of code and read-only data, and start-up (settings, the save, the first level, the warm-up) runs
/// through most of it, so nearly all of it stays resident for the whole run although a frame uses a small part.
/// Told that those pages can go, the system drops them; what runs again comes back from the page cache, a few
/// microseconds for each 64 KB. Written pages and other libraries are left alone.
/// </summary>
internal static partial class ProgramPages
{
    const int MADV_PAGEOUT = 21;

    [LibraryImport("libc", EntryPoint = "madvise", SetLastError = true)]
    private static partial int MAdvise(nint address, nuint length, int advice);

    /// <summary>False where there is no such advice (not Linux, or a kernel before 5.4): then nothing is asked. A fact of the process.</summary>
    static bool s_bAvailable = OperatingSystem.IsLinux();

    /// <summary>Asks the system to drop the resident, unwritten pages of the program's files; returns how many bytes of mappings were named.</summary>
    public static long Release()
    {
        if (!s_bAvailable) return 0;
        var exe = Environment.ProcessPath;
        if (exe == null) return 0;
        var folder = Path.GetDirectoryName(exe) ?? "";
        long named = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                // "start-end perms offset dev inode path"
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length < 6 || parts[1].Length < 2 || parts[1][0] != 'r' || parts[1][1] == 'w') continue;
                var path = parts[5].Trim();
                if (path != exe && !(Path.GetDirectoryName(path) == folder && Path.GetFileName(path).StartsWith("libraylib", StringComparison.Ordinal))) continue;
                int dash = parts[0].IndexOf('-');
                nint start = (nint)long.Parse(parts[0].AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber), end = (nint)long.Parse(parts[0].AsSpan(dash + 1), System.Globalization.NumberStyles.HexNumber);
                if (MAdvise(start, (nuint)(end - start), MADV_PAGEOUT) != 0)
                {
                    // EINVAL: a kernel without the advice; nothing to gain by asking again.
                    if (Marshal.GetLastPInvokeError() == 22) { s_bAvailable = false; return named; }
                    continue;
                }
                named += end - start;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or FormatException)
        {
            s_bAvailable = false;
        }
        return named;
    }
}
