/*
 * Plays one recorded attempt straight through, keeps the ball and platform after each drawn frame,
 * and then compares seeks, pauses, single steps and other speeds against that record. Watching
 * does the recording and the straight run in its constructor, so a test receives a replay that
 * stands at its end and has to seek before it can play more. Seek only asks for a time; frames
 * must run until IsSeeking is false before the ball is read. WatchBarTests reaches the same replay
 * controls through keys, buttons and a drag on the game's own screen.
 */
using System.Globalization;
using System.Numerics;
using Tiltfall.Platform;
using Xunit;
using State = Tiltfall.GameLogicSeparated.GameState;

namespace Tiltfall.Tests;

/// <summary>A replay paused, stepped, slowed, sped up and seeked puts the ball exactly where straight play has it, and ends the same.</summary>
public class ReplaySeekTests
{
    // Shape 0 carries a crystal; the autopilot clears it in a few seconds.
    const string LEVEL = "seek\nSquare 0 1\nRound 0 0\nSquare 90 1\n";

    /// <summary>A cleared attempt of the autopilot, and a game of its own with it playing from the title screen.</summary>
    sealed class Watching
    {
        public readonly GameHost Game;
        public readonly Replay Replay;
        public ReplayWatch Watch => Game.Logic.Replays.Watching!;
        /// <summary>Where straight play has the ball and the platform under it after each recorded frame (index = frames played).</summary>
        public readonly Dictionary<int, (Vector3, Quaternion)> Straight = new();
        public readonly ReplayOutcome End;

        public Watching()
        {
            var rec = GameHost.ForLevelText(LEVEL);
            rec.PressStart();
            Assert.True(rec.PlayUntil(() => rec.Logic.State == State.Clear, 60), "the level was not cleared");
            // The round trip through the file format means that the replay under test is one a
            // file could give, not the recorder's own object.
            Replay = ReplayFile.Decode(ReplayFile.Encode(rec.Logic.Replays.LastReplay!), "r");
            Game = GameHost.ForLevelText(LEVEL);
            Assert.True(Game.Logic.Watch(Replay, _ => { }));
            RunToEnd(Straight);
            End = Watch.Played!.Value;
            // A corrected or mismatched run would be no fit measure, so straight play must finish
            // without either.
            Assert.Null(Watch.Mismatch);
            Assert.Equal(0, Watch.Corrections);
            Assert.Equal(Watch.FrameCount, Watch.FramesPlayed);
        }

        /// <summary>
        /// Both values are compared exactly, with no tolerance, so the slightest drift fails a
        /// test.
        /// </summary>
        public (Vector3, Quaternion) Ball => (Game.Ball.transform.position, Game.Stage.GetCurrentShape().transform.rotation);

        /// <summary>Steps until the end, noting the ball after each frame run; returns the drawn frames it took.</summary>
        public int RunToEnd(Dictionary<int, (Vector3, Quaternion)>? seen = null)
        {
            int drawn = 0;
            while (!Watch.IsOver)
            {
                Game.Host.Step();
                drawn++;
                // Guards against a replay that never ends. A 300-frame replay may take 6100 drawn
                // frames, far above the 1200 that quarter speed needs.
                Assert.True(drawn < 20 * Watch.FrameCount + 100, "the replay did not end");
                // The key is the count of recorded frames played. At slow speed several drawn
                // frames share a key and the last one stays; at double speed some counts are
                // passed over and get no entry.
                if (seen != null) seen[Watch.FramesPlayed] = Ball;
            }
            return drawn;
        }

        public void UntilSettled()
        {
            for (int i = 0; Watch.IsSeeking; i++)
            {
                Assert.True(i < 10, "the seek did not settle");
                Game.Host.Step();
            }
        }

        /// <summary>Plays on to the end, checking every frame's ball against straight play, and the end.</summary>
        public void EndsAsStraight(string what)
        {
            var seen = new Dictionary<int, (Vector3, Quaternion)>();
            RunToEnd(seen);
            foreach (var (frame, at) in seen) Assert.True(Straight[frame] == at, $"{what}: after frame {frame} the ball and platform are {at}, straight play has {Straight[frame]}");
            Assert.Equal(End, Watch.Played);
            Assert.Null(Watch.Mismatch);
            Assert.Equal(0, Watch.Corrections);
        }
    }

