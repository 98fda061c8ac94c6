/*
 * Plays attempts in a live game, takes the recording from Replays.LastReplay, and checks that
 * watching it reaches the outcome the live game had. Attempt measures that outcome from the game's
 * own state, so the comparison does not rest on the recorder's figures, and PlayedOnANewGame does
 * the second run. The file tests need no play: Sample builds a recording in memory, and Patch and
 * ForgeZeroRuns turn its encoded bytes into damaged or oversized files. The rest covers the watch
 * screen, the replay folder, the check for playable replays and the headless program.
 */
using System.Numerics;
using Tiltfall.Platform;
using Xunit;
using State = Tiltfall.GameLogicSeparated.GameState;

namespace Tiltfall.Tests;

/// <summary>An attempt played again from its replay ends the same way at the same simulated time, in a new world.</summary>
public class ReplayTests
{
    // Shape 0 carries a crystal; shape 1 is open at its sides, so a hard tilt loses the ball there.
    const string LEVEL = "replay\nSquare 0 1\nRound 0 0\nSquare 90 1\n";

    /// <summary>How an attempt ended as the live game saw it: state, shape, crystals taken and steps of play.</summary>
    sealed class Attempt
    {
        readonly GameHost m_Game;
        /// <summary>
        /// Subtracted in End, so the step count leaves out time spent before play.
        /// </summary>
        readonly long m_StartStep;
        readonly int m_CrystalsAtStart;

        /// <summary>
        /// The start button must be on the screen, as on the title or after a continue. Steps and
        /// crystals are noted only once the state is Playing.
        /// </summary>
        public Attempt(GameHost g)
        {
            m_Game = g;
            // Time counts from the frame in which play began, whichever frame of the press that was.
            g.Player.Press("btnStart");
            Assert.True(g.Host.RunUntil(() => g.Logic.State == State.Playing, 1), "the start button did not start the level");
            m_StartStep = Time.fixedStepCount;
            m_CrystalsAtStart = g.Stage.GetComponentsInChildren<Crystal>(includeInactive: true).Length;
        }

        public ReplayOutcome End()
        {
            var g = m_Game;
            // Call this in the frame where the attempt ends: steps are counted up to the moment of
            // the call, so later ones would be added to them.
            Assert.True(g.Logic.State is State.Clear or State.Dead, "the attempt has not ended: " + g.Logic.State);
            int steps = (int)(Time.fixedStepCount - m_StartStep);
            // Inactive crystals still count as there; one counts as taken when it has left the
            // stage's tree.
            int crystals = m_CrystalsAtStart - g.Stage.GetComponentsInChildren<Crystal>(includeInactive: true).Length;
            return new ReplayOutcome(g.Logic.State == State.Clear, g.Stage.GetCurrentIndex(), crystals, steps);
        }
    }

    /// <summary>
    /// Loses the ball on purpose with a drag to the left that is held until the state is Dead. The
    /// stage should be at rest on a shape with open sides.
    /// </summary>
    static ReplayOutcome TiltOffTheSide(GameHost g, Attempt attempt)
    {
        g.Host.PointerDown(new Vector2(600, 500)); g.Host.Step();
        // Moves 30 further left each frame: 600, 570, 540, and so on to -570 in the fortieth, or
        // until play stops.
        for (int i = 0; i < 40 && g.Logic.State == State.Playing; i++) { g.Host.PointerMove(new Vector2(600 - 30 * i, 500)); g.Host.Step(); }
        Assert.True(g.Host.RunUntil(() => g.Logic.State == State.Dead, 10), "the ball was not lost");
        // Measured before the release, since the frame it runs could add to the steps.
        var end = attempt.End();
        g.Host.PointerUp(); g.Host.Step();
        return end;
    }

    /// <summary>Plays the replay on a game of its own, from the title screen, to its end.</summary>
    static ReplayWatch PlayedOnANewGame(Replay replay)
    {
        // The world is built anew from the level text, so the recording alone must bring about the
        // end.
        var g = GameHost.ForLevelText(LEVEL);
        Assert.True(g.Logic.Watch(replay, _ => { }));
        var watch = g.Logic.Replays.Watching!;
        Assert.True(g.Host.RunUntil(() => watch.IsOver, 120), "the replay did not end");
        return watch;
    }

    /// <summary>A part of the physics that throws from some step on, as the physics does on a number it cannot take.</summary>
    sealed class BrokenPhysics : IFixedStepSystem
    {
        /// <summary>
        /// Stays false through the live attempt and the replay's first frames, and is set once
        /// there is a replay to disturb.
        /// </summary>
        public bool bBroken;
        public void FixedStep(float dt) { if (bBroken) throw new ArgumentOutOfRangeException("position", float.NaN, "Actual value was NaN."); }
    }

