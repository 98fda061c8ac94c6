using System.Runtime.InteropServices;

namespace Tiltfall.Platform.Raylib;

/// <summary>
/// The C library's allocator, which the software renderer uses for every texture and buffer. Sprite sizes and glyph
/// atlases come and go all through a long run, and by default the allocator serves their large blocks from its heap once a
/// few have been freed, where the holes they leave stay resident. Large blocks get pages of their own instead, given
/// back when freed, and now and then the free pages left in the heap are handed back too.
/// </summary>
internal static partial class NativeHeap
{
    const int M_MMAP_THRESHOLD = -3;
    /// <summary>Blocks from this size on are mapped on their own (the allocator's starting value, kept fixed).</summary>
    const int MMAP_THRESHOLD = 128 * 1024;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>False where the C library is not glibc (or not there at all): then nothing is changed. A fact of the process, not of an engine.</summary>
    static bool s_bAvailable = OperatingSystem.IsLinux();

    /// <summary>Called before the window opens, so that the renderer's buffers are placed this way from the start.</summary>
    public static void Configure()
    {
        if (!s_bAvailable) return;
        try { MallOpt(M_MMAP_THRESHOLD, MMAP_THRESHOLD); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { s_bAvailable = false; }
    }

    /// <summary>Hands the heap's free pages back to the system (well under a millisecond for the window's heap).</summary>
    public static void Trim()
    {
        if (!s_bAvailable) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { s_bAvailable = false; }
    }
}
