/*
 * Exercises the three skin shops and the unlock banner through taps, scrolling and the stored
 * save. Most tests open a ScreensHost, which gives them a fresh save, earn a few skins, show a
 * shop and then compare the screen with UserDataUtil. Two numbers run through the checks: a record
 * id, which the shops hold as Selected, and the ball id which that record gives and the save
 * stores. Record 11 gives ball 113, and cells are named after the ball. Layout checks rely on a
 * Host.Step after Show before positions and counts are read.
 */
using System.Numerics;
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>The three skin shops and the unlock banner on the game scene's screen layer.</summary>
public class ShopTests
{
    /// <summary>Crystals and plays enough for the skins 111 (3 plays), 113 (5 gems) and 116 (15 gems); 112 (15 plays) stays locked.</summary>
    static void EarnSome()
    {
        // Needs a ScreensHost first, since that points the save at a fresh folder. The tests call
        // it before the shop opens, so the counter and locks see the result: the starting skin
        // plus 111, 113 and 116 makes 4 of 18.
        UserDataUtil.SetCrystalNum(20);
        for (int i = 0; i < 3; i++) UserDataUtil.IncrementPlayCount();
    }

    /// <summary>
    /// Looks at the whole chain of parents, so a tick in a closed shop counts as absent.
    /// </summary>
    static bool Ticked(Player p, string cell) => p.Find(cell + "/Body/Complete").activeInHierarchy;
    static bool Locked(Player p, string cell) => p.Find(cell + "/Body/Lock").activeInHierarchy;

    [Fact]
    public void The_live_shop_lays_out_eighteen_skins_in_six_rows_and_counts_the_earned_ones()
    {
        using var s = new ScreensHost();
        var p = s.Player;
        EarnSome();
        s.Ui.Shop.Show();
        s.Host.Step();

        Assert.Equal(18, s.Host.Engine.FindAll<ReskinShopCell>().Count);
        Assert.Equal(1320, p.Find<RectTransform>("ReskinShop/SafeArea/ScrollView/Content").sizeDelta.Y);
        // Three columns stand 200 apart, at -200, 0 and 200, and 18 skins fill six rows. The last
        // row is five steps of 200 below the first: -120 - 1000 = -1120.
        Assert.Equal(new Vector2(-200, -120), p.Find<RectTransform>("Content/Skin1").anchoredPosition);
        Assert.Equal(new Vector2(200, -1120), p.Find<RectTransform>("Content/Skin214").anchoredPosition);
        // The starting skin and the three earned ones.
        Assert.Equal("SKINS (4/18)", p.TextOf("SubTitle"));
        Assert.True(Ticked(p, "Skin1"));
        Assert.False(Locked(p, "Skin113"));
        Assert.True(Locked(p, "Skin112"));
        // Every cell shows its rendered ball, at the size of the picture file.
        var skin = p.Find<Image>("Skin113/Body/Skin").sprite!;
        Assert.Equal((ThumbnailPicture.SIZE, ThumbnailPicture.SIZE), (skin.width, skin.height));
        // Size alone would not tell a rendered ball from the placeholder sprite, so identity is
        // checked too.
        Assert.NotSame(Sprite.Missing, skin);
    }