    [Fact]
    public void A_physics_fault_while_a_replay_plays_ends_the_replay_with_a_message_and_the_game_goes_on()
    {
        var g = GameHost.ForLevelText(LEVEL);
        var broken = new BrokenPhysics();
        g.Host.Engine.AddFixedSystem(broken);
        var lost = new Attempt(g);
        Assert.True(g.PlayUntil(() => g.Stage.GetCurrentIndex() == 1 && g.Stage.TransitionState == Stage.State.Idle, 60));
        TiltOffTheSide(g, lost);
        Assert.True(g.Host.RunUntil(() => g.Logic.State == State.Result, 5));

        Assert.True(g.Logic.Watch(g.Logic.Replays.LastReplay!, null));
        var watch = g.Logic.Replays.Watching!;
        // Thirty sound frames first, so the fault strikes in the middle of play.
        g.Host.RunFrames(30);
        broken.bBroken = true;
        // The exception must end the replay and not come out of the frame loop, where it would
        // fail the test here.
        Assert.True(g.Host.RunUntil(() => watch.IsOver, 5), "the replay played on");
        Assert.Equal("the physics could not play it on (its recorded numbers are out of the physics' range).", watch.Mismatch);
        // The system stays in the engine, so it would throw in the game's own steps after the
        // replay too.
        broken.bBroken = false;
        // The banner says so and goes; the game is back where the replay was started.
        Assert.True(g.Host.RunUntil(() => g.Logic.State == State.Result, 10), "the game did not come back: " + g.Logic.State);
    }

    [Fact]
    public void Cleared_lost_and_continued_attempts_replay_to_the_same_end_at_the_same_time()
    {
        var g = GameHost.ForLevelText(LEVEL);
        ABTest.Activate(new Dictionary<string, string> { [ABTest.AUTO_TRANSITION] = "false" });
        AdManager.Initialize();
        g.Player.Until("the video service is up", () => AdManager.Instance!.IsInitialized(), 2);
        AdManager.LoadFirstOnly();

        // Lost on shape 1, with the crystal of shape 0 taken.
        var lost = new Attempt(g);
        // Waits for the stage to rest on shape 1, so the tilt meets the open shape and not the
        // move to it.
        Assert.True(g.PlayUntil(() => g.Stage.GetCurrentIndex() == 1 && g.Stage.TransitionState == Stage.State.Idle, 60));
        var lostEnd = TiltOffTheSide(g, lost);
        // The expected steps are taken from the result itself, so this checks only the loss, shape
        // 1 and the one crystal.
        Assert.Equal(new ReplayOutcome(false, 1, 1, lostEnd.steps), lostEnd);
        // Kept now, because LastReplay gives way to the continued attempt's recording below.
        var lostReplay = g.Logic.Replays.LastReplay!;

        // Continued from shape 1 after a video, then cleared by the autopilot.
        g.Player.Until("the continue offer shows", () => g.Player.Shows("CONTINUE?"), 2);
        g.Player.Until("the video is loaded", () => Services.Ads.IsRewardedAdReady(AdManager.ADUNIT_ID_REWARD), 2);
        g.Player.Press("ContinueButton");
        g.Player.Until("the video leads back to the level", () => g.Logic.State == State.WaitingToStart, 7);
        var continued = new Attempt(g);
        Assert.True(g.PlayUntil(() => g.Logic.State == State.Clear, 60), "the continued attempt was not cleared");
        var continuedEnd = continued.End();
        var continuedReplay = g.Logic.Replays.LastReplay!;
        // The recording has to say where it began; a replay started on shape 0 with its crystal
        // back would end differently.
        Assert.Equal(1, continuedReplay.startShape);
        Assert.Equal(new[] { 0 }, continuedReplay.takenCrystals);

        // A whole clear from the first shape, on a new game.
        var g2 = GameHost.ForLevelText(LEVEL);
        var cleared = new Attempt(g2);
        Assert.True(g2.PlayUntil(() => g2.Logic.State == State.Clear, 60), "the level was not cleared");
        var clearedEnd = cleared.End();
        Assert.Equal(2, clearedEnd.crystals);

        foreach (var (replay, end) in new[] { (lostReplay, lostEnd), (continuedReplay, continuedEnd), (g2.Logic.Replays.LastReplay!, clearedEnd) })
        {
            // Through the file, as a replay from elsewhere comes.
            var watch = PlayedOnANewGame(ReplayFile.Decode(ReplayFile.Encode(replay), "replay"));
            // Mismatch is null when the replay ran as recorded; the outcome is then compared with
            // the live game's, steps included.
            Assert.Null(watch.Mismatch);
            Assert.Equal(end, watch.Played);
        }
    }

