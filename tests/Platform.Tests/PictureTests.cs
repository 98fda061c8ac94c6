/*
 * Checks PNG reading and writing, the loading of sprites by resource path, and the drawing of
 * sprites into plain byte arrays. The codec tests stay in memory; HandMade supplies files in other
 * formats or with faults. The loading tests make a host, point the shared Resources.Root at a
 * fresh temporary folder and put files there before the first Load, because results are kept per
 * path. The drawing tests compare pixels of four bytes, in red, green, blue, alpha order with the
 * top row first.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>Pictures read from PNG files in the resources, headless, and what a bad file turns into.</summary>
public class PictureTests
{
    static byte[] Pixels(int w, int h, int seed)
    {
        var px = new byte[w * h * 4];
        new Random(seed).NextBytes(px);
        return px;
    }

    [Fact]
    public void Encoding_gives_the_same_bytes_every_time_and_decodes_to_the_same_pixels()
    {
        // Noise, flat runs and a gradient exercise every row filter.
        var px = Pixels(37, 23, 7);
        // A row is 37 × 4 = 148 bytes: rows 0 to 4 become flat, rows 10 to 14 a gradient by
        // column, and the others stay noise. The last column gives 36 × 7 = 252, which still fits
        // a byte.
        for (int i = 0; i < 37 * 4 * 5; i++) px[i] = 200;
        for (int i = 37 * 4 * 10; i < 37 * 4 * 15; i++) px[i] = (byte)(i / 4 % 37 * 7);
        var a = PngCodec.Encode(37, 23, px);
        Assert.Equal(a, PngCodec.Encode(37, 23, px.ToArray()));
        var (w, h, back) = PngCodec.Decode(a);
        Assert.Equal((37, 23), (w, h));
        Assert.Equal(px, back);
        Assert.Equal((37, 23), PngCodec.ReadSize(a));
    }

    /// <summary>A PNG by hand: greyscale, or a 2-bit palette with one see-through entry.</summary>
    static byte[] HandMade(int colorType, int depth, byte[] rows, int w, int h, byte[]? palette = null, byte[]? alphas = null)
    {
        var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        void Chunk(string type, byte[] body)
        {
            var len = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
            file.Write(len);
            file.Write(System.Text.Encoding.ASCII.GetBytes(type));
            file.Write(body);
            file.Write(new byte[4]);   // the reader does not check sums
        }
        // Bytes 10 to 12 stay zero: deflate compression, the standard filter set and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        header[8] = (byte)depth; header[9] = (byte)colorType;
        Chunk("IHDR", header);
        // PNG fixes this order: the palette comes before its alphas, and both before the picture
        // data.
        if (palette != null) Chunk("PLTE", palette);
        if (alphas != null) Chunk("tRNS", alphas);
        var z = new MemoryStream();
        // The rows come in raw, with a filter byte ahead of each row's pixels. The compressor must
        // be disposed before ToArray, since disposal writes out the end of its data; the true
        // keeps z open past it.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, true)) zs.Write(rows);
        Chunk("IDAT", z.ToArray());
        Chunk("IEND", []);
        return file.ToArray();
    }

    [Fact]
    public void Greyscale_and_small_palette_pictures_read_as_rgba()
    {
        var grey = PngCodec.Decode(HandMade(0, 8, [0, 10, 250], 2, 1));
        Assert.Equal(new byte[] { 10, 10, 10, 255, 250, 250, 250, 255 }, grey.rgba);

        // Four pixels of two bits each in one byte: indices 0, 1, 2, 3 (3 is past the palette).
        var pal = PngCodec.Decode(HandMade(3, 2, [0, 0b00_01_10_11], 4, 1, palette: [255, 0, 0, 0, 255, 0, 0, 0, 255], alphas: [128]));
        // The high bits come first. Index 0 takes alpha 128 from the list, 1 and 2 lie past that
        // list's end and are opaque, and 3 has no colour and becomes clear black.
        Assert.Equal(new byte[] { 255, 0, 0, 128, 0, 255, 0, 255, 0, 0, 255, 255, 0, 0, 0, 0 }, pal.rgba);
    }

    /// <summary>
    /// A case is a name, the file's bytes (null for no file) and the expected log line, with {file}
    /// filled in by the test. The cut at 40 bytes leaves 7 after the 8-byte signature and the
    /// 25-byte header chunk, too few for another chunk's length and type. The damaged 4 × 4 picture
    /// has 3 bytes of the 4 × 17 = 68 it needs. The sixteen-bit one carries its full 7 bytes, so
    /// only the depth is refused.
    /// </summary>
    public static TheoryData<string, byte[]?, string> Files => new()
    {
        { "missing", null, "Sprite not found: UI/Ball/5 (no file {file})." },
        { "not a picture", "hello"u8.ToArray(), "The picture UI/Ball/5 ({file}) cannot be read: not a PNG file." },
        { "cut short", PngCodec.Encode(4, 4, new byte[64])[..40], "The picture UI/Ball/5 ({file}) cannot be read: the file ends inside a chunk." },
        { "too large a side", HandMade(6, 8, [], 5000, 1), "The picture UI/Ball/5 ({file}) cannot be read: a size of 5000 × 1 (at most 4096 a side)." },
        { "damaged data", HandMade(6, 8, new byte[3], 4, 4), "The picture UI/Ball/5 ({file}) cannot be read: the picture data is damaged or short." },
        { "sixteen bits", HandMade(2, 16, new byte[7], 1, 1), "The picture UI/Ball/5 ({file}) cannot be read: colour type 2 at 16 bits is not read." },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_picture_that_cannot_be_read_is_logged_once_and_drawn_as_the_grey_disc(string what, byte[]? bytes, string message)
    {
        _ = what;
        var host = new HeadlessHost();
        var root = Directory.CreateTempSubdirectory("tiltfall-pictures-").FullName;
        Resources.Root = root;
        var file = Path.Combine(root, "UI", "Ball", "5.png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        if (bytes != null) File.WriteAllBytes(file, bytes);
        var errors = new List<string>();
        Log.LineWritten += (level, line) => { if (level == LogLevel.Error) errors.Add(line); };

        Assert.Same(Sprite.Missing, Resources.Load<Sprite>("UI/Ball/5"));
        Assert.Same(Sprite.Missing, Resources.Load<Sprite>("UI/Ball/5"));
        // One entry for two loads: the second must give the same sprite without logging again.
        Assert.Equal(new[] { message.Replace("{file}", file) }, errors);
        _ = host;
    }

    [Fact]
    public void A_picture_in_the_resources_loads_once_with_its_size_and_pixels_and_registered_ones_win()
    {
        _ = new HeadlessHost();
        var root = Directory.CreateTempSubdirectory("tiltfall-pictures-").FullName;
        Resources.Root = root;
        var px = Pixels(6, 3, 1);
        Directory.CreateDirectory(Path.Combine(root, "UI"));
        File.WriteAllBytes(Path.Combine(root, "UI", "Dot.png"), PngCodec.Encode(6, 3, px));
        var sprite = Resources.Load<Sprite>("UI/Dot")!;
        Assert.Equal((SpriteShape.Bitmap, 6, 3), (sprite.shape, sprite.width, sprite.height));
        Assert.Equal(px, sprite.pixels);
        Assert.Same(sprite, Resources.Load<Sprite>("UI/Dot"));

        // A sprite added in code takes over the path even after the file's sprite was loaded and
        // kept.
        Resources.Add("UI/Dot", Sprite.Circle);
        Assert.Same(Sprite.Circle, Resources.Load<Sprite>("UI/Dot"));
        // A path that climbs out of the resources is never read.
        Assert.Same(Sprite.Missing, Resources.Load<Sprite>("../UI/Dot"));
    }

    [Fact]
    public void Without_a_window_a_render_target_answers_null_at_once()
    {
        _ = new HeadlessHost();
        Assert.False(RenderTexture.IsSupported);
        // The non-null start value shows that the callback ran, and did so before ReadPixels
        // returned.
        byte[]? answer = [1];
        new RenderTexture(8, 8).ReadPixels(px => answer = px);
        Assert.Null(answer);
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(0, 8));
    }

    [Fact]
    public void Layers_are_laid_bottom_first_each_in_its_colour_and_place_and_cut_at_the_edges()
    {
        // A see-through red square under a blue disc on the right and a green one hanging off the bottom-left corner.
        var sprite = Sprite.Layered(10,
            new SpriteLayer(Sprite.RoundedRect(0), new Color(1, 0, 0, 0.5f), 10, System.Numerics.Vector2.Zero),
            new SpriteLayer(Sprite.Circle, new Color(0, 0, 1), 4, new System.Numerics.Vector2(3, 0)),
            new SpriteLayer(Sprite.Circle, new Color(0, 1, 0), 6, new System.Numerics.Vector2(-6, -6)));
        // Equal size and layers give the one shared sprite; the copied array shows that contents
        // count, not the array itself.
        Assert.Same(sprite, Sprite.Layered(10, sprite.layers.ToArray()));
        var px = SpriteRaster.Render(sprite, 20, 20, 2);
        byte[] At(int x, int y) => px[((y * 20 + x) * 4)..((y * 20 + x) * 4 + 4)];
        // At two pixels per unit the blue disc's centre, 3 right of the middle, falls on x = (5 +
        // 3) × 2 = 16. The green one's centre lies 1 unit outside the left and bottom edges, yet
        // its radius of 3 reaches pixel (0, 19): offsets count upwards, rows downwards. The other
        // two points see only the red, whose alpha 0.5 becomes 128.
        foreach (var (x, y, want) in new[] { (2, 10, new byte[] { 255, 0, 0, 128 }), (16, 10, new byte[] { 0, 0, 255, 255 }), (0, 19, new byte[] { 0, 255, 0, 255 }), (19, 0, new byte[] { 255, 0, 0, 128 }) })
            Assert.Equal(want, At(x, y));
    }

    [Fact]
    public void Rendering_into_a_used_larger_buffer_gives_the_same_pixels_as_a_fresh_picture()
    {
        var layered = Sprite.Layered(10,
            new SpriteLayer(Sprite.RoundedRect(2), new Color(1, 0, 0, 0.5f), 10, System.Numerics.Vector2.Zero),
            new SpriteLayer(Sprite.Circle, new Color(0, 0, 1), 4, new System.Numerics.Vector2(3, 0)));
        var bitmap = Sprite.FromPixels("used-buffer-test", 5, 3, Pixels(5, 3, 7));
        foreach (var (sprite, w, h) in new[] { (layered, 20, 20), (Sprite.RoundedRect(3, 1), 17, 9), (bitmap, 11, 6) })
        {
            var fresh = SpriteRaster.Render(sprite, w, h, 2);
            // A buffer lent from a pool holds whatever its last user left there, and may be longer than the picture.
            var used = new byte[w * h * 4 + 64];
            Array.Fill(used, (byte)0xAB);
            // The layers' own scratch buffers are lent too: render once more so that they come back used.
            SpriteRaster.RenderInto(sprite, w, h, 2, used);
            SpriteRaster.RenderInto(sprite, w, h, 2, used);
            // Clear pixels must be written too, or 0xAB would show through, and the 64 bytes past
            // the picture must stay as they were.
            Assert.Equal(fresh, used[..(w * h * 4)]);
            Assert.All(used[(w * h * 4)..], b => Assert.Equal(0xAB, b));
        }
        Assert.Throws<ArgumentException>(() => SpriteRaster.RenderInto(layered, 20, 20, 2, new byte[20 * 20 * 4 - 1]));
    }

    [Fact]
    public void Grey_pictures_pack_into_brightness_and_alpha_and_coloured_ones_are_left_alone()
    {
        var layered = Sprite.Layered(10,
            new SpriteLayer(Sprite.RoundedRect(2), new Color(1, 0, 0, 0.5f), 10, System.Numerics.Vector2.Zero),
            new SpriteLayer(Sprite.Circle, new Color(0, 0, 1), 4, new System.Numerics.Vector2(3, 0)));
        foreach (var (sprite, grey) in new[] { (Sprite.RoundedRect(3, 1), true), (Sprite.Circle, true), (Sprite.SoftShadow(4, 3), true), (Sprite.Icon(SpriteIcon.Crystal), true), (layered, false) })
        {
            var rgba = SpriteRaster.Render(sprite, 24, 16, 2);
            var packed = (byte[])rgba.Clone();
            // Packing works in place, hence the clone. On true, pixel i sits in bytes 2i and 2i +
            // 1: pixel 5 moves from bytes 20 and 23 to 10 and 11. On false the array must be
            // unchanged.
            Assert.Equal(grey, SpriteRaster.ToGreyAlpha(packed));
            if (!grey) { Assert.Equal(rgba, packed); continue; }
            for (int i = 0; i < 24 * 16; i++)
                Assert.Equal((rgba[i * 4], rgba[i * 4 + 3]), (packed[i * 2], packed[i * 2 + 1]));
        }
    }
}
