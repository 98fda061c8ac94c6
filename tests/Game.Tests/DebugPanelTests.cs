/*
 * Drives the debug panel inside the real game scene with simulated keys, clicks and typed text,
 * and compares what is shown with the state of the game behind it. Open builds the host and
 * presses F1, and most tests continue from there. Buttons that start the scene again need further
 * host steps before the new scene can be checked, and a changed GameMain.Instance is the proof of
 * a reload. Two smaller classes follow: one for the command-line option that opens the panel at
 * start, and one for the singleton that outlives scene loads.
 */
using System.Numerics;
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>The debug panel and the ball marker, worked with the keyboard and the mouse over the real game scene.</summary>
public class DebugPanelTests
{
    /// <summary>
    /// beforeScene is handed to the host for state that must be in place when the scene is built,
    /// such as the saved level or endless mode.
    /// </summary>
    static GameHost Open(int level = 1, Action? beforeScene = null)
    {
        var g = new GameHost(level, beforeScene: beforeScene);
        g.Host.PressKey(KeyCode.F1);
        Assert.True(g.Player.IsShown("DebugUI/Panel/Card"), "F1 did not open the panel");
        return g;
    }

    /// <summary>Clicks a text input, clears it and types <paramref name="text"/>, then Return ends the edit.</summary>
    static void Type(GameHost g, string input, string text)
    {
        g.Player.Tap(input);
        g.Host.Step();
        // Twelve backspaces are more than the six hex digits the field holds, so it is empty
        // before the new text arrives. An empty text just clears it.
        g.Host.TypeText(new string('\b', 12) + text);
        g.Host.Step();
        g.Host.PressKey(KeyCode.Return);
    }

    /// <summary>
    /// Asks the camera afresh on each call, because applying a colour swaps the sky material and a
    /// kept reference would show the old one.
    /// </summary>
    static Color DrawnSkyTop(GameHost g) => Camera.main!.activeSkybox!.GetColor("_Color2");

    [Theory]
    [InlineData("FF0000", true)]
    [InlineData("#FF0000", true)]
    [InlineData("red", false)]
    [InlineData("#FF00", false)]
    [InlineData("", false)]
    public void A_colour_text_with_or_without_the_hash_sets_the_sky_top_and_anything_else_changes_nothing(string text, bool bRed)
    {
        var g = Open();
        // Kept as an object, not only as a colour: a rejected text must leave this very material
        // in place, and an accepted one must leave its colours alone.
        var before = Camera.main!.activeSkybox!;
        var beforeTop = before.GetColor("_Color2");
        Assert.Equal(DebugUIHex(beforeTop), g.Player.TextOf("UpBgColor/Text"));
        Type(g, "UpBgColor", text);
        if (bRed)
        {
            Assert.Equal(new Color(1, 0, 0), DrawnSkyTop(g));
            // The horizon keeps its colour, and the level's own sky material is not written to.
            Assert.Equal(before.GetColor("_Color1"), Camera.main!.activeSkybox!.GetColor("_Color1"));
            Assert.Equal(beforeTop, before.GetColor("_Color2"));
        }
        else
        {
            Assert.Same(before, Camera.main!.activeSkybox);
            Assert.Equal(beforeTop, DrawnSkyTop(g));
        }
    }

    /// <summary>
    /// Writes a colour the way the panel's field does, six digits without a hash. Rounding rather
    /// than cutting keeps a channel such as 140.99999 at 8D instead of 8C.
    /// </summary>
    static string DebugUIHex(Color c) =>
        $"{(int)MathF.Round(c.r * 255):X2}{(int)MathF.Round(c.g * 255):X2}{(int)MathF.Round(c.b * 255):X2}";

