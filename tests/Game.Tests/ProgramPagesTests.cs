using System.Globalization;
using System.Runtime.InteropServices;
using Tiltfall.Platform.Raylib;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>
/// Letting go of program pages: a file's code that is exactly the file's stops counting as resident and reads back
/// the same, and a page the process wrote (a file's page written and then made executable, as a loader does with
/// relocations) keeps what was written.
/// </summary>
public class ProgramPagesTests
{
    const int PROT_READ = 1, PROT_WRITE = 2, PROT_EXEC = 4, MAP_PRIVATE = 2;

    [DllImport("libc", SetLastError = true)] static extern nint mmap(nint addr, nuint length, int prot, int flags, int fd, nint offset);
    [DllImport("libc", SetLastError = true)] static extern int mprotect(nint addr, nuint length, int prot);
    [DllImport("libc", SetLastError = true)] static extern int munmap(nint addr, nuint length);

    [Fact]
    public void Unwritten_code_is_let_go_and_written_pages_keep_what_was_written()
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = Path.GetTempFileName();
        File.WriteAllBytes(path, Enumerable.Repeat((byte)'A', 8192).ToArray());
        using var file = File.OpenHandle(path);
        int fd = (int)file.DangerousGetHandle();
        nint code = mmap(0, 8192, PROT_READ | PROT_EXEC, MAP_PRIVATE, fd, 0);
        nint patched = mmap(0, 8192, PROT_READ | PROT_WRITE, MAP_PRIVATE, fd, 0);
        Assert.NotEqual(-1, (long)code);
        Assert.NotEqual(-1, (long)patched);
        try
        {
            _ = Marshal.ReadByte(code, 0) + Marshal.ReadByte(code, 4096);
            Marshal.WriteByte(patched, 0, (byte)'B');
            Assert.Equal(0, mprotect(patched, 8192, PROT_READ | PROT_EXEC));
            Assert.Equal(8, ResidentKb(code));

            Assert.True(ProgramPages.Release() > 0);

            Assert.Equal(0, ResidentKb(code));
            Assert.True(ResidentKb(patched) > 0);
            Assert.Equal((byte)'A', Marshal.ReadByte(code, 4096));
            Assert.Equal((byte)'B', Marshal.ReadByte(patched, 0));
        }
        finally
        {
            munmap(code, 8192);
            munmap(patched, 8192);
            File.Delete(path);
        }
    }

    /// <summary>The resident size of the mapping that starts at <paramref name="start"/>.</summary>
    static long ResidentKb(nint start)
    {
        var head = ((long)start).ToString("x", CultureInfo.InvariantCulture) + "-";
        bool counting = false;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            if (line.Length > 0 && !char.IsUpper(line[0])) counting = line.StartsWith(head, StringComparison.Ordinal);
            else if (counting && line.StartsWith("Rss:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        }
        return -1;
    }
}
