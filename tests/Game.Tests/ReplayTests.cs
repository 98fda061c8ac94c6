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
        readonly long m_StartStep;
        readonly int m_CrystalsAtStart;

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
            Assert.True(g.Logic.State is State.Clear or State.Dead, "the attempt has not ended: " + g.Logic.State);
            int steps = (int)(Time.fixedStepCount - m_StartStep);
            int crystals = m_CrystalsAtStart - g.Stage.GetComponentsInChildren<Crystal>(includeInactive: true).Length;
            return new ReplayOutcome(g.Logic.State == State.Clear, g.Stage.GetCurrentIndex(), crystals, steps);
        }
    }

    static ReplayOutcome TiltOffTheSide(GameHost g, Attempt attempt)
    {
        g.Host.PointerDown(new Vector2(600, 500)); g.Host.Step();
        for (int i = 0; i < 40 && g.Logic.State == State.Playing; i++) { g.Host.PointerMove(new Vector2(600 - 30 * i, 500)); g.Host.Step(); }
        Assert.True(g.Host.RunUntil(() => g.Logic.State == State.Dead, 10), "the ball was not lost");
        var end = attempt.End();
        g.Host.PointerUp(); g.Host.Step();
        return end;
    }

    /// <summary>Plays the replay on a game of its own, from the title screen, to its end.</summary>
    static ReplayWatch PlayedOnANewGame(Replay replay)
    {
        var g = GameHost.ForLevelText(LEVEL);
        Assert.True(g.Logic.Watch(replay, _ => { }));
        var watch = g.Logic.Watching!;
        Assert.True(g.Host.RunUntil(() => watch.IsOver, 120), "the replay did not end");
        return watch;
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
        Assert.True(g.PlayUntil(() => g.Stage.GetCurrentIndex() == 1 && g.Stage.TransitionState == Stage.State.Idle, 60));
        var lostEnd = TiltOffTheSide(g, lost);
        Assert.Equal(new ReplayOutcome(false, 1, 1, lostEnd.steps), lostEnd);
        var lostReplay = g.Logic.LastReplay!;

        // Continued from shape 1 after a video, then cleared by the autopilot.
        g.Player.Until("the continue offer shows", () => g.Player.Shows("CONTINUE?"), 2);
        g.Player.Until("the video is loaded", () => Services.Ads.IsRewardedAdReady(AdManager.ADUNIT_ID_REWARD), 2);
        g.Player.Press("ContinueButton");
        g.Player.Until("the video leads back to the level", () => g.Logic.State == State.WaitingToStart, 7);
        var continued = new Attempt(g);
        Assert.True(g.PlayUntil(() => g.Logic.State == State.Clear, 60), "the continued attempt was not cleared");
        var continuedEnd = continued.End();
        var continuedReplay = g.Logic.LastReplay!;
        Assert.Equal(1, continuedReplay.startShape);
        Assert.Equal(new[] { 0 }, continuedReplay.takenCrystals);

        // A whole clear from the first shape, on a new game.
        var g2 = GameHost.ForLevelText(LEVEL);
        var cleared = new Attempt(g2);
        Assert.True(g2.PlayUntil(() => g2.Logic.State == State.Clear, 60), "the level was not cleared");
        var clearedEnd = cleared.End();
        Assert.Equal(2, clearedEnd.crystals);

        foreach (var (replay, end) in new[] { (lostReplay, lostEnd), (continuedReplay, continuedEnd), (g2.Logic.LastReplay!, clearedEnd) })
        {
            // Through the file, as a replay from elsewhere comes.
            var watch = PlayedOnANewGame(ReplayFile.Decode(ReplayFile.Encode(replay), "replay"));
            Assert.Null(watch.Mismatch);
            Assert.Equal(end, watch.Played);
        }
    }
}
