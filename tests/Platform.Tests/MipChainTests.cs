using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>The smaller copies of a picture made for its texture: their sizes, and what each pixel holds.</summary>
public class MipChainTests
{
    [Theory]
    [InlineData(128, 128, 8)]   // 128, 64, ... 1
    [InlineData(100, 60, 7)]    // 100×60, 50×30, 25×15, 12×7, 6×3, 3×1, 1×1
    [InlineData(3, 1, 2)]
    [InlineData(1, 1, 1)]
    public void Every_level_halves_the_last_rounding_down_to_one_pixel(int w, int h, int levels)
    {
        var px = new byte[w * h * 4];
        new Random(w * 31 + h).NextBytes(px);
        var all = MipChain.Build(px, w, h, out int n);
        Assert.Equal(levels, n);
        Assert.Equal(levels, MipChain.Levels(w, h));
        long expected = 0;
        for (int i = 0, lw = w, lh = h; i < n; i++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2)) expected += lw * lh * 4;
        Assert.Equal(expected, all.Length);
        Assert.Equal(px, all[..px.Length]);
    }

    [Fact]
    public void An_even_size_averages_each_two_by_two_and_an_odd_one_samples_at_the_new_centres()
    {
        // 2×2 → 1×1: the rounded mean of the four, channel by channel (alpha too, as the renderer's own generator does).
        byte[] square = { 0, 10, 255, 0,   100, 20, 255, 255,   50, 30, 0, 255,   51, 41, 0, 255 };
        var two = MipChain.Build(square, 2, 2, out _);
        Assert.Equal(new byte[] { 50, 25, 128, 191 }, two[16..]);

        // 3×1 → 1×1: the one new centre falls on the middle pixel.
        byte[] row = { 9, 9, 9, 9,   200, 100, 50, 25,   7, 7, 7, 7 };
        var three = MipChain.Build(row, 3, 1, out _);
        Assert.Equal(new byte[] { 200, 100, 50, 25 }, three[12..]);
    }
}