    [Fact]
    public void A_pause_in_play_is_kept_as_a_few_still_frames_and_the_attempt_replays_the_same()
    {
        var g = GameHost.ForLevelText(LEVEL);
        var attempt = new Attempt(g);
        Assert.True(g.PlayUntil(() => g.Stage.GetCurrentIndex() == 1, 60));
        g.Host.PressKey(KeyCode.Escape);
        g.Player.Until("the pause panel shows", () => g.Player.Shows("RESUME"), 1);
        // Three seconds of pause would be about 180 still frames at 60 a second, if each were
        // recorded.
        g.Player.Wait(3);
        g.Player.Press("RESUME");
        Assert.True(g.PlayUntil(() => g.Logic.State == State.Clear, 60), "the level was not cleared");
        var end = attempt.End();

        var replay = g.Logic.Replays.LastReplay!;
        int longestStill = 0, still = 0;
        // Finds the longest row of frames without a physics step: 3, 0, 0, 3 counts 0, 1, 2, 0 and
        // gives 2.
        foreach (int n in replay.framesSteps) longestStill = Math.Max(longestStill, still = n == 0 ? still + 1 : 0);
        // At least one shows that the pause was recorded. Four is also the most that may stand:
        // the reader refuses five, as the long pause case below shows.
        Assert.InRange(longestStill, 1, 4);
        var watch = PlayedOnANewGame(replay);
        Assert.Null(watch.Mismatch);
        Assert.Equal(end, watch.Played);
    }

    [Fact]
    public void The_results_watch_button_plays_the_attempt_under_a_replay_banner_and_leaves_the_records_alone()
    {
        var g = GameHost.ForLevelText(LEVEL);
        var p = g.Player;
        var attempt = new Attempt(g);
        Assert.True(g.PlayUntil(() => g.Logic.State == State.Clear, 60), "the level was not cleared");
        var end = attempt.End();
        p.Until("the result settles", () => p.IsShown("Watch"), 2);
        var saved = (UserDataUtil.GetCrystalNum(), UserDataUtil.GetScore(), UserDataUtil.GetPlayCount(), UserDataUtil.GetCurrentLevel());
        int replaysKept = Directory.GetFiles(ReplayFolder.Path).Length;

        p.Press("WATCH");
        Assert.Equal(State.Replay, g.Logic.State);
        Assert.Equal("REPLAY · LEVEL 1", p.TextOf("ReplayBanner/SafeArea/Title/Text"));
        Assert.False(p.IsShown("ResultControl"));
        var watch = g.Logic.Replays.Watching!;
        p.Until("the replay ends", () => watch.IsOver, 60);
        Assert.Null(watch.Mismatch);
        Assert.Equal(end, watch.Played);
        Assert.Equal(ReplayWatch.EndText(end, Time.fixedDeltaTime), p.TextOf("ReplayBanner/SafeArea/End/Text"));
        p.Until("the result comes back by itself", () => g.Logic.State == State.Result && p.IsShown("Watch"), 3);
        Assert.False(p.IsShown("ReplayBanner"));
        Assert.Equal("100% COMPLETED", p.TextOf("ProgressText"));
        // The bar shows the whole level passed again, every dot on the way included.
        p.Until("the bar's dots close", () => HudTests.Marks(p).All(HudTests.IsComplete), 2);
        Assert.Equal(saved, (UserDataUtil.GetCrystalNum(), UserDataUtil.GetScore(), UserDataUtil.GetPlayCount(), UserDataUtil.GetCurrentLevel()));
        // Watching must not be recorded as another attempt, which would add a file.
        Assert.Equal(replaysKept, Directory.GetFiles(ReplayFolder.Path).Length);

        // Escape ends a replay at once, and next still leads on from the result.
        p.Press("WATCH");
        p.Wait(1);
        g.Host.PressKey(KeyCode.Escape);
        Assert.Equal(State.Result, g.Logic.State);
        p.Until("the result settles again", () => p.IsShown("ResultControl/SafeArea/Buttons/Next"), 2);
        p.Press("NEXT");
        Assert.Equal(State.WaitingToStart, g.Logic.State);
    }

    [Fact]
    public void Back_from_watching_the_results_confetti_plays_afresh_not_on_from_where_it_stood()
    {
        var g = GameHost.ForLevelText(LEVEL);
        var p = g.Player;
        g.PressStart();
        Assert.True(g.PlayUntil(() => g.Logic.State == State.Clear, 60), "the level was not cleared");
        p.Until("the result settles", () => p.IsShown("Watch"), 3);
        var confetti = p.Find<ParticleSystem>("ResultParticle(Clone)");
        p.Until("the confetti flies", () => confetti.isActiveAndEnabled && confetti.particleCount > 0, 2);
        p.Wait(0.5f);

        p.Press("WATCH");
        p.Wait(1);
        Assert.All(g.Host.Engine.FindAll<ParticleSystem>(includeInactive: true), ps => Assert.Equal(0, ps.particleCount));
        g.Host.PressKey(KeyCode.Escape);
        p.Until("the confetti comes back", () => confetti.isActiveAndEnabled, 2);
        // A value near zero means a new start; carried on, the clock would stand at about half a
        // second or more.
        Assert.InRange(confetti.time, -1f, 0.05f);
    }

