/*
 * Exercises the game's dialogs, safe area, unlock banner and layout helpers through simulated
 * screens. A test builds a host, opens a dialog in code or by pressing a caption, advances frames
 * with Step or Run, then reads back what the player object can see. Button presses take effect
 * within the call, while layout and scene changes are read only after a frame has run. Results are
 * checked from two sides where possible: the dialog's callbacks or state, and the visible objects
 * or opened addresses.
 */
using System.Numerics;
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

public class DialogTests
{
    [Fact]
    public void Message_box_closes_on_the_back_key()
    {
        using var s = new ScreensHost();
        var p = s.Player;
        var box = s.Ui.MessageDialog;
        // Both views of the box must agree throughout: its own IsShowing flag and whether its
        // object is shown to the player.
        Assert.False(box.IsShowing());
        Assert.False(p.IsShown("MessageDialog"));
        box.Show("Saved!");
        Assert.Equal("Saved!", p.TextOf("MessageDialog/Window/Text"));
        // Lets time pass so that the next check also proves the box stays open until it is
        // dismissed.
        s.Run(0.2f);
        Assert.True(box.IsShowing());
        s.Host.PressKey(KeyCode.Escape);
        Assert.False(box.IsShowing());
        Assert.False(p.IsShown("MessageDialog"));
        // And by its button.
        box.Show("Again");
        Assert.Equal("Again", p.TextOf("MessageDialog/Window/Text"));
        p.Press("MessageDialog/Window/CloseButton");
        Assert.False(box.IsShowing());
        Assert.False(p.IsShown("MessageDialog"));
    }

    /// <summary>
    /// The consent dialog is instantiated from a template, so its object carries the "(Clone)"
    /// suffix, and paths to its children must start with that name.
    /// </summary>
    const string CONSENT = "GDPRConsentDialog(Clone)";
    const string OK = CONSENT + "/Window/OkButton";

    /// <summary>
    /// Creates a consent dialog from the template and checks that it starts inactive. Callers must
    /// call Show and step a frame before pressing anything in it.
    /// </summary>
    static GDPRConsentDialog MakeConsent(ScreensHost s)
    {
        var go = GameObject.Instantiate(s.Ui.GDPRConsentDialogTemplate);
        var dialog = go.GetComponent<GDPRConsentDialog>()!;
        Assert.False(go.activeSelf);
        return dialog;
    }

    [Fact]
    public void Consent_dialog_needs_the_tick_then_closes_once_with_consent_given()
    {
        using var s = new ScreensHost();
        var p = s.Player;
        var told = new List<bool>();
        // The consent callback is static and separate from the one passed to Show, so the two
        // lists record each route independently.
        GDPRConsentDialog.OnConsentChanged = told.Add;
        var dialog = MakeConsent(s);
        var results = new List<bool>();
        dialog.Show(results.Add);
        s.Host.Step();
        Assert.False(p.IsInteractable(OK));
        Assert.False(p.IsShown("AcceptButton/Check"));
        // A tap on the disabled button must not reach the callback, hence the empty results.
        p.Tap(OK);
        Assert.Empty(results);

        p.Press("AcceptButton");
        Assert.True(p.IsShown("AcceptButton/Check"));
        Assert.True(p.IsInteractable(OK));
        // Pressing the tick again clears it and disables OK once more, so a third press is needed
        // before OK can be used.
        p.Press("AcceptButton");
        Assert.False(p.IsShown("AcceptButton/Check"));
        Assert.False(p.IsInteractable(OK));
        p.Press("AcceptButton");
        p.Press(OK);
        Assert.Equal(new[] { true }, results);
        Assert.Equal(new[] { true }, told);
        Assert.True(UserDataUtil.GetGDPRConsented());
        Assert.False(p.IsShown(CONSENT));
        // Calls the handler directly on the closed dialog, bypassing the button. The result count
        // must stay at one, so a repeated click cannot report consent twice.
        dialog.OnOKClick();
        Assert.Single(results);

        // Opened again from the title screen: already ticked, confirm at once.
        dialog.Show(results.Add);
        s.Host.Step();
        Assert.True(p.IsShown("AcceptButton/Check"));
        p.Press(OK);
        Assert.Equal(2, results.Count);
    }

