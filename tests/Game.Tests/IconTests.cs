using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>The game's icon: the tool that draws it, the files it ships as, and how it is scaled.</summary>
public class IconTests
{
    [DisplayFact]
    public void The_icon_tool_draws_every_size_and_the_ico_as_shipped()
    {
        var data = Directory.CreateTempSubdirectory("tiltfall-icon-").FullName;
        var r = AppRunner.Run(["--tool", "icon", "--data-dir", data], Display.Get(out _)!);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var made = Path.Combine(data, "Resources", "Icon");
        var shipped = AppTests.RepoFile(Path.Combine("assets", "Resources", "Icon"));
        foreach (var size in IconPicture.SIZES)
        {
            var name = IconPicture.FileName(size);
            Assert.True(File.ReadAllBytes(Path.Combine(made, name)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(shipped, name))),
                $"{name} is not what the tool makes now: remake the shipped icon (README, Icon)");
            var img = PngImage.Load(Path.Combine(made, name));
            Assert.Equal((size, size), (img.Width, img.Height));
            // A rounded square: clear corners, a solid middle.
            Assert.Equal(0, img[0, 0].a);
            Assert.Equal(0, img[size - 1, size - 1].a);
            Assert.Equal(255, img[size / 2, size / 2].a);
        }
        var ico = File.ReadAllBytes(Path.Combine(made, "tiltfall.ico"));
        Assert.True(ico.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(shipped, "tiltfall.ico"))), "tiltfall.ico is not what the tool makes now");
        Assert.Equal(IconPicture.ICO_SIZES, ReadIco(ico).Select(e => e.size));
        foreach (var (size, png) in ReadIco(ico)) Assert.Equal((size, size), (PngCodec.Decode(png).width, PngCodec.Decode(png).height));
    }

    /// <summary>The entries of an icon file: the size its directory gives and the PNG it points at.</summary>
    static List<(int size, byte[] png)> ReadIco(byte[] ico)
    {
        Assert.Equal(new byte[] { 0, 0, 1, 0 }, ico[..4]);
        int count = BitConverter.ToUInt16(ico, 4);
        var entries = new List<(int, byte[])>();
        for (int i = 0; i < count; i++)
        {
            int at = 6 + 16 * i;
            int size = ico[at] == 0 ? 256 : ico[at];
            Assert.Equal(ico[at], ico[at + 1]);
            int length = BitConverter.ToInt32(ico, at + 8), offset = BitConverter.ToInt32(ico, at + 12);
            entries.Add((size, ico[offset..(offset + length)]));
        }
        return entries;
    }

    static byte[] Pixels(params (byte r, byte g, byte b, byte a)[] px) => px.SelectMany(p => new[] { p.r, p.g, p.b, p.a }).ToArray();

    public static TheoryData<string, byte[], int, int, byte[]> Scalings() => new()
    {
        // A transparent red pixel lends the average no colour, only less cover.
        { "half clear", Pixels((255, 0, 0, 0), (0, 0, 255, 255), (0, 0, 255, 255), (255, 0, 0, 0)), 2, 1, Pixels((0, 0, 255, 128)) },
        // A flat colour stays flat at a ratio that splits pixels (3 to 2).
        { "three to two", Enumerable.Repeat(Pixels((10, 200, 30, 255)), 9).SelectMany(p => p).ToArray(), 3, 2,
            Enumerable.Repeat(Pixels((10, 200, 30, 255)), 4).SelectMany(p => p).ToArray() },
        // Black beside white at 3 to 2: the middle pixel is split, half to each new pixel.
        { "split pixel", Pixels((0, 0, 0, 255), (120, 120, 120, 255), (240, 240, 240, 255), (0, 0, 0, 255), (120, 120, 120, 255), (240, 240, 240, 255),
            (0, 0, 0, 255), (120, 120, 120, 255), (240, 240, 240, 255)), 3, 2, Pixels((40, 40, 40, 255), (200, 200, 200, 255), (40, 40, 40, 255), (200, 200, 200, 255)) },
    };

    [Theory]
    [MemberData(nameof(Scalings))]
    public void Scaling_averages_the_area_each_new_pixel_covers(string what, byte[] rgba, int size, int outSize, byte[] expected)
    {
        Assert.True(expected.AsSpan().SequenceEqual(IconPicture.Resample(rgba, size, outSize)), what);
    }
}
