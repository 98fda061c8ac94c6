/*
 * Decodes a PNG file into RGBA bytes so that tests can check single pixels or count colours. Read
 * walks the chunks, joins the IDAT data, inflates it as one stream, undoes each row's filter and
 * widens the row to four bytes per pixel. At and DistinctColours work on the finished Pixels.
 * Greyscale, with or without alpha, is accepted too.
 */
using System.IO.Compression;

namespace Tiltfall.Tests;

/// <summary>A small PNG reader for test assertions (8-bit RGB/RGBA, non-interlaced, as the game writes).</summary>
public sealed class Png
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] Pixels { get; private init; } = Array.Empty<byte>();

    public (byte r, byte g, byte b, byte a) At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public int DistinctColours()
    {
        var set = new HashSet<int>();
        // Alpha is left out of the packed key, so pixels that differ only in alpha count as one
        // colour.
        for (int i = 0; i < Pixels.Length; i += 4) set.Add(Pixels[i] << 16 | Pixels[i + 1] << 8 | Pixels[i + 2]);
        return set.Count;
    }

    public static Png Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[0] != 0x89 || data[1] != 'P') throw new InvalidDataException("not a PNG");
        int pos = 8, width = 0, height = 0, colorType = 0;
        var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = data[pos] << 24 | data[pos + 1] << 16 | data[pos + 2] << 8 | data[pos + 3];
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            if (type == "IHDR")
            {
                width = BE(data, pos + 8); height = BE(data, pos + 12);
                if (data[pos + 16] != 8) throw new InvalidDataException("only 8-bit PNGs");
                colorType = data[pos + 17];
            }
            else if (type == "IDAT") idat.Write(data, pos + 8, len);
            else if (type == "IEND") break;
            // Length, type and checksum take 4 bytes each around the data: a 13-byte IHDR at 8
            // puts the next chunk at 33.
            pos += 12 + len;
        }
        // Also the distance back to the same channel of the pixel on the left, which the filters
        // need. Palette images (type 3) throw here.
        int bpp = colorType switch { 2 => 3, 6 => 4, 0 => 1, 4 => 2, _ => throw new InvalidDataException("colour type " + colorType) };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream(); z.CopyTo(raw);
        var src = raw.ToArray();
        int stride = width * bpp;
        // The zeroed prev serves as the row above the first one. The buffers swap after each row,
        // so prev holds bytes already unfiltered.
        var cur = new byte[stride]; var prev = new byte[stride];
        var px = new byte[width * height * 4];
        int s = 0;
        for (int y = 0; y < height; y++)
        {
            byte filter = src[s++];
            for (int x = 0; x < stride; x++)
            {
                int a = x >= bpp ? cur[x - bpp] : 0, b = prev[x], c = x >= bpp ? prev[x - bpp] : 0;
                int v = src[s++];
                // The cast keeps the low 8 bits of the sum: 200 + 100 gives 44.
                cur[x] = (byte)(filter switch { 0 => v, 1 => v + a, 2 => v + b, 3 => v + (a + b) / 2, 4 => v + Paeth(a, b, c), _ => throw new InvalidDataException("filter") });
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                switch (bpp)
                {
                    case 4: px[o] = cur[x * 4]; px[o + 1] = cur[x * 4 + 1]; px[o + 2] = cur[x * 4 + 2]; px[o + 3] = cur[x * 4 + 3]; break;
                    case 3: px[o] = cur[x * 3]; px[o + 1] = cur[x * 3 + 1]; px[o + 2] = cur[x * 3 + 2]; px[o + 3] = 255; break;
                    case 2: px[o] = px[o + 1] = px[o + 2] = cur[x * 2]; px[o + 3] = cur[x * 2 + 1]; break;
                    default: px[o] = px[o + 1] = px[o + 2] = cur[x]; px[o + 3] = 255; break;
                }
            }
            (cur, prev) = (prev, cur);
        }
        return new Png { Width = width, Height = height, Pixels = px };
    }

    static int BE(byte[] d, int p) => d[p] << 24 | d[p + 1] << 16 | d[p + 2] << 8 | d[p + 3];

    static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, ties going to a, then b: 10, 20, 15 estimates
        // 15, so c is returned.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
