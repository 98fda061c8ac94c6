/*
 * Decodes a PNG into RGBA bytes so that tests can read single pixels or count differences between
 * two pictures. Load walks the chunks, gathers the compressed data, inflates it, undoes the row
 * filters and widens each pixel to four channels. Input it cannot handle throws
 * InvalidDataException rather than giving a partial picture. Checksums are not verified.
 */
using System.IO.Compression;

namespace Tiltfall.Tests;

/// <summary>
/// Reads the PNG files the window writes: 8-bit greyscale, RGB or RGBA, not interlaced, all five row filters.
/// Enough to look at screenshots in tests without an image library.
/// </summary>
public sealed class PngImage
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA bytes, rows from the top.</summary>
    readonly byte[] m_Pixels;

    PngImage(int w, int h, byte[] px) { Width = w; Height = h; m_Pixels = px; }

    public (byte r, byte g, byte b, byte a) this[int x, int y]
    {
        get
        {
            // Only the array's bounds are checked, so callers keep x below Width: x = Width on row
            // 0 would read the first pixel of row 1.
            int i = (y * Width + x) * 4;
            return (m_Pixels[i], m_Pixels[i + 1], m_Pixels[i + 2], m_Pixels[i + 3]);
        }
    }

    /// <summary>How many pixels differ from those of <paramref name="other"/>, a picture of the same size.</summary>
    public int CountDiffering(PngImage other)
    {
        if (other.Width != Width || other.Height != Height) throw new ArgumentException($"{other.Width} × {other.Height} is not {Width} × {Height}.");
        int n = 0;
        // A pixel counts once however many of its channels differ, and alpha counts too.
        for (int i = 0; i < m_Pixels.Length; i += 4)
            if (!m_Pixels.AsSpan(i, 4).SequenceEqual(other.m_Pixels.AsSpan(i, 4))) n++;
        return n;
    }

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> sig = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(sig)) throw new InvalidDataException("not a PNG file");
        int pos = 8, width = 0, height = 0, channels = 0;
        // One compressed stream may be split over several IDAT chunks at any byte, so they are
        // joined before inflating.
        var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BigEndian(data, pos);
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            int body = pos + 8;
            // A length with its top bit set comes out negative from BigEndian and is refused here
            // too.
            if (len < 0 || body + len > data.Length) throw new InvalidDataException("truncated chunk " + type);
            if (type == "IHDR")
            {
                width = BigEndian(data, body);
                height = BigEndian(data, body + 4);
                byte depth = data[body + 8], colorType = data[body + 9], interlace = data[body + 12];
                if (depth != 8 || interlace != 0) throw new InvalidDataException($"unsupported PNG: depth {depth}, interlace {interlace}");
                // Bytes per pixel at depth 8: grey, RGB, grey with alpha, RGBA. Palette pictures
                // (type 3) are refused.
                channels = colorType switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"unsupported colour type {colorType}") };
            }
            else if (type == "IDAT") idat.Write(data, body, len);
            else if (type == "IEND") break;
            // Steps over the body and the 4-byte checksum behind it.
            pos = body + len + 4;
        }
        if (width <= 0 || height <= 0) throw new InvalidDataException("no IHDR chunk");

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row is preceded by one filter byte: an RGBA row 450 pixels wide takes 1 + 1800
        // bytes.
        var raw = new byte[(stride + 1) * height];
        int read = 0;
        // Read may return fewer bytes than asked for, so it is repeated until the buffer is full;
        // 0 means the stream ended early.
        while (read < raw.Length)
        {
            int n = z.Read(raw, read, raw.Length - read);
            if (n == 0) throw new InvalidDataException("image data too short");
            read += n;
        }

        var rows = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            int src = y * (stride + 1) + 1, dst = y * stride;
            for (int x = 0; x < stride; x++)
            {
                // The neighbours left, above and above left are taken from rows, already
                // unfiltered, which is why rows go top to bottom and bytes left to right.
                // Neighbours outside the picture count as 0.
                int a = x >= channels ? rows[dst + x - channels] : 0;
                int b = y > 0 ? rows[dst - stride + x] : 0;
                int c = x >= channels && y > 0 ? rows[dst - stride + x - channels] : 0;
                int v = raw[src + x];
                // The cast keeps the low 8 bits, as the filters work modulo 256: 250 + 10 gives 4.
                rows[dst + x] = (byte)(filter switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + ((a + b) >> 1),
                    4 => v + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"bad filter {filter} on row {y}"),
                });
            }
        }

        var px = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            int s = i * channels;
            (byte r, byte g, byte b, byte al) = channels switch
            {
                1 => (rows[s], rows[s], rows[s], (byte)255),
                2 => (rows[s], rows[s], rows[s], rows[s + 1]),
                3 => (rows[s], rows[s + 1], rows[s + 2], (byte)255),
                _ => (rows[s], rows[s + 1], rows[s + 2], rows[s + 3]),
            };
            px[i * 4] = r; px[i * 4 + 1] = g; px[i * 4 + 2] = b; px[i * 4 + 3] = al;
        }
        return new PngImage(width, height, px);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. With a = 10, b = 20, c =
    /// 12 the estimate is 18, the distances are 8, 2 and 6, and b is returned.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static int BigEndian(byte[] d, int i) => (d[i] << 24) | (d[i + 1] << 16) | (d[i + 2] << 8) | d[i + 3];
}
