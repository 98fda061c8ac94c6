using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tiltfall.Platform.Raylib;

/// <summary>
/// The left button's presses and releases in the order the window system delivered them. Raylib keeps only the
/// button's latest state, so a press and release that arrive between two polls (a quick tap, or any click during a
/// long frame) vanish. The window library inside raylib still hands over every change through its mouse-button
/// callback: this chains a callback of ours in front of raylib's. Its setter is not exported, so it is looked up in
/// the library's symbol table; where that is missing (a stripped build, another system) the host polls as before.
/// On Windows the window's own messages are read instead (MouseButtonEvents.Windows.cs).
/// </summary>
internal static unsafe partial class MouseButtonEvents
{
    /// <summary>True for a press, false for a release, since the last <see cref="Drain"/>; main thread only.</summary>
    static readonly List<bool> s_Changes = new();
    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_Previous;
    static bool s_bInstalled;

    public static bool Installed => s_bInstalled;

    /// <summary>Hooks the callback of the window that raylib has just opened; false when it cannot.</summary>
    public static bool Install()
    {
        if (s_bInstalled) return true;
        try
        {
            if (OperatingSystem.IsWindows()) return s_bInstalled = InstallOnWindows();
            if (!OperatingSystem.IsLinux()) return false;
            var path = LoadedLibraryPath("libraylib.so");
            if (path == null || !NativeLibrary.TryLoad(path, out var lib)) return false;
            var symbols = ElfSymbols(File.ReadAllBytes(path), "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
            if (symbols.Count < 3 || !NativeLibrary.TryGetExport(lib, "InitWindow", out var initWindow)) return false;
            // The library's load bias, from a function that is exported.
            nint bias = initWindow - (nint)symbols["InitWindow"];
            var getContext = (delegate* unmanaged[Cdecl]<nint>)(bias + (nint)symbols["glfwGetCurrentContext"]);
            var setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)
                (bias + (nint)symbols["glfwSetMouseButtonCallback"]);
            nint window = getContext();
            if (window == 0) return false;
            s_Previous = setCallback(window, &OnButton);
            s_bInstalled = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or DllNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The changes since the last call, oldest first.</summary>
    public static void Drain(List<bool> into)
    {
        into.Clear();
        into.AddRange(s_Changes);
        s_Changes.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnButton(nint window, int button, int action, int mods)
    {
        // Nothing may escape into native code.
        try
        {
            if (button == (int)MouseButton.Left && action is 0 or 1 && s_Changes.Count < 64) s_Changes.Add(action == 1);
        }
        catch (Exception) { }
        if (s_Previous != null) s_Previous(window, button, action, mods);
    }

    /// <summary>The file of a shared library this process has loaded, by the start of its name.</summary>
    static string? LoadedLibraryPath(string fileNameStart)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            var path = line[slash..];
            if (Path.GetFileName(path).StartsWith(fileNameStart, StringComparison.Ordinal) && File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>The values of the named symbols in a 64-bit little-endian ELF file's full symbol table.</summary>
    internal static Dictionary<string, ulong> ElfSymbols(byte[] elf, params string[] names)
    {
        var found = new Dictionary<string, ulong>();
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != 'E' || elf[2] != 'L' || elf[3] != 'F' || elf[4] != 2 || elf[5] != 1) return found;
        var span = elf.AsSpan();
        long shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        if (shentsize < 64 || shoff <= 0 || shoff + (long)shnum * shentsize > elf.Length) return found;
        var wanted = new HashSet<string>(names);
        for (int i = 0; i < shnum; i++)
        {
            var sh = span.Slice((int)(shoff + (long)i * shentsize), shentsize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue;   // SHT_SYMTAB
            long off = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            long entsize = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            if (entsize < 24 || link >= shnum || off + size > elf.Length) continue;
            var strSh = span.Slice((int)(shoff + (long)link * shentsize), shentsize);
            long strOff = (long)BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..]);
            long strSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x20..]);
            if (strOff + strSize > elf.Length) continue;
            var strings = span.Slice((int)strOff, (int)strSize);
            for (long at = off; at + entsize <= off + size; at += entsize)
            {
                var sym = span.Slice((int)at, 24);
                int name = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (name <= 0 || name >= strings.Length || value == 0 || (sym[4] & 0xF) != 2) continue;   // functions only
                int end = strings[name..].IndexOf((byte)0);
                if (end < 0) continue;
                var s = System.Text.Encoding.ASCII.GetString(strings.Slice(name, end));
                if (wanted.Contains(s)) found[s] = value;
            }
        }
        return found;
    }
}