    [Theory]
    [InlineData(null, "https://www.example.com/tiltfall/privacy-policy")]
    [InlineData("https://tiltfall.test/privacy", "https://tiltfall.test/privacy")]
    [InlineData("file:///etc/passwd", null)]
    public void Privacy_link_opens_the_address_from_the_settings_over_http_only(string? setting, string? opened)
    {
        using var s = new ScreensHost();
        // A null setting leaves the table alone, so the first case expects the default address.
        if (setting != null) AppSettings.Set(SettingsTable.PRIVACY_POLICY_URL.Key, setting);
        var dialog = MakeConsent(s);
        dialog.Show(null);
        s.Host.Step();
        s.Player.Press("Privacy Policy");
        // A null expectation means nothing was opened, as with the file scheme. In every case the
        // dialog stays up afterwards.
        Assert.Equal(opened == null ? Array.Empty<string>() : new[] { opened }, ScreensHost.OpenedUrls());
        Assert.True(s.Player.IsShown(CONSENT));
    }

    /// <summary>
    /// The index counts from zero while the objects are named Star1 to Star5. With 2, Star3 is
    /// pressed, indexes 0 to 2 turn yellow and 3 and 4 stay grey.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void Review_stars_light_up_to_the_touched_one_and_submit_opens_the_store(int idx)
    {
        using var s = new ScreensHost();
        var p = s.Player;
        var review = s.Ui.ReviewDialog;
        var stars = Enumerable.Range(1, 5).Select(i => p.Find<Image>("ReviewDialog/Window/Star" + i)).ToArray();
        Assert.False(p.IsShown("ReviewDialog"));
        review.Show();
        s.Host.Step();
        Assert.True(p.Shows("ENJOYING TILTFALL?"));
        Assert.False(p.IsInteractable("SubmitButton"));
        Assert.All(stars, st => Assert.Equal(ReviewDialog.GREY, st.color));
        p.Tap("SubmitButton");
        Assert.Empty(ScreensHost.OpenedUrls());

        p.Press("Star" + (idx + 1));
        for (int i = 0; i < 5; i++) Assert.Equal(i <= idx ? ReviewDialog.YELLOW : ReviewDialog.GREY, stars[i].color);
        p.Press("SUBMIT");
        Assert.Equal(new[] { SettingsTable.STORE_URL.Default }, ScreensHost.OpenedUrls());
        Assert.False(p.IsShown("ReviewDialog"));

        // A second request starts grey again; not now closes without the store.
        review.Show();
        s.Host.Step();
        Assert.All(stars, st => Assert.Equal(ReviewDialog.GREY, st.color));
        Assert.False(p.IsInteractable("SubmitButton"));
        p.Press("NOT NOW");
        Assert.False(p.IsShown("ReviewDialog"));
        // The single entry is the one from the earlier submit, so NOT NOW added none.
        Assert.Single(ScreensHost.OpenedUrls());
    }

    [Fact]
    public void Safe_area_fits_the_tall_notched_screen_and_refits_when_it_changes()
    {
        // Measured from the bottom of the screen: 102 pixels are kept clear below, and 2436 - 102
        // - 2202 = 132 above.
        var notched = new Rect(0, 102, 1125, 2202);
        using var s = new ScreensHost(1125, 2436, notched);
        var p = s.Player;
        var safe = p.Find<RectTransform>("Hud/SafeArea");
        // Compares position and size with a tolerance of one pixel per value.
        void Near(Rect expected, Rect actual)
        {
            Assert.Equal(expected.x, actual.x, 1f);
            Assert.Equal(expected.y, actual.y, 1f);
            Assert.Equal(expected.width, actual.width, 1f);
            Assert.Equal(expected.height, actual.height, 1f);
        }
        Near(notched, safe.screenRect);
        var score = p.Find<RectTransform>("Hud/SafeArea/Score").screenRect;
        Assert.True(score.yMax <= notched.yMax + 0.5f, $"the score reaches into the notch: {score}");
        var retry = p.Find<RectTransform>("Buttons/Retry");
        // The result screen has to be active for a frame before the retry button's rectangle is
        // measured.
        s.Ui.ResultControl.SetActive(true);
        s.Host.Step();
        Assert.True(retry.screenRect.y >= notched.y - 0.5f, $"the retry button reaches under the home bar: {retry.screenRect}");

        // Turned on its side: the next frame fits the new area.
        var side = new Rect(132, 63, 2172, 1062);
        // Size and safe area both change before the single step, so the refit sees a matching
        // pair.
        s.Host.SetScreenSize(2436, 1125);
        s.Host.SetSafeArea(side);
        s.Host.Step();
        Near(side, safe.screenRect);
        Near(side, p.Find<RectTransform>("IdleUI/SafeArea").screenRect);
    }

