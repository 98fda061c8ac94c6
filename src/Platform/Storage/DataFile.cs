using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace Tiltfall.Platform;

/// <summary>
/// The one way the game writes a file: only a regular file, never through a link, never by opening something that
/// could block (a named pipe). A whole file is written to a temporary file with a fresh, unguessable name that must
/// not exist yet, flushed, and renamed over the old one, so a link or a pipe planted at the name is replaced, never
/// followed, and a crash leaves the old file or the new one. A line is appended in one write, and taken back whole if
/// the disk could not hold all of it.
/// </summary>
public static class DataFile
{
    /// <summary>What a temporary file's name adds to the name it replaces, before its random part.</summary>
    public const string TEMP_INFIX = ".saving-";

    /// <summary>Writes <paramref name="bytes"/> as the whole file at <paramref name="path"/>.</summary>
    /// <exception cref="IOException">A folder stands there, the disk is full, or the folder takes no file.</exception>
    public static void Replace(string path, ReadOnlySpan<byte> bytes, bool bFlush = true, Action<string>? beforeRename = null)
    {
        var kind = RegularFile.KindOf(path);
        if (kind == EntryKind.Folder && !IsLink(path)) throw new IOException(RegularFile.Describe(path, kind));
        var temp = TempPathFor(path);
        try
        {
            // CreateNew is O_CREAT|O_EXCL: it never opens what is already there, a link included.
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                Quota.Take(path, bytes.Length);
                stream.Write(bytes);
                if (bFlush) stream.Flush(flushToDisk: true);
            }
            beforeRename?.Invoke(temp);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>A name beside <paramref name="path"/> that nothing has: the name, <see cref="TEMP_INFIX"/>, 16 random hex digits.</summary>
    public static string TempPathFor(string path) => path + TEMP_INFIX + Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant();

    /// <summary>
    /// Removes the temporary files a killed run left in <paramref name="dir"/> (any "NAME.saving-…"). Only the one game
    /// that holds the data folder calls this, so none of them is being written.
    /// </summary>
    public static void RemoveLeftTemporaries(string dir)
    {
        if (IsLink(dir) || !Directory.Exists(dir)) return;
        try
        {
            foreach (var leftover in Directory.EnumerateFileSystemEntries(dir, "*" + TEMP_INFIX + "*"))
                if (IsLink(leftover) || RegularFile.KindOf(leftover) == EntryKind.File) TryDelete(leftover);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Appends <paramref name="bytes"/> (a whole line) to the regular file at <paramref name="path"/>, making it if
    /// missing. A link, folder, pipe or device there is refused; a write the disk cannot hold whole leaves the file as
    /// it was.
    /// </summary>
    /// <exception cref="IOException">It cannot be written; the message ends a sentence ("it is a named pipe, not a file").</exception>
    public static void Append(string path, ReadOnlySpan<byte> bytes)
    {
        if (IsLink(path)) throw new IOException("it is a link, and the game never writes through one");
        var kind = RegularFile.KindOf(path);
        if (kind is not (EntryKind.None or EntryKind.File)) throw new IOException(RegularFile.Describe(path, kind));
        using var stream = OpenForAppend(path);
        // A pipe or a device opened in the moment since the check cannot seek; a file always can.
        if (!stream.CanSeek) throw new IOException("it is not a regular file");
        long before = stream.Seek(0, SeekOrigin.End);
        try
        {
            Quota.Take(path, bytes.Length);
            stream.Write(bytes);
            stream.Flush();
        }
        catch (IOException)
        {
            // A torn line would make the whole log harder to read: the part that went out is taken back.
            try { stream.SetLength(before); } catch (IOException) { }
            throw;
        }
    }

    /// <summary>Whether <paramref name="path"/> is a symbolic link (to anything, or to nothing).</summary>
    public static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget != null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }

    /// <summary>Bytes the folder's file system still gives this user (the test quota's bytes when one is set).</summary>
    public static long FreeBytes(string dir)
    {
        if (Quota.FreeBytes(dir) is long quota) return quota;
        try
        {
            if (OperatingSystem.IsLinux() && StatVfs(dir, out long free)) return free;
            return new DriveInfo(Path.GetPathRoot(Path.GetFullPath(dir)) ?? dir).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return long.MaxValue; }
    }

    /// <summary>Whether the exception is the disk (or its quota) being full.</summary>
    public static bool IsDiskFull(Exception e) =>
        e is IOException && (e.HResult is ENOSPC or EDQUOT || (e.HResult & 0xFFFF) is ERROR_DISK_FULL or ERROR_HANDLE_DISK_FULL
            || e.Message.Contains("No space left", StringComparison.Ordinal) || e.Message.Contains("quota exceeded", StringComparison.OrdinalIgnoreCase));

    const int ENOSPC = 28, EDQUOT = 122, ERROR_DISK_FULL = 112, ERROR_HANDLE_DISK_FULL = 39;

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    // ---- Opening for append: O_NOFOLLOW and O_NONBLOCK where the system has them ----

    static FileStream OpenForAppend(string path)
    {
        if (OperatingSystem.IsLinux() && NoFollowFlag() is int noFollow)
        {
            int fd = open(path, O_WRONLY | O_CREAT | O_APPEND | O_NONBLOCK | O_CLOEXEC | noFollow, 0x1A4 /* 0644 */);
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                throw new IOException(errno switch
                {
                    ELOOP => "it is a link, not a file",
                    ENXIO => "it is a named pipe, not a file",
                    EISDIR => "it is a folder, not a file",
                    EACCES or EPERM => "permission denied",
                    ENOSPC => "No space left on device",
                    _ => Marshal.GetPInvokeErrorMessage(errno),
                }) { HResult = errno };
            }
            return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Write, bufferSize: 0);
        }
        // Elsewhere the checks before the open are what guards it.
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
    }

