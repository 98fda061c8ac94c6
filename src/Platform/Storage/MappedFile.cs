using System.IO.MemoryMappedFiles;

namespace Tiltfall.Platform;

/// <summary>
/// A regular file's bytes mapped into memory, read-only: only the pages read count as resident, and the system
/// can drop them again, where a copy read into an array stays whole in memory for as long as it is kept. For large
/// files read here and there for a long time (fonts). Dispose to unmap.
/// </summary>
public sealed unsafe class MappedFile : IDisposable
{
    readonly MemoryMappedFile? m_File;
    readonly MemoryMappedViewAccessor? m_View;
    byte* m_Start;
    readonly int m_Length;

    MappedFile(MemoryMappedFile file, MemoryMappedViewAccessor view, int length)
    {
        m_File = file;
        m_View = view;
        m_Length = length;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref m_Start);
        m_Start += view.PointerOffset;
    }

    MappedFile() { }

    public int Length => m_Length;

    /// <summary>The file's bytes; not to be used after <see cref="Dispose"/>.</summary>
    public ReadOnlySpan<byte> Span
    {
        get
        {
            ObjectDisposedException.ThrowIf(m_bDisposed, this);
            return m_Length == 0 ? ReadOnlySpan<byte>.Empty : new ReadOnlySpan<byte>(m_Start, m_Length);
        }
    }

    /// <summary>
    /// Maps the file at <paramref name="path"/>, or returns null when nothing is there. Refused as
    /// <see cref="RegularFile.ReadAllBytes"/> refuses: anything but a regular file, or more than <paramref name="maxBytes"/>.
    /// </summary>
    public static MappedFile? Open(string path, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(maxBytes, (long)Array.MaxLength);
        var kind = RegularFile.KindOf(path);
        if (kind == EntryKind.None) return null;
        if (kind != EntryKind.File) throw new RefusedFileException(path, RegularFile.Describe(path, kind), bNotAFile: true);
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, bufferSize: 1);
        try
        {
            long size = stream.Length;
            if (size > maxBytes) throw RegularFile.TooLarge(path, size, maxBytes);
            // An empty file cannot be mapped; it has no bytes to show either.
            if (size == 0) { stream.Dispose(); return new MappedFile(); }
            var file = MemoryMappedFile.CreateFromFile(stream, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: false);
            try { return new MappedFile(file, file.CreateViewAccessor(0, size, MemoryMappedFileAccess.Read), (int)size); }
            catch { file.Dispose(); throw; }
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    bool m_bDisposed;

    public void Dispose()
    {
        if (m_bDisposed) return;
        m_bDisposed = true;
        if (m_View != null)
        {
            m_View.SafeMemoryMappedViewHandle.ReleasePointer();
            m_View.Dispose();
        }
        m_File?.Dispose();
        m_Start = null;
    }
}
