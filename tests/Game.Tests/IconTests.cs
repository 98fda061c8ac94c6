using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>How the game's icon is scaled into its sizes (the tool that draws it is tested in its window, in IconWindowTests).</summary>
public class IconTests
{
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
