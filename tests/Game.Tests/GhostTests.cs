/*
 * Plays whole attempts on a small three-shape level through a GameHost and compares their replays,
 * outcomes and what the screen showed. Attempt runs one try from the title to the settled result,
 * and Retry goes from there back to a level ready for the next, so tests alternate the two: the
 * first try leaves a best run and the following one races it. Tests that switch the ghost on in
 * code do so after building their host, since the setting is reached through static calls. The
 * second class takes the same switch through the settings panel and the save file, and then
 * through headless autoplay runs on copied save folders.
 */
using System.Numerics;
using Tiltfall.Platform;
using Xunit;
using State = Tiltfall.GameLogicSeparated.GameState;

namespace Tiltfall.Tests;

/// <summary>Racing the best run: its ghost ball, the splits at each landing, RACE; none of it changes play.</summary>
public class GhostTests
{
    const string LEVEL = "ghost\nSquare 0 1\nRound 0 0\nSquare 90 0\n";

    /// <summary>One attempt from the title: the ball left alone for <paramref name="idleFrames"/>, then the autopilot to the end.</summary>
    static (byte[] replay, ReplayOutcome end) Attempt(GameHost g, int idleFrames = 0, Action? eachFrame = null)
    {
        // The ghost's run is computed apart from the attempt, so starting before it is done could
        // leave the attempt without a ghost to race.
        g.Player.Until("the ghost's run is ready", () => !g.Logic.Ghost.IsComputing, 30);
        g.PressStart();
        // The callback comes before the step, so it sees the state that the previous frame left.
        for (int i = 0; i < idleFrames; i++) { eachFrame?.Invoke(); g.Host.Step(); }
        // At most 3600 frames, so a ball that gets stuck fails the Clear assertion below instead
        // of looping for ever.
        for (int i = 0; i < 60 * 60 && g.Logic.State == State.Playing; i++)
        {
            eachFrame?.Invoke();
            g.Pilot.Drive(g.Content.currentStage!, g.Content.inputManager, g.Ball.transform, g.Body);
            g.Host.Step();
        }
        g.Pilot.Release();
        Assert.Equal(State.Clear, g.Logic.State);
        var r = g.Logic.Replays.LastReplay!;
        // Waiting for the button lets the caller press Retry or RACE straight after this returns.
        g.Player.Until("the result settles", () => g.Player.IsShown("Buttons/Retry"), 5);
        return (ReplayFile.Encode(r), r.outcome);
    }

    /// <summary>
    /// Needs the result's buttons on screen, which Attempt has waited for.
    /// </summary>
    static void Retry(GameHost g)
    {
        g.Player.Press("Buttons/Retry");
        g.Host.Step();
    }

    [Fact]
    public void The_ghost_rolls_where_the_best_run_did_and_an_attempt_with_it_on_is_the_same_as_with_it_off()
    {
        var off = GameHost.ForLevelText(LEVEL);
        Attempt(off);
        Retry(off);
        Assert.False(GhostRun.IsOn);
        // This second attempt has a best run behind it, so the ghost stays hidden because of the
        // setting and not for want of a run.
        var (offBytes, offEnd) = Attempt(off, eachFrame: () => Assert.False(off.Logic.Ghost.Ball.activeInHierarchy));

        var on = GameHost.ForLevelText(LEVEL);
        UserDataUtil.SetGhostOn(true);
        Attempt(on);
        Retry(on);
        Assert.NotNull(on.Logic.Ghost.Track);
        var ghost = on.Logic.Ghost.Ball;
        // With neither a collider nor a body, the ghost can't push the real ball or be pushed by
        // it.
        Assert.Null(ghost.GetComponent<Collider>());
        Assert.Null(ghost.GetComponent<Rigidbody>());
        int shown = 0;
        // The same run as the best: its ghost is the ball itself, frame after frame, on every shape.
        var (onBytes, onEnd) = Attempt(on, eachFrame: () =>
        {
            if (!ghost.activeInHierarchy) return;
            shown++;
            Assert.True(Vector3.Distance(ghost.transform.position, on.Ball.transform.position) < 1e-3f,
                $"the ghost is at {ghost.transform.position}, the ball at {on.Ball.transform.position}");
        });
        // Frames without a ghost are skipped above, so this count keeps the position check from
        // passing on no frames at all.
        Assert.True(shown > 60, "the ghost showed in " + shown + " frames");
        Assert.Equal(offEnd, onEnd);
        // Equal bytes mean that the recorded replay, and not just the final outcome, is untouched
        // by the ghost.
        Assert.Equal(offBytes, onBytes);
    }

    [Fact]
    public void Splits_say_ahead_in_green_and_behind_in_red_and_the_ghost_ahead_is_marked()
    {
        var g = GameHost.ForLevelText(LEVEL);
        var p = g.Player;
        UserDataUtil.SetGhostOn(true);
        // A slow best: the ball waits a second before the autopilot rolls it.
        Attempt(g, idleFrames: 60);
        Retry(g);
        string? split = null;
        Color colour = default;
        void Watch()
        {
            // Keeps the first split only, with the colour it had in that same frame; later
            // landings don't overwrite it.
            if (split == null && p.IsShown("Split")) { split = p.TextOf("Split"); colour = p.Find<Text>("Split").color; }
        }
        Attempt(g, eachFrame: Watch);
        Assert.Equal(GhostRun.AHEAD, colour);
        // The best idled for 60 frames and this run for none, so the lead is about one second,
        // with a tenth either way allowed. The sign is the true minus character, not a hyphen.
        Assert.Matches("^\u2212(0\\.9|1\\.0|1\\.1) s$", split);

        // Against that quicker best, a slow run is behind; meanwhile its ghost is on a later shape, marked at the edge.
        Retry(g);
        // Without this reset Watch would hold on to the split of the attempt before.
        split = null;
        bool bMarked = false;
        Attempt(g, idleFrames: 60, eachFrame: () =>
        {
            Watch();
            // The marker comes and goes, so one sighting in any frame is enough.
            bMarked |= p.IsShown("GhostMarker/Text") && p.TextOf("GhostMarker/Text") == "GHOST AHEAD \u25bc";
        });
        Assert.Equal(GhostRun.BEHIND, colour);
        Assert.Matches("^\\+(0\\.9|1\\.0|1\\.1) s$", split);
        Assert.True(bMarked, "the ghost ahead was never marked");
    }