    [Fact]
    public void A_watched_attempt_counts_its_score_on_from_where_the_attempt_began_goal_included()
    {
        var g = GameHost.ForLevelText(LEVEL, beforeStart: () => UserDataUtil.SetScore(4));
        var p = g.Player;
        Assert.Equal("4", p.TextOf("Hud/SafeArea/Score"));
        g.PressStart();
        Assert.True(g.PlayUntil(() => g.Logic.State == State.Clear, 60), "the level was not cleared");
        var end = p.TextOf("Hud/SafeArea/Score");
        Assert.Equal((4 + 3).ToString(System.Globalization.CultureInfo.InvariantCulture), end);
        p.Until("the result settles", () => p.IsShown("Watch"), 3);

        p.Press("WATCH");
        // The replay begins at the recorded starting score; without that it would count on from 7.
        Assert.Equal("4", p.TextOf("Hud/SafeArea/Score"));
        var watch = g.Logic.Replays.Watching!;
        p.Until("the replay ends", () => watch.IsOver, 60);
        Assert.Equal(end, p.TextOf("Hud/SafeArea/Score"));
        // Play at the end builds the level again and counts from the same start.
        g.Host.PressKey(KeyCode.Space);
        g.Host.RunFrames(2);
        Assert.False(watch.IsOver);
        Assert.Equal("4", p.TextOf("Hud/SafeArea/Score"));
    }

    [Theory]
    [InlineData(SettingsTable.MAP_GRID)]
    [InlineData(SettingsTable.MAP_PATH)]
    public void A_replay_given_at_start_plays_once_and_closing_a_map_later_brings_back_the_title(string map)
    {
        var first = GameHost.ForLevelText(LEVEL);
        first.PressStart();
        Assert.True(first.PlayUntil(() => first.Logic.State == State.Clear, 60), "the level was not cleared");
        var file = ReplayFolder.BestPath(1);
        // The file may be written some time after the clear, so its path is polled before the next
        // game is given it.
        first.Player.Until("the clear is kept", () => File.Exists(file), 3);

        var g = GameHost.ForLevelText(LEVEL, beforeStart: () =>
        {
            AppSettings.Set(SettingsTable.MAP_VARIANT.Key, map);
            ReplayStart.Register(file, null);
        });
        var p = g.Player;
        p.Until("the given replay plays", () => g.Logic.State == State.Replay, 1);
        p.Wait(1);
        g.Host.PressKey(KeyCode.Escape);
        p.Until("the title comes back", () => g.Logic.State == State.WaitingToStart && p.IsShown("btnStart"), 3);

        // Leaving for the map and coming back brings up the game scene again, the point where a
        // replay still registered would play a second time.
        p.Press("LEVELS");
        g.Host.Step();
        g.Host.PressKey(KeyCode.Escape);
        p.Until("the game scene is back", () => SceneManager.ActiveSceneName == GameScene.NAME && GameMain.Instance != null, 1);
        // Two seconds give a wrongly repeated replay time to show; the first one began within one.
        p.Wait(2);
        Assert.Equal(State.WaitingToStart, g.Logic.State);
        Assert.True(p.IsShown("btnStart"));
    }

    [Fact]
    public void Watching_after_a_fall_and_leaving_midway_keeps_the_continue_on_the_lost_shape()
    {
        var g = GameHost.ForLevelText(LEVEL);
        ABTest.Activate(new Dictionary<string, string> { [ABTest.AUTO_TRANSITION] = "false" });
        var p = g.Player;
        var attempt = new Attempt(g);
        Assert.True(g.PlayUntil(() => g.Stage.GetCurrentIndex() == 1 && g.Stage.TransitionState == Stage.State.Idle, 60));
        TiltOffTheSide(g, attempt);
        p.Until("the continue offer shows", () => p.Shows("CONTINUE?"), 2);
        int crystals = UserDataUtil.GetTempCrystalNum();

        p.Press("WATCH");
        p.Until("the replay's ball is back on shape 0", () => g.Stage.GetCurrentIndex() == 0, 1);
        // A press anywhere ends it while the ball is still on the first shape.
        p.Tap("ReplayBanner");
        Assert.Equal(State.Result, g.Logic.State);
        // The replay moved the stage to shape 0, so leaving must put it back to shape 1, where the
        // continue starts.
        Assert.Equal(1, g.Stage.GetCurrentIndex());
        Assert.Equal(crystals, UserDataUtil.GetTempCrystalNum());
        p.Wait(1.5f);
        // One mark per shape: the first was passed, the ball was lost on the second, and the third
        // was not reached.
        Assert.Equal(new[] { true, false, false }, HudTests.Marks(p).Select(HudTests.IsComplete));
        p.Until("the continue offer shows again", () => p.Shows("CONTINUE?"), 2);
    }

