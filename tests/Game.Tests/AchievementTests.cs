/*
 * Checks the achievement table against a store of user records: which rows clear, when the
 * clearing is stamped, how progress is worded and when the "new" mark shows. Each test opens its
 * own RecordsFixture, sets figures such as gems, plays or consecutive days through UserDataUtil,
 * then reads the outcome through AchievementUtil. Tests that depend on time replace U.s_Now first,
 * because UpdateAchievement and UpdateShopCheckedAt take their stamps from it. The expected
 * numbers rest on the shipped table, so a changed threshold or row order there breaks them.
 */
using Xunit;
using U = Tiltfall.UserDataUtil;

namespace Tiltfall.Tests;

public class AchievementTests
{
    [Fact]
    public void A_fresh_store_clears_nothing_and_says_nothing_about_the_starting_skin()
    {
        using var f = new RecordsFixture();
        U.s_Now = () => 1_700_000_000;
        // Row 1 ends up cleared but is left out of the returned list, and the last-achievement
        // time stays 0, so a new player sees no announcement for it.
        Assert.Empty(AchievementUtil.UpdateAchievement());
        Assert.Empty(f.Errors());
        Assert.Equal(Constant.ACHIEVEMENT_DATA_LIST.Count, U.s_CachedAchievement.Count); // every row now has an entry
        Assert.True(AchievementUtil.IsCleared(1));
        Assert.Equal(0, U.GetLastAchievementAt());
        Assert.False(AchievementUtil.HasNew());
    }

    [Fact]
    public void Rows_cleared_together_come_in_table_order_and_mark_the_time_once()
    {
        using var f = new RecordsFixture();
        int clock = 1_700_000_000;
        // Each read returns the current second and then moves on by one, so the stamps reveal both
        // the order and the number of clock reads.
        U.s_Now = () => clock++;
        for (int i = 0; i < 3; i++) U.IncrementPlayCount();
        U.SetCrystalNum(5);

        var cleared = AchievementUtil.UpdateAchievement();
        Assert.Equal(new[] { 21, 11 }, cleared.Select(r => r.id)); // table order, not id order
        Assert.Equal((1_700_000_000, 1_700_000_001), (U.GetUserAchievement(21).clearedAt, U.GetUserAchievement(11).clearedAt));
        Assert.Equal(1_700_000_002, U.GetLastAchievementAt());
        Assert.Equal(1_700_000_003, clock); // one clock read per row and one for the mark

        // A second pass finds nothing newly cleared, so it must leave the mark where it was.
        Assert.Empty(AchievementUtil.UpdateAchievement());
        Assert.Equal(1_700_000_002, U.GetLastAchievementAt());

        // Cleared stays cleared, even when the figure drops again.
        U.SetCrystalNum(0);
        Assert.True(AchievementUtil.IsCleared(11));
        // CanClear compares the present figure, now 0 of 5, while IsCleared goes by the stored
        // entry.
        Assert.False(AchievementUtil.CanClear(11));
    }

    /// <summary>
    /// The text shows the raw figure, but the rate is held between 0 and 1: 250 gems give "250/100"
    /// with rate 1, and -5 gives "-5/100" with rate 0.
    /// </summary>
    [Theory]
    // crystals owned, CanClear, progress text, progress rate for row 15 (100 gems)
    [InlineData(37, false, "37/100", 0.37f)]
    [InlineData(100, true, "100/100", 1f)]
    [InlineData(250, true, "250/100", 1f)]
    [InlineData(-5, false, "-5/100", 0f)]
    public void Progress_is_measured_against_the_threshold(int crystals, bool bCan, string progress, float rate)
    {
        using var f = new RecordsFixture();
        U.SetCrystalNum(crystals);
        Assert.Equal(bCan, AchievementUtil.CanClear(15));
        Assert.Equal(progress, AchievementUtil.GetProgress(15));
        Assert.Equal(rate, AchievementUtil.GetProgressRate(15), 5);
    }

    [Fact]
    public void Each_condition_reads_its_own_figure()
    {
        using var f = new RecordsFixture();
        U.SetCrystalNum(4);
        for (int i = 0; i < 9; i++) U.IncrementPlayCount();
        U.userData.consecutiveDays = 3;
        // The three figures differ (4 gems, 9 plays, 3 days), so a row that read the wrong one
        // would show it in its text.
        Assert.Equal(("4/5", "9/15", "3/3"), (AchievementUtil.GetProgress(11), AchievementUtil.GetProgress(22), AchievementUtil.GetProgress(32)));
        Assert.Equal((false, false, true), (AchievementUtil.CanClear(11), AchievementUtil.CanClear(22), AchievementUtil.CanClear(32)));
    }

    [Theory]
    [InlineData(11, "Pick up 5 gems", 0)]
    [InlineData(18, "Pick up 500 gems", 0)]
    [InlineData(26, "Play 1000 games", 0)]
    [InlineData(33, "Play 7 days in a row", 0)]
    [InlineData(1, "", 1)]  // condition None: empty, after the fixed error
    [InlineData(19, "", 0)] // no such row: empty, silently
    public void Descriptions_use_the_fixed_texts(int id, string text, int errors)
    {
        using var f = new RecordsFixture();
        Assert.Equal(text, AchievementUtil.GetDescription(id));
        // The errors are compared before the progress calls below, so only those from
        // GetDescription count.
        Assert.Equal(Enumerable.Repeat("Invalid Achievement condition None.", errors), f.Errors());
        if (text.Length == 0)
        {
            Assert.Equal(("", 0f, false), (AchievementUtil.GetProgress(id), AchievementUtil.GetProgressRate(id), AchievementUtil.CanClear(id)));
        }
    }

    [Fact]
    public void The_new_mark_shows_only_for_clears_after_the_shop_was_opened()
    {
        using var f = new RecordsFixture();
        int now = 1_700_000_000;
        U.s_Now = () => now;
        U.SetCrystalNum(5);

        // The shop opens and clears in the same second: not new.
        U.UpdateShopCheckedAt();
        Assert.Single(AchievementUtil.UpdateAchievement());
        Assert.False(AchievementUtil.HasNew());

        // Cleared later, after a level: new until the shop is opened again.
        now += 60;
        // Three plays clear one more row at second 60, later than the shop check at second 0; the
        // visit at second 65 then takes the mark away.
        for (int i = 0; i < 3; i++) U.IncrementPlayCount();
        Assert.Single(AchievementUtil.UpdateAchievement());
        Assert.True(AchievementUtil.HasNew());
        now += 5;
        U.UpdateShopCheckedAt();
        Assert.False(AchievementUtil.HasNew());
    }
}
