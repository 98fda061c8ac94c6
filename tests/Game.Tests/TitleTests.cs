/*
 * Plays the two title screens through a ScreensHost: a test shows a screen, presses buttons by
 * name through s.Player and reads back what is visible. Where a press must do more than switch the
 * screen's own panels, the test wires the handler itself. The clock and the consent question are
 * static hooks, replaced by the tests that need them.
 */
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

public class TitleTests
{
    const string PRIVACY = "SettingPanel/PrivacyPolicyButton";

    [Fact]
    public void Notification_mark_follows_new_achievements_and_the_shop_visit()
    {
        using var s = new ScreensHost();
        var p = s.Player;
        var idle = s.Ui.IdleUI;
        int now = 1_700_000_000;
        // The lambda reads the local variable, so adding to now moves the game's clock without
        // setting the hook again; the finally block takes it out, as it is static and would
        // outlive this test.
        UserDataUtil.s_Now = () => now;
        try
        {
            idle.Show();
            Assert.False(p.IsShown("NotificationIcon"));
            now += 10;
            UserDataUtil.UpdateLastAchievementAt();
            idle.Show();
            Assert.True(p.IsShown("NotificationIcon"));

            // The scene's wiring: the shop opens over a hidden title screen and brings it back on close.
            idle.SetOnClickShop(() => { s.Ui.Shop.Show(); idle.HideNotification(); idle.Hide(); });
            s.Ui.Shop.SetOnClose(idle.Show);
            p.Press("SKINS");
            Assert.False(p.IsShown("IdleUI"));
            Assert.True(p.IsShown("UI/ReskinShop"));
            now += 10;
            // Closing runs idle.Show, the same call that raised the mark above. The mark staying
            // away therefore shows that the shop visit counted, not just that HideNotification had
            // hidden it.
            p.Press("BackButton");
            Assert.False(p.IsShown("UI/ReskinShop"));
            Assert.True(p.IsShown("IdleUI"));
            Assert.False(p.IsShown("NotificationIcon"));
        }
        finally { UserDataUtil.s_Now = null; }
    }

    [Fact]
    public void Settings_button_swaps_the_panels_and_the_next_show_comes_back_to_the_main_panel()
    {
        using var s = new ScreensHost();
        var p = s.Player;
        var idle = s.Ui.IdleUI;
        idle.Show();
        Assert.Equal("Drag to tilt the platform and roll the ball into the exit!", p.TextOf("NotificationText"));
        p.Press("SettingButton");
        Assert.False(p.IsShown("MainPanel"));
        Assert.True(p.IsShown("SettingPanel"));
        Assert.Equal("Tiltfall " + Device.AppVersion, p.TextOf("SettingPanel/VersionText"));

        // Sound toggle twice, wired as the game scene does it: flag and icon return to where they were.
        bool first = UserDataUtil.IsSeOn();
        // The flag is flipped before the icon is drawn from it; in the other order the icon would
        // lag one press behind.
        idle.SetOnClickSE(() => { UserDataUtil.SetSeOn(!UserDataUtil.IsSeOn()); idle.ReflectSEIcon(UserDataUtil.IsSeOn()); });
        var icon = p.Find<Image>("SeButton/Icon");
        var on = Sprite.Icon(SpriteIcon.SoundOn);
        var off = Sprite.Icon(SpriteIcon.SoundOff);
        p.Press("SeButton");
        Assert.Equal(!first, UserDataUtil.IsSeOn());
        Assert.Same(first ? off : on, icon.sprite);
        p.Press("SeButton");
        Assert.Equal(first, UserDataUtil.IsSeOn());
        Assert.Same(first ? on : off, icon.sprite);

        idle.Hide();
        idle.Show();
        Assert.True(p.IsShown("MainPanel"));
        Assert.False(p.IsShown("SettingPanel"));
        // The first press opens the settings and the second closes them, so the button is a
        // toggle.
        p.Press("SettingButton");
        p.Press("SettingButton");
        Assert.True(p.IsShown("MainPanel"));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Privacy_button_shows_only_where_consent_applies(bool? applies, bool shown)
    {
        // The hook has to be set before the screens are built, as the answer is taken only once;
        // null stands for no hook, which hides the button just as false does.
        using var s = new ScreensHost(beforeBuild: () => IdleUI.IsConsentApplicable = applies is { } a ? () => a : null);
        var p = s.Player;
        var idle = s.Ui.IdleUI;
        idle.Show();
        p.Press("SettingButton");
        Assert.Equal(shown, p.IsShown(PRIVACY));
        // Decided once: a later answer does not change this scene's screen.
        IdleUI.IsConsentApplicable = () => !shown;
        idle.Show();
        p.Press("SettingButton");
        Assert.Equal(shown, p.IsShown(PRIVACY));
    }

    [Fact]
    public void Reskin_title_opens_its_menu_from_nothing_on_every_show()
    {
        using var s = new ScreensHost();
        var p = s.Player;
        var ui = s.Ui.ReskinIdleUI;
        Assert.False(p.IsShown("ReskinIdleUI"));
        int shop = 0;
        ui.SetOnClickShop(() => shop++);
        var menu = new[] { "SafeArea/MainMenu", "MainMenu/Grid", "MainMenu/SubGrid" }.Select(p.Find).ToArray();
        // The second round is the one that catches a missing reset: the first leaves the grid at
        // scale 1, and the check for 0 right after Show, before a frame runs, would fail.
        for (int round = 0; round < 2; round++)
        {
            ui.Show();
            Assert.Equal(0f, menu[1].transform.localScale.X);
            s.Run(1f);
            foreach (var part in menu) Assert.Equal(1f, part.transform.localScale.X, 3);
            ui.Hide();
        }
        ui.Show();
        s.Run(1f);
        p.Press("Grid/ShopButton");
        Assert.Equal(1, shop);
        ui.ReflectHapticIcon(false);
        Assert.Same(Sprite.Icon(SpriteIcon.VibrationOff), p.Find<Image>("SubGrid/HapticButton/Icon").sprite);
    }
}