    [Fact]
    public void A_seek_back_or_forward_puts_the_ball_where_straight_play_has_it_and_plays_on_to_the_same_end()
    {
        var w = new Watching();
        var watch = w.Watch;
        float total = watch.TotalSeconds;
        // Total time is steps times step length: 900 steps at 1/180 s are 5 s.
        Assert.Equal(w.End.steps * (double)w.Replay.physicsStep, total, 4);
        // Back from the end to several times, then on from each.
        foreach (float t in new[] { 0f, 0.7f, total / 2, total - 0.1f })
        {
            watch.Seek(t);
            w.UntilSettled();
            // A seek lands on a whole frame, so the time reached is only near t while the frame
            // number is exact.
            Assert.Equal(watch.FrameAt(t), watch.FramesPlayed);
            // Straight is filled after steps, so frame 0 may have no entry to compare.
            if (watch.FramesPlayed > 0) Assert.Equal(w.Straight[watch.FramesPlayed], w.Ball);
            Assert.InRange(watch.Seconds, t - 0.05f, t + 0.05f);
            w.EndsAsStraight("from " + t + " s");
        }

        // Mid-replay: forward past where it is, then back before it.
        watch.Seek(1f);
        w.UntilSettled();
        watch.Seek(total * 0.8f);
        w.UntilSettled();
        Assert.Equal(w.Straight[watch.FramesPlayed], w.Ball);
        watch.Seek(total * 0.3f);
        w.UntilSettled();
        Assert.Equal(w.Straight[watch.FramesPlayed], w.Ball);
        w.EndsAsStraight("forward, then back");

        // Past the end is the end.
        watch.Seek(0);
        // Leaves the end first, so that IsOver below comes from the late seek and not from the run
        // before.
        w.Game.Host.Step();
        watch.Seek(total + 5);
        w.UntilSettled();
        Assert.True(watch.IsOver);
        Assert.Equal(w.End, watch.Played);
    }

    [Fact]
    public void Paused_frame_steps_forward_are_straight_plays_frames_and_a_step_back_goes_to_the_one_before()
    {
        var w = new Watching();
        var watch = w.Watch;
        watch.Seek(1.5f);
        w.UntilSettled();
        watch.SetPaused(true);
        w.Game.Host.RunFrames(30);
        // Read after thirty drawn frames of pause, so the ball checked next is one that has been
        // held still.
        int at = watch.FramesPlayed;
        var held = w.Ball;
        Assert.Equal(w.Straight[at], held);
        Assert.Equal(held, w.Ball);

        watch.StepFrames(5);
        // Ten drawn frames for five steps: the replay has to stop at at + 5 and not run on.
        w.Game.Host.RunFrames(10);
        Assert.Equal(at + 5, watch.FramesPlayed);
        Assert.Equal(w.Straight[at + 5], w.Ball);
        watch.StepFrames(-1);
        // A step back is waited out like a seek. From frame 95 it must reach 94 with the pause
        // kept.
        w.UntilSettled();
        w.Game.Host.RunFrames(3);
        Assert.Equal(at + 4, watch.FramesPlayed);
        Assert.Equal(w.Straight[at + 4], w.Ball);
        Assert.True(watch.IsPaused, "a step back ends the pause");

        watch.SetPaused(false);
        w.EndsAsStraight("after the pause and steps");
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void Every_speed_keeps_the_exact_path_and_end_and_plays_at_its_pace(float speed)
    {
        var w = new Watching();
        var watch = w.Watch;
        watch.Seek(0);
        w.Game.Host.Step();
        watch.SetSpeed(speed);
        Assert.True(SoundManager.Instance!.bEffectsMuted, "the effects sound away from full speed");
        var seen = new Dictionary<int, (Vector3, Quaternion)>();
        int drawn = w.RunToEnd(seen);
        // 300 recorded frames should take about 1200 drawn ones at 0.25 and 150 at 2; eight either
        // way are allowed.
        Assert.InRange(drawn, watch.FrameCount / speed - 8, watch.FrameCount / speed + 8);
        foreach (var (frame, at) in seen) Assert.Equal(w.Straight[frame], at);
        Assert.Equal(w.End, watch.Played);
        Assert.Equal(0, watch.Corrections);
    }
}

public class WatchBarTests
{
    [Fact]
    public void The_watch_bars_keys_buttons_and_time_line_work_the_replay_and_a_press_on_the_bar_does_not_end_it()
    {
        // Four shapes make the run long enough for a five-second jump that does not hit the end.
        var g = GameHost.ForLevelText("bar\nSquare 0 1\nRound 0 0\nSquare 90 1\nRound 0 0\n");
        var p = g.Player;
        g.PressStart();
        Assert.True(g.PlayUntil(() => g.Logic.State == State.Clear, 60), "the level was not cleared");
        p.Until("the result settles", () => p.IsShown("Watch"), 3);
        p.Press("WATCH");
        var w = g.Logic.Replays.Watching!;
        Assert.True(w.TotalSeconds > 6, "the run is too short for this test: " + w.TotalSeconds);
        // The play time must still be below one second, as in 0.05 / 8.40 S.
        Assert.Matches(@"^0\.\d\d / \d+\.\d\d S$", p.TextOf("WatchBar/Time"));

        g.Host.PressKey(KeyCode.Space);
        Assert.True(w.IsPaused);
        int at = w.FramesPlayed;
        g.Host.RunFrames(5);
        Assert.Equal(at, w.FramesPlayed);
        g.Host.PressKey(KeyCode.Period);
        g.Host.PressKey(KeyCode.Period);
        g.Host.RunFrames(2);
        Assert.Equal(at + 2, w.FramesPlayed);
        g.Host.PressKey(KeyCode.Comma);
        g.Host.RunFrames(2);
        Assert.Equal(at + 1, w.FramesPlayed);

        g.Host.PressKey(KeyCode.Right);
        g.Host.RunFrames(2);
        // The jump counts from frame at + 1: from 0.30 s the right key has to give about 5.30 s,
        // and the left key brings it back.
        Assert.InRange(w.Seconds, w.SecondsAt(at + 1) + 4.9f, w.SecondsAt(at + 1) + 5.1f);
        g.Host.PressKey(KeyCode.Left);
        g.Host.RunFrames(2);
        Assert.InRange(w.Seconds, w.SecondsAt(at + 1) - 0.1f, w.SecondsAt(at + 1) + 0.1f);
        Assert.True(w.IsPaused, "a jump keeps the pause");

        foreach (var (key, speed, caption) in new[] { (KeyCode.Alpha1, 0.25f, "Speed0"), (KeyCode.Alpha4, 2f, "Speed3"), (KeyCode.Alpha3, 1f, "Speed2") })
        {
            g.Host.PressKey(key);
            Assert.Equal(speed, w.Speed);
        }
        p.Press("Speed1");
        Assert.Equal(0.5f, w.Speed);

        // The time line: a drag to its middle is half the run.
        var line = p.Find("WatchBar/Line").GetComponent<RectTransform>()!.screenRect;
        // Starts 4 inside the left edge so that the press lands on the line itself.
        g.Host.Drag(new Vector2(line.x + 4, line.center.Y), line.center, 4);
        g.Host.RunFrames(3);
        Assert.InRange(w.Seconds, w.TotalSeconds / 2 - 0.1f, w.TotalSeconds / 2 + 0.1f);

        // The replay has been paused since the space key, through steps, jumps, speeds and the
        // drag; this press ends that.
        p.Press("WatchBar/Pause");
        Assert.False(w.IsPaused);
        p.Tap("WatchBar");
        Assert.Equal(State.Replay, g.Logic.State);
        g.Host.PressKey(KeyCode.Escape);
        Assert.Equal(State.Result, g.Logic.State);
    }

