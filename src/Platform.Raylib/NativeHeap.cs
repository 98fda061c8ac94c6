using System.Runtime.InteropServices;

namespace Tiltfall.Platform.Raylib;

/// <summary>
/// The C library's allocator, which the software renderer uses for every texture and buffer. Its free pages (a
/// level's meshes, textures of sizes gone by) are handed back to the system at the housekeeping moments. Large blocks
/// stay where the allocator puts them: given pages of their own each time, the renderer's buffers that come and go
/// every frame cost thousands of page faults a second.
/// </summary>
internal static partial class NativeHeap
{
    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>False where the C library is not glibc (or not there at all): then nothing is done. A fact of the process, not of an engine.</summary>
    static bool s_bAvailable = OperatingSystem.IsLinux();

    /// <summary>Hands the heap's free pages back to the system (well under a millisecond for the window's heap).</summary>
    public static void Trim()
    {
        if (!s_bAvailable) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { s_bAvailable = false; }
    }
}