    [Fact]
    public void A_best_run_that_no_longer_plays_on_its_changed_level_shows_nothing_and_is_played_once()
    {
        var first = GameHost.ForLevelText(LEVEL);
        Attempt(first);
        // The same level number with other shapes: its best run was recorded on the old ones.
        var g = GameHost.ForLevelText("changed\nRound 0 0\nSquare 0 0\nSquare 90 0\n", dataDir: first.DataDir);
        UserDataUtil.SetGhostOn(true);
        Assert.Null(g.Logic.Ghost.Track);
        Assert.Equal(1, g.Logic.Ghost.Computes);
        // The level built again (the pause panel's restart) races the same run: it is not played again.
        g.Logic.Restart();
        // Two restarts, and the count must still be 1 after both.
        g.Logic.Restart();
        Assert.Equal(1, g.Logic.Ghost.Computes);
        Attempt(g, eachFrame: () =>
        {
            Assert.False(g.Logic.Ghost.Ball.activeInHierarchy);
            Assert.False(g.Player.IsShown("Split"));
        });
    }

    [Fact]
    public void Race_starts_the_level_at_once_with_the_attempt_just_played_as_the_ghost()
    {
        var g = GameHost.ForLevelText(LEVEL);
        Assert.False(GhostRun.IsOn);
        var (bytes, _) = Attempt(g, idleFrames: 30);
        g.Player.Press("RACE");
        g.Player.Until("play begins", () => g.Logic.State == State.Playing, 1);
        g.Player.Until("the raced run is ready", () => g.Logic.Ghost.Track != null, 30);
        // Race works although the setting was off, and its track carries the very replay that
        // Attempt returned.
        Assert.Equal(bytes, ReplayFile.Encode(g.Logic.Ghost.Track!.Replay));
        g.Player.Until("the ghost shows", () => g.Logic.Ghost.Ball.activeInHierarchy, 2);
    }
}

public class GhostSettingTests
{
    [Fact]
    public void The_settings_panels_ghost_switch_is_off_at_first_and_the_save_keeps_it_only_once_on()
    {
        var g = new GameHost();
        var p = g.Player;
        p.Press("SettingButton");
        Assert.Equal("GHOST: OFF", p.TextOf("GhostButton/Text"));
        p.Press("GhostButton");
        Assert.Equal("GHOST: ON", p.TextOf("GhostButton/Text"));
        Assert.True(GhostRun.IsOn);
        UserDataUtil.Save();
        var plain = ReferenceCipher.Decrypt(File.ReadAllText(Path.Combine(g.DataDir, UserDataUtil.SAVE_FILE_NAME)));
        // The setting is the last entry of the save, so a new entry written after it would break
        // this check.
        Assert.EndsWith(",\"ghostOn\":true}", plain);

        // A second host on the same folder has to get the setting back from the saved file.
        var again = new GameHost(dataDir: g.DataDir);
        again.Player.Press("SettingButton");
        Assert.Equal("GHOST: ON", again.Player.TextOf("GhostButton/Text"));
        again.Player.Press("GhostButton");
        UserDataUtil.Save();
        // Switched off, the entry is left out altogether rather than written as false.
        Assert.DoesNotContain("ghostOn", ReferenceCipher.Decrypt(File.ReadAllText(Path.Combine(g.DataDir, UserDataUtil.SAVE_FILE_NAME))));
    }

    [Fact]
    public void The_autoplayer_with_the_ghost_on_plays_every_level_as_with_it_off()
    {
        // A first run leaves each level's best; a second races it, with the ghost on and off, on copies of that save.
        var dir = AppTests.TempDir();
        var first = AppRunner.Run(new[] { "--headless", "--autoplay", "--levels", "1-150:50", "--data-dir", dir });
        Assert.True(first.ExitCode == 0, first.Stdout + first.Stderr);
        // Each run gets its own copy, so that what one saves can't change the best runs the other
        // races.
        var on = Copy(dir);
        var off = Copy(dir);
        var withGhost = AppRunner.Run(new[] { "--headless", "--autoplay", "--levels", "1-150:50", "--data-dir", on, "--ghost" });
        var without = AppRunner.Run(new[] { "--headless", "--autoplay", "--levels", "1-150:50", "--data-dir", off });
        Assert.True(withGhost.ExitCode == 0, withGhost.Stdout + withGhost.Stderr);
        // Drops the lines that start with "autoplay:" and leaves one line per level to compare.
        static string Levels(string stdout) => string.Join("\n", stdout.Split('\n').Where(l => !l.StartsWith("autoplay:")));
        Assert.Equal(Levels(without.Stdout), Levels(withGhost.Stdout));
        // Guards against two empty outputs counting as equal.
        Assert.Equal(3, Levels(without.Stdout).Trim().Split('\n').Length);
    }

    static string Copy(string dir)
    {
        var to = AppTests.TempDir();
        foreach (var f in Directory.GetFiles(dir, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(dir, f));
            // File.Copy fails when the target's folder is missing; creating one that exists
            // already does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target, true);
        }
        return to;
    }
}