    [Fact]
    public void A_frame_step_shows_in_the_time_and_at_the_end_the_button_shows_play_and_plays_again_from_the_start()
    {
        var g = GameHost.ForLevelText("bar\nSquare 0 1\nRound 0 0\n");
        var p = g.Player;
        g.PressStart();
        Assert.True(g.PlayUntil(() => g.Logic.State == State.Clear, 60), "the level was not cleared");
        p.Until("the result settles", () => p.IsShown("Watch"), 3);
        p.Press("WATCH");
        var w = g.Logic.Replays.Watching!;
        var icon = p.Find<Image>("WatchBar/Pause/Icon");
        // The icon shows what a press would do: pause while the replay plays, play while it is
        // paused or over.
        Assert.Equal(Sprite.Icon(SpriteIcon.Pause), icon.sprite);

        g.Host.PressKey(KeyCode.Space);
        Assert.Equal(Sprite.Icon(SpriteIcon.Play), icon.sprite);
        var before = p.TextOf("WatchBar/Time");
        g.Host.PressKey(KeyCode.Period);
        g.Host.RunFrames(2);
        Assert.NotEqual(before, p.TextOf("WatchBar/Time"));

        g.Host.PressKey(KeyCode.Space);
        Assert.Equal(Sprite.Icon(SpriteIcon.Pause), icon.sprite);
        p.Until("the replay ends", () => w.IsOver, 60);
        // One more frame lets the bar draw the end before its icon and text are read.
        g.Host.Step();
        // Being over is not being paused, though both show the play icon.
        Assert.False(w.IsPaused);
        Assert.Equal(Sprite.Icon(SpriteIcon.Play), icon.sprite);
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, "{0:F2} / {0:F2} S", w.TotalSeconds), p.TextOf("WatchBar/Time"));

        p.Press("WatchBar/Pause");
        g.Host.RunFrames(2);
        Assert.False(w.IsOver);
        Assert.InRange(w.Seconds, 0, 0.1f);
        Assert.Equal(Sprite.Icon(SpriteIcon.Pause), icon.sprite);
        Assert.Equal(State.Replay, g.Logic.State);
    }
}
