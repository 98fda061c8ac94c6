using System.Runtime.InteropServices;

namespace Tiltfall.Fuzz;

/// <summary>
/// Things that can lie where a file is expected: a folder, a named pipe with no writer, an empty file, links
/// that lead nowhere or to a folder, and a file far larger than any real one of its kind.
/// </summary>
public static class SpecialFile
{
    public static readonly string[] KINDS = { "directory", "fifo", "empty", "dangling-link", "link-to-dir", "oversize" };

    /// <summary>Whether this machine can make every kind (named pipes and links need a Unix system).</summary>
    public static bool Supported => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    public static void Create(string kind, string path, Func<byte[]> oversize)
    {
        switch (kind)
        {
            case "directory": Directory.CreateDirectory(path); break;
            case "fifo":
                if (mkfifo(path, 0x1B6) != 0) throw new IOException($"mkfifo {path} failed ({Marshal.GetLastWin32Error()})");
                break;
            case "empty": File.WriteAllBytes(path, Array.Empty<byte>()); break;
            case "dangling-link": File.CreateSymbolicLink(path, path + ".nowhere"); break;
            case "link-to-dir":
                var target = path + ".dir";
                Directory.CreateDirectory(target);
                File.CreateSymbolicLink(path, target);
                break;
            case "oversize": File.WriteAllBytes(path, oversize()); break;
            default: throw new ArgumentException("no special file " + kind);
        }
    }

    /// <summary>Something is at the path itself (a link counts, even one that leads nowhere).</summary>
    public static bool Exists(string path)
    {
        var info = new FileInfo(path);
        return info.Exists || info.LinkTarget != null || Directory.Exists(path);
    }

    /// <summary>
    /// Lets a reader blocked on the named pipe at <paramref name="path"/> go on: opens it for writing without
    /// waiting and closes it again, so the reader sees the end of the stream. Nothing happens when no one reads.
    /// </summary>
    public static void UnblockPipe(string path)
    {
        if (!Supported) return;
        int fd = open(path, O_WRONLY | O_NONBLOCK);
        if (fd >= 0) close(fd);
    }

    const int O_WRONLY = 1;
    static int O_NONBLOCK => OperatingSystem.IsMacOS() ? 0x4 : 0x800;

    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [DllImport("libc", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc")]
    static extern int close(int fd);
}