    /// <summary>
    /// Builds a recording without play, for tests of the file and folder. Frames, inputs and the
    /// outcome's step count agree, which a caller that swaps one of them has to restore. No
    /// checkpoints are set here, and the outcome's shape and crystals are fixed.
    /// </summary>
    static Replay Sample(int level, bool cleared, int steps, int startShape = 0) => new()
    {
        gameVersion = Device.AppVersion, level = level, startShape = startShape, physicsStep = 1f / 180f,
        framesSteps = ThreeAFrame(steps), inputs = Enumerable.Repeat(Vector2.Zero, steps).ToList(),
        outcome = new ReplayOutcome(cleared, 1, 0, steps),
    };

    /// <summary>The frames of 60 frames a second at 1/180 s: three steps each, the rest in the last.</summary>
    static List<int> ThreeAFrame(int steps)
    {
        // Eight steps give 3, 3, 2; nine give 3, 3, 3; zero gives an empty list.
        var frames = Enumerable.Repeat(3, steps / 3).ToList();
        if (steps % 3 != 0) frames.Add(steps % 3);
        return frames;
    }

    [Fact]
    public void The_replays_folder_keeps_the_last_twenty_attempts_and_each_levels_best_clear()
    {
        var g = new GameHost();
        for (int i = 1; i <= 23; i++) ReplayFolder.Keep(Sample(i, false, i));
        // The number in a name is padded to six digits, so order by name is order by age.
        var recent = Directory.GetFiles(ReplayFolder.Path).Select(Path.GetFileName).Order().ToList();
        Assert.Equal(ReplayFolder.RECENT_KEPT, recent.Count);
        // Of 23 attempts the first three have been dropped, so the oldest left is 4.
        Assert.Equal("attempt-000004-level-4.replay", recent[0]);
        Assert.Equal("attempt-000023-level-23.replay", recent[^1]);

        // The best is the clear from the first shape with the fewest steps; a continued clear is not a whole run.
        foreach (var (cleared, steps, start) in new[] { (true, 900, 0), (true, 700, 0), (true, 800, 0), (false, 100, 0), (true, 50, 1) })
            ReplayFolder.Keep(Sample(7, cleared, steps, start));
        // 900 gives way to 700. 800 is slower, the 100 was not cleared, and the 50 began on shape
        // 1.
        Assert.Equal(700, ReplayFile.Read(ReplayFolder.BestPath(7)).outcome.steps);
        Assert.Equal(ReplayFolder.RECENT_KEPT + 1, Directory.GetFiles(ReplayFolder.Path).Length);
        _ = g;
    }

    [Fact]
    public void Every_kind_of_input_comes_back_from_the_file_bit_for_bit()
    {
        var r = Sample(3, true, 0);
        r.takenCrystals = new List<int> { 0, 2 };
        // Awkward values: negative zero, a repeated pair, very small numbers down to the least
        // float, and sizes at and beyond 65536.
        r.inputs = new List<Vector2> { new(-0f, 0), new(99999.5f, 1), new(3, -4), new(3, -4), new(0.1f, 1e-30f), new(1 << 16, 0), new(-65536.25f, float.Epsilon) };
        r.inputs.AddRange(Enumerable.Repeat(new Vector2(6.6666665f, 0), 130));
        r.inputs.AddRange(Enumerable.Repeat(Vector2.Zero, 200));
        // These six frames hold 15 steps, one of them none. With 337 inputs the next line adds 322
        // more as 107 threes and a one.
        r.framesSteps = new List<int> { 0, 3, 3, 3, 4, 2 };
        r.framesSteps.AddRange(ThreeAFrame(r.inputs.Count - r.framesSteps.Sum()));
        r.checkpoints = new List<ReplayCheckpoint>
        {
            new(0, new(0, 0.6f, 0), Vector3.Zero, Vector3.Zero, true, Vector3.Zero, Quaternion.Identity),
            new(90, new(1, -12, 2), new(0.5f, -3, 1), new(2, 0, -1), false, Vector3.Zero, Quaternion.Identity),
        };
        r.outcome = new ReplayOutcome(true, 2, 1, r.inputs.Count);
        var back = ReplayFile.Decode(ReplayFile.Encode(r), "r");
        // Compares bits because -0 equals 0 as a float, and a lost sign would pass unseen.
        static IEnumerable<int> Bits(IEnumerable<Vector2> v) => v.SelectMany(x => new[] { BitConverter.SingleToInt32Bits(x.X), BitConverter.SingleToInt32Bits(x.Y) });
        Assert.Equal(Bits(r.inputs), Bits(back.inputs));
        Assert.Equal(r.framesSteps, back.framesSteps);
        Assert.Equal(r.checkpoints, back.checkpoints);
        Assert.Equal((r.gameVersion, r.level, r.startShape, r.physicsStep, r.outcome), (back.gameVersion, back.level, back.startShape, back.physicsStep, back.outcome));
        Assert.Equal(r.takenCrystals, back.takenCrystals);
    }

