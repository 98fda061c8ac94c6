/*
 * Plays short levels through the real scene and checks game state, saved user data and what is on
 * screen. Each test builds a GameHost, reaches a clear or a loss through one of two helpers, then
 * steps frames or seconds and asserts after each stage. Level texts, AB flags and the ad and
 * analytics services are reached through static classes, so a test sets them up after the host
 * exists, or in its beforeScene hook when the first level build already depends on them. Waits
 * carry a limit, so a state that never arrives ends in a failed assertion.
 */
using System.Numerics;
using Tiltfall.Platform;
using Xunit;
using State = Tiltfall.GameLogicSeparated.GameState;

namespace Tiltfall.Tests;

/// <summary>The whole level loop through the real game scene: start, play, result, next, retry, continue.</summary>
public class FlowTests
{
    /// <summary>
    /// Clearing this level once scores 2: one point for landing on the second shape and one for the
    /// goal. Adding a shape would change the scores asserted below.
    /// </summary>
    const string TWO_SHAPES = "two\nSquare 0 0\nSquare 90 0\n";
    // Shape 0 is open at its sides: a hard tilt loses the ball.
    internal const string LOSABLE = "lose\nSquare 0 0\nRound 0 0\nSquare 0 0\n";

    const string RESULT_BUTTONS = "ResultControl/SafeArea/Buttons";

    /// <summary>
    /// Needs a level that is waiting to start. It returns as soon as State.Clear is seen, before
    /// the result screen, and the frame count in the first test relies on that.
    /// </summary>
    static void Clear(GameHost g)
    {
        g.PressStart();
        Assert.True(g.PlayUntil(() => g.Logic.State == State.Clear, 120), "the level was not cleared");
    }

    /// <summary>Plays shape 0 to its exit, then tilts the open round shape until the ball rolls off it.</summary>
    internal static void LoseOnSecondShape(GameHost g)
    {
        g.PressStart();
        // The index alone is not enough: the stage must also be idle, so that the drag below
        // starts on the second shape and not during the change between shapes.
        Assert.True(g.PlayUntil(() => g.Stage.GetCurrentIndex() == 1 && g.Stage.TransitionState == Stage.State.Idle, 60));
        g.Host.PointerDown(new Vector2(600, 500)); g.Host.Step();
        // The drag goes left by 30 a frame, from x = 600 to 600 - 30 * 39 = -570. The pointer then
        // stays down, holding the tilt until the ball is lost.
        for (int i = 0; i < 40; i++) { g.Host.PointerMove(new Vector2(600 - 30 * i, 500)); g.Host.Step(); }
        Assert.True(g.Host.RunUntil(() => g.Logic.State == State.Dead, 10), "the ball was not lost");
        // Releases the pointer and gives the release its own frame, so that the caller's next
        // press starts clean.
        g.Host.PointerUp(); g.Host.Step();
    }

    /// <summary>
    /// Covers the timing of the result screen after a clear, then the move to level 2, whose text
    /// must be registered before NEXT is pressed.
    /// </summary>
    [Fact]
    public void A_clear_shows_the_result_and_next_builds_the_following_level_with_the_score_kept()
    {
        var g = GameHost.ForLevelText(TWO_SHAPES);
        Resources.AddText("Lv77/2", TWO_SHAPES);
        Clear(g);
        Assert.Equal(2, UserDataUtil.GetScore());      // one landing and the goal
        var p = g.Player;
        int frames = 0;
        // The cap of 60 only ends the loop if the result never comes; the exact count below then
        // fails.
        while (g.Logic.State != State.Result && frames < 60) { g.Host.Step(); frames++; }
        // The wait counts from the frame after the goal and must pass 0.1 s: 7 frames counted, seen in the 8th.
        Assert.Equal(8, frames);
        Assert.True(p.IsShown("ResultControl"));
        Assert.False(p.IsShown("ResultControl/SafeArea/Ui"));
        Assert.False(p.IsShown(RESULT_BUTTONS));
        // Half a second separates the two checks of the buttons: hidden when the result opens,
        // shown once this wait is over.
        g.Host.RunSeconds(0.5f);
        Assert.Equal("100% COMPLETED", p.TextOf("ProgressText"));
        Assert.True(p.IsShown(RESULT_BUTTONS));
        p.Press("NEXT");
        g.Host.Step();
        Assert.Equal(State.WaitingToStart, g.Logic.State);
        Assert.Equal(2, g.Logic.GetLevel());
        Assert.Equal(2, g.Logic.TempLevel);
        Assert.Equal(2, UserDataUtil.GetScore());
        Assert.Equal(2, UserDataUtil.GetCurrentLevel());
        Assert.False(p.IsShown("ResultControl"));
    }

