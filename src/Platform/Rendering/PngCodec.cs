using System.Buffers.Binary;
using System.IO.Compression;

namespace Tiltfall.Platform;

/// <summary>A PNG file that cannot be read as a picture; the message says why in a few words.</summary>
public sealed class BadPngException : Exception
{
    public BadPngException(string reason) : base(reason) { }
}

/// <summary>
/// Reads and writes PNG pictures in managed code, so a headless run knows a picture as well as a window does.
/// Reads every colour type at 8 bits a channel (palettes also at 1, 2 and 4 bits), not interlaced; writes RGBA
/// with the same bytes for the same pixels.
/// </summary>
public static class PngCodec
{
    static readonly byte[] SIGNATURE = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    /// <summary>The largest side read: a thumbnail or an icon is far smaller, and the pixels must fit in memory.</summary>
    public const int MAX_SIDE = 4096;

    /// <summary>Decodes <paramref name="data"/> into RGBA bytes, rows from the top.</summary>
    /// <exception cref="BadPngException">The bytes are not a PNG picture this reader knows.</exception>
    public static (int width, int height, byte[] rgba) Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length < 8 || !data[..8].SequenceEqual(SIGNATURE)) throw new BadPngException("not a PNG file");
        int pos = 8, width = 0, height = 0, depth = 0, colorType = -1;
        byte[]? palette = null, alphas = null;
        var idat = new MemoryStream();
        bool end = false;
        while (!end)
        {
            if (pos + 12 > data.Length) throw new BadPngException("the file ends inside a chunk");
            int len = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            if (len < 0 || pos + 12L + len > data.Length) throw new BadPngException("the file ends inside a chunk");
            var type = System.Text.Encoding.ASCII.GetString(data.Slice(pos + 4, 4));
            var body = data.Slice(pos + 8, len);
            if (type != "IHDR" && width == 0) throw new BadPngException("the header does not come first");
            switch (type)
            {
                case "IHDR":
                    if (len < 13) throw new BadPngException("the header is too short");
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    depth = body[8]; colorType = body[9];
                    if (width <= 0 || height <= 0 || width > MAX_SIDE || height > MAX_SIDE)
                        throw new BadPngException($"a size of {(uint)width} × {(uint)height} (at most {MAX_SIDE} a side)");
                    if (body[12] != 0) throw new BadPngException("interlaced pictures are not read");
                    bool known = colorType switch { 3 => depth is 1 or 2 or 4 or 8, 0 or 2 or 4 or 6 => depth == 8, _ => false };
                    if (!known) throw new BadPngException($"colour type {colorType} at {depth} bits is not read");
                    break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS": alphas = body.ToArray(); break;
                case "IDAT": idat.Write(body); break;
                case "IEND": end = true; break;
            }
            pos += 12 + len;
        }
        if (colorType == 3 && (palette == null || palette.Length % 3 != 0)) throw new BadPngException("a palette picture has no palette");

        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bitsPerPixel = channels * depth;
        int stride = (width * bitsPerPixel + 7) / 8;
        int bpp = Math.Max(1, bitsPerPixel / 8);
        var raw = new byte[(long)(stride + 1) * height];
        idat.Position = 0;
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            z.ReadExactly(raw);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException) { throw new BadPngException("the picture data is damaged or short"); }

        var rows = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            if (filter > 4) throw new BadPngException($"row {y} has an unknown filter");
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var cur = rows.AsSpan(y * stride, stride);
            var prev = y > 0 ? rows.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            Unfilter(filter, src, cur, prev, bpp);
        }

        // The common case is already RGBA, rows from the top.
        if (colorType == 6) return (width, height, rows);
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int row = y * stride;
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                switch (colorType)
                {
                    case 0: px[o] = px[o + 1] = px[o + 2] = rows[row + x]; px[o + 3] = 255; break;
                    case 4: px[o] = px[o + 1] = px[o + 2] = rows[row + x * 2]; px[o + 3] = rows[row + x * 2 + 1]; break;
                    case 2: rows.AsSpan(row + x * 3, 3).CopyTo(px.AsSpan(o)); px[o + 3] = 255; break;
                    case 6: break;
                    default:
                    {
                        int bit = x * depth;
                        int index = (rows[row + bit / 8] >> (8 - depth - bit % 8)) & ((1 << depth) - 1);
                        // An index past the palette reads as transparent black, not as a fault.
                        if (index * 3 + 2 < palette!.Length)
                        {
                            px[o] = palette[index * 3]; px[o + 1] = palette[index * 3 + 1]; px[o + 2] = palette[index * 3 + 2];
                            px[o + 3] = alphas != null && index < alphas.Length ? alphas[index] : (byte)255;
                        }
                        break;
                    }
                }
            }
        }
        return (width, height, px);
    }

    /// <summary>Undoes one row's filter; a loop per filter, as this runs for every byte of every picture (compiled
    /// optimised at once: the first shop opened decodes its pictures before the runtime would get round to it).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static void Unfilter(int filter, ReadOnlySpan<byte> src, Span<byte> cur, ReadOnlySpan<byte> prev, int bpp)
    {
        int n = src.Length;
        bool hasPrev = prev.Length > 0;
        switch (filter)
        {
            case 0: src.CopyTo(cur); break;
            case 1:
                for (int x = 0; x < n; x++) cur[x] = (byte)(src[x] + (x >= bpp ? cur[x - bpp] : 0));
                break;
            case 2:
                if (!hasPrev) src.CopyTo(cur);
                else for (int x = 0; x < n; x++) cur[x] = (byte)(src[x] + prev[x]);
                break;
            case 3:
                for (int x = 0; x < n; x++)
                    cur[x] = (byte)(src[x] + (((x >= bpp ? cur[x - bpp] : 0) + (hasPrev ? prev[x] : 0)) >> 1));
                break;
            default:
                for (int x = 0; x < n; x++)
                {
                    int a = x >= bpp ? cur[x - bpp] : 0;
                    int b = hasPrev ? prev[x] : 0;
                    int c = x >= bpp && hasPrev ? prev[x - bpp] : 0;
                    cur[x] = (byte)(src[x] + Paeth(a, b, c));
                }
                break;
        }
    }

    /// <summary>The size a PNG header gives, without decoding the pixels; null when the bytes do not start like a PNG.</summary>
    public static (int width, int height)? ReadSize(ReadOnlySpan<byte> data)
    {
        if (data.Length < 24 || !data[..8].SequenceEqual(SIGNATURE)) return null;
        return (BinaryPrimitives.ReadInt32BigEndian(data[16..]), BinaryPrimitives.ReadInt32BigEndian(data[20..]));
    }

    /// <summary>Encodes RGBA bytes (rows from the top) as a PNG; the same pixels always give the same bytes.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a positive size.");
        if (rgba.Length != width * height * 4) throw new ArgumentException("A picture needs width × height × 4 bytes.", nameof(rgba));
        int stride = width * 4;
        // Each row takes the filter that leaves the smallest sum of bytes, the usual cheap guess at what compresses best.
        var filtered = new byte[(stride + 1) * height];
        var trial = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            var cur = rgba.Slice(y * stride, stride);
            var prev = y > 0 ? rgba.Slice((y - 1) * stride, stride) : default;
            long best = long.MaxValue;
            for (int f = 0; f <= 4; f++)
            {
                long sum = 0;
                for (int x = 0; x < stride; x++)
                {
                    int a = x >= 4 ? cur[x - 4] : 0, b = y > 0 ? prev[x] : 0, c = x >= 4 && y > 0 ? prev[x - 4] : 0;
                    byte v = (byte)(cur[x] - f switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => Paeth(a, b, c) });
                    trial[x] = v;
                    sum += (sbyte)v < 0 ? -(sbyte)v : v;
                }
                if (sum < best)
                {
                    best = sum;
                    filtered[y * (stride + 1)] = (byte)f;
                    trial.CopyTo(filtered, y * (stride + 1) + 1);
                }
            }
        }
        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(filtered);

        var file = new MemoryStream();
        file.Write(SIGNATURE);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; header[9] = 6;
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    static void Chunk(Stream s, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        s.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(body);
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), body) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    static readonly uint[] s_CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes) crc = s_CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
