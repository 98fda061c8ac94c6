/*
 * Plays the game on a headless host through the player's presses and checks, step by step, which
 * screens show and which material the ball wears. The first test is one long story in which each
 * step needs the one before: win a level, see the reward, go on, change the skin, win again. The
 * other two start at the title and check which screen a setting or a start request opens. Both put
 * their value in place in a callback that runs before the scene is built.
 */
using Tiltfall.Platform;
using Xunit;
using State = Tiltfall.GameLogicSeparated.GameState;

namespace Tiltfall.Tests;

/// <summary>The reward loop played through the real game: a crystal clears an achievement, the banner shows the skin, the shop puts it on the ball.</summary>
public class SkinFlowTests
{
    /// <summary>A crystal on the first of three shapes.</summary>
    const string WITH_A_CRYSTAL = "three\nSquare 0 1\nTurn 90 0\nRound 0 0\n";

    /// <summary>
    /// Looks the renderer up on each call, because choosing a skin makes the ball again and a kept
    /// reference would be to the old one.
    /// </summary>
    static string BallMaterial(GameHost g) => g.Ball.GetComponent<MeshRenderer>()!.material!.name;

    [Fact]
    public void A_crystal_unlocks_a_skin_the_banner_shows_it_and_the_shop_puts_it_on_the_ball_for_the_next_level()
    {
        // Four gems gathered before: the fifth clears "Pick up 5 gems", whose reward is the skin 113.
        var g = GameHost.ForLevelText(WITH_A_CRYSTAL, beforeStart: () => UserDataUtil.SetCrystalNum(4));
        // Added before play begins, since the test later presses NEXT and plays a second level to
        // its end.
        Resources.AddText("Lv77/2", WITH_A_CRYSTAL);
        var p = g.Player;
        Assert.Equal("Player1", BallMaterial(g));
        g.PressStart();
        Assert.True(g.PlayUntil(() => g.Logic.State == State.Result, 90), "the level did not end in a result");
        Assert.Equal(5, UserDataUtil.GetCrystalNum());

        var banner = p.Find<RectTransform>("UI/UnlockPopup");
        Assert.Equal("UI/Ball/113", p.Find<Image>("UnlockPopup/Skin").sprite!.name);
        // The sprite can be checked while the banner still moves; only its resting place, at
        // height 0, has to be waited for.
        p.Until("the banner is down", () => banner.anchoredPosition.Y == 0, 1);

        p.Until("the result's buttons show", () => p.IsShown("ResultControl/SafeArea/Buttons"), 2);
        p.Press("NEXT");
        p.Until("the next level waits on the title", () => g.Logic.State == State.WaitingToStart && p.IsShown("IdleUI"), 2);
        // The icon marks the new skin until the shop has been visited: after BackButton it must be
        // gone.
        Assert.True(p.IsShown("NotificationIcon"));

        p.Press("SKINS");
        Assert.True(p.IsShown("UI/ReskinShop"));
        Assert.False(p.IsShown("IdleUI"));
        Assert.Equal("SKINS (2/18)", p.TextOf("SubTitle"));
        p.Tap("Content/Skin113");
        // The ball is made again at once, still waiting for the start.
        Assert.Equal("Player113", BallMaterial(g));
        // Kinematic means physics does not move the ball, so the new one cannot roll off before
        // the start.
        Assert.True(g.Body.isKinematic);

        p.Press("BackButton");
        Assert.True(p.IsShown("IdleUI"));
        Assert.False(p.IsShown("NotificationIcon"));
        Assert.True(p.IsShown("Hud"));
        g.PressStart();
        Assert.True(g.PlayUntil(() => g.Logic.State == State.Result, 90), "the second level did not end");
        Assert.Equal("Player113", BallMaterial(g));
        p.Until("the result's buttons show", () => p.IsShown("ResultControl/SafeArea/Buttons"), 2);
        p.Press("NEXT");
        // One frame after the press, then the skin must have outlasted a second change of level.
        g.Host.Step();
        Assert.Equal("Player113", BallMaterial(g));
    }

    [Theory]
    [InlineData("reskin", "UI/ReskinShop")]
    [InlineData("grid", "UI/Shop")]
    [InlineData("tabbed", "UI/ShopB")]
    public void SHOP_VARIANT_picks_the_shop_the_title_opens_and_closing_it_brings_the_title_back(string variant, string screen)
    {
        var g = new GameHost(beforeScene: () => AppSettings.Set(SettingsTable.SHOP_VARIANT.Key, variant));
        var p = g.Player;
        p.Press("SKINS");
        g.Host.Step();
        // Checks the three shops together, so a second one opening by mistake fails too: "grid"
        // expects false, true, false.
        foreach (var shop in new[] { "UI/ReskinShop", "UI/Shop", "UI/ShopB" }) Assert.Equal(shop == screen, p.IsShown(shop));
        Assert.False(p.IsShown("IdleUI"));
        p.Press("BackButton");
        g.Host.Step();
        Assert.False(p.IsShown(screen));
        Assert.True(p.IsShown("IdleUI"));
        Assert.True(p.IsShown("Hud"));
    }

    [Fact]
    public void A_screen_asked_for_at_start_opens_once_over_the_first_title()
    {
        var g = new GameHost(beforeScene: () => StartScreens.Requested = "shop");
        var p = g.Player;
        Assert.True(p.IsShown("UI/ReskinShop"));
        Assert.False(p.IsShown("IdleUI"));
        // The request is used up when it is served, so going back leads to the title and not to
        // the shop again.
        Assert.Null(StartScreens.Requested);
        p.Press("BackButton");
        Assert.True(p.IsShown("IdleUI"));
    }
}
