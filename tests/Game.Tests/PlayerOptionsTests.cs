/*
 * Drives the title screen through simulated presses and clicks, then compares the texts and panels
 * shown with what UserDataUtil holds. Most tests start from Title, which fixes the device locale
 * before the scene is built, and go on through OpenSettings. Language tests pick rows with
 * ChooseLanguage, and slider tests click at a fraction of the track's width. Two tests stand
 * apart: one compares the language files on disk, the other lets the autopilot play a level under
 * hostile settings.
 */
using System.Numerics;
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>The settings panel's language, drag sensitivity and inverted tilt, and the how-to-play card, played on the title screen.</summary>
public class PlayerOptionsTests
{
    /// <summary>
    /// The order matters: the locale and the test's own setup come first, because Language.Load
    /// settles the language from what is in place when it runs.
    /// </summary>
    static GameHost Title(Action? before = null) => new(beforeScene: () =>
    {
        Device.OverrideLocale("en_GB");
        before?.Invoke();
        Language.Load();
    });

    static void OpenSettings(GameHost g)
    {
        g.Player.Press("SettingButton");
        Assert.True(g.Player.IsShown("SettingPanel"));
    }

    /// <summary>
    /// Picks a row by the text it shows, not by the name that is saved. Single throws if no row or
    /// more than one matches, so a wrong name fails here and not at a later assertion.
    /// </summary>
    static void ChooseLanguage(GameHost g, string shownName)
    {
        g.Player.Tap("LanguageList");
        var item = g.Host.Engine.FindAll<Button>().Single(b => b.gameObject.name.StartsWith("Item ", StringComparison.Ordinal) &&
            b.gameObject.GetComponentsInChildren<Text>().Any(t => t.text == shownName));
        // The list scrolls; the item is brought into view as a player's wheel would.
        var scroll = item.transform.parent!.parent!.gameObject.GetComponent<ScrollRect>()!;
        // Rows are named "Item " and a number, so cutting five characters leaves the index.
        int index = int.Parse(item.gameObject.name[5..], System.Globalization.CultureInfo.InvariantCulture);
        int count = Language.Choices.Count + 1;
        // Position 1 is the top of the list and 0 the bottom. With 11 rows, index 5 gives 2.5 / 5,
        // so the list stands halfway; indexes 0 to 2 clamp to the top. The formula needs more than
        // six rows.
        scroll.verticalNormalizedPosition = 1 - Math.Clamp((index - 2.5f) / (count - 6f), 0, 1);
        // The scroll needs a frame to move the rows before the item's centre is measured for the
        // click.
        g.Host.Step();
        g.Host.Click(GameHost.CentreOf(item));
        g.Host.Step();
    }

    [Fact]
    public void A_language_chosen_in_the_settings_re_lays_the_shown_texts_at_once_and_is_kept_in_the_save()
    {
        var g = Title();
        var p = g.Player;
        Assert.Equal("Drag to tilt the platform and roll the ball into the exit!", p.TextOf("NotificationText"));
        OpenSettings(g);
        Assert.Equal("System (English)", p.TextOf("LanguageList/Label"));
        Assert.Equal("LANGUAGE", p.TextOf("LanguageLabel"));

        ChooseLanguage(g, "Deutsch");
        Assert.Equal("SPRACHE", p.TextOf("LanguageLabel"));
        Assert.Equal("ZIEH-EMPFINDLICHKEIT", p.TextOf("SensitivityLabel"));
        Assert.Equal("Deutsch", p.TextOf("LanguageList/Label"));
        // The list shows the language's own name, but the save keeps the English one.
        Assert.Equal("German", UserDataUtil.GetLanguage());
        p.Press("SettingButton");
        Assert.Equal("Ziehe, um die Plattform zu kippen, und lass die Kugel in den Ausgang rollen!", p.TextOf("NotificationText"));

        // The next start reads the choice from the save.
        UserDataUtil.Save();
        // The device locale is still English here, so German can only have come from the save in
        // the shared data folder.
        var again = new GameHost(dataDir: g.DataDir, beforeScene: () => { Device.OverrideLocale("en_GB"); Language.Load(); });
        Assert.Equal(SystemLanguage.German, Language.Current);
        Assert.StartsWith("Ziehe", again.Player.TextOf("NotificationText"));

        // Back to the system's language.
        OpenSettings(again);
        ChooseLanguage(again, "System (English)");
        // Going back stores the system marker, not "English", although both show English texts on
        // this device.
        Assert.Equal(Language.SYSTEM, UserDataUtil.GetLanguage());
        Assert.Equal("LANGUAGE", again.Player.TextOf("LanguageLabel"));
    }

    [Fact]
    public void Without_a_font_for_its_script_a_language_gives_way_to_english_and_is_listed_by_its_english_name()
    {
        var warnings = new List<string>();
        var g = Title(() =>
        {
            // Only code points below 0x2E80 count as drawable: Latin and Cyrillic stay, while kana
            // such as U+3042 and the Han characters drop out. It has to be set before the scene is
            // built, since the list's names depend on it.
            TextCoverage.SetDrawable(cp => cp < 0x2E80);
            Log.LineWritten += (level, text) => { if (level == LogLevel.Warning) warnings.Add(text); };
        });
        var p = g.Player;
        OpenSettings(g);
        ChooseLanguage(g, "Japanese");
        // The choice is saved as made; only the language in use falls back.
        Assert.Equal("Japanese", UserDataUtil.GetLanguage());
        Assert.Equal(SystemLanguage.English, Language.Current);
        Assert.Equal("LANGUAGE", p.TextOf("LanguageLabel"));
        Assert.Contains(warnings, w => w.Contains("fonts-wqy-microhei", StringComparison.Ordinal));
        p.Press("SettingButton");
        Assert.Equal("Drag to tilt the platform and roll the ball into the exit!", p.TextOf("NotificationText"));
    }

