using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// Turns a thumbnail tool's offscreen picture into the shop's file: drawn at <see cref="SUPERSAMPLE"/> times the
/// size and averaged down, so edges are smooth without depending on the driver's multisampling, and written as
/// a PNG with straight (not premultiplied) alpha over a transparent background.
/// </summary>
public static class ThumbnailPicture
{
    /// <summary>Pixels a side of a thumbnail: sharp in a cell of the tallest phone screen.</summary>
    public const int SIZE = 256;
    public const int SUPERSAMPLE = 4;
    public const int RENDER_SIZE = SIZE * SUPERSAMPLE;

    /// <summary>Averages each <see cref="SUPERSAMPLE"/>² block of the RGBA picture into one pixel.</summary>
    public static byte[] Downsample(byte[] rgba, int size, int factor)
    {
        int outSize = size / factor;
        var result = new byte[outSize * outSize * 4];
        int n = factor * factor;
        for (int y = 0; y < outSize; y++)
            for (int x = 0; x < outSize; x++)
            {
                // The background is transparent black, so summed colour is colour × coverage: dividing by the
                // summed alpha gives the straight colour of the part that is covered.
                long r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < factor; sy++)
                    for (int sx = 0; sx < factor; sx++)
                    {
                        int i = (((y * factor + sy) * size) + x * factor + sx) * 4;
                        int al = rgba[i + 3];
                        r += rgba[i] * al; g += rgba[i + 1] * al; b += rgba[i + 2] * al; a += al;
                    }
                int o = (y * outSize + x) * 4;
                if (a == 0) continue;
                result[o] = (byte)((r + a / 2) / a);
                result[o + 1] = (byte)((g + a / 2) / a);
                result[o + 2] = (byte)((b + a / 2) / a);
                result[o + 3] = (byte)((a + n / 2) / n);
            }
        return result;
    }

    /// <summary>Writes the picture to "{folder}/{id}.png" (folder made if missing); false with the reason logged when it cannot.</summary>
    public static bool Write(string folder, int id, byte[]? rendered)
    {
        string path = Path.Combine(folder, id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png");
        if (rendered == null || rendered.Length != RENDER_SIZE * RENDER_SIZE * 4)
        {
            Log.Error($"No picture for {path}: nothing was drawn offscreen (the thumbnail tools need a window).");
            return false;
        }
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, PngCodec.Encode(SIZE, SIZE, Downsample(rendered, RENDER_SIZE, SUPERSAMPLE)));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{path} cannot be written: {e.Message}");
            return false;
        }
    }
}
