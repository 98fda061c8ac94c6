using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tiltfall.Platform;

/// <summary>
/// One game per data folder: an advisory lock on "tiltfall.lock" in the folder, held for the whole run. The system
/// lets go of it when the process ends, however it ends, so a killed game never leaves its folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FILE_NAME = "tiltfall.lock";

    readonly FileStream m_Stream;

    DataFolderLock(FileStream stream) => m_Stream = stream;

    /// <summary>
    /// Takes the folder's lock; null with <paramref name="why"/> when another process holds it ("held") or the lock
    /// file cannot be made (then the reason, to end a sentence).
    /// </summary>
    public static DataFolderLock? TryTake(string dir, out string? why, out bool bHeld)
    {
        why = null;
        bHeld = false;
        var path = Path.Combine(dir, FILE_NAME);
        try
        {
            // A link or a pipe planted at the name is not the game's: it goes (only the link, never what it names).
            if (DataFile.IsLink(path)) File.Delete(path);
            var kind = RegularFile.KindOf(path);
            if (kind is not (EntryKind.None or EntryKind.File)) { why = RegularFile.Describe(path, kind); return null; }
            var stream = Open(path, out bHeld);
            if (stream == null) { why = "another copy of the game is using it"; return null; }
            // Who holds it, for a person who looks; nothing reads it.
            stream.SetLength(0);
            stream.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            stream.Flush();
            return new DataFolderLock(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e is UnauthorizedAccessException ? "permission denied" : e.Message.TrimEnd('.');
            return null;
        }
    }

    static FileStream? Open(string path, out bool bHeld)
    {
        bHeld = false;
        if (OperatingSystem.IsLinux())
        {
            int fd = open(path, O_RDWR | O_CREAT | O_NONBLOCK | O_CLOEXEC | NoFollow(), 0x1A4);
            if (fd < 0) throw new IOException(Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
            var handle = new SafeFileHandle(fd, ownsHandle: true);
            if (flock(fd, LOCK_EX | LOCK_NB) != 0)
            {
                handle.Dispose();
                bHeld = true;
                return null;
            }
            return new FileStream(handle, FileAccess.ReadWrite, bufferSize: 0);
        }
        // Elsewhere a file opened to share with no one is the lock (on Windows the system's own, gone with the process).
        try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0); }
        catch (IOException) when (File.Exists(path)) { bHeld = true; return null; }
    }

    public void Dispose() => m_Stream.Dispose();

    const int O_RDWR = 0x2, O_CREAT = 0x40, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    const int LOCK_EX = 2, LOCK_NB = 4;

    static int NoFollow() => RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    static extern int flock(int fd, int operation);

    /// <summary>
    /// Deletes the folders "<paramref name="prefix"/>PID" in <paramref name="parent"/> that runs killed before they
    /// could clean up left: those whose process is gone and whose lock nobody holds.
    /// </summary>
    public static void RemoveAbandoned(string parent, string prefix)
    {
        try
        {
            foreach (var dir in Directory.EnumerateDirectories(parent, prefix + "*"))
            {
                var name = Path.GetFileName(dir);
                if (!int.TryParse(name.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
                if (pid == Environment.ProcessId || DataFile.IsLink(dir) || IsRunning(pid)) continue;
                using var held = TryTake(dir, out _, out _);
                if (held == null) continue;
                held.Dispose();
                try { Directory.Delete(dir, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static bool IsRunning(int pid)
    {
        try { using var p = System.Diagnostics.Process.GetProcessById(pid); return !p.HasExited; }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return false; }
    }
}