    [Fact]
    public void Touches_choose_earned_skins_explain_locked_ones_and_a_second_touch_only_clears_the_hint()
    {
        using var s = new ScreensHost();
        var p = s.Player;
        EarnSome();
        var shop = (ReskinShop)s.Ui.Shop;
        shop.Show();
        s.Host.Step();

        // Locked: the hint says what is left to do, the cell shakes, nothing else changes.
        p.Tap("Content/Skin112");
        Assert.Equal("Play 15 games (3/15)", p.TextOf("HintText"));
        Assert.Equal("ShopSkinsHint", p.Find<Animator>("ReskinShop/SafeArea/Hint").GetCurrentAnimatorStateInfo(0).name);
        Assert.Equal("Locked", p.Find<Animator>("Content/Skin112").GetCurrentAnimatorStateInfo(0).name);
        // Only the touched cell may shake, so a neighbour must still be idle.
        Assert.Equal("Idle", p.Find<Animator>("Content/Skin113").GetCurrentAnimatorStateInfo(0).name);
        Assert.Equal((1, 1), (shop.Selected, UserDataUtil.GetPlayerId()));
        Assert.True(Ticked(p, "Skin1"));

        // Earned: it becomes the ball, the tick moves and the hint empties.
        p.Tap("Content/Skin113");
        Assert.Equal("", p.Find<Text>("HintText").text);
        // The pair is the record id and the ball id: choosing changes the shop's selection and the
        // save together.
        Assert.Equal((11, 113), (shop.Selected, UserDataUtil.GetPlayerId()));
        Assert.True(Ticked(p, "Skin113"));
        Assert.False(Ticked(p, "Skin1"));

        // Raises the hint again, then touches the skin that is already selected: the hint must go
        // while the selection and the tick stay.
        p.Tap("Content/Skin112");
        p.Tap("Content/Skin113");
        Assert.Equal("", p.Find<Text>("HintText").text);
        Assert.Equal((11, 113), (shop.Selected, UserDataUtil.GetPlayerId()));
        Assert.True(Ticked(p, "Skin113"));
    }

    [Fact]
    public void A_stored_ball_that_no_record_gives_ticks_nothing_and_keeps_the_selection()
    {
        using var s = new ScreensHost();
        var p = s.Player;
        var shop = (ReskinShop)s.Ui.Shop;
        shop.Show();
        Assert.Equal(1, shop.Selected);
        shop.OnBack();

        // No record gives ball 999, so Show finds nothing to select and leaves Selected at the 1
        // from the first opening.
        UserDataUtil.SetPlayerId(999);
        shop.Show();
        s.Host.Step();
        Assert.Equal(1, shop.Selected);
        Assert.DoesNotContain(s.Host.Engine.FindAll<ReskinShopCell>(), c => Ticked(p, "Content/" + c.gameObject.name));
        // A touch for an id the table does not hold does nothing.
        shop.OnSkinClick(19);
        // The unknown ball also stays in the save: neither Show nor the ignored touch replaces it.
        Assert.Equal((1, 999), (shop.Selected, UserDataUtil.GetPlayerId()));
    }

    [Fact]
    public void Every_show_starts_at_the_top_and_the_wheel_and_a_drag_scroll_the_grid()
    {
        using var s = new ScreensHost(450, 800);
        var p = s.Player;
        var shop = s.Ui.Shop;
        var scroll = p.Find<ScrollRect>("ReskinShop/SafeArea/ScrollView");
        shop.Show();
        s.Host.Step();
        // 1 is the top of the list and 0 the bottom.
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);

        var middle = Player.CentreOf(p.Find("ReskinShop/SafeArea/ScrollView"));
        // Far more notches than the list needs, so the position must stop at 0 and not run past
        // it.
        for (int i = 0; i < 40; i++) { s.Host.Scroll(middle, -1); s.Host.Step(); }
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
        s.Host.Scroll(middle, 2);
        s.Host.Step();
        // A wide range, so the check asks only that the list moved part of the way and not for an
        // exact wheel step.
        Assert.InRange(scroll.verticalNormalizedPosition, 0.05f, 0.6f);