    [Fact]
    public void A_file_of_the_first_format_without_the_starting_score_reads_as_starting_at_zero()
    {
        var r = Sample(3, true, 0);
        r.inputs = new();
        r.framesSteps = new();
        // The bytes are a 9-byte header (four letters, the format, a 4-byte length), the body, and
        // a 4-byte checksum, so the body is 13 shorter than the whole.
        var now = ReplayFile.Encode(r);
        // The empty recording ends its body with three zero bytes; the starting score of 0 is the one zero byte before them.
        var body = now.AsSpan(9, now.Length - 13).ToArray().ToList();
        // With 20 bytes of body the last three are 17 to 19, and the score is byte 16.
        body.RemoveAt(body.Count - 4);
        var old = new List<byte>("TFRP"u8.ToArray()) { 1 };
        old.AddRange(BitConverter.GetBytes((uint)body.Count));
        old.AddRange(body);
        old.AddRange(BitConverter.GetBytes(ReplayFile.Crc32(old.ToArray())));

        var back = ReplayFile.Decode(old.ToArray(), "old.replay");
        Assert.Equal((0, r.level, r.outcome), (back.startScore, back.level, back.outcome));
        r.startScore = 41;
        // A score other than zero shows that the present format carries it, which the zero above
        // cannot tell.
        Assert.Equal(41, ReplayFile.Decode(ReplayFile.Encode(r), "new.replay").startScore);
    }

    /// <summary>
    /// Each row names a kind of damage, which the test's switch carries out, and the start of the
    /// message expected. The truncated row stops before the full length, a number that depends on
    /// the encoder.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "not a replay", "x.replay is not a replay file." },
        { "format", "x.replay has a damaged header: it names replay format 9, and this game reads format 2." },
        { "length", "x.replay has a damaged header: it gives a length of 4294967295 bytes." },
        { "checksum", "x.replay is damaged: its checksum does not match its contents." },
        { "truncated", "x.replay is cut short: it holds 40 of its " },
        { "header cut", "x.replay is cut short: it ends inside its header." },
        { "trailing", "x.replay is damaged: 1 bytes follow its end." },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_refused_with_what_is_wrong(string damage, string message)
    {
        var bytes = ReplayFile.Encode(Sample(3, true, 600));
        // Byte 4 is the format and bytes 5 to 8 the length: four times 255 makes 4294967295. Byte
        // 20 lies in the body, so a changed bit there leaves the header sound and only the
        // checksum tells. Six bytes end inside the 9-byte header.
        bytes = damage switch
        {
            "not a replay" => Enumerable.Repeat((byte)'{', 1).Concat(bytes[1..]).ToArray(),
            "format" => Patch(bytes, 4, 9),
            "length" => Patch(Patch(Patch(Patch(bytes, 5, 255), 6, 255), 7, 255), 8, 255),
            "checksum" => Patch(bytes, 20, (byte)(bytes[20] ^ 0x10)),
            "truncated" => bytes[..40],
            "header cut" => bytes[..6],
            _ => bytes.Append((byte)0).ToArray(),
        };
        var e = Assert.Throws<ReplayFileException>(() => ReplayFile.Decode(bytes, "x.replay"));
        Assert.StartsWith(message, e.Message);
    }

    /// <summary>
    /// Claims no real attempt makes, in files whose header and checksum are sound, so that the body's reader is what
    /// refuses them: numbers the physics cannot take, and more play than an attempt holds (which would take the memory
    /// and the time of hours).
    /// </summary>
    public static TheoryData<string, string> Impossible => new()
    {
        { "NaN in a checkpoint", "x.replay is damaged: its checkpoint holds a number that is not finite." },
        { "infinity in a checkpoint", "x.replay is damaged: its checkpoint holds a number that is not finite." },
        { "3.4e38 in a checkpoint", "x.replay is damaged: its checkpoint holds the number 3.4E+38, beyond any the game records." },
        { "a rotation that is none", "x.replay is damaged: its checkpoint holds a rotation that is not one." },
        { "NaN tilt", "x.replay is damaged: its tilt input holds a number that is not finite." },
        { "NaN physics step", "x.replay is damaged: its physics step is a number that is not finite." },
        { "a day of steps", "x.replay is damaged: it claims more play than an attempt can hold (at most 60 minutes)." },
        { "a frame of 10000 steps", "x.replay is damaged: its steps in a frame is out of range." },
        { "a long pause", "x.replay is damaged: it holds a longer pause than a recording keeps." },
    };