    [Theory]
    [InlineData("5", 5)]
    [InlineData("999", 999)]
    [InlineData("0", 0)]
    [InlineData("1000", 0)]
    public void The_level_jump_loads_only_levels_one_to_999(string option, int loads)
    {
        var g = Open();
        // Options a scene could add past the 999 the panel lists.
        var list = g.Player.Find<Dropdown>("LevelList");
        if (!list.options.Any(o => o.text == option)) list.AddOptions(new[] { option });
        // Chosen without raising the change event, so a reload can only come from the GO press.
        list.SetValueWithoutNotify(list.options.FindIndex(o => o.text == option));
        var mainBefore = GameMain.Instance;
        g.Player.Press("GO");
        // The steps are taken in the refused cases too, so a load that merely came late would
        // still be noticed.
        g.Host.Step();
        g.Host.Step();
        if (loads == 0)
        {
            // The same GameMain means that the scene was not loaded again, and the saved level
            // must not have moved either.
            Assert.Same(mainBefore, GameMain.Instance);
            Assert.Equal(1, UserDataUtil.GetCurrentLevel());
            return;
        }
        Assert.NotSame(mainBefore, GameMain.Instance);
        Assert.Equal(loads, UserDataUtil.GetCurrentLevel());
        Assert.Equal(loads, g.Logic.TempLevel);
    }

    [Fact]
    public void The_level_list_is_chosen_with_the_mouse_from_its_dropped_list_scrolled_by_the_wheel()
    {
        // Level 40 lies far enough down that the list has to open scrolled, with room left to
        // scroll further.
        var g = Open(beforeScene: () => UserDataUtil.SetCurrentLevel(40, true));
        Assert.Equal("40", g.Player.TextOf("LevelList/Label"));
        g.Player.Tap("LevelList");
        g.Host.Step();
        // The list opens with the chosen level in view; the wheel turned towards the user goes further down the list.
        var content = g.Player.Find<RectTransform>("Dropdown List/Panel/Content");
        float y = content.anchoredPosition.Y;
        var panel = g.Player.Find<RectTransform>("Dropdown List/Panel");
        // The wheel acts on what lies under the pointer, so the pointer goes over the list first.
        g.Host.PointerMove(panel.screenRect.center);
        g.Host.Scroll(-3);
        g.Host.Step();
        Assert.True(content.anchoredPosition.Y > y + 100, $"the wheel did not scroll the list ({y} → {content.anchoredPosition.Y})");
        // Items are numbered from zero and levels from one, so Item 45 is level 46.
        var item = g.Player.FindAll("Dropdown List/Panel/Content/Item 45").Single();
        // Being in the tree is not enough: an item scrolled out of the panel's rectangle could not
        // be clicked.
        Assert.True(panel.screenRect.Contains(Player.CentreOf(item)), "level 46 is not in view after the wheel");
        g.Host.Click(Player.CentreOf(item));
        g.Host.Step();
        Assert.Equal("46", g.Player.TextOf("LevelList/Label"));
        // Escape closes a dropped list before the panel; the panel is still there for GO.
        g.Player.Tap("LevelList");
        g.Host.Step();
        g.Host.PressKey(KeyCode.Escape);
        Assert.Empty(g.Player.FindAll("Dropdown List"));
        Assert.True(g.Player.IsShown("DebugUI/Panel/Card"));
        g.Player.Press("GO");
        g.Host.Step(); g.Host.Step();
        Assert.Equal(46, g.Logic.TempLevel);
    }

    [Fact]
    public void The_keyboard_opens_moves_applies_and_closes()
    {
        // Starting at 7, two presses of Down give 9, the level that GO must then load.
        var g = Open(beforeScene: () => UserDataUtil.SetCurrentLevel(7, true));
        // The level list has the focus as the panel opens: Up and Down step it, Return goes there.
        g.Host.PressKey(KeyCode.Down);
        g.Host.PressKey(KeyCode.Down);
        Assert.Equal("9", g.Player.TextOf("LevelList/Label"));
        // Tab moves on: to GO, whose Return press is the button's.
        g.Host.PressKey(KeyCode.Tab);
        Assert.Same(g.Player.Find("DebugUI/Panel/Card/Go"), EventSystem.current.currentSelectedGameObject);
        g.Host.PressKey(KeyCode.Return);
        g.Host.Step();
        Assert.Equal(9, g.Logic.TempLevel);
        // The reloaded scene has its panel closed; F1 opens it, Escape and F1 close it.
        Assert.False(g.Player.IsShown("DebugUI/Panel/Card"));
        g.Host.PressKey(KeyCode.F1);
        Assert.True(g.Player.IsShown("DebugUI/Panel/Card"));
        g.Host.PressKey(KeyCode.Escape);
        Assert.False(g.Player.IsShown("DebugUI/Panel/Card"));
        Assert.False(g.Player.IsShown("PauseScreen"), "the Escape that closed the panel opened the pause panel too");
        g.Host.PressKey(KeyCode.F1);
        g.Host.PressKey(KeyCode.F1);
        Assert.False(g.Player.IsShown("DebugUI/Panel/Card"));
    }

