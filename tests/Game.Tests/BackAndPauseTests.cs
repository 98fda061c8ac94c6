/*
 * Drives the Escape key, the pause panel and the loss of window focus through a GameHost that runs
 * a short level text, and checks what the player sees, the level state and the time scale. Each
 * test builds its own host, opens something by a button, a Show call or a key, and reads the
 * outcome through IsShown, Paused and Logic.State. Back delivers the whole key press before it
 * returns, so assertions may follow it directly; after a Show call or a focus change the tests
 * step a frame first. The last test counts frames and therefore sends key down and key up itself.
 */
using System.Numerics;
using Tiltfall.Platform;
using Xunit;
using State = Tiltfall.GameLogicSeparated.GameState;

namespace Tiltfall.Tests;

/// <summary>The back key (Escape) and the pause panel, played through the real game scene.</summary>
public class BackAndPauseTests
{
    /// <summary>
    /// The first line is a heading and adds no shape; each line after it adds one, so the level has
    /// two.
    /// </summary>
    const string TWO_SHAPES = "two\nSquare 0 0\nSquare 90 0\n";
    /// <summary>
    /// The dialog is instantiated from a template, so it is looked up under the copy's name, suffix
    /// included.
    /// </summary>
    const string CONSENT = "GDPRConsentDialog(Clone)";

    static void Back(GameHost g) => g.Host.PressKey(KeyCode.Escape);

    /// <summary>
    /// Goes by the heading on screen, not by the level state, which stays Playing during a pause;
    /// the time scale is asserted separately.
    /// </summary>
    static bool Paused(GameHost g) => g.Player.Shows("PAUSED");

    /// <summary>Boxes and screens the back key closes, each opened as the game opens it, and what shows once it is closed.</summary>
    public static TheoryData<string> Boxes => new() { "message box", "review dialog", "consent dialog", "settings panel", "skins", "pause panel" };

    /// <summary>
    /// Opens the named box and returns two checks to be run later: whether the box is up, and
    /// whether what lay under it is back. They are functions because the caller needs them at
    /// different moments, before and after the back key.
    /// </summary>
    static (Func<bool> open, Func<bool> after) Open(GameHost g, string box)
    {
        var p = g.Player;
        switch (box)
        {
            case "message box":
                g.Content.messageDialog.Show("Saved!");
                return (() => p.IsShown("MessageDialog"), () => p.IsShown("IdleUI"));
            case "review dialog":
                g.Player.Find<ReviewDialog>("ReviewDialog").Show();
                return (() => p.IsShown("ReviewDialog"), () => p.IsShown("IdleUI"));
            case "consent dialog":
                // Opened again from the title's settings, consent already given: backing out keeps the answer.
                UserDataUtil.SetGDPRConsented(true);
                p.Press("SettingButton");
                p.Press("PrivacyPolicyButton");
                // The dialog lies on the settings panel, so one press must lead back there and not
                // all the way to the title.
                return (() => p.IsShown(CONSENT), () => p.IsShown("SettingPanel") && UserDataUtil.GetGDPRConsented());
            case "settings panel":
                p.Press("SettingButton");
                return (() => p.IsShown("SettingPanel"), () => p.IsShown("MainPanel"));
            case "skins":
                p.Press("SKINS");
                return (() => p.IsShown("UI/ReskinShop"), () => p.IsShown("IdleUI") && p.IsShown("Hud"));
            case "pause panel":
                // The key that closes this panel also opens it, so the test's own press is the
                // second one.
                Back(g);
                return (() => Paused(g), () => p.IsShown("IdleUI"));
            // A name added to Boxes without a case here fails its test instead of passing
            // unopened.
            default: throw new ArgumentException(box);
        }
    }

