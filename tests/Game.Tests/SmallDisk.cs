using System.Diagnostics;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>A size-limited folder of its own: a tmpfs mounted for the test, where the machine lets the tests mount one.</summary>
public sealed class SmallDisk : IDisposable
{
    public string Path { get; }

    SmallDisk(string path) => Path = path;

    /// <summary>A fresh tmpfs of <paramref name="bytes"/> bytes; null (and why) where mounting one is not allowed.</summary>
    public static SmallDisk? Mount(long bytes, out string? why)
    {
        why = null;
        if (!OperatingSystem.IsLinux()) { why = "only Linux mounts a tmpfs"; return null; }
        var dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tiltfall-small-disk-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        var (code, error) = Run("mount", "-t", "tmpfs", "-o", "size=" + bytes, "tmpfs", dir);
        if (code == 0) return new SmallDisk(dir);
        Directory.Delete(dir);
        why = "mount -t tmpfs is not allowed here: " + error.Trim();
        return null;
    }

    static (int code, string error) Run(string file, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var error = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, error);
        }
        catch (System.ComponentModel.Win32Exception e) { return (-1, e.Message); }
    }

    public void Dispose()
    {
        Run("umount", Path);
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}

/// <summary>A test that needs <see cref="SmallDisk"/>: skipped, with the reason, where no tmpfs can be mounted.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        using var probe = SmallDisk.Mount(64 * 1024, out var why);
        if (probe == null) Skip = "needs a small tmpfs: " + why;
    }
}