        // Dragging downwards pulls the content down, back to its top. The second that follows lets
        // the movement come to rest.
        s.Host.Drag(middle, middle + new Vector2(0, -300), 10);
        s.Run(1f);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
        // Scrolled down and closed, the shop opens at the top again.
        for (int i = 0; i < 4; i++) { s.Host.Scroll(middle, -1); s.Host.Step(); }
        shop.SetActive(false);
        shop.Show();
        // No frame is stepped after Show, so the reset has to happen within Show itself.
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
    }

    [Theory]
    [InlineData(640, 1136, 0f)]
    [InlineData(1125, 2436, -44f)]
    public void The_banner_brings_the_unlocked_skin_down_and_stops_lower_on_the_tall_phone(int width, int height, float shownY)
    {
        using var s = new ScreensHost(width, height);
        var p = s.Player;
        var banner = p.Find<RectTransform>("UI/UnlockPopup");
        // Takes the record id 11, and the picture that comes down is that of ball 113.
        s.Ui.UnlockPopup.Play(11);
        var picture = p.Find<Image>("UnlockPopup/Skin");
        Assert.Equal("UI/Ball/113", picture.sprite!.name);
        Assert.Equal(ThumbnailPicture.SIZE, picture.sprite.width);
        Assert.Equal(UnlockPopup.OFFSET_Y, banner.anchoredPosition.Y);
        // At 1 s the banner is down, and at 3.2 s it must be back at the offset it started from.
        s.Run(1f);
        Assert.Equal(shownY, banner.anchoredPosition.Y, 2);
        s.Run(2.2f);
        Assert.Equal(UnlockPopup.OFFSET_Y, banner.anchoredPosition.Y, 2);
    }

    /// <summary>
    /// The tall phone adds 70 to the content height (1530 to 1600) and moves the first row 44
    /// further down (-250 to -294).
    /// </summary>
    [Theory]
    [InlineData(640, 1136, 1530f, -250f)]
    [InlineData(1125, 2436, 1600f, -294f)]
    public void The_grid_shop_rebuilds_its_cells_at_each_show_with_the_tall_phone_margins(int width, int height, float contentHeight, float firstRowY)
    {
        using var s = new ScreensHost(width, height);
        var p = s.Player;
        EarnSome();
        var shop = s.Ui.DefaultShop;
        shop.Show();
        // Shown twice on purpose: cells left over from the first show would make the count below
        // 36 instead of 18.
        shop.Show();
        s.Host.Step();
        Assert.Equal(18, s.Host.Engine.FindAll<AchievementCell>().Count);
        Assert.Equal(contentHeight, p.Find<RectTransform>("Shop/SafeArea/ScrollView/Content").sizeDelta.Y);
        var first = p.Find<RectTransform>("Wrap/Skin1");
        // Measured from the content's top edge, so the result does not depend on scrolling or
        // screen size.
        Assert.Equal(firstRowY, first.canvasRect.center.Y - p.Find<RectTransform>("Shop/SafeArea/ScrollView/Content").canvasRect.yMax, 1);
        Assert.Equal("4/18", p.TextOf("Shop/SafeArea/ScrollView/Content/Counter/Progress"));
    }

    [Fact]
    public void The_grid_shop_explains_locked_cells_selects_earned_ones_and_closes_on_the_selected_one()
    {
        using var s = new ScreensHost();
        var p = s.Player;
        EarnSome();
        var shop = s.Ui.DefaultShop;
        int closed = 0;
        shop.SetOnClose(() => closed++);
        shop.Show();
        s.Host.Step();
        Assert.True(p.IsShown("Wrap/Skin112/Cover"));
        Assert.False(p.IsShown("Wrap/Skin113/Cover"));

        p.Tap("Wrap/Skin112");
        Assert.True(p.IsShown("Shop/Detail"));
        Assert.Equal(("Play 15 games", "3/15"), (p.TextOf("DetailDescription"), p.TextOf("DetailProgress")));
        Assert.Equal((1, 1), (shop.Selected, UserDataUtil.GetPlayerId()));
        p.Press("OK");
        Assert.False(p.IsShown("Shop/Detail"));

        // A cleared cell has no detail to show.
        shop.ShowDetail(11);
        Assert.False(p.IsShown("Shop/Detail"));

        p.Tap("Wrap/Skin113");
        Assert.Equal((11, 113), (shop.Selected, UserDataUtil.GetPlayerId()));
        Assert.True(p.IsShown("Wrap/Skin113/Check"));
        Assert.False(p.IsShown("Wrap/Skin1/Check"));
        // The first tap on an earned cell selects it and leaves the shop open. Only a tap on the
        // selected cell closes it and calls the handler.
        Assert.Equal(0, closed);
        p.Tap("Wrap/Skin113");
        Assert.Equal(1, closed);
        Assert.False(p.IsShown("UI/Shop"));
    }

    [Fact]
    public void A_missing_cell_template_is_logged_once_and_the_shops_still_open()
    {
        var errors = new List<string>();
        // The empty template and the listener must be in place before the screens are built,
        // because the shops look the template up when they wake.
        using var s = new ScreensHost(beforeBuild: () =>
        {
            Resources.Register<GameObject>(AchievementCell.TEMPLATE_PATH, () => null!);
            Log.LineWritten += (level, line) => { if (level == LogLevel.Error) errors.Add(line); };
        });
        // The second show must add no error, so the count below also proves that the lookup is not
        // repeated at each opening.
        s.Ui.DefaultShop.Show();
        s.Ui.DefaultShop.Show();
        s.Host.Step();
        Assert.Empty(s.Host.Engine.FindAll<AchievementCell>());
        Assert.True(s.Player.IsShown("UI/Shop"));
        // One line from each of the two shops that use the template, when each first woke.
        Assert.Equal(new[] { "AchievementCell not found", "AchievementCell not found" }, errors);
    }

    [Fact]
    public void A_cell_for_another_kind_of_reward_is_an_argument_error_naming_type()
    {
        using var s = new ScreensHost();
        var cell = Tiltfall.Platform.Object.Instantiate(Resources.Load<GameObject>(AchievementCell.TEMPLATE_PATH)!).GetComponent<AchievementCell>()!;
        // C# lets any number be cast to an enum, so the value reaches Setup, which has to reject
        // it. The next check ties the test to the parameter's name there.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => cell.Setup(1, (Constant.AchievementRewardType)2, 1, _ => { }));
        Assert.Equal("type", e.ParamName);
    }

    [Fact]
    public void The_tabbed_shop_builds_each_tab_once_keeps_both_selections_and_applies_them_on_close()
    {
        using var s = new ScreensHost();
        var p = s.Player;
        EarnSome();
        var shop = s.Ui.ShopB;
        shop.Show();
        s.Host.Step();
        // Only the open tab is built. The other grid comes with the first visit to its tab, and
        // later visits and shows reuse both.
        Assert.Equal(1, shop.GridsBuilt);
        Assert.Equal("4/18", p.TextOf("ShopB/SafeArea/Counter/Progress"));
        // The button of the tab already open cannot be pressed.
        Assert.False(p.IsInteractable("TabPlayer"));
        p.Tap("PlayerView/Skin113");
        Assert.True(p.IsShown("PlayerView/Skin113/Check"));

        // The environment tab: nothing in it yet, an empty grid and a counter of none.
        p.Press("TabEnvironment");
        Assert.Equal(2, shop.GridsBuilt);
        // 110 is the height with no rows. The player tab adds 210 for each of its six rows: 110 +
        // 1260 = 1370.
        Assert.Equal(110, p.Find<RectTransform>("ShopB/SafeArea/ScrollView/Content").sizeDelta.Y);
        Assert.Equal("0/0", p.TextOf("ShopB/SafeArea/Counter/Progress"));
        Assert.False(p.IsShown("PlayerView"));

        p.Press("TabPlayer");
        shop.Show();
        Assert.Equal(2, shop.GridsBuilt);
        Assert.Equal(110 + 210 * 6, p.Find<RectTransform>("ShopB/SafeArea/ScrollView/Content").sizeDelta.Y);
        Assert.True(p.IsShown("PlayerView/Skin113/Check"));
        // The save already holds the chosen ball here, while the shop is still open.
        Assert.Equal(113, UserDataUtil.GetPlayerId());

        // A touch on the selected ball closes the shop.
        p.Tap("PlayerView/Skin113");
        Assert.False(p.IsShown("UI/ShopB"));
    }
}
