/*
 * Pins the game's constant tables to literal values: colours looked up by name, and achievement
 * rows by id and by position. The expected colours come from the hex parser, so a separate test
 * checks one colour channel by channel without it.
 */
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

public class ConstantTests
{
    [Theory]
    [InlineData("Pattern7", "#8DB49E")]
    [InlineData("Pattern30", "#6669FF")]
    [InlineData("Environment2", "#00092B")]
    [InlineData("pattern7", "#3F646F")]
    [InlineData("Pattern0", "#3F646F")]
    [InlineData("Pattern31", "#3F646F")]
    [InlineData("", "#3F646F")]
    public void Get_color_follows_the_table_exactly(string name, string hex)
    {
        Color.TryParseHtml(hex, out var expected);
        Assert.Equal(expected, Constant.GetColor(name));
        // The indexer must agree with GetColor even for the empty name and lower-case "pattern7",
        // which give #3F646F rather than throwing.
        Assert.Equal(expected, Constant.COLOR_MAP[name]);
        Assert.Equal(1f, Constant.GetColor(name).a);
    }

    [Fact]
    public void Pattern_7_is_parsed_byte_by_byte()
    {
        var c = Constant.GetColor("Pattern7");
        // #8DB49E by hand: 0x8D = 8*16+13 = 141, 0xB4 = 180, 0x9E = 158, compared without
        // tolerance.
        Assert.Equal(141 / 255f, c.r);
        Assert.Equal(180 / 255f, c.g);
        Assert.Equal(158 / 255f, c.b);
    }

    [Fact]
    public void Achievement_lookups()
    {
        Assert.Null(Constant.GetAchievementData(19));
        Assert.Equal(Constant.ACHIEVEMENT_DATA_LIST[^1], Constant.GetAchievementData(26));
        Assert.Equal(214, Constant.GetAchievementData(26)!.Value.itemId);
        Assert.Empty(Constant.GetEnvironmentDataList());
        Assert.Equal(18, Constant.GetAchievementDataList().Count);
        Assert.Same(Constant.ACHIEVEMENT_DATA_LIST, Constant.GetAchievementDataList());
        // List order, not id order: the second row is the 3-plays skin.
        Assert.Equal((21, 111, Constant.AchievementCondition.PlayXGames, 3),
            (Constant.ACHIEVEMENT_DATA_LIST[1].id, Constant.ACHIEVEMENT_DATA_LIST[1].itemId, Constant.ACHIEVEMENT_DATA_LIST[1].condition, Constant.ACHIEVEMENT_DATA_LIST[1].param1));
    }
}