    [Fact]
    public void Endless_starts_the_column_at_the_players_level()
    {
        // The host is given level 2 and the save level 9, so the two cannot be confused: the
        // endless column has to start at 9.
        var g = Open(2, () => UserDataUtil.SetCurrentLevel(9, true));
        g.Player.Press("DebugUI/Panel/Card/ENDLESS");
        g.Host.Step(); g.Host.Step();
        Assert.Equal(9, g.Content.stageContinuous!.GetCurrentLevel());
        Assert.Equal(GameLogicSeparated.GameState.WaitingToStart, g.Logic.State);
    }

    [Fact]
    public void Unlock_all_clears_every_achievement_and_keeps_the_times_of_those_cleared_already()
    {
        var g = Open();
        var rows = Constant.ACHIEVEMENT_DATA_LIST;
        // The record is changed in place and never handed back, so the checks below rely on
        // GetUserAchievement giving out the stored object. The odd time 12345 cannot be mistaken
        // for the current one.
        var early = UserDataUtil.GetUserAchievement(rows[3].id);
        early.bClear = true;
        early.clearedAt = 12345;
        g.Player.Press("UNLOCK ALL");
        g.Host.Step();
        Assert.All(rows, r => Assert.True(UserDataUtil.GetUserAchievement(r.id).bClear));
        Assert.Equal(12345, UserDataUtil.GetUserAchievement(rows[3].id).clearedAt);
        // The tolerance of 2 allows for the clock moving on between the press and this line.
        Assert.Equal(UserDataUtil.UnixTimestamp(), UserDataUtil.GetUserAchievement(rows[5].id).clearedAt, 2f);
        // And it is saved: a fresh load reads the same.
        UserDataUtil.Load();
        Assert.Equal(12345, UserDataUtil.GetUserAchievement(rows[3].id).clearedAt);
        Assert.True(UserDataUtil.GetUserAchievement(rows[^1].id).bClear);
    }

    [Fact]
    public void A_lock_hint_left_in_the_shop_is_gone_when_it_reopens_after_every_skin_is_unlocked()
    {
        var g = new GameHost();
        var p = g.Player;
        p.Press("SKINS");
        // Skin 111 belongs to the achievement for playing 3 games, so on a new save it is locked
        // and a tap brings up its hint.
        p.Tap("Content/Skin111");
        Assert.StartsWith("Play 3 games", p.TextOf("HintText"));
        // Leaves the shop with the hint still up; unlocking then happens while the shop is closed,
        // so only reopening it can clear the hint.
        g.Host.PressKey(KeyCode.Escape);
        g.Host.PressKey(KeyCode.F1);
        p.Press("UNLOCK ALL");
        g.Host.PressKey(KeyCode.F1);
        p.Press("SKINS");
        g.Host.Step();
        Assert.False(p.IsShown("ReskinShop/SafeArea/Hint"));
        Assert.True(p.Find<Text>("ReskinShop/SafeArea/Guide").enabled);
        Assert.Equal("SKINS (18/18)", p.TextOf("SubTitle"));
    }

