/*
 * Pins down how StageBuilder reads level text into a shape list and picks a pattern name from a
 * level number. Parsing skips a title line, then reads one shape per line until an empty line or
 * the end of the text.
 */
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

public class LevelTextTests
{
    static List<StageBuilder.ShapeInfo> Parse(string text) => StageBuilder.ParseLevelText(text).shapeList;

    /// <summary>
    /// An empty first line gives no shapes at all, even with a shape after it. Fields past the
    /// third are ignored, and the last line needs no line break.
    /// </summary>
    [Theory]
    [InlineData("Title", 0)]
    [InlineData("Title\n", 0)]
    [InlineData("\nRing 0 0\n", 0)]
    [InlineData("Title\nRing 90 2\nSpiral 0 0\n", 2)]
    [InlineData("Title\nRing 90 2\n\nSpiral 0 0\n", 1)]
    [InlineData("Title\r\nRing 90 2\r\nSpiral 0 0\r\n", 2)]
    [InlineData("Title\nRing 90 2 extra fields\n", 1)]
    [InlineData("Title\nRing -45 +3", 1)]
    public void Shape_counts(string text, int count) => Assert.Equal(count, Parse(text).Count);

    [Fact]
    public void Fields_are_read_as_written()
    {
        var list = Parse("Any title at all\nRing 90 2\nSpiral -30 0\r\n");
        Assert.Equal(new StageBuilder.ShapeInfo("Ring", 90, 2), list[0]);
        Assert.Equal(new StageBuilder.ShapeInfo("Spiral", -30, 0), list[1]);
    }

    /// <summary>
    /// Fields are split by exactly one space, and numbers must be whole. A line holding only a
    /// carriage return is not empty, so it fails instead of ending the list.
    /// </summary>
    [Theory]
    [InlineData("Title\nRing 90\n")]
    [InlineData("Title\nRing  90 2\n")]
    [InlineData("Title\nRing ninety 2\n")]
    [InlineData("Title\nRing 90 2.5\n")]
    [InlineData("Title\n\r\nRing 90 2\n")]
    public void Malformed_lines_fail(string text) => Assert.Throws<FormatException>(() => Parse(text));

    /// <summary>
    /// The number is (level - 1) mod 31: level 32 gives 31 mod 31 = 0, and 999 gives 998 - 32 × 31
    /// = 6.
    /// </summary>
    [Theory]
    [InlineData(1, "Pattern0")]
    [InlineData(31, "Pattern30")]
    [InlineData(32, "Pattern0")]
    [InlineData(999, "Pattern6")]
    public void Material_type_cycles_through_31_patterns(int level, string expected) =>
        Assert.Equal(expected, StageBuilder.GetMaterialType(level));
}