    /// <summary>
    /// The resting offset when shown depends on the screen: 0 on 640x1136, but 44 units lower on
    /// the tall one.
    /// </summary>
    [Theory]
    [InlineData(640, 1136, 0f)]
    [InlineData(1125, 2436, -44f)]
    public void Unlock_banner_slides_in_below_the_top_and_back_out(int width, int height, float shownY)
    {
        using var s = new ScreensHost(width, height);
        var popup = s.Ui.UnlockPopup;
        var rt = popup.GetComponent<RectTransform>()!;
        Assert.Equal(UnlockPopup.OFFSET_Y, rt.anchoredPosition.Y);
        var canvasTop = s.Ui.Canvas.GetComponent<RectTransform>()!.screenRect.yMax;
        Assert.True(rt.screenRect.y >= canvasTop, "the resting banner is off screen");

        popup.Play(21);
        s.Run(0.6f);
        // The last argument is a number of decimal places here, not a tolerance as in the safe
        // area test.
        Assert.Equal(shownY, rt.anchoredPosition.Y, 1);
        Assert.True(rt.screenRect.yMax <= canvasTop + 0.5f);
        // Elapsed time is now 2.4 seconds and the banner still holds; by 3.1 seconds it must be
        // back at its resting offset.
        s.Run(1.8f);
        Assert.Equal(shownY, rt.anchoredPosition.Y, 1);
        s.Run(0.7f);
        Assert.Equal(UnlockPopup.OFFSET_Y, rt.anchoredPosition.Y, 1);

        // An id the table does not hold does nothing.
        popup.Play(9999);
        s.Run(0.6f);
        Assert.Equal(UnlockPopup.OFFSET_Y, rt.anchoredPosition.Y, 1);
    }

    [Fact]
    public void Layout_helpers()
    {
        using var s = new ScreensHost();
        // FormatRecord takes thousandths and does not round these up: 5 gives 0.00 and 12345 gives
        // 12.34. The leaderboard variant takes hundredths, so 1234 gives the same text.
        Assert.Equal("0.00", ViewHelper.FormatRecord(5));
        Assert.Equal("12.34", ViewHelper.FormatRecord(12345));
        Assert.Equal("12.34", ViewHelper.FormatLeaderboardRecord(1234));
        Assert.Equal("0.07", ViewHelper.FormatLeaderboardRecord(7));
        var go = UiFactory.Rect("Box", null, new Vector2(10, 10), new Vector2(5, 5)).gameObject;
        ViewHelper.MoveRectTransform(go, 3, -4);
        // The move is added to the current position: (5, 5) plus (3, -4) is (8, 1).
        Assert.Equal(new Vector2(8, 1), go.GetComponent<RectTransform>()!.anchoredPosition);
        Assert.False(ViewHelper.IsMatchedIPhoneXScreenSize());
        s.Host.SetScreenSize(1125, 2436);
        Assert.True(ViewHelper.IsMatchedIPhoneXScreenSize());
    }

    [Fact]
    public void The_maps_level_box_closes_first_then_the_map_goes_back_to_the_game()
    {
        // Level 7 reached: the map the title's LEVELS opens has a button for it, and its box is the topmost.
        var g = new GameHost(beforeScene: () => UserDataUtil.SetCurrentLevel(7, true));
        var p = g.Player;
        p.Press("LEVELS");
        Assert.Equal(MapScene.NAME, SceneManager.ActiveSceneName);
        // The level buttons are not assumed to exist as soon as the scene is active, so this waits
        // for them before pressing one.
        p.Until("the map's level buttons show", () => g.Host.Engine.FindAll<Map2Grid>().Count > 0, 2);
        p.Press("7");
        Assert.Equal("7", p.TextOf("MapDialog/Window/LevelText"));
        p.Press("CloseButton");
        Assert.False(p.IsShown("MapDialog"));
        // Reopens the box so that the first Escape has something on top to close. That press must
        // leave the map scene active; only the second leaves it.
        p.Press("7");
        g.Host.PressKey(KeyCode.Escape);
        Assert.False(p.IsShown("MapDialog"));
        Assert.Equal(MapScene.NAME, SceneManager.ActiveSceneName);
        g.Host.PressKey(KeyCode.Escape);
        g.Host.Step();
        Assert.Equal(GameScene.NAME, SceneManager.ActiveSceneName);
    }
}
