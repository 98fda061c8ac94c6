using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// The game's icon as files: the icon tool's offscreen picture scaled to each size a desktop asks for, cut to a
/// rounded square with a soft edge, written as "tiltfall-{size}.png", and the sizes Windows shows gathered into
/// "tiltfall.ico".
/// </summary>
public static class IconPicture
{
    /// <summary>The largest size; the picture is drawn at <see cref="SUPERSAMPLE"/> times that.</summary>
    public const int SIZE = 512;
    public const int SUPERSAMPLE = 4;
    public const int RENDER_SIZE = SIZE * SUPERSAMPLE;

    /// <summary>The sizes of the desktop's icon folders, and the ones the window and Windows pick from.</summary>
    public static readonly int[] SIZES = { 16, 22, 24, 32, 48, 64, 128, 256, 512 };
    public static readonly int[] WINDOW_SIZES = { 16, 24, 32, 48, 64, 128 };
    public static readonly int[] ICO_SIZES = { 16, 24, 32, 48, 64, 128, 256 };

    /// <summary>The corner radius of the rounded square, as a part of its side.</summary>
    const float CORNER = 0.22f;

    public static string FileName(int size) => "tiltfall-" + size.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png";

    /// <summary>
    /// Scales a square RGBA picture to <paramref name="outSize"/> by averaging the area each new pixel covers (in
    /// colour weighted by coverage, so transparent pixels lend no colour), for any ratio of sizes.
    /// </summary>
    public static byte[] Resample(byte[] rgba, int size, int outSize)
    {
        // Premultiplied floats, then one pass along rows and one along columns.
        var src = new float[size * size * 4];
        for (int i = 0; i < size * size; i++)
        {
            float a = rgba[i * 4 + 3] / 255f;
            src[i * 4] = rgba[i * 4] * a; src[i * 4 + 1] = rgba[i * 4 + 1] * a; src[i * 4 + 2] = rgba[i * 4 + 2] * a; src[i * 4 + 3] = a;
        }
        var rows = new float[outSize * size * 4];
        var weights = Weights(size, outSize);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < outSize; x++)
                foreach (var (from, w) in weights[x])
                    for (int c = 0; c < 4; c++) rows[(y * outSize + x) * 4 + c] += src[(y * size + from) * 4 + c] * w;
        var result = new byte[outSize * outSize * 4];
        for (int y = 0; y < outSize; y++)
            for (int x = 0; x < outSize; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                foreach (var (from, w) in weights[y])
                {
                    int i = (from * outSize + x) * 4;
                    r += rows[i] * w; g += rows[i + 1] * w; b += rows[i + 2] * w; a += rows[i + 3] * w;
                }
                int o = (y * outSize + x) * 4;
                if (a <= 0) continue;
                result[o] = ToByte(r / a); result[o + 1] = ToByte(g / a); result[o + 2] = ToByte(b / a); result[o + 3] = ToByte(a * 255f);
            }
        return result;
    }

    /// <summary>For each new pixel, the old pixels it covers and how much of it each covers (adding up to 1).</summary>
    static List<(int from, float weight)>[] Weights(int size, int outSize)
    {
        var all = new List<(int, float)>[outSize];
        double scale = (double)size / outSize;
        for (int x = 0; x < outSize; x++)
        {
            double start = x * scale, end = (x + 1) * scale;
            var list = new List<(int, float)>();
            for (int s = (int)Math.Floor(start); s < Math.Min(size, (int)Math.Ceiling(end)); s++)
            {
                double cover = Math.Min(end, s + 1) - Math.Max(start, s);
                if (cover > 0) list.Add((s, (float)(cover / scale)));
            }
            all[x] = list;
        }
        return all;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);

    /// <summary>Cuts the square picture to a rounded square, its edge one pixel soft at every size.</summary>
    public static void RoundCorners(byte[] rgba, int size)
    {
        float radius = CORNER * size;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance outside the rounded square, measured from the pixel's centre.
                float px = x + 0.5f, py = y + 0.5f;
                float dx = Math.Max(Math.Max(radius - px, px - (size - radius)), 0);
                float dy = Math.Max(Math.Max(radius - py, py - (size - radius)), 0);
                float outside = MathF.Sqrt(dx * dx + dy * dy) - radius;
                float keep = Math.Clamp(0.5f - outside, 0f, 1f);
                int i = (y * size + x) * 4 + 3;
                rgba[i] = ToByte(rgba[i] * keep);
            }
    }

    /// <summary>A Windows icon file holding each picture as a PNG (the form Windows reads for every size since Vista).</summary>
    public static byte[] Ico(IReadOnlyList<(int size, byte[] png)> pictures)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)pictures.Count);
        int offset = 6 + 16 * pictures.Count;
        foreach (var (size, png) in pictures)
        {
            // 256 is written as 0.
            w.Write((byte)(size >= 256 ? 0 : size)); w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); w.Write((byte)0);
            w.Write((ushort)1); w.Write((ushort)32);
            w.Write(png.Length); w.Write(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in pictures) w.Write(png);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// Writes every size and the .ico into <paramref name="folder"/> (made if missing) from the drawn picture of
    /// <see cref="RENDER_SIZE"/> a side; false with the reason logged when it cannot.
    /// </summary>
    public static bool Write(string folder, byte[]? rendered)
    {
        if (rendered == null || rendered.Length != RENDER_SIZE * RENDER_SIZE * 4)
        {
            Log.Error($"No icon for {folder}: nothing was drawn offscreen (the icon tool needs a window).");
            return false;
        }
        try
        {
            Directory.CreateDirectory(folder);
            var pngs = new Dictionary<int, byte[]>();
            foreach (var size in SIZES)
            {
                var picture = Resample(rendered, RENDER_SIZE, size);
                RoundCorners(picture, size);
                pngs[size] = PngCodec.Encode(size, size, picture);
                File.WriteAllBytes(Path.Combine(folder, FileName(size)), pngs[size]);
            }
            File.WriteAllBytes(Path.Combine(folder, "tiltfall.ico"), Ico(ICO_SIZES.Select(s => (s, pngs[s])).ToList()));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The icon cannot be written to {folder}: {e.Message}");
            return false;
        }
    }
}