    [Theory]
    [InlineData("ChineseSimplified")]
    [InlineData("ChineseTraditional")]
    [InlineData("German")]
    [InlineData("Italian")]
    [InlineData("Japanese")]
    [InlineData("Korean")]
    [InlineData("Portuguese")]
    [InlineData("Russian")]
    [InlineData("Spanish")]
    public void Every_language_file_has_every_text_the_english_one_has(string language)
    {
        // A line counts only with exactly two tab-separated fields and a non-empty second one, so
        // a key with an empty translation is reported as missing.
        static HashSet<string> Keys(string lang) => File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Resources", "Language", lang + ".txt"))
            .Select(l => l.Split('\t')).Where(f => f.Length == 2 && f[1].Length > 0).Select(f => f[0]).ToHashSet();
        // The difference runs one way: keys that only the translation has do not fail the test.
        var missing = Keys("English").Except(Keys(language)).ToList();
        Assert.True(missing.Count == 0, $"{language} lacks: {string.Join(", ", missing)}");
    }

    [Fact]
    public void The_sensitivity_slider_and_the_invert_switch_go_into_the_save()
    {
        var g = Title();
        var p = g.Player;
        OpenSettings(g);
        Assert.Equal(0.5f, UserDataUtil.GetMouseSensitivity());
        var track = p.Find<RectTransform>("SensitivitySlider").screenRect;
        // Nine tenths along the track should give 0.9. The click lands on a screen position, so
        // the value is compared to two decimals.
        g.Host.Click(new Vector2(track.x + track.width * 0.9f, track.center.Y));
        Assert.Equal(0.9f, UserDataUtil.GetMouseSensitivity(), 2);
        Assert.Equal("OFF", p.TextOf("InvertButton/Text"));
        p.Press("InvertButton");
        Assert.Equal("ON", p.TextOf("InvertButton/Text"));
        Assert.True(UserDataUtil.IsTiltInvertY());
        UserDataUtil.Save();
        UserDataUtil.Load();
        Assert.Equal((0.9f, true), (MathF.Round(UserDataUtil.GetMouseSensitivity(), 2), UserDataUtil.IsTiltInvertY()));
    }

    [Fact]
    public void The_autopilot_steers_by_the_games_own_rate_whatever_the_players_settings()
    {
        var g = GameHost.ForLevelText("pilot\nSquare 0 1\nRound 0 0\nSquare 90 1\n", beforeStart: () =>
        {
            // Sensitivity at zero and an inverted axis would stall or misdirect the steering if
            // the autopilot's tilt passed through the player's settings.
            UserDataUtil.SetMouseSensitivity(0f);
            UserDataUtil.SetTiltInvertY(true);
        });
        Assert.True(g.PlayUntil(() => g.Logic.State == GameLogicSeparated.GameState.Clear, 60), "the autopilot did not clear the level");
    }

    [Fact]
    public void With_the_sound_off_the_volume_slider_is_faint_and_ignores_presses()
    {
        var g = Title();
        var p = g.Player;
        OpenSettings(g);
        p.Press("SeButton");
        Assert.False(UserDataUtil.IsSeOn());
        Assert.Equal(IdleUI.DISABLED_ALPHA, p.Find<CanvasGroup>("VolumeSlider").alpha);
        float before = UserDataUtil.GetMasterVolume();
        // The track is measured once and serves both clicks, so the same point is ignored with the
        // sound off and sets about 0.2 with it on.
        var track = p.Find<RectTransform>("VolumeSlider").screenRect;
        g.Host.Click(new Vector2(track.x + track.width * 0.2f, track.center.Y));
        Assert.Equal(before, UserDataUtil.GetMasterVolume());
        p.Press("SeButton");
        Assert.Equal(1f, p.Find<CanvasGroup>("VolumeSlider").alpha);
        g.Host.Click(new Vector2(track.x + track.width * 0.2f, track.center.Y));
        Assert.Equal(0.2f, UserDataUtil.GetMasterVolume(), 1);
    }

    [Fact]
    public void The_how_to_play_card_greets_a_new_player_closes_and_comes_back_from_the_settings()
    {
        // The switch must be on before the scene is built, as the card is expected on the title
        // from the start.
        var g = Title(() => HowToPlayCard.ShowsOnFirstStart = true);
        var p = g.Player;
        Assert.True(p.IsShown("HowToPlayCard"));
        Assert.Equal("HOW TO PLAY", p.TextOf("HowToPlayCard/Title"));
        Assert.Equal("F12: screenshot", p.TextOf("HowToPlayCard/Line5"));
        // It leaves the title's buttons free.
        p.Press("LEVELS");
        g.Host.PressKey(KeyCode.Escape);
        g.Host.Step(); g.Host.Step();
        p.Press("CloseButton");
        Assert.False(p.IsShown("HowToPlayCard"));

        OpenSettings(g);
        p.Press("HowToPlayButton");
        Assert.True(p.IsShown("HowToPlayCard"));
        Assert.False(p.IsShown("SettingPanel"));
        g.Host.PressKey(KeyCode.Escape);
        Assert.False(p.IsShown("HowToPlayCard"));

        // A player who has played finds the title without it.
        var played = Title(() => { HowToPlayCard.ShowsOnFirstStart = true; UserDataUtil.IncrementPlayCount(); });
        // The switch is on here too, so it is the play count raised before the scene that keeps
        // the card away.
        Assert.False(played.Player.IsShown("HowToPlayCard"));
    }
}
