using System.Runtime.InteropServices;
using Tiltfall.Platform.Raylib;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>
/// Letting go of program pages: libraries' code stops counting as resident, and a page the process wrote (here a
/// file's page written and then made executable, as a loader does with relocations) keeps what was written.
/// </summary>
public class ProgramPagesTests
{
    const int PROT_READ = 1, PROT_WRITE = 2, PROT_EXEC = 4, MAP_PRIVATE = 2;

    [DllImport("libc", SetLastError = true)] static extern nint mmap(nint addr, nuint length, int prot, int flags, int fd, nint offset);
    [DllImport("libc", SetLastError = true)] static extern int mprotect(nint addr, nuint length, int prot);
    [DllImport("libc", SetLastError = true)] static extern int munmap(nint addr, nuint length);

    [Fact]
    public void Library_code_is_let_go_and_written_pages_keep_what_was_written()
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = Path.GetTempFileName();
        File.WriteAllBytes(path, Enumerable.Repeat((byte)'A', 8192).ToArray());
        using var file = File.OpenHandle(path);
        nint at = mmap(0, 8192, PROT_READ | PROT_WRITE, MAP_PRIVATE, (int)file.DangerousGetHandle(), 0);
        Assert.NotEqual(-1, (long)at);
        try
        {
            // The first page written, the second only read: both then executable and read-only, like library code.
            Marshal.WriteByte(at, 0, (byte)'B');
            _ = Marshal.ReadByte(at, 4096);
            Assert.Equal(0, mprotect(at, 8192, PROT_READ | PROT_EXEC));

            long before = LibraryCodeResidentKb();
            Assert.True(ProgramPages.Release() > 0);
            long after = LibraryCodeResidentKb();

            Assert.Equal((byte)'B', Marshal.ReadByte(at, 0));
            Assert.Equal((byte)'A', Marshal.ReadByte(at, 4096));
            // What the start ran and nothing runs now (a megabyte and more of the runtime's code) stays unmapped.
            Assert.True(after < before - 512, $"libraries' code resident: {before} kB before, {after} kB after");
        }
        finally
        {
            munmap(at, 8192);
            File.Delete(path);
        }
    }

    /// <summary>The resident size of the runtime's own code (which this test's process runs through all along).</summary>
    static long LibraryCodeResidentKb()
    {
        long kb = 0;
        bool counting = false;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            if (line.Length > 0 && Uri.IsHexDigit(line[0]) && !char.IsUpper(line[0]))
                counting = line.Contains(" r-xp ") && line.EndsWith("libcoreclr.so", StringComparison.Ordinal);
            else if (counting && line.StartsWith("Rss:")) kb += long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
        }
        return kb;
    }
}