    /// <summary>
    /// Both runs share everything up to the end of the countdown; only then does the flag decide
    /// between an automatic retry of level 1 and staying on the result with its buttons.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_fall_shows_the_countdown_then_retries_by_itself_or_shows_the_buttons(bool autoTransition)
    {
        var g = GameHost.ForLevelText(LOSABLE);
        ABTest.Activate(new Dictionary<string, string> { [ABTest.AUTO_TRANSITION] = autoTransition ? "true" : "false" });
        LoseOnSecondShape(g);
        Assert.True(g.Host.RunUntil(() => g.Logic.State == State.Result, 1));
        // The score reads 0 here although the ball had reached the second shape; in the continue
        // test below it is 1 again after the video.
        Assert.Equal(0, UserDataUtil.GetScore());
        var p = g.Player;
        g.Host.RunSeconds(0.55f);
        Assert.True(p.IsShown("ContinuePanel"));
        Assert.False(p.IsShown(RESULT_BUTTONS));
        // The ring empties over three seconds.
        var ring = p.Find<Image>("ContinuePanel/Ring");
        // Sampled 0.55 s after the result opened and expected above 0.95, so the countdown has
        // barely begun. Another 1.5 s takes half of the three seconds, which leaves about 0.5; 1.6
        // s more makes 3.1 s, just past the end, so the panel must be gone.
        float fill0 = ring.fillAmount;
        g.Host.RunSeconds(1.5f);
        Assert.InRange(ring.fillAmount, 0.45f, 0.55f);
        Assert.True(fill0 > 0.95f);
        g.Host.RunSeconds(1.6f);
        Assert.False(p.IsShown("ContinuePanel"));
        if (autoTransition)
        {
            Assert.Equal(State.WaitingToStart, g.Logic.State);
            Assert.Equal(1, g.Logic.GetLevel());
        }
        else
        {
            Assert.Equal(State.Result, g.Logic.State);
            Assert.True(p.IsShown(RESULT_BUTTONS));
            Assert.False(p.IsShown("Buttons/Next"));   // level 2 is not reached yet
        }
    }

    /// <summary>
    /// Follows a loss through the continue offer and the video back to the shape where the ball
    /// fell, with the index, score and gauge all kept.
    /// </summary>
    [Fact]
    public void A_continue_through_a_rewarded_video_rebuilds_from_the_lost_shape()
    {
        var g = GameHost.ForLevelText(LOSABLE);
        ABTest.Activate(new Dictionary<string, string> { [ABTest.AUTO_TRANSITION] = "false" });
        var p = g.Player;
        AdManager.Initialize();
        // The order matters: the service must report itself initialized before a video is
        // requested, and the 0.6 s after the request let it arrive before the ball is lost.
        p.Until("the video service is up", () => AdManager.Instance!.IsInitialized(), 2);
        AdManager.LoadFirstOnly();
        g.Host.RunSeconds(0.6f);
        LoseOnSecondShape(g);
        p.Until("the continue offer shows", () => p.Shows("CONTINUE?"), 2);
        p.Press("ContinueButton");
        Assert.Equal(State.RewardAdsContinue, g.Logic.State);
        // A second request while the video shows is answered false at once and changes nothing.
        bool? second = null;
        AdManager.Instance!.ShowReward(b => second = b);
        // Assert.False also fails on null, so this proves that the callback has already run, not
        // just that it did not say true.
        Assert.False(second);
        Assert.Equal(State.RewardAdsContinue, g.Logic.State);
        Assert.True(g.Host.RunUntil(() => g.Logic.State == State.WaitingToStart, 7), "the video did not lead back to the level");
        Assert.Equal(1, g.Stage.GetCurrentIndex());
        Assert.Equal(1, UserDataUtil.GetScore());
        // The gauge starts where the ball was lost: one of three shapes passed.
        g.Host.RunSeconds(0.6f);
        // Compared to two decimals, so a fill that rounds to 0.33 passes.
        Assert.Equal(1f / 3f, p.Find<Image>("ReskinProgressGauge/Fill").fillAmount, 2);
    }

