using System.Numerics;
using Tiltfall.Platform;
using Xunit;
using State = Tiltfall.GameLogicSeparated.GameState;

namespace Tiltfall.Tests;

/// <summary>What a player sees after a fall and after a clear: the countdown, the choice, the crystals, the confetti.</summary>
public class FallScreenTests
{
    // Shape 0 carries a crystal; shape 1 is open at its sides, so a hard tilt loses the ball there.
    const string LOSABLE_WITH_CRYSTAL = "lose\nSquare 0 1\nRound 0 0\nSquare 0 0\n";
    const string CLEARABLE_WITH_CRYSTAL = "two\nSquare 0 1\nSquare 90 0\n";
    const string CONFETTI = "ResultParticle(Clone)";

    static void LoseOnSecondShape(GameHost g)
    {
        g.PressStart();
        Assert.True(g.PlayUntil(() => g.Stage.GetCurrentIndex() == 1 && g.Stage.TransitionState == Stage.State.Idle, 60));
        g.Host.PointerDown(new Vector2(600, 500)); g.Host.Step();
        for (int i = 0; i < 40; i++) { g.Host.PointerMove(new Vector2(600 - 30 * i, 500)); g.Host.Step(); }
        Assert.True(g.Host.RunUntil(() => g.Logic.State == State.Dead, 10), "the ball was not lost");
        g.Host.PointerUp(); g.Host.Step();
    }

    static bool ConfettiShows(Player p)
    {
        var go = p.Find(CONFETTI);
        return go.activeInHierarchy && go.GetComponent<ParticleSystem>()!.particleCount > 0;
    }

    [Fact]
    public void A_fall_counts_the_seconds_down_in_the_ring_and_no_thanks_retries_at_once()
    {
        var g = GameHost.ForLevelText(LOSABLE_WITH_CRYSTAL);
        var p = g.Player;
        Assert.Equal("0", p.TextOf("IdleUI/SafeArea/Crystal/CrystalText"));
        LoseOnSecondShape(g);
        p.Until("the continue offer shows", () => p.Shows("CONTINUE?"), 2);

        Assert.Equal("3", p.TextOf("ContinuePanel/Seconds"));
        Assert.True(p.IsShown("NoThanksButton"));
        // The attempt's crystal, and the score once: the HUD's copy is put away under the result's own.
        Assert.Equal("+1", p.TextOf("Ui/Crystal/CrystalText"));
        Assert.Equal("1", p.TextOf("ScoreText"));
        Assert.False(p.IsShown("Hud/SafeArea/Score"));
        p.Wait(1.0f);
        Assert.Equal("2", p.TextOf("ContinuePanel/Seconds"));
        p.Wait(1.0f);
        Assert.Equal("1", p.TextOf("ContinuePanel/Seconds"));
        Assert.False(ConfettiShows(p));

        p.Press("NO THANKS");
        g.Host.Step();
        Assert.Equal(State.WaitingToStart, g.Logic.State);
        Assert.Equal(0, g.Stage.GetCurrentIndex());
        Assert.True(p.IsShown("IdleUI"));
        Assert.True(p.IsShown("Hud/SafeArea/Score"));
        // A fall commits nothing: the crystal is there to pick up again and the total stays.
        Assert.Equal("0", p.TextOf("IdleUI/SafeArea/Crystal/CrystalText"));
        Assert.False(ConfettiShows(p));
    }

    [Fact]
    public void A_clear_throws_confetti_and_a_fall_after_it_throws_none()
    {
        var g = GameHost.ForLevelText(CLEARABLE_WITH_CRYSTAL);
        Resources.AddText("Lv77/2", LOSABLE_WITH_CRYSTAL);
        var p = g.Player;
        g.PressStart();
        Assert.True(g.PlayUntil(() => g.Logic.State == State.Clear, 120), "the level was not cleared");
        p.Until("the result settles", () => p.IsShown("Buttons/Next"), 2);
        p.Wait(0.1f);
        Assert.True(ConfettiShows(p));
        Assert.Equal("+1", p.TextOf("Ui/Crystal/CrystalText"));

        // Next while the confetti still flies: none of it is kept for later.
        p.Press("NEXT");
        g.Host.Step();
        Assert.Equal(State.WaitingToStart, g.Logic.State);
        Assert.Equal("1", p.TextOf("IdleUI/SafeArea/Crystal/CrystalText"));
        Assert.Equal(0, p.Find<ParticleSystem>(CONFETTI).particleCount);

        LoseOnSecondShape(g);
        p.Until("the continue offer shows", () => p.Shows("CONTINUE?"), 2);
        for (int i = 0; i < 4; i++)
        {
            p.Wait(0.5f);
            Assert.False(ConfettiShows(p), $"confetti {0.5f * (i + 1)} s into the fall screen");
        }
    }
}