    [Theory]
    [MemberData(nameof(Impossible))]
    public void A_replay_that_claims_what_no_attempt_can_be_is_refused(string claim, string message)
    {
        var r = Sample(3, true, 30);
        // A checkpoint the reader accepts; a case that uses it changes one field, so the message
        // can only be about that field.
        var point = new ReplayCheckpoint(0, new(0, 0.6f, 0), Vector3.Zero, Vector3.Zero, true, Vector3.Zero, Quaternion.Identity);
        switch (claim)
        {
            case "NaN in a checkpoint": r.checkpoints = new() { point with { ballPosition = new(float.NaN, 0, 0) } }; break;
            case "infinity in a checkpoint": r.checkpoints = new() { point with { velocity = new(0, float.NegativeInfinity, 0) } }; break;
            case "3.4e38 in a checkpoint": r.checkpoints = new() { point with { shapePosition = new(0, 0, 3.4e38f) } }; break;
            // Four zeros have length 0, while a rotation's quaternion has length 1.
            case "a rotation that is none": r.checkpoints = new() { point with { shapeRotation = new Quaternion(0, 0, 0, 0) } }; break;
            case "NaN tilt": r.inputs[5] = new Vector2(float.NaN, 0); break;
            case "NaN physics step": r.physicsStep = float.NaN; break;
            case "a day of steps":
                // 180 * 86400 is 15,552,000 steps against the 648,000 of 60 minutes at 180 a
                // second. The frames are rebuilt to match, so the length is the sole false claim.
                r.inputs = Enumerable.Repeat(Vector2.Zero, 180 * 86400).ToList();
                r.framesSteps = ThreeAFrame(r.inputs.Count);
                break;
            case "a frame of 10000 steps":
                // 10,000 steps are under a minute of play, so the limit on a single frame has to
                // catch them and not the one on length.
                r.inputs = Enumerable.Repeat(Vector2.Zero, 10000).ToList();
                r.framesSteps = new() { 10000 };
                break;
            // Frames without steps leave the sum unchanged, so inputs and frames still agree and
            // the row of five is what is refused.
            case "a long pause": r.framesSteps.InsertRange(1, Enumerable.Repeat(0, 5)); break;
        }
        // The name x.replay is given to Decode alone, so its place in the message shows that the
        // reader refused the file, not the writer.
        var e = Assert.Throws<ReplayFileException>(() => ReplayFile.Decode(ReplayFile.Encode(r), "x.replay"));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_small_file_that_claims_a_long_attempt_is_refused_before_it_takes_the_memory()
    {
        // 1 MiB of zero-tilt runs of 64 steps with a sound checksum: 64 million steps, about 500 MB as a list.
        var r = Sample(3, true, 0);
        int steps = 64 * 1024 * 1024;
        r.inputs = new();
        r.framesSteps = new();
        var bytes = ReplayFile.Encode(r);
        var forged = ForgeZeroRuns(bytes, steps);
        // This counter only grows and covers this thread, so memory already collected is included.
        // The forged file is built first to stay out of the count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<ReplayFileException>(() => ReplayFile.Decode(forged, "x.replay"));
        Assert.Equal("x.replay is damaged: it claims more play than an attempt can hold (at most 60 minutes).", e.Message);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 8L * forged.Length, "the reader allocated more than a few times the file");
    }