    /// <summary>
    /// The counter must be at most 2 before the first two retries and above 2 before the third.
    /// Each round ends waiting to start, which is what Clear needs for the next one.
    /// </summary>
    [Fact]
    public void Next_and_retry_pass_through_the_interstitial_once_three_attempts_ended()
    {
        var g = GameHost.ForLevelText(TWO_SHAPES);
        Resources.AddText("Lv77/2", TWO_SHAPES);
        UserDataUtil.RefreshLastAdsCompletedAt();
        var seen = new List<State>();
        for (int attempt = 1; attempt <= 3; attempt++)
        {
            Clear(g);
            g.Host.RunUntil(() => g.Logic.State == State.Result, 2);
            g.Host.RunSeconds(0.6f);
            // Read before the press, because a retry that goes through the interstitial sets the
            // counter back to 0.
            int lossesBefore = UserDataUtil.GetLossesNum();
            g.Player.Press("RETRY");
            g.Host.Step();
            // The state is worked out from the counter, not observed: by the time the frame is
            // over the game is already waiting to start. The next assertion checks the counter's
            // side of it, 0 after an interstitial and unchanged otherwise.
            seen.Add(lossesBefore > 2 ? State.Interstitial : State.Reset);
            Assert.Equal(lossesBefore > 2 ? 0 : lossesBefore, UserDataUtil.GetLossesNum());
            Assert.Equal(State.WaitingToStart, g.Logic.State);
        }
        Assert.Equal(new[] { State.Reset, State.Reset, State.Interstitial }, seen);
    }

    [Fact]
    public void Clearing_level_ten_opens_the_review_dialog()
    {
        // The flag and the text go in before the scene loads, because the scene builds level 10 at
        // once and looks it up as Lv77/10.
        var g = new GameHost(10, beforeScene: () =>
        {
            ABTest.Activate(new Dictionary<string, string> { [ABTest.REMOTE_CONFIG_LEVEL_INDEX] = "77" });
            Resources.AddText("Lv77/10", TWO_SHAPES);
        });
        Assert.False(g.Player.IsShown("ReviewDialog"));
        Clear(g);
        // Checked right after Clear returns, so the dialog must already be up when the level is
        // cleared, without waiting for the result screen.
        Assert.True(g.Player.Shows("ENJOYING TILTFALL?"));
    }

    [Fact]
    public void The_back_keys_frame_changes_nothing()
    {
        var g = GameHost.ForLevelText(TWO_SHAPES);
        var start = Player.CentreOf(g.Player.Find("btnStart"));
        // The press is split by hand into down and up, so that its release can share a frame with
        // the back key.
        g.Host.PointerDown(start); g.Host.Step();
        // The start press lands in the frame in which the back key goes down: that frame does nothing...
        g.Host.KeyDown(KeyCode.Escape);
        g.Host.PointerUp(start); g.Host.Step();
        Assert.Equal(State.WaitingToStart, g.Logic.State);
        // ...and the pending press is taken in the next frame.
        g.Host.KeyUp(KeyCode.Escape);
        g.Host.Step();
        Assert.Equal(State.Playing, g.Logic.State);
    }

