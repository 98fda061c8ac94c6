using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Tiltfall.Platform.Raylib.Rendering;

/// <summary>
/// Raylib gathers everything drawn by quads (the UI, text, sprites) in one batch sized for 8192 quads: 1.3 MB of vertex
/// arrays, all written when the window opens, and as much again in the software renderer's copies of its buffers, all
/// resident for the whole run. Our busiest frame draws far fewer, and a full batch is simply drawn and begun again, so
/// the window's batch is swapped for one of <see cref="QUADS"/> quads right after it opens, before anything is drawn.
///
/// Raylib keeps its batch in its own state and offers no way to replace it; the swap finds that state by its symbol in
/// the library file and changes nothing unless what it finds there is the batch in use: the state's first field points
/// at the batch stored right behind it, one buffer of more quads than ours. Anywhere that does not hold (another build
/// of the library, stripped, not Linux) the window keeps raylib's own batch.
/// </summary>
internal static unsafe class QuadBatch
{
    /// <summary>
    /// Room for the busiest screens with some to spare: a sweep through every screen drew at most 730 quads between two
    /// draws of the batch, a level being played 118.
    /// </summary>
    public const int QUADS = 1024;
    const string STATE_SYMBOL = "RLGL";

    /// <summary>
    /// The batch's size in quads: <see cref="QUADS"/>, or what TILTFALL_QUAD_BATCH asks for (0 keeps raylib's own, a
    /// small number makes every frame draw its batch several times over, as a test of how that looks).
    /// </summary>
    public static int SizeAsked() =>
        int.TryParse(Environment.GetEnvironmentVariable("TILTFALL_QUAD_BATCH"), out int n) && n >= 0 ? n : QUADS;

    /// <summary>Swaps the batch; false (and nothing changed) where raylib's state cannot be found and checked.</summary>
    public static bool Shrink(int quads)
    {
        if (!OperatingSystem.IsLinux()) return false;
        byte* state = FindState();
        if (state == null) return false;
        // The first field, the batch in use, points at the window's own batch right behind it.
        var inUse = *(RenderBatch**)state;
        var own = (RenderBatch*)(state + sizeof(void*));
        if (inUse != own || own->BufferCount != 1 || own->VertexBuffer == null || own->VertexBuffer[0].ElementCount <= quads)
            return false;
        Rlgl.DrawRenderBatchActive();
        var old = *own;
        *own = Rlgl.LoadRenderBatch(1, quads);
        Rlgl.UnloadRenderBatch(old);
        return true;
    }

    /// <summary>Where raylib's state is in this process, or null: the library's mapping plus the symbol's offset.</summary>
    static byte* FindState()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                // start-end perms offset dev inode path
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length < 6 || !parts[5].EndsWith("/libraylib.so", StringComparison.Ordinal)) continue;
                if (long.Parse(parts[2], System.Globalization.NumberStyles.HexNumber) != 0) continue;
                long start = long.Parse(parts[0].Split('-')[0], System.Globalization.NumberStyles.HexNumber);
                long offset = SymbolOffset(parts[5].Trim(), STATE_SYMBOL);
                return offset > 0 ? (byte*)(start + offset) : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException) { }
        return null;
    }

    /// <summary>
    /// The value of a symbol in a 64-bit little-endian ELF shared library's full symbol table (the one that names the
    /// library's own statics), less the address its first segment loads at; 0 if the file has no such symbol. Reads
    /// only the headers and the two tables (about 230 KB for raylib), not the whole library.
    /// </summary>
    internal static long SymbolOffset(string path, string name)
    {
        using var file = File.OpenHandle(path);
        var head = Read(file, 0, 64);
        if (head.Length < 64 || head[0] != 0x7F || head[1] != 'E' || head[2] != 'L' || head[3] != 'F' || head[4] != 2 || head[5] != 1) return 0;
        var h = head.AsSpan();
        long phoff = BinaryPrimitives.ReadInt64LittleEndian(h[32..]);
        long shoff = BinaryPrimitives.ReadInt64LittleEndian(h[40..]);
        int phentsize = BinaryPrimitives.ReadUInt16LittleEndian(h[54..]);
        int phnum = BinaryPrimitives.ReadUInt16LittleEndian(h[56..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(h[58..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(h[60..]);
        if (phentsize < 56 || shentsize < 64) return 0;

        var programs = Read(file, phoff, phnum * phentsize).AsSpan();
        long firstLoad = -1;
        for (int i = 0; i < programs.Length / phentsize; i++)
        {
            var ph = programs.Slice(i * phentsize, phentsize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(ph) != 1) continue; // PT_LOAD
            firstLoad = BinaryPrimitives.ReadInt64LittleEndian(ph[16..]) & ~0xFFFL;
            break;
        }
        if (firstLoad < 0) return 0;

        var sections = Read(file, shoff, shnum * shentsize);
        var wanted = Encoding.ASCII.GetBytes(name);
        for (int i = 0; i < sections.Length / shentsize; i++)
        {
            var sh = sections.AsSpan(i * shentsize, shentsize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue; // SHT_SYMTAB
            long entSize = BinaryPrimitives.ReadInt64LittleEndian(sh[56..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[40..]);
            if (entSize < 24 || link >= sections.Length / shentsize) return 0;
            var symbols = Read(file, BinaryPrimitives.ReadInt64LittleEndian(sh[24..]), (int)BinaryPrimitives.ReadInt64LittleEndian(sh[32..]));
            var strSh = sections.AsSpan(link * shentsize, shentsize);
            var names = Read(file, BinaryPrimitives.ReadInt64LittleEndian(strSh[24..]), (int)BinaryPrimitives.ReadInt64LittleEndian(strSh[32..]));
            for (int at = 0; at + entSize <= symbols.Length; at += (int)entSize)
            {
                var sym = symbols.AsSpan(at, (int)entSize);
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (nameAt + wanted.Length >= names.Length) continue;
                var symName = names.AsSpan((int)nameAt);
                if (!symName.StartsWith(wanted) || symName[wanted.Length] != 0) continue;
                return BinaryPrimitives.ReadInt64LittleEndian(sym[8..]) - firstLoad;
            }
        }
        return 0;
    }

    static byte[] Read(Microsoft.Win32.SafeHandles.SafeFileHandle file, long at, int count)
    {
        if (at < 0 || count <= 0 || count > 16 << 20) return [];
        var bytes = new byte[count];
        int got = RandomAccess.Read(file, bytes, at);
        return got == count ? bytes : [];
    }
}
