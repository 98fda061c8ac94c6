using System.Buffers;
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

    /// <summary>
    /// False where there is no such advice (not Linux, or a kernel before 5.4): then nothing is asked. A fact of the
    /// process; any thread may ask, as the advice concerns the process's pages, not an engine's state.
    /// </summary>
    static bool s_bAvailable = OperatingSystem.IsLinux();

    /// <summary>The executable's path and the start of raylib's beside it, as the list of mappings spells them: facts of the process, never changed.</summary>
    static readonly byte[]? s_Exe = Environment.ProcessPath is string exe ? System.Text.Encoding.UTF8.GetBytes(exe) : null;
    static readonly byte[] s_Folder = System.Text.Encoding.UTF8.GetBytes((Path.GetDirectoryName(Environment.ProcessPath ?? "/") ?? "") + "/libraylib");

    /// <summary>Asks the system to drop the resident, unwritten pages of the program's files; returns how many bytes of mappings were named.</summary>
    public static long Release()
    {
        if (!s_bAvailable || s_Exe == null) return 0;
        long named = 0;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            // The list of mappings is read whole into a lent buffer and walked in place: this runs every ten
            // seconds, and a string per line would be garbage of its own.
            int length = 0;
            using (var maps = new FileStream("/proc/self/maps", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1))
            {
                int n;
                while ((n = maps.Read(buffer, length, buffer.Length - length)) > 0)
                {
                    length += n;
                    if (length == buffer.Length)
                    {
                        var bigger = ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
                        buffer.AsSpan(0, length).CopyTo(bigger);
                        ArrayPool<byte>.Shared.Return(buffer);
                        buffer = bigger;
                    }
                }
            }
            var rest = buffer.AsSpan(0, length);
            while (!rest.IsEmpty)
            {
                int end = rest.IndexOf((byte)'\n');
                var line = end < 0 ? rest : rest[..end];
                rest = end < 0 ? default : rest[(end + 1)..];
                if (Named(line, out nint start, out nint stop))
                {
                    if (MAdvise(start, (nuint)(stop - start), MADV_PAGEOUT) != 0)
                    {
                        // EINVAL: a kernel without the advice; nothing to gain by asking again.
                        if (Marshal.GetLastPInvokeError() == 22) { s_bAvailable = false; return named; }
                        continue;
                    }
                    named += stop - start;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            s_bAvailable = false;
        }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
        return named;
    }

    /// <summary>
    /// Whether a line of the mappings ("start-end perms offset dev inode path") is a readable, unwritable mapping of
    /// the executable or of raylib beside it, and where it lies.
    /// </summary>
    static bool Named(ReadOnlySpan<byte> line, out nint start, out nint stop)
    {
        start = stop = 0;
        int space = line.IndexOf((byte)' ');
        if (space < 0 || line.Length < space + 3 || line[space + 1] != 'r' || line[space + 2] == 'w') return false;
        int path = line.IndexOf((byte)'/');
        if (path < 0) return false;
        var file = line[path..].TrimEnd((byte)' ');
        if (!file.SequenceEqual(s_Exe) && !file.StartsWith(s_Folder)) return false;
        var range = line[..space];
        int dash = range.IndexOf((byte)'-');
        if (dash < 0 || !Hex(range[..dash], out start) || !Hex(range[(dash + 1)..], out stop) || stop <= start) return false;
        return true;
    }

    static bool Hex(ReadOnlySpan<byte> digits, out nint value)
    {
        bool ok = System.Buffers.Text.Utf8Parser.TryParse(digits, out ulong v, out int used, 'x') && used == digits.Length;
        value = (nint)v;
        return ok;
    }
}