    [Fact]
    public void The_event_log_follows_the_catalogue()
    {
        var g = GameHost.ForLevelText(LOSABLE);
        ABTest.Activate(new Dictionary<string, string> { [ABTest.AUTO_TRANSITION] = "false" });
        var errors = new List<string>();
        // Subscribed before the first event, so that the error for the dropped one is caught. That
        // event must also be missing from the list compared at the end.
        Log.LineWritten += (level, line) => { if (level == LogLevel.Error) errors.Add(line); };
        // Before the service client is up, an event is dropped with an error.
        AnalyticsEvents.OpenApp();
        Assert.Single(errors);
        CloudServiceWrapper.Initialize();
        var p = g.Player;
        p.Until("the analytics client is up", CloudServiceWrapper.IsInitialized, 1);
        AdManager.Initialize();
        p.Until("the video service is up", () => AdManager.Instance!.IsInitialized(), 2);
        AdManager.LoadFirstOnly();
        g.Host.RunSeconds(0.6f);
        LoseOnSecondShape(g);
        p.Until("the continue offer shows", () => p.Shows("CONTINUE?"), 2);
        p.Press("ContinueButton");
        p.Until("the level is rebuilt", () => g.Logic.State == State.WaitingToStart, 7);

        // The log holds one JSON document per line; lines of other kinds are filtered out, so only
        // events count in the order check.
        var lines = File.ReadAllLines(Path.Combine(g.DataDir, "analytics.jsonl"))
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).Where(e => e.GetProperty("kind").GetString() == "event").ToList();
        // Joins the parameter names in the order they were written, so a reordered parameter fails
        // the test just as a missing one does.
        string Params(System.Text.Json.JsonElement e) => string.Join(",", e.GetProperty("params").EnumerateArray().Select(p => p.GetProperty("name").GetString()));
        var seen = lines.Select(e => e.GetProperty("name").GetString() + "(" + Params(e) + ")").ToList();
        Assert.Equal(new[]
        {
            "level_start(ab_pattern1,level)",
            "level_failed(ab_pattern1,level,platform,level_name)",
            "failed_shape(ab_pattern1,shape)",
            "ad_imp_reward(ab_pattern1)",
            "ad_rcv_reward(ab_pattern1)",
            "continue()",
        }, seen);
        // Positions follow the list above: parameter 3 of level_failed is level_name, and
        // parameter 1 of failed_shape is shape. The ball was lost on shape 1, the Round one in
        // LOSABLE.
        var failed = lines[1].GetProperty("params").EnumerateArray().ToList();
        Assert.Equal("1_1", failed[3].GetProperty("value").GetString());
        Assert.Equal("Round(Clone)", lines[2].GetProperty("params")[1].GetProperty("value").GetString());
    }

    [Fact]
    public void The_titles_map_button_opens_the_map_and_its_back_button_returns_to_the_game()
    {
        var g = GameHost.ForLevelText(TWO_SHAPES);
        g.Player.Press("LEVELS");
        Assert.Equal(MapScene.NAME, SceneManager.ActiveSceneName);
        g.Player.Press("BackButton");
        Assert.Equal(GameScene.NAME, SceneManager.ActiveSceneName);
        g.Host.Step();
        // Goes through the current GameMain instance, so the state checked belongs to the game
        // scene just opened.
        Assert.Equal(GameLogicSeparated.GameState.WaitingToStart, ((GameLogicSeparated)GameMain.Instance!.gameLogic!).State);
    }

    [Fact]
    public void A_level_that_cannot_be_built_is_reported_and_the_game_goes_on()
    {
        // A remote level set that has no such level.
        var g = new GameHost(1, beforeScene: () => ABTest.Activate(new Dictionary<string, string> { [ABTest.REMOTE_CONFIG_LEVEL_INDEX] = "5" }));
        // No text was registered for set 5, so the stage stays null and the player gets a dialog
        // naming the level.
        Assert.Null(g.Content.stage);
        Assert.True(g.Player.IsShown("MessageDialog"));
        Assert.Equal("Level 1 could not be loaded.", g.Player.TextOf("MessageDialog/Window/Text"));
        // Clicks the middle of the screen while the dialog is up, then runs three frames to show
        // that the game still steps and waits to start.
        g.Host.Click(new Vector2(Screen.width / 2f, Screen.height / 2f));
        g.Host.RunFrames(3);
        Assert.Equal(State.WaitingToStart, g.Logic.State);
    }
}
