using System.Buffers.Binary;

namespace Tiltfall.Platform.Raylib.UI;

/// <summary>
/// One font face as the bytes of a plain TrueType file, with the vertical metrics the text layout needs. A plain
/// file is mapped, not read: only the parts used for the game's characters become resident (a face is 0.7 MB, of
/// which its few hundred glyphs touch a small part). A collection (.ttc) is cut down to a copy of one face: raylib
/// opens only single-face files.
/// </summary>
internal sealed class FontFile : IDisposable
{
    public string Path { get; }
    readonly MappedFile? m_Map;
    readonly byte[]? m_Copy;
    /// <summary>The face's bytes, while the file is not disposed.</summary>
    public ReadOnlySpan<byte> Bytes => m_Map != null ? m_Map.Span : m_Copy;
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }

    FontFile(string path, MappedFile? map, byte[]? copy)
    {
        Path = path;
        m_Map = map;
        m_Copy = copy;
        var bytes = Bytes;
        var head = FindTable(bytes, "head") ?? throw new InvalidDataException("The font has no 'head' table.");
        var hhea = FindTable(bytes, "hhea") ?? throw new InvalidDataException("The font has no 'hhea' table.");
        UnitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(bytes[(head.offset + 18)..]);
        Ascender = BinaryPrimitives.ReadInt16BigEndian(bytes[(hhea.offset + 4)..]);
        Descender = BinaryPrimitives.ReadInt16BigEndian(bytes[(hhea.offset + 6)..]);
        if (UnitsPerEm <= 0 || Ascender - Descender <= 0) throw new InvalidDataException("The font's metrics are not usable.");
        m_NumberOfHMetrics = BinaryPrimitives.ReadUInt16BigEndian(bytes[(hhea.offset + 34)..]);
        m_Hmtx = FindTable(bytes, "hmtx");
        m_Cmap = FindCharacterMap(bytes);
    }

    readonly int m_NumberOfHMetrics;
    readonly (int offset, int length)? m_Hmtx;
    /// <summary>The Unicode character map used: its offset and format (4 or 12), if the font has one.</summary>
    readonly (int offset, int format)? m_Cmap;
    readonly Dictionary<int, float?> m_Advances = new();

    /// <summary>
    /// How far the pen moves after a character, in pixels of a font made at <paramref name="pixelHeight"/> (raylib's
    /// size, ascender − descender), unrounded: raylib's own advances are cut to whole pixels, which at small sizes
    /// takes up to a pixel from every letter and runs words together. Null when the font cannot say.
    /// </summary>
    public float? AdvanceOf(int codepoint, float pixelHeight)
    {
        if (!m_Advances.TryGetValue(codepoint, out var units)) m_Advances[codepoint] = units = AdvanceUnits(codepoint);
        return units * pixelHeight / (Ascender - Descender);
    }

    float? AdvanceUnits(int codepoint)
    {
        if (m_Hmtx is not { } hmtx || m_NumberOfHMetrics <= 0) return null;
        int? glyph = GlyphIndex(codepoint);
        if (glyph is not int g || g == 0) return null;
        int at = hmtx.offset + 4 * Math.Min(g, m_NumberOfHMetrics - 1);
        if (at + 2 > hmtx.offset + hmtx.length || at + 2 > Bytes.Length) return null;
        return BinaryPrimitives.ReadUInt16BigEndian(Bytes[at..]);
    }

    int? GlyphIndex(int c)
    {
        if (m_Cmap is not { } cmap) return null;
        var b = Bytes;
        int t = cmap.offset;
        if (cmap.format == 12)
        {
            uint groups = BinaryPrimitives.ReadUInt32BigEndian(b[(t + 12)..]);
            for (uint i = 0; i < groups; i++)
            {
                int g = t + 16 + (int)i * 12;
                if (g + 12 > b.Length) return null;
                uint start = BinaryPrimitives.ReadUInt32BigEndian(b[g..]), end = BinaryPrimitives.ReadUInt32BigEndian(b[(g + 4)..]);
                if (c >= start && c <= end) return (int)(BinaryPrimitives.ReadUInt32BigEndian(b[(g + 8)..]) + (uint)c - start);
            }
            return null;
        }
        if (c > 0xFFFF) return null;
        int segments = BinaryPrimitives.ReadUInt16BigEndian(b[(t + 6)..]) / 2;
        int ends = t + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
        if (ranges + 2 * segments > b.Length) return null;
        for (int i = 0; i < segments; i++)
        {
            if (c > BinaryPrimitives.ReadUInt16BigEndian(b[(ends + 2 * i)..])) continue;
            int start = BinaryPrimitives.ReadUInt16BigEndian(b[(starts + 2 * i)..]);
            if (c < start) return null;
            int delta = BinaryPrimitives.ReadInt16BigEndian(b[(deltas + 2 * i)..]);
            int range = BinaryPrimitives.ReadUInt16BigEndian(b[(ranges + 2 * i)..]);
            if (range == 0) return (c + delta) & 0xFFFF;
            int at = ranges + 2 * i + range + 2 * (c - start);
            if (at + 2 > b.Length) return null;
            int g = BinaryPrimitives.ReadUInt16BigEndian(b[at..]);
            return g == 0 ? 0 : (g + delta) & 0xFFFF;
        }
        return null;
    }

    /// <summary>The best Unicode subtable: the full repertoire (format 12), else the basic plane (format 4).</summary>
    static (int offset, int format)? FindCharacterMap(ReadOnlySpan<byte> bytes)
    {
        var cmap = FindTable(bytes, "cmap");
        if (cmap == null || cmap.Value.length < 4) return null;
        var b = bytes;
        int t = cmap.Value.offset;
        int count = BinaryPrimitives.ReadUInt16BigEndian(b[(t + 2)..]);
        (int offset, int format)? best = null;
        for (int i = 0; i < count; i++)
        {
            int rec = t + 4 + 8 * i;
            if (rec + 8 > b.Length) break;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(b[rec..]), encoding = BinaryPrimitives.ReadUInt16BigEndian(b[(rec + 2)..]);
            int sub = t + (int)BinaryPrimitives.ReadUInt32BigEndian(b[(rec + 4)..]);
            if (sub + 16 > b.Length) continue;
            int format = BinaryPrimitives.ReadUInt16BigEndian(b[sub..]);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || (format != 4 && format != 12)) continue;
            if (best == null || (format == 12 && best.Value.format != 12)) best = (sub, format);
        }
        return best;
    }

    /// <summary>The largest font read: collections of CJK faces run to a few tens of megabytes.</summary>
    const long MAX_FILE_BYTES = 128 * 1024 * 1024;

    /// <summary>Loads a .ttf/.otf, or face <paramref name="faceIndex"/> of a .ttc.</summary>
    public static FontFile Load(string path, int faceIndex = 0)
    {
        var map = MappedFile.Open(path, MAX_FILE_BYTES) ?? throw new FileNotFoundException("No font file there.", path);
        try
        {
            var data = map.Span;
            if (data.Length < 12) throw new InvalidDataException("The font file is too short.");
            if (Tag(data, 0) != "ttcf") return new FontFile(path, map, null);
            var face = ExtractFace(data, faceIndex);
            map.Dispose();
            return new FontFile(path, null, face);
        }
        catch
        {
            map.Dispose();
            throw;
        }
    }

    public void Dispose() => m_Map?.Dispose();

    /// <summary>Raylib sizes a font by ascender − descender; this many pixels of that make one em.</summary>
    public float EmPerPixelHeight => UnitsPerEm / (float)(Ascender - Descender);

    /// <summary>The baseline's distance below the top of a line, as a fraction of the raylib font size.</summary>
    public float BaselineFraction => Ascender / (float)(Ascender - Descender);

    static string Tag(ReadOnlySpan<byte> b, int at) => System.Text.Encoding.ASCII.GetString(b.Slice(at, 4));

    /// <summary>
    /// Copies one face of a collection into a file of its own: its table directory with offsets rewritten, and its
    /// tables (shared ones copied too), each on a 4-byte boundary.
    /// </summary>
    internal static byte[] ExtractFace(ReadOnlySpan<byte> ttc, int faceIndex)
    {
        int numFonts = (int)BinaryPrimitives.ReadUInt32BigEndian(ttc[8..]);
        if (faceIndex < 0 || faceIndex >= numFonts) throw new InvalidDataException($"The collection has {numFonts} faces, not {faceIndex + 1}.");
        int dir = (int)BinaryPrimitives.ReadUInt32BigEndian(ttc[(12 + 4 * faceIndex)..]);
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(ttc[(dir + 4)..]);
        int headerSize = 12 + 16 * numTables;
        var tables = new List<(int rec, int offset, int length)>();
        long total = headerSize;
        for (int i = 0; i < numTables; i++)
        {
            int rec = dir + 12 + 16 * i;
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(ttc[(rec + 8)..]);
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(ttc[(rec + 12)..]);
            if (off < 0 || len < 0 || (long)off + len > ttc.Length) throw new InvalidDataException("A table lies outside the collection.");
            tables.Add((rec, off, len));
            total += (len + 3) & ~3;
        }
        var outb = new byte[total];
        ttc.Slice(dir, 12).CopyTo(outb);
        int at = headerSize;
        for (int i = 0; i < numTables; i++)
        {
            var (rec, off, len) = tables[i];
            int outRec = 12 + 16 * i;
            ttc.Slice(rec, 16).CopyTo(outb.AsSpan(outRec));
            BinaryPrimitives.WriteUInt32BigEndian(outb.AsSpan(outRec + 8), (uint)at);
            ttc.Slice(off, len).CopyTo(outb.AsSpan(at));
            at += (len + 3) & ~3;
        }
        return outb;
    }

    static (int offset, int length)? FindTable(ReadOnlySpan<byte> b, string tag)
    {
        if (b.Length < 12) return null;
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(b[4..]);
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + 16 * i;
            if (rec + 16 > b.Length) break;
            if (Tag(b, rec) != tag) continue;
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(b[(rec + 8)..]);
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(b[(rec + 12)..]);
            if (off < 0 || (long)off + len > b.Length) return null;
            return (off, len);
        }
        return null;
    }
}