    [Fact]
    public void Crystals_ui_toggle_and_reset_all()
    {
        var g = Open(3, () => UserDataUtil.SetCurrentLevel(3, true));
        g.Player.Press("+100 CRYSTALS");
        g.Host.Step();
        Assert.Equal(100, UserDataUtil.GetCrystalNum());
        // The HUD's crystal count is hidden in play; the panel's toggle brings it out.
        Assert.Equal("100", g.Player.Find<Text>("Hud/SafeArea/Crystal/Text").text);
        // The title's count too, at once, not when another screen has opened.
        Assert.Equal("100", g.Player.TextOf("IdleUI/SafeArea/Crystal/CrystalText"));
        g.Player.Press("TOGGLE UI");
        g.Host.Step();
        // One press hides the title and the HUD alike, and the second must bring the title back.
        Assert.False(g.Player.IsShown("IdleUI"));
        Assert.False(g.Player.IsShown("Hud/SafeArea/Score"));
        g.Player.Press("TOGGLE UI");
        g.Host.Step();
        Assert.True(g.Player.IsShown("IdleUI"));
        // Level 3 and 100 crystals were set up above so that the fall to level 1 and 0 crystals is
        // visible.
        g.Player.Press("RESET ALL");
        g.Host.Step(); g.Host.Step();
        Assert.Equal(0, UserDataUtil.GetCrystalNum());
        Assert.Equal(1, UserDataUtil.GetCurrentLevel());
        Assert.False(g.Player.IsShown("DebugUI/Panel/Card"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_stage_pattern_dresses_whichever_sequencer_carries_the_ball(bool bEndless)
    {
        // The flag is set before the scene is built, since the scene decides then whether it gets
        // an endless column.
        var g = Open(beforeScene: () => GameMain.s_bEndless = bEndless);
        Assert.Equal(bEndless, g.Content.stageContinuous != null);
        var list = g.Player.Find<Dropdown>("StagePatternList");
        Assert.Equal(StageBuilder.GetMaterialType(1), list.captionText!.text);
        // Assigning value raises the change event, unlike SetValueWithoutNotify, and that alone
        // applies the pattern; no button follows.
        list.value = list.options.FindIndex(o => o.text == "Pattern20");
        var shape = g.Content.currentStage!.GetCurrentShape();
        // Inactive renderers are searched too, and one material of the new pattern anywhere on the
        // shape is enough.
        Assert.Contains(shape.GetComponentsInChildren<MeshRenderer>(true).SelectMany(r => r.materials), m => m?.name == "Pattern20/Flat");
        // In endless play the shape is dressed but the reported stage material stays that of level
        // 1; in a normal level it becomes the chosen pattern.
        Assert.Equal(bEndless ? StageBuilder.GetMaterialType(1) : "Pattern20", GameMain.Instance!.GetDebugStageMaterial());
    }

    [Theory]
    [InlineData("level_index", "1")]
    [InlineData("ad_interval", "15")]
    [InlineData("auto_transition", "true")]
    public void An_ab_override_is_stored_and_the_game_starts_again(string key, string value)
    {
        var g = Open();
        // Held from before the restart, so the override is read from the same object that SET
        // wrote to.
        var ab = ABTest.instance!;
        var list = g.Player.Find<Dropdown>("AbTestList");
        // Only the key is chosen here; the value stored by SET is the one the panel offers for
        // that key.
        list.value = list.options.FindIndex(o => o.text == key);
        var mainBefore = GameMain.Instance;
        g.Player.Press("SET");
        g.Host.Step(); g.Host.Step();
        Assert.Equal(value, ab.overrideParams[key]);
        Assert.Single(ab.overrideParams);
        Assert.NotSame(mainBefore, GameMain.Instance);
    }

    [Fact]
    public void Keys_typed_into_the_panel_during_play_do_not_tilt_the_platform()
    {
        var g = new GameHost();
        g.PressStart();
        g.Host.PressKey(KeyCode.F1);
        g.Player.Tap("UpBgColor");
        g.Host.Step();
        var shape = g.Content.currentStage!.GetCurrentShape().transform;
        var before = shape.rotation;
        // A real key press arrives both as a held key, which tilting reads, and as a character,
        // which the text field takes. Both are sent so that the test can show the field gets its
        // letter while the platform stays still.
        g.Host.KeyDown(KeyCode.D);
        g.Host.TypeText("d");
        g.Host.RunFrames(30);
        g.Host.KeyUp(KeyCode.D);
        Assert.Equal(before, shape.rotation);
        Assert.EndsWith("d", g.Player.TextOf("UpBgColor/Text"));
        // Away from the panel the same key tilts.
        g.Host.PressKey(KeyCode.F1);
        g.Host.KeyDown(KeyCode.D);
        g.Host.RunFrames(30);
        g.Host.KeyUp(KeyCode.D);
        Assert.NotEqual(before, shape.rotation);
    }

    [Fact]
    public void The_ball_marker_follows_the_ball_with_its_mesh_hidden()
    {
        var g = Open();
        g.Player.Press("BALL MARKER");
        // Closes the panel again, since the marker has to stay visible without it.
        g.Host.PressKey(KeyCode.F1);
        Assert.False(g.Ball.GetComponent<MeshRenderer>()!.enabled);
        Assert.True(g.Player.IsShown("DebugUIOnGame/BallMarker/Ring"));
        g.PressStart();
        int frame = 0;
        var start = g.Ball.transform.position;
        // The autopilot rolls the ball along its route; each frame the marker must be where the camera sees the ball.
        g.PlayUntil(() =>
        {
            // The third component is depth and is dropped; the marker's centre may be less than
            // one pixel away.
            var sp = Camera.main!.WorldToScreenPoint(g.Ball.transform.position);
            var at = Player.CentreOf(g.Player.Find("DebugUIOnGame/BallMarker"));
            Assert.True(Vector2.Distance(at, new Vector2(sp.X, sp.Y)) < 1f, $"frame {frame}: marker at {at}, ball at {sp}");
            return ++frame > 120;
        }, 5);
        // Without this, a ball that never rolled would pass every comparison above.
        Assert.True(Vector3.Distance(g.Ball.transform.position, start) > 1f, "the ball did not move");
    }

    [Fact]
    public void Ad_status_opens_the_rewarded_video_clients_own_panel_and_escape_closes_it_first()
    {
        var g = Open();
        g.Player.Press("AD STATUS");
        g.Host.Step();
        Assert.True(g.Player.Shows("Rewarded video: status"));
        var lines = g.Player.TextOf("RewardedStatus/Card/Lines");
        Assert.Contains("SDK key: ", lines);
        Assert.Contains("Rewarded ready: ", lines);
        g.Host.PressKey(KeyCode.Escape);
        Assert.False(g.Player.Shows("Rewarded video: status"));
        Assert.True(g.Player.IsShown("DebugUI/Panel/Card"));
    }

    [Fact]
    public void Open_debug_starts_the_game_with_the_panel_open()
    {
        // The request is made before the scene exists, because the scene takes it up while
        // starting.
        var g = new GameHost(beforeScene: () => StartScreens.Request("debug"));
        Assert.True(g.Player.IsShown("DebugUI/Panel/Card"));
        // Only the first game scene: a reload starts with it closed.
        g.Player.Press("REBOOT");
        g.Host.Step(); g.Host.Step();
        Assert.False(g.Player.IsShown("DebugUI/Panel/Card"));
    }
}

/// <summary>
/// Tests the same start option through the real executable, where a wrong name must end with status
/// 2 and a list of valid names.
/// </summary>
public class OpenOptionTests
{
    [Fact]
    public void Open_names_a_screen_of_its_table_or_stops_with_the_names()
    {
        var bad = AppRunner.Run(new[] { "--open", "nowhere" });
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("--open needs one of: debug", bad.Stderr);
        var good = AppRunner.Run(new[] { "--headless", "--open", "debug", "--frames", "30", "--data-dir", AppTests.TempDir() });
        Assert.True(good.ExitCode == 0, good.Stderr);
    }
}

/// <summary>The singleton that lives through scene loads and reports each return from the background.</summary>
public class SingletonTests
{
    [Fact]
    public void One_singleton_survives_scene_loads_and_each_return_from_the_background_is_reported()
    {
        // The engine and host are put together by hand because the test has to go through the boot
        // scene, twice, on one engine.
        var engine = new Engine();
        engine.MakeCurrent();
        var dir = AppTests.TempDir();
        Device.PersistentDataPath = dir;
        GameSetup.Register();
        var host = new HeadlessHost(new HostOptions { FixedDeltaTime = GameSetup.FixedDeltaTime }, engine);
        host.LoadScene(BootScene.NAME);
        host.RunUntil(() => SceneManager.ActiveSceneName == GameScene.NAME, 10);
        // A second boot makes a second singleton, which removes itself.
        host.LoadScene(BootScene.NAME);
        host.RunUntil(() => SceneManager.ActiveSceneName == GameScene.NAME, 10);
        host.Step();
        Assert.Single(engine.FindAll<SingletonObject>());

        var log = Path.Combine(dir, LocalSocialClient.LOG_FILE);
        // Counts the activation events in the social log, with 0 for a log not yet written.
        int Activations() => File.Exists(log) ? File.ReadAllLines(log).Count(l => l.Contains("\"activate_app\"", StringComparison.Ordinal)) : 0;
        // Starting up may have logged activations of its own, so only the difference from here on
        // is judged.
        int before = Activations();
        host.SetFocus(false);
        host.Step();
        // Losing the focus must add nothing; the one new event belongs to its return.
        Assert.Equal(before, Activations());
        host.SetFocus(true);
        host.Step();
        Assert.Equal(before + 1, Activations());
    }
}
