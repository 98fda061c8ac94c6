using System.Buffers;
using System.Runtime.InteropServices;

namespace Tiltfall.Platform.Raylib;

/// <summary>
/// The pages of program files that only the start, or work done once, used. The native build is 8 MB of code and
/// read-only data, and start-up (settings, the save, the first level, the warm-up) runs through most of it; the
/// software renderer's shader compiler (libLLVM) runs 45 MiB of its code while the start compiles the shaders and
/// hardly any afterwards. Nearly all of it would stay counted as the game's resident memory for the whole run,
/// although a frame uses a small part.
///
/// The game's own files (the executable and raylib beside it) are paged out: the system drops those pages. Other
/// libraries' code is shared with every other program that uses them, so the system keeps it in its file cache; the
/// game only stops mapping it, and what runs again (a new shader compiled, the renderer's own hot code) is mapped
/// again from that cache, a microsecond or so for each 4 KB. Only code that is exactly the file's is let go this way,
/// never a page the process has written.
/// </summary>
internal static partial class ProgramPages
{
    const int MADV_DONTNEED = 4, MADV_PAGEOUT = 21;

    /// <summary>For measuring what letting go of other libraries' code saves: TILTFALL_KEEP_LIBRARY_PAGES=1 keeps it mapped.</summary>
    static readonly bool s_bKeepLibraries = Environment.GetEnvironmentVariable("TILTFALL_KEEP_LIBRARY_PAGES") == "1";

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

    /// <summary>
    /// Asks the system to drop the resident, unwritten pages of the program's files and to unmap the other libraries'
    /// unwritten code; returns how many bytes of mappings were named.
    /// </summary>
    public static long Release()
    {
        if (!s_bAvailable || s_Exe == null) return 0;
        long named = 0;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(512 * 1024);
        try
        {
            // The list of mappings with their page counts (about 400 KB) is read whole into a lent buffer and walked
            // in place: this runs every few seconds, and a string per line would be garbage of its own.
            int length = 0;
            using (var maps = new FileStream("/proc/self/smaps", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1))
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
            // The library code mapping whose counts are being read, if any: it is let go once they show no written page.
            nint codeStart = 0, codeStop = 0;
            while (!rest.IsEmpty)
            {
                int end = rest.IndexOf((byte)'\n');
                var line = end < 0 ? rest : rest[..end];
                rest = end < 0 ? default : rest[(end + 1)..];
                if (line.IsEmpty) continue;
                if (!IsMappingLine(line))
                {
                    // "Anonymous:" counts the pages of the mapping that are the process's own copies.
                    if (codeStop > codeStart && line.StartsWith("Anonymous:"u8))
                    {
                        if (IsZeroCount(line["Anonymous:"u8.Length..]) && MAdvise(codeStart, (nuint)(codeStop - codeStart), MADV_DONTNEED) == 0)
                            named += codeStop - codeStart;
                        codeStart = codeStop = 0;
                    }
                    continue;
                }
                codeStart = codeStop = 0;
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
                else if (!s_bKeepLibraries) LibraryCode(line, out codeStart, out codeStop);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            s_bAvailable = false;
        }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
        return named;
    }

    /// <summary>A mapping's own line starts with its address range in lower-case hex; the lines of its counts start with a capital.</summary>
    static bool IsMappingLine(ReadOnlySpan<byte> line) => line[0] is (>= (byte)'0' and <= (byte)'9') or (>= (byte)'a' and <= (byte)'f');

    /// <summary>Whether a count ("      0 kB") is nothing.</summary>
    static bool IsZeroCount(ReadOnlySpan<byte> rest)
    {
        rest = rest.TrimStart((byte)' ');
        return rest.Length > 1 && rest[0] == '0' && rest[1] == ' ';
    }

    /// <summary>
    /// Whether a line of the mappings is the executable code of another library (mapped privately from a file,
    /// readable and executable, not writable), and where it lies. Code made at run time (the shader compiler's
    /// output, a JIT's) is in mappings of no file, or shared ones, and never matches.
    /// </summary>
    static bool LibraryCode(ReadOnlySpan<byte> line, out nint start, out nint stop)
    {
        start = stop = 0;
        int space = line.IndexOf((byte)' ');
        if (space < 0 || line.Length < space + 5 || !line.Slice(space + 1, 4).SequenceEqual("r-xp"u8)) return false;
        int path = line.IndexOf((byte)'/');
        if (path < 0) return false;
        var file = line[path..].TrimEnd((byte)' ');
        if (file.EndsWith(" (deleted)"u8)) return false;
        var range = line[..space];
        int dash = range.IndexOf((byte)'-');
        return dash >= 0 && Hex(range[..dash], out start) && Hex(range[(dash + 1)..], out stop) && stop > start;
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