    [Theory]
    [MemberData(nameof(Boxes))]
    public void The_back_key_closes_the_topmost_box_and_only_it(string box)
    {
        // The hook runs before the game starts, so the title already finds consent applicable when
        // it is set up.
        var g = GameHost.ForLevelText(TWO_SHAPES, beforeStart: () => IdleUI.IsConsentApplicable = () => true);
        var (open, after) = Open(g, box);
        g.Host.Step();
        Assert.True(open(), box + " did not open");
        Back(g);
        // The same check that had to be true before the press must now be false.
        Assert.False(open(), box + " is still open");
        Assert.True(after(), "what lay under " + box + " is not back");
        Assert.False(Paused(g), "one press closed " + box + " and paused as well");
        Assert.Equal(State.WaitingToStart, g.Logic.State);
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>
    /// The boxes are opened from the bottom up (settings, review, message), so three presses must
    /// remove them in the reverse order. The fourth finds nothing left to close and pauses.
    /// </summary>
    [Fact]
    public void Boxes_stacked_close_one_press_at_a_time_from_the_top_then_the_title_pauses()
    {
        var g = GameHost.ForLevelText(TWO_SHAPES);
        var p = g.Player;
        p.Press("SettingButton");
        g.Player.Find<ReviewDialog>("ReviewDialog").Show();
        g.Content.messageDialog.Show("Saved!");
        g.Host.Step();
        Back(g);
        Assert.False(p.IsShown("MessageDialog"));
        Assert.True(p.IsShown("ReviewDialog"));
        Back(g);
        Assert.False(p.IsShown("ReviewDialog"));
        Assert.True(p.IsShown("SettingPanel"));
        Back(g);
        Assert.True(p.IsShown("MainPanel"));
        Assert.False(Paused(g));
        Back(g);
        Assert.True(Paused(g));
    }

    [Fact]
    public void A_consent_dialog_that_asks_for_the_first_time_stays_until_consent_is_given()
    {
        var g = GameHost.ForLevelText(TWO_SHAPES);
        var dialog = GameObject.Instantiate(Resources.Load<GameObject>(GDPRConsentDialog.TEMPLATE_PATH)!).GetComponent<GDPRConsentDialog>()!;
        // Collects the dialog's answers; an empty list after the key means that backing out was
        // not taken for a yes or a no.
        var results = new List<bool>();
        dialog.Show(results.Add);
        g.Host.Step();
        Back(g);
        Assert.True(g.Player.IsShown(CONSENT));
        Assert.Empty(results);
        Assert.False(Paused(g), "the back key reached the title under the dialog");
    }

    [Fact]
    public void The_level_maps_back_key_returns_to_the_game()
    {
        var g = GameHost.ForLevelText(TWO_SHAPES);
        g.Player.Press("LEVELS");
        Assert.Equal(MapScene.NAME, SceneManager.ActiveSceneName);
        Back(g);
        Assert.Equal(GameScene.NAME, SceneManager.ActiveSceneName);
        // One more frame lets the returned game scene run, so a press that leaked through from the
        // map would show up as a pause.
        g.Host.Step();
        Assert.Equal(State.WaitingToStart, g.Logic.State);
        Assert.False(Paused(g));
    }

    [Fact]
    public void Pausing_in_play_stops_the_ball_and_game_time_until_resume()
    {
        var g = GameHost.ForLevelText(TWO_SHAPES);
        var p = g.Player;
        g.PressStart();
        // Waits for real speed before pausing: a ball at rest would pass the standstill checks
        // below without proving anything.
        Assert.True(g.PlayUntil(() => g.Body.velocity.Length() > 1f, 10), "the ball does not roll");
        Back(g);
        Assert.True(Paused(g));
        Assert.All(new[] { "RESUME", "RESTART", "QUIT" }, c => Assert.True(p.Shows(c), c + " is not shown"));

        var ball = g.Ball.transform.position;
        var velocity = g.Body.velocity;
        var tilt = g.Stage.GetCurrentShape().transform.rotation;
        float time = Time.time;
        // A drag over the panel neither tilts the platform nor reaches it later.
        g.Host.Drag(new Vector2(100, 300), new Vector2(600, 900), 30);
        g.Host.RunSeconds(2f);
        // Compared exactly, without tolerance: two seconds of frames have run, and not even one
        // physics step may have moved the ball.
        Assert.Equal(ball, g.Ball.transform.position);
        Assert.Equal(velocity, g.Body.velocity);
        Assert.Equal(tilt, g.Stage.GetCurrentShape().transform.rotation);
        Assert.Equal(time, Time.time);
        // A pause is no level state of its own; the level remains Playing and only time stands
        // still.
        Assert.Equal(State.Playing, g.Logic.State);

        p.Press("RESUME");
        Assert.False(Paused(g));
        g.Host.RunSeconds(0.5f);
        Assert.NotEqual(ball, g.Ball.transform.position);
        Assert.True(Time.time > time);
        // The drag made during the pause must not have been stored up and applied on resume.
        Assert.Equal(tilt, g.Stage.GetCurrentShape().transform.rotation);
    }

    [Fact]
    public void The_back_key_on_the_pause_panel_resumes_and_losing_the_focus_pauses_play_only()
    {
        var g = GameHost.ForLevelText(TWO_SHAPES);
        // On the title the window may lose its focus freely.
        g.Host.SetFocus(false);
        // The change of focus takes effect in a frame, so one is run before looking.
        g.Host.Step();
        Assert.False(Paused(g));
        g.Host.SetFocus(true);
        g.PressStart();
        g.Host.SetFocus(false);
        g.Host.Step();
        Assert.True(Paused(g));
        // Getting the focus back leaves the choice to the player.
        g.Host.SetFocus(true);
        g.Host.RunSeconds(0.5f);
        Assert.True(Paused(g));
        Back(g);
        Assert.False(Paused(g));
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(State.Playing, g.Logic.State);
    }

    [Theory]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.Space)]
    public void Enter_and_space_press_resume_on_the_pause_panel_and_nothing_under_it(KeyCode key)
    {
        var g = GameHost.ForLevelText(TWO_SHAPES);
        // On the title the start button lies under the panel: the key resumes and does not start the level too.
        Back(g);
        Assert.True(Paused(g));
        g.Host.PressKey(key);
        Assert.False(Paused(g));
        // Gives a start that the key had wrongly triggered time to show in the state.
        g.Host.RunSeconds(0.5f);
        Assert.Equal(State.WaitingToStart, g.Logic.State);

        g.PressStart();
        Back(g);
        Assert.True(Paused(g));
        g.Host.PressKey(key);
        Assert.False(Paused(g));
        Assert.Equal(1f, Time.timeScale);
        g.Host.RunSeconds(0.5f);
        Assert.Equal(State.Playing, g.Logic.State);
        Assert.False(Paused(g));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Restart_builds_the_level_again_from_its_first_shape_with_the_score_it_began_with(bool afterAContinue)
    {
        // Two levels cleared before this one; shape 0 lands the ball on shape 1 for a point.
        var g = GameHost.ForLevelText(FlowTests.LOSABLE, beforeStart: () => UserDataUtil.SetScore(5));
        var p = g.Player;
        if (afterAContinue)
        {
            // The longer way to shape 1: the video service is started, a video is given time to
            // load, the level is lost on the second shape and continued from there. The rebuilt
            // stage waits for a start, hence the second PressStart.
            ABTest.Activate(new Dictionary<string, string> { [ABTest.AUTO_TRANSITION] = "false" });
            AdManager.Initialize();
            p.Until("the video service is up", () => AdManager.Instance!.IsInitialized(), 2);
            AdManager.LoadFirstOnly();
            g.Host.RunSeconds(0.6f);
            FlowTests.LoseOnSecondShape(g);
            p.Until("the continue offer shows", () => p.Shows("CONTINUE?"), 2);
            p.Press("ContinueButton");
            p.Until("the level is rebuilt from the lost shape", () => g.Logic.State == State.WaitingToStart, 7);
            g.PressStart();
        }
        else
        {
            g.PressStart();
            // The index alone is not enough; the transition must also be over, so that the pause
            // falls in settled play.
            Assert.True(g.PlayUntil(() => g.Stage.GetCurrentIndex() == 1 && g.Stage.TransitionState == Stage.State.Idle, 60), "the ball did not reach shape 1");
        }
        Assert.Equal(1, g.Stage.GetCurrentIndex());
        // Both ways meet here on shape 1 with 5 + 1 = 6 points. The restart must take the score
        // back to 5, also after a continue.
        Assert.Equal(6, UserDataUtil.GetScore());
        // Kept to prove that the restart built a new stage and did not merely rewind this one.
        var oldStage = g.Stage;
        Back(g);
        p.Press("RESTART");
        Assert.False(Paused(g));
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(State.WaitingToStart, g.Logic.State);
        Assert.NotSame(oldStage, g.Stage);
        Assert.Equal(0, g.Stage.GetCurrentIndex());
        Assert.Equal(1, g.Logic.TempLevel);
        Assert.Equal(5, UserDataUtil.GetScore());
        Assert.True(p.IsShown("IdleUI"));
    }

    [Fact]
    public void Quit_asks_the_host_to_end_the_run_which_saves_first()
    {
        var g = GameHost.ForLevelText(TWO_SHAPES);
        var p = g.Player;
        // Read first, so the test holds whichever way the sound switch stands by default.
        bool se = UserDataUtil.IsSeOn();
        p.Press("SettingButton");
        p.Press("SeButton");
        // The first press closes the settings, the second pauses the title.
        Back(g);
        Back(g);
        Assert.False(g.Host.QuitRequested);
        p.Press("QUIT");
        Assert.True(g.Host.QuitRequested);
        // Quitting only sets a request; the save is written by EndRun, so nothing may be on disk
        // yet.
        Assert.False(File.Exists(UserDataUtil.SAVE_PATH), "saved before the run ended");
        g.Host.EndRun();

        // What a next launch reads.
        var next = new Engine();
        // A fresh engine on the same data folder: the switch can reach it only through the save
        // file.
        next.MakeCurrent();
        Device.PersistentDataPath = g.DataDir;
        UserDataUtil.Load();
        Assert.Equal(!se, UserDataUtil.IsSeOn());
    }

    [Fact]
    public void In_the_frame_the_back_key_goes_down_the_level_flow_changes_nothing()
    {
        // The result follows the goal after 8 frames; a back press in the eighth puts it off by exactly that frame.
        int FramesToResult(int? backAt)
        {
            var g = GameHost.ForLevelText(TWO_SHAPES);
            g.PressStart();
            Assert.True(g.PlayUntil(() => g.Logic.State == State.Clear, 120), "the level was not cleared");
            int frames = 0;
            // The limit of 60 turns a result that never comes into a wrong count instead of an
            // endless loop.
            while (g.Logic.State != State.Result && frames < 60)
            {
                frames++;
                bool back = frames == backAt;
                // Key down and a single step, not PressKey, so that the press covers exactly the
                // counted frame.
                if (back) g.Host.KeyDown(KeyCode.Escape);
                g.Host.Step();
                if (back)
                {
                    Assert.Equal(State.Clear, g.Logic.State);
                    g.Host.KeyUp(KeyCode.Escape);
                }
            }
            Assert.False(Paused(g), "the back key paused a finished attempt");
            return frames;
        }
        Assert.Equal(8, FramesToResult(null));
        // With the press in frame 8 the state is still Clear after that frame, and the result
        // comes in frame 9. A press in frame 3 costs one frame just the same.
        Assert.Equal(9, FramesToResult(8));
        Assert.Equal(9, FramesToResult(3));
    }
}