    [Fact]
    public void A_small_file_that_claims_a_long_but_possible_attempt_is_read_in_about_its_own_size()
    {
        // 58 minutes of zero tilt in 10 KB: a list of its steps would take 5 MB before the replay is ever played.
        var r = Sample(3, true, 0);
        r.inputs = new();
        r.framesSteps = new();
        // 192 divides by both 3 and 64, so frames and input runs come out whole: 633,600 steps are
        // 211,200 frames and 9,900 bytes, or 58 minutes 40 seconds at 180 a second.
        int steps = 192 * 3300;
        var forged = ForgeZeroRuns(ReplayFile.Encode(r), steps);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var read = ReplayFile.Decode(forged, "x.replay");
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 8L * forged.Length, "the reader allocated more than a few times the file");
        Assert.Equal(steps, read.StepCount);
        Assert.Equal(steps, read.inputs.Count);
        Assert.Equal(steps, read.framesSteps.Sum());
    }

    /// <summary>
    /// A replay's bytes with its frames and input replaced by one frame run of 3 steps and <paramref name="steps"/> steps
    /// of zero input in runs of 64 (one byte each), the length and the checksum made right again.
    /// </summary>
    static byte[] ForgeZeroRuns(byte[] file, int steps)
    {
        // The encoded empty recording ends with: 0 frame runs, 0 input steps, 0 checkpoints (three zero bytes), then the checksum.
        var body = file.AsSpan(9, file.Length - 13).ToArray().ToList();
        // Takes off the three zero counts, which are written again below with the forged values;
        // what stands before them, such as level and outcome, stays.
        body.RemoveRange(body.Count - 3, 3);
        // Writes a number seven bits at a time, lowest first, with the top bit set on each byte
        // but the last: 300 becomes 0xAC 0x02, and 3 is one byte.
        void Put(uint v) { while (v >= 0x80) { body.Add((byte)(v | 0x80)); v >>= 7; } body.Add((byte)v); }
        // One run, its 3 steps a frame, and how often it repeats. The division drops a remainder,
        // so frames and input agree only when steps divides by 3.
        Put(1); Put(3); Put((uint)(steps / 3));
        Put((uint)steps);
        // One byte of 63 covers 64 steps, so the bytes match the count above when steps is a
        // multiple of 64.
        body.AddRange(Enumerable.Repeat((byte)63, steps / 64));
        Put(0);
        var outFile = new List<byte>();
        outFile.AddRange("TFRP"u8.ToArray());
        outFile.Add(file[4]);
        outFile.AddRange(BitConverter.GetBytes((uint)body.Count));
        outFile.AddRange(body);
        // Taken over the whole file so far; with a wrong checksum the reader would refuse the file
        // for that and not for its runs.
        outFile.AddRange(BitConverter.GetBytes(ReplayFile.Crc32(outFile.ToArray())));
        return outFile.ToArray();
    }

    /// <summary>
    /// Works on a copy, so the source stays whole and calls can be nested to change several bytes.
    /// </summary>
    static byte[] Patch(byte[] b, int at, byte value)
    {
        var copy = (byte[])b.Clone();
        copy[at] = value;
        return copy;
    }

    [Fact]
    public void A_replay_from_another_version_or_for_a_missing_level_or_shape_is_not_played()
    {
        _ = GameHost.ForLevelText(LEVEL);
        var other = Sample(1, true, 10);
        other.gameVersion = "0.9.0";
        Assert.Equal($"x was recorded by version 0.9.0 of the game and this is version {Device.AppVersion}; its play could differ, so it is not played.",
            ReplayCheck.WhyNotPlayable(other, "x"));
        Assert.Equal("x is for level 2 of level set 0, which does not exist here.", ReplayCheck.WhyNotPlayable(Sample(2, true, 10), "x"));
        // Shapes count from 0, so 3 is one past the last and 2, tried next, is the last one
        // allowed.
        Assert.Equal("x starts on shape 3 of level 1, which has 3 shapes.", ReplayCheck.WhyNotPlayable(Sample(1, true, 10, startShape: 3), "x"));
        Assert.Null(ReplayCheck.WhyNotPlayable(Sample(1, true, 10, startShape: 2), "x"));
    }

    [Fact]
    public void The_autoplayers_replays_play_headless_to_the_line_of_their_attempt_and_a_bad_file_exits_1()
    {
        var dir = AppTests.TempDir();
        // A long level, played again in another process.
        var auto = AppRunner.Run(new[] { "--headless", "--autoplay", "--levels", "601", "--replay-out", dir });
        Assert.True(auto.ExitCode == 0, auto.Stdout + auto.Stderr);
        // Each line holds a file name and the outcome line, split by a tab. Single also demands
        // that just one attempt was made.
        var (file, expected) = File.ReadAllLines(Path.Combine(dir, AutoPlayer.ATTEMPTS_FILE)).Select(l => l.Split('\t')).Select(f => (f[0], f[1])).Single();
        Assert.StartsWith("replay: level 601 cleared, crystals ", expected);

        var played = AppRunner.Run(new[] { "--headless", "--replay", Path.Combine(dir, file) });
        Assert.True(played.ExitCode == 0, played.Stdout + played.Stderr);
        Assert.Equal(expected, played.Stdout.Trim());
        // A seek plays the frames before its time unseen: the end is straight play's, whatever the time (past the end too).
        foreach (var t in new[] { "0", "7.25", "1000" })
        {
            var seeked = AppRunner.Run(new[] { "--headless", "--replay", Path.Combine(dir, file), "--seek", t });
            Assert.True(seeked.ExitCode == 0, seeked.Stdout + seeked.Stderr);
            Assert.Equal(expected, seeked.Stdout.Trim());
        }

        var bytes = File.ReadAllBytes(Path.Combine(dir, file));
        // Half the file keeps its header, whose length then promises more than there is.
        File.WriteAllBytes(Path.Combine(dir, "cut.replay"), bytes[..(bytes.Length / 2)]);
        var cut = AppRunner.Run(new[] { "--headless", "--replay", Path.Combine(dir, "cut.replay") });
        Assert.Equal(1, cut.ExitCode);
        Assert.Equal("", cut.Stdout);
        Assert.Contains("cut.replay is cut short: it holds", cut.Stderr);
    }
}
