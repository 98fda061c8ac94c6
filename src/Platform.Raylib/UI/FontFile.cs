using System.Buffers.Binary;

namespace Tiltfall.Platform.Raylib.UI;

/// <summary>
/// One font face as the bytes of a plain TrueType file, with the vertical metrics the text layout needs. A
/// collection (.ttc) is cut down to one face: raylib opens only single-face files.
/// </summary>
internal sealed class FontFile
{
    public string Path { get; }
    public byte[] Bytes { get; }
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }

    FontFile(string path, byte[] bytes)
    {
        Path = path;
        Bytes = bytes;
        var head = FindTable(bytes, "head") ?? throw new InvalidDataException("The font has no 'head' table.");
        var hhea = FindTable(bytes, "hhea") ?? throw new InvalidDataException("The font has no 'hhea' table.");
        UnitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(head.offset + 18));
        Ascender = BinaryPrimitives.ReadInt16BigEndian(bytes.AsSpan(hhea.offset + 4));
        Descender = BinaryPrimitives.ReadInt16BigEndian(bytes.AsSpan(hhea.offset + 6));
        if (UnitsPerEm <= 0 || Ascender - Descender <= 0) throw new InvalidDataException("The font's metrics are not usable.");
    }

    /// <summary>The largest font read: collections of CJK faces run to a few tens of megabytes.</summary>
    const long MAX_FILE_BYTES = 128 * 1024 * 1024;

    /// <summary>Loads a .ttf/.otf, or face <paramref name="faceIndex"/> of a .ttc.</summary>
    public static FontFile Load(string path, int faceIndex = 0)
    {
        var data = RegularFile.ReadAllBytes(path, MAX_FILE_BYTES) ?? throw new FileNotFoundException("No font file there.", path);
        if (data.Length >= 12 && Tag(data, 0) == "ttcf") data = ExtractFace(data, faceIndex);
        return new FontFile(path, data);
    }

    /// <summary>Raylib sizes a font by ascender − descender; this many pixels of that make one em.</summary>
    public float EmPerPixelHeight => UnitsPerEm / (float)(Ascender - Descender);

    /// <summary>The baseline's distance below the top of a line, as a fraction of the raylib font size.</summary>
    public float BaselineFraction => Ascender / (float)(Ascender - Descender);

    static string Tag(byte[] b, int at) => System.Text.Encoding.ASCII.GetString(b, at, 4);

    /// <summary>
    /// Copies one face of a collection into a file of its own: its table directory with offsets rewritten, and its
    /// tables (shared ones copied too), each on a 4-byte boundary.
    /// </summary>
    internal static byte[] ExtractFace(byte[] ttc, int faceIndex)
    {
        int numFonts = (int)BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(8));
        if (faceIndex < 0 || faceIndex >= numFonts) throw new InvalidDataException($"The collection has {numFonts} faces, not {faceIndex + 1}.");
        int dir = (int)BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(12 + 4 * faceIndex));
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(ttc.AsSpan(dir + 4));
        int headerSize = 12 + 16 * numTables;
        var tables = new List<(int rec, int offset, int length)>();
        long total = headerSize;
        for (int i = 0; i < numTables; i++)
        {
            int rec = dir + 12 + 16 * i;
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(rec + 8));
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(rec + 12));
            if (off < 0 || len < 0 || (long)off + len > ttc.Length) throw new InvalidDataException("A table lies outside the collection.");
            tables.Add((rec, off, len));
            total += (len + 3) & ~3;
        }
        var outb = new byte[total];
        Array.Copy(ttc, dir, outb, 0, 12);
        int at = headerSize;
        for (int i = 0; i < numTables; i++)
        {
            var (rec, off, len) = tables[i];
            int outRec = 12 + 16 * i;
            Array.Copy(ttc, rec, outb, outRec, 16);
            BinaryPrimitives.WriteUInt32BigEndian(outb.AsSpan(outRec + 8), (uint)at);
            Array.Copy(ttc, off, outb, at, len);
            at += (len + 3) & ~3;
        }
        return outb;
    }

    static (int offset, int length)? FindTable(byte[] b, string tag)
    {
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(4));
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + 16 * i;
            if (rec + 16 > b.Length) break;
            if (Tag(b, rec) != tag) continue;
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(rec + 8));
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(rec + 12));
            if (off < 0 || (long)off + len > b.Length) return null;
            return (off, len);
        }
        return null;
    }
}
