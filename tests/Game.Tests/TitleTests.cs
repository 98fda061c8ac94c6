using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

public class TitleTests
{
    [Fact]
    public void Notification_mark_follows_new_achievements_and_the_shop_visit()
    {
        using var s = new ScreensHost();
        var idle = s.Ui.IdleUI;
        int now = 1_700_000_000;
        UserDataUtil.s_Now = () => now;
        try
        {
            idle.Show();
            Assert.False(idle.m_NotificationIcon.activeInHierarchy);
            now += 10;
            UserDataUtil.UpdateLastAchievementAt();
            idle.Show();
            Assert.True(idle.m_NotificationIcon.activeInHierarchy);

            // The scene's wiring: the shop opens over a hidden title screen and brings it back on close.
            idle.SetOnClickShop(() => { s.Ui.Shop.Show(); idle.HideNotification(); idle.Hide(); });
            s.Ui.Shop.SetOnClose(idle.Show);
            s.Click(idle.m_ShopButton);
            Assert.False(idle.gameObject.activeSelf);
            var shop = (PlaceholderShop)s.Ui.Shop;
            Assert.True(shop.gameObject.activeInHierarchy);
            now += 10;
            s.Click(shop.m_BackButton);
            Assert.False(shop.gameObject.activeInHierarchy);
            Assert.True(idle.gameObject.activeInHierarchy);
            Assert.False(idle.m_NotificationIcon.activeInHierarchy);
        }
        finally { UserDataUtil.s_Now = null; }
    }

    [Fact]
    public void Settings_button_swaps_the_panels_and_the_next_show_comes_back_to_the_main_panel()
    {
        using var s = new ScreensHost();
        var idle = s.Ui.IdleUI;
        idle.Show();
        Assert.Equal("Drag to tilt the platform and roll the ball into the exit!", idle.m_NotificationText.text);
        s.Click(idle.m_SettingButton);
        Assert.False(idle.m_MainPanel.activeSelf);
        Assert.True(idle.m_SettingPanel.activeSelf);

        // Sound toggle twice, wired as the game scene does it: flag and icon return to where they were.
        bool first = UserDataUtil.IsSeOn();
        idle.SetOnClickSE(() => { UserDataUtil.SetSeOn(!UserDataUtil.IsSeOn()); idle.ReflectSEIcon(UserDataUtil.IsSeOn()); });
        var icon = idle.m_SeButton.transform.Find("Icon")!.gameObject.GetComponent<Image>()!;
        s.Click(idle.m_SeButton);
        Assert.Equal(!first, UserDataUtil.IsSeOn());
        Assert.Same(first ? idle.m_SeOffImage : idle.m_SeOnImage, icon.sprite);
        s.Click(idle.m_SeButton);
        Assert.Equal(first, UserDataUtil.IsSeOn());
        Assert.Same(first ? idle.m_SeOnImage : idle.m_SeOffImage, icon.sprite);

        idle.Hide();
        idle.Show();
        Assert.True(idle.m_MainPanel.activeSelf);
        Assert.False(idle.m_SettingPanel.activeSelf);
        s.Click(idle.m_SettingButton);
        s.Click(idle.m_SettingButton);
        Assert.True(idle.m_MainPanel.activeSelf);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Privacy_button_shows_only_where_consent_applies(bool? applies, bool shown)
    {
        using var s = new ScreensHost(beforeBuild: () => IdleUI.IsConsentApplicable = applies is { } a ? () => a : null);
        var idle = s.Ui.IdleUI;
        idle.Show();
        s.Click(idle.m_SettingButton);
        Assert.Equal(shown, idle.m_PlivacyPolicyButton.gameObject.activeInHierarchy);
        // Decided once: a later answer does not change this scene's screen.
        IdleUI.IsConsentApplicable = () => !shown;
        idle.Show();
        Assert.Equal(shown, idle.m_PlivacyPolicyButton.gameObject.activeSelf);
    }

    [Fact]
    public void Reskin_title_opens_its_menu_from_nothing_on_every_show()
    {
        using var s = new ScreensHost();
        var ui = s.Ui.ReskinIdleUI;
        Assert.False(ui.gameObject.activeSelf);
        int shop = 0;
        ui.SetOnClickShop(() => shop++);
        for (int round = 0; round < 2; round++)
        {
            ui.Show();
            Assert.Equal(0f, ui.m_Grid.transform.localScale.X);
            s.Run(1f);
            foreach (var rt in new[] { ui.m_MainMenu, ui.m_Grid, ui.m_SubGrid }) Assert.Equal(1f, rt.transform.localScale.X, 3);
            ui.Hide();
        }
        ui.Show();
        s.Run(1f);
        s.Click(ui.m_Grid.transform.Find("ShopButton")!.gameObject);
        Assert.Equal(1, shop);
        ui.ReflectHapticIcon(false);
        Assert.Same(ui.m_HapticOff, ui.m_HapticImage.sprite);
    }
}
