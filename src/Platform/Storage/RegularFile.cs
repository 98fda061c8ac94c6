using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Tiltfall.Platform;

/// <summary>What stands at a path, links followed.</summary>
public enum EntryKind { None, File, Folder, NamedPipe, Device, Socket, BrokenLink, Other }

/// <summary>
/// Something at a path that will not be read: not a regular file (<see cref="bNotAFile"/>), or a regular file
/// larger than its kind may be. <see cref="Reason"/> says which in a few words, to end a caller's sentence.
/// </summary>
public sealed class RefusedFileException : IOException
{
    public RefusedFileException(string path, string reason, bool bNotAFile) : base($"{path}: {reason}")
    {
        FilePath = path;
        Reason = reason;
        this.bNotAFile = bNotAFile;
    }

    public string FilePath { get; }
    public string Reason { get; }
    public bool bNotAFile { get; }
}

/// <summary>
/// The one way a file the game did not just write is read: only a regular file (a link is followed only when it
/// ends at one), and only up to a size that fits its kind. A folder, a named pipe, a device or a link to
/// /dev/zero in a file's place is refused before it is opened, instead of hanging the game or filling its memory.
/// </summary>
public static class RegularFile
{
    /// <summary>The bytes of the file, or null when nothing is at <paramref name="path"/>.</summary>
    /// <exception cref="RefusedFileException">Something other than a regular file is there, or it holds more than <paramref name="maxBytes"/>.</exception>
    /// <exception cref="IOException">The file cannot be read (UnauthorizedAccessException when access is denied).</exception>
    public static byte[]? ReadAllBytes(string path, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(maxBytes, (long)Array.MaxLength);
        var kind = KindOf(path, out long size);
        if (kind == EntryKind.None) return null;
        if (kind != EntryKind.File) throw new RefusedFileException(path, Describe(path, kind), bNotAFile: true);
        if (size > maxBytes) throw TooLarge(path, size, maxBytes);

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
        // Never more than one byte past the limit, whatever the file turns out to hold while it is read.
        var buffer = new byte[Math.Min(size, maxBytes) + 1];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes) throw TooLarge(path, -1, maxBytes);
                Array.Resize(ref buffer, (int)Math.Min(Math.Max(buffer.Length * 2L, 4096), maxBytes + 1));
            }
            int n = stream.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total > maxBytes) throw TooLarge(path, -1, maxBytes);
        return total == buffer.Length ? buffer : buffer[..total];
    }

    /// <summary>
    /// The text of the file (UTF-8, or the encoding its byte-order mark names; bytes that are not valid become
    /// U+FFFD), or null when nothing is at <paramref name="path"/>. Throws as <see cref="ReadAllBytes"/>.
    /// </summary>
    public static string? ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        if (bytes == null) return null;
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>What is at <paramref name="path"/>, links followed; a link that leads nowhere is <see cref="EntryKind.BrokenLink"/>.</summary>
    public static EntryKind KindOf(string path) => KindOf(path, out _);

    static EntryKind KindOf(string path, out long size)
    {
        size = 0;
        if (!s_bStatx.Value) return ManagedKindOf(path, out size);
        if (Stat(path, follow: true, out int type, out size)) return FromType(type);
        if (Stat(path, follow: false, out type, out _) && type == S_IFLNK) return EntryKind.BrokenLink;
        return EntryKind.None;
    }

    /// <summary>"it is a named pipe, not a file", for a path that holds <paramref name="kind"/> where <paramref name="wanted"/> belongs.</summary>
    public static string Describe(string path, EntryKind kind, string wanted = "a file")
    {
        string what = kind switch
        {
            EntryKind.Folder => "a folder",
            EntryKind.NamedPipe => "a named pipe",
            EntryKind.Device => "a device",
            EntryKind.Socket => "a socket",
            EntryKind.File => "a file",
            _ => "not a regular file",
        };
        if (kind == EntryKind.BrokenLink) return "it is a link to something that does not exist";
        string? target = null;
        try { target = new FileInfo(path).LinkTarget == null ? null : File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (kind == EntryKind.Other) return target != null ? $"it is a link to {target}, which is neither a file nor a folder" : "it is neither a file nor a folder";
        return target != null ? $"it is a link to {target}, which is {what}, not {wanted}" : $"it is {what}, not {wanted}";
    }

    /// <summary>A size for a message: "160 bytes", "64 KiB", "4.5 MiB".</summary>
    public static string SizeText(long bytes)
    {
        var inv = CultureInfo.InvariantCulture;
        if (bytes < 1024) return bytes.ToString(inv) + " bytes";
        if (bytes < 1024 * 1024) return (bytes % 1024 == 0 ? (bytes / 1024).ToString(inv) : (bytes / 1024.0).ToString("0.0", inv)) + " KiB";
        return (bytes % (1024 * 1024) == 0 ? (bytes / (1024 * 1024)).ToString(inv) : (bytes / (1024.0 * 1024)).ToString("0.0", inv)) + " MiB";
    }

    internal static RefusedFileException TooLarge(string path, long size, long maxBytes) =>
        new(path, size >= 0
            ? $"it holds {size.ToString("N0", CultureInfo.InvariantCulture)} bytes, more than the {SizeText(maxBytes)} such a file may hold"
            : $"it holds more than the {SizeText(maxBytes)} such a file may hold", bNotAFile: false);

    // ---- The kind of an entry: statx(2), whose layout is the same on every Linux architecture ----

    const int AT_FDCWD = -100;
    const int AT_SYMLINK_NOFOLLOW = 0x100;
    const uint STATX_TYPE = 0x1, STATX_SIZE = 0x200;
    const int S_IFMT = 0xF000, S_IFIFO = 0x1000, S_IFCHR = 0x2000, S_IFDIR = 0x4000, S_IFBLK = 0x6000, S_IFREG = 0x8000, S_IFLNK = 0xA000, S_IFSOCK = 0xC000;
    const int STX_MODE_OFFSET = 28, STX_SIZE_OFFSET = 40, STATX_BYTES = 256;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    // A fact of the machine, the same for every engine.
    static readonly Lazy<bool> s_bStatx = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return statx(AT_FDCWD, "/", 0, STATX_TYPE, new byte[STATX_BYTES]) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    });

    static bool Stat(string path, bool follow, out int type, out long size)
    {
        var buffer = new byte[STATX_BYTES];
        type = 0;
        size = 0;
        if (path.Length == 0 || path.Contains('\0')) return false;
        if (statx(AT_FDCWD, path, follow ? 0 : AT_SYMLINK_NOFOLLOW, STATX_TYPE | STATX_SIZE, buffer) != 0) return false;
        type = BitConverter.ToUInt16(buffer, STX_MODE_OFFSET) & S_IFMT;
        size = (long)BitConverter.ToUInt64(buffer, STX_SIZE_OFFSET);
        return true;
    }

    static EntryKind FromType(int type) => type switch
    {
        S_IFREG => EntryKind.File,
        S_IFDIR => EntryKind.Folder,
        S_IFIFO => EntryKind.NamedPipe,
        S_IFCHR or S_IFBLK => EntryKind.Device,
        S_IFSOCK => EntryKind.Socket,
        _ => EntryKind.Other,
    };

    /// <summary>Where statx is missing: folders and files only, so the size limit is all that guards a read.</summary>
    static EntryKind ManagedKindOf(string path, out long size)
    {
        size = 0;
        if (Directory.Exists(path)) return EntryKind.Folder;
        var info = new FileInfo(path);
        if (!info.Exists) return EntryKind.None;
        try { size = info.Length; }
        catch (FileNotFoundException) { return EntryKind.BrokenLink; }
        return EntryKind.File;
    }
}