    const int O_WRONLY = 0x1, O_CREAT = 0x40, O_APPEND = 0x400, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    const int EPERM = 1, ENXIO = 6, EACCES = 13, EISDIR = 21, ELOOP = 40;

    /// <summary>O_NOFOLLOW differs between architectures; null where this file does not know its value.</summary>
    static int? NoFollowFlag() => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 or Architecture.X86 => 0x20000,
        Architecture.Arm64 or Architecture.Arm => 0x8000,
        _ => null,
    };

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "statvfs", SetLastError = true)]
    static extern int statvfs([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);

    /// <summary>statvfs(3) on 64-bit Linux: f_bsize, f_frsize, f_blocks, f_bfree, f_bavail, each 8 bytes.</summary>
    static bool StatVfs(string dir, out long free)
    {
        free = 0;
        if (IntPtr.Size != 8) return false;
        var buffer = new byte[256];
        try { if (statvfs(dir, buffer) != 0) return false; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
        ulong frsize = BitConverter.ToUInt64(buffer, 8), avail = BitConverter.ToUInt64(buffer, 32);
        free = (long)Math.Min(avail * Math.Max(frsize, 1), long.MaxValue);
        return true;
    }

    /// <summary>
    /// For tests: a folder that holds at most <c>capacity</c> bytes of files, as a small disk would, so that a write
    /// past it fails as a full disk does (before any byte of it is written).
    /// </summary>
    public static class Quota
    {
        sealed class State { public string? Root; public long Capacity; }

        static State? S => Engine.HasCurrent ? Engine.Current.Service<State>() : null;

        public static void Set(string root, long capacity)
        {
            var s = Engine.Current.Service<State>();
            s.Root = Path.GetFullPath(root);
            s.Capacity = capacity;
        }

        internal static long? FreeBytes(string dir)
        {
            if (S is not { Root: { } root } s || !Path.GetFullPath(dir).StartsWith(root, StringComparison.Ordinal)) return null;
            return Math.Max(0, s.Capacity - Used(root));
        }

        internal static void Take(string path, long bytes)
        {
            if (FreeBytes(Path.GetDirectoryName(Path.GetFullPath(path))!) is long free && bytes > free)
                throw new IOException("No space left on device : '" + path + "'") { HResult = ENOSPC };
        }

        static long Used(string root)
        {
            long used = 0;
            foreach (var f in new DirectoryInfo(root).EnumerateFiles("*", SearchOption.AllDirectories))
                if (f.LinkTarget == null) used += f.Length;
            return used;
        }
    }
}
