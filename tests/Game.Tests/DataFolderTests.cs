/*
 * Checks what the game leaves in its data folder when files are planted there, the disk fills up,
 * another game holds the folder or the process is stopped. Most tests start the executable through
 * AppRunner or Process and then judge exit code, output and files; the rest play inside the test
 * process with an engine or GameHost of their own. ReadSave is the shared last step: it loads the
 * finished folder's save into a fresh engine. The stored level is the next one to play, so
 * clearing levels 1 to n leaves n + 1.
 */
using System.Diagnostics;
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>
/// What the game writes stays in regular files of its data folder, the save comes before everything else, and one
/// game holds a folder at a time: each a reproducer played through the real executable or the real game scene.
/// </summary>
public class DataFolderTests
{
    /// <summary>
    /// Callers place this file above the data folder and later compare its text, so a single byte
    /// written through a link shows up.
    /// </summary>
    static string Outside(string dir, string name)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, "the player's own file\n");
        return path;
    }

    [Fact]
    public void Links_and_a_pipe_planted_where_the_game_writes_are_never_written_through_and_the_save_never_waits()
    {
        var root = AppTests.TempDir();
        var dir = Path.Combine(root, "data");
        // The replay folder has to exist before the run, or there would be no place to plant the
        // links and the pipe.
        Directory.CreateDirectory(Path.Combine(dir, ReplayFolder.FOLDER));
        var outsides = new[] { "best", "social", "analytics", "temp" }.Select(n => Outside(root, n)).ToArray();
        File.CreateSymbolicLink(Path.Combine(dir, ReplayFolder.FOLDER, "best-level-1.replay"), outsides[0]);
        File.CreateSymbolicLink(Path.Combine(dir, LocalSocialClient.LOG_FILE), outsides[1]);
        File.CreateSymbolicLink(Path.Combine(dir, LocalAnalyticsClient.LOG_FILE), outsides[2]);
        // The name the save's temporary file once had.
        File.CreateSymbolicLink(Path.Combine(dir, UserDataUtil.SAVE_FILE_NAME + ".saving"), outsides[3]);
        // Opening a named pipe for writing normally blocks until a reader appears, and none ever
        // does here. A game that opened it would hang, which the run's time limit turns into a
        // failure.
        BadEntry.Make(Path.Combine(dir, ReplayFolder.FOLDER, "best-level-2.replay"), BadEntry.Kind.NamedPipe);

        var r = AppRunner.Run(new[] { "--headless", "--autoplay", "--levels", "1-2", "--data-dir", dir }, timeoutMs: 60_000);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        foreach (var path in outsides) Assert.Equal("the player's own file\n", File.ReadAllText(path));
        // Levels 1 and 2 were cleared, so the save stands at 3.
        Assert.Equal(3, ReadSave(dir).level);
        // The replays' own names now hold replays; the links to the logs were left alone and said so once each.
        foreach (int level in new[] { 1, 2 })
        {
            var best = Path.Combine(dir, ReplayFolder.FOLDER, $"best-level-{level}.replay");
            Assert.False(DataFile.IsLink(best));
            Assert.Equal(level, ReplayFile.Read(best).level);
        }
        Assert.True(DataFile.IsLink(Path.Combine(dir, LocalSocialClient.LOG_FILE)));
        var log = File.ReadAllLines(Path.Combine(dir, Log.FILE_NAME));
        Assert.Single(log, l => l.Contains($"Could not write {LocalSocialClient.LOG_FILE}: it is a link, and the game never writes through one"));
    }

    /// <summary>
    /// Gives level -1 when nothing could be loaded, so a missing save cannot pass for level 1. It
    /// makes its own engine current, so a caller must read what it needs from the engine it played
    /// with beforehand. Logging is off to keep the check from adding to the folder it inspects.
    /// </summary>
    static (int level, string? error) ReadSave(string dir)
    {
        var engine = new Engine();
        engine.MakeCurrent();
        Log.enabled = false;
        Device.PersistentDataPath = dir;
        UserDataUtil.Load();
        return (UserDataUtil.isLoaded ? UserDataUtil.GetCurrentLevel() : -1, UserDataUtil.SaveProblem);
    }

    [Fact]
    public void A_second_game_on_a_held_folder_says_so_and_stops_and_a_killed_game_leaves_it_free_at_once()
    {
        var dir = AppTests.TempDir();
        string message = $"Tiltfall: The game is already running with the data folder {dir}; close it first, or choose another folder with --data-dir.";
        using (var held = DataFolderLock.TryTake(dir, out var why, out _))
        {
            Assert.True(held != null, why);
            // Plain frames and autoplay are both tried, since either way of running must be turned
            // away before it prints anything to standard output.
            foreach (var args in new[] { new[] { "--headless", "--frames", "10" }, new[] { "--headless", "--autoplay", "--levels", "1" } })
            {
                var r = AppRunner.Run(args.Concat(new[] { "--data-dir", dir }));
                Assert.Equal((1, "", message), (r.ExitCode, r.Stdout, r.Stderr.Trim()));
            }
            // The refused runs must not have created a save in a folder they did not hold.
            Assert.False(File.Exists(Path.Combine(dir, UserDataUtil.SAVE_FILE_NAME)));
        }

        // The wait below takes a non-empty lock file as the sign that the new game holds the
        // folder, so a file left from the first half must not be there to satisfy it early.
        File.Delete(Path.Combine(dir, DataFolderLock.FILE_NAME));
        // A game that holds the folder, killed: the system lets go of its lock with the process.
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The huge frame count keeps the game running until it is killed.
        foreach (var a in new[] { AppRunner.ExePath, "--headless", "--frames", "100000000", "--data-dir", dir }) psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        // The game writes its number into the lock file once it holds it (reading the file, or probing the lock, would
        // take a share of it and could turn the game away).
        var clock = Stopwatch.StartNew();
        var lockFile = new FileInfo(Path.Combine(dir, DataFolderLock.FILE_NAME));
        // FileInfo caches what it has read, so without Refresh the loop would never see the file
        // appear or grow. It also ends when the game exits or 60 seconds pass, and the asserts
        // after it tell these cases apart.
        while (clock.Elapsed.TotalSeconds < 60 && !game.HasExited) { lockFile.Refresh(); if (lockFile.Exists && lockFile.Length > 0) break; Thread.Yield(); }
        // The message is evaluated even when the assert passes. Reading standard error of a live
        // game would block until it ended, hence the second look at HasExited.
        Assert.False(game.HasExited, game.HasExited ? game.StandardError.ReadToEnd() : "");
        // A null lock alone could mean some other failure; bHeld shows that the refusal came from
        // a holder.
        using (var busy = DataFolderLock.TryTake(dir, out _, out bool bHeld)) Assert.True(busy == null && bHeld, "the game does not hold its folder");
        game.Kill();
        game.WaitForExit();
        using var after = DataFolderLock.TryTake(dir, out var whyAfter, out _);
        Assert.True(after != null, whyAfter);
    }

    [Fact]
    public async Task A_terminate_signal_ends_the_run_between_levels_with_its_progress_saved()
    {
        var dir = AppTests.TempDir();
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { AppRunner.ExePath, "--headless", "--autoplay", "--levels", "1-999", "--data-dir", dir }) psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        // Reading starts before standard output is drained, so the game cannot stall on a full
        // error pipe while this test waits for the other one.
        var stderr = game.StandardError.ReadToEndAsync();
        // The first level's line: the run is in play.
        Assert.StartsWith("level    1: cleared", game.StandardOutput.ReadLine());
        // Process.Kill sends SIGKILL on Unix, which a program cannot handle, so the signal has to
        // go through the kill command.
        using (var kill = Process.Start("kill", new[] { "-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) })) kill.WaitForExit();
        var rest = game.StandardOutput.ReadToEnd();
        Assert.True(game.WaitForExit(60_000));

        // 128 + 15, the usual status for a process ended by SIGTERM.
        Assert.Equal(143, game.ExitCode);
        // The 1 stands for the line already taken by ReadLine. With five more level lines in the
        // rest, 6 levels were played and the save must stand at 7.
        int played = 1 + rest.Split('\n').Count(l => l.StartsWith("level ", StringComparison.Ordinal));
        Assert.Contains($"Tiltfall: stopped by SIGTERM after {played} of 999 levels; their progress is saved.", await stderr);
        Assert.Equal(played + 1, ReadSave(dir).level);
    }

    [Fact]
    public void A_full_disk_never_costs_a_cleared_level_without_the_run_saying_so()
    {
        // Both quotas get the same twelve levels: under the larger one the save must survive
        // complete, under the smaller one it must fail and the player must be told.
        foreach (var (capacity, bSaved) in new[] { (220_000L, true), (110_000L, false) })
        {
            var dir = AppTests.TempDir();
            var engine = new Engine();
            engine.MakeCurrent();
            DataFile.Quota.Set(dir, capacity);
            var player = new AutoPlayer(dir, 0, engine);
            var cleared = new List<int>();
            string? told = null;
            for (int n = 1; n <= 12; n++)
            {
                if (player.Play(n).bCleared) cleared.Add(n);
                // The dialog is looked at after every level, and ??= keeps the first text seen, so
                // a message closed or replaced later still counts.
                if (GameMain.Instance?.gameContent.messageDialog is { isShowing: true } box) told ??= box.GetComponentInChildren<Text>()!.text;
            }
            engine.MakeCurrent();
            // Taken from the engine that played, because ReadSave makes another one current and
            // loads again.
            var problem = UserDataUtil.SaveProblem;
            var (level, _) = ReadSave(dir);
            // Nothing the game left is empty or cut short, and no temporary file stays behind.
            foreach (var f in Directory.GetFiles(dir, "*", SearchOption.AllDirectories))
            {
                Assert.True(new FileInfo(f).Length > 0, f + " is empty");
                Assert.DoesNotContain(DataFile.TEMP_INFIX, f);
                // The result is dropped; the call is there so that a replay the reader rejects by
                // throwing fails the test.
                if (f.EndsWith(ReplayFile.EXTENSION, StringComparison.Ordinal)) ReplayFile.Read(f);
                if (f.EndsWith(".jsonl", StringComparison.Ordinal)) Assert.EndsWith("\n", File.ReadAllText(f));
            }
            if (bSaved)
            {
                // The replays and logs gave way: every cleared level is in the save, and nobody was told otherwise.
                Assert.Null(problem);
                Assert.Null(told);
                Assert.Equal(cleared.Max() + 1, level);
            }
            else
            {
                Assert.Equal("the disk is full", problem);
                Assert.Equal("Not enough disk space: progress is not being saved.", told);
                // A complete save would stand at the highest cleared level plus one, so this upper
                // bound proves that progress was really lost and the message was true.
                Assert.True(level >= 1 && level <= cleared.Max());
            }
        }
    }

    /// <summary>
    /// {0} in the expected message stands for the path, which differs on each run and is filled in
    /// before comparing.
    /// </summary>
    [Theory]
    [InlineData("--replay-out", "file", "Tiltfall: --replay-out {0} cannot be used: it is a file, not a folder.")]
    [InlineData("--replay", "folder", "Tiltfall: The replay {0} cannot be played: it is a folder, not a file.")]
    [InlineData("--replay", "pipe", "Tiltfall: The replay {0} cannot be played: it is a named pipe, not a file.")]
    public void A_path_of_the_wrong_kind_on_the_command_line_is_one_sentence_and_status_1(string option, string kind, string message)
    {
        var root = AppTests.TempDir();
        var path = Path.Combine(root, "given");
        switch (kind)
        {
            case "file": File.WriteAllText(path, "x"); break;
            case "folder": Directory.CreateDirectory(path); break;
            default: BadEntry.Make(path, BadEntry.Kind.NamedPipe); break;
        }
        // A replay output folder only matters to a run that plays levels, so that case gets
        // autoplay and a data folder, while --replay is given nothing but the path.
        var args = option == "--replay-out"
            ? new[] { "--headless", "--autoplay", "--levels", "1", "--data-dir", Path.Combine(root, "data"), option, path }
            : new[] { "--headless", option, path };
        var r = AppRunner.Run(args, timeoutMs: 60_000);
        Assert.Equal((1, string.Format(System.Globalization.CultureInfo.InvariantCulture, message, path)), (r.ExitCode, r.Stderr.Trim()));
    }

    [Fact]
    public void A_replay_run_removes_the_folders_that_killed_replay_runs_left_and_only_those()
    {
        // A process number no process has (above the system's largest), and one that is running: this one.
        var tmp = Path.GetTempPath();
        var dead = Path.Combine(tmp, "tiltfall-replay-" + (int.Parse(File.ReadAllText("/proc/sys/kernel/pid_max").Trim(), System.Globalization.CultureInfo.InvariantCulture) + 7));
        var alive = Path.Combine(tmp, "tiltfall-replay-" + Environment.ProcessId);
        // The inner folder makes both directories non-empty, so the clean-up has to delete
        // recursively to pass.
        foreach (var d in new[] { dead, alive }) Directory.CreateDirectory(Path.Combine(d, "replays"));
        try
        {
            // The replay does not exist and the run fails with status 1, yet the clean-up must
            // have been done by then.
            var r = AppRunner.Run(new[] { "--headless", "--replay", Path.Combine(AppTests.TempDir(), "missing.replay") });
            Assert.Equal(1, r.ExitCode);
            Assert.False(Directory.Exists(dead));
            Assert.True(Directory.Exists(alive));
        }
        finally
        {
            // The folder of the running process is meant to survive the run, so the test removes
            // it itself, along with the dead one if an assert failed first.
            foreach (var d in new[] { dead, alive }) if (Directory.Exists(d)) Directory.Delete(d, true);
        }
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_told_to_the_player_once_on_screen()
    {
        var dir = AppTests.TempDir();
        // A folder under the save's own name makes writing the save fail, without depending on
        // file permissions.
        Directory.CreateDirectory(Path.Combine(dir, UserDataUtil.SAVE_FILE_NAME));
        var g = new GameHost(dataDir: dir);
        var text = "Progress is not being saved: the save file cannot be written.";
        g.Player.Until("the message shows", () => g.Player.Shows(text), 5);
        g.Player.Press("CloseButton");
        g.PressStart();
        // Playing on to the result screen and waiting a second gives the message a chance to
        // return, which it must not do once closed.
        Assert.True(g.PlayUntil(() => g.Logic.State == GameLogicSeparated.GameState.Result, 60));
        g.Player.Wait(1);
        Assert.False(g.Player.Shows(text));
    }

    [Fact]
    public void The_windows_notice_says_its_sentence_in_a_box_and_closes_the_game_on_ok()
    {
        var engine = new Engine();
        engine.MakeCurrent();
        GameSetup.Register();
        var text = "The game is already running with the data folder /x; close it first, or choose another folder with --data-dir.";
        // The sentence is registered before the scene is loaded, as the scene gets no text when it
        // is loaded by name.
        NoticeScene.Register(text);
        var host = new HeadlessHost(new HostOptions { StartScene = NoticeScene.NAME }, engine);
        host.LoadScene(NoticeScene.NAME);
        host.Step();
        var player = new Player(host);
        Assert.True(player.Shows(text));
        host.Step();
        // A step with the box open must not quit by itself; only the press may do that.
        Assert.False(host.QuitRequested);
        player.Press("CloseButton");
        host.Step();
        Assert.True(host.QuitRequested);
    }

    [SmallDiskFact]
    public void On_a_real_small_disk_the_save_holds_every_cleared_level_or_the_run_says_it_could_not_save()
    {
        // 200 KB holds the save (about 70 KB after 60 levels) and its temporary copy, never the replays and logs as
        // well; 120 KB cannot hold both copies once the save has grown past 60 KB.
        foreach (var (size, bSaved) in new[] { (200_000L, true), (120_000L, false) })
        {
            using var disk = SmallDisk.Mount(size, out var why) ?? throw new InvalidOperationException(why);
            var dir = Path.Combine(disk.Path, "data");
            var r = AppRunner.Run(new[] { "--headless", "--autoplay", "--levels", "1-30", "--data-dir", dir }, timeoutMs: 120_000);
            // A full disk must not stop play: all 30 levels are cleared in both cases, and only
            // the saving differs.
            Assert.Contains("autoplay: cleared 30/30 levels", r.Stdout);
            var (level, _) = ReadSave(dir);
            if (bSaved)
            {
                Assert.True(r.ExitCode == 0, r.Stderr);
                Assert.Equal(31, level);
            }
            else
            {
                Assert.Equal((1, "Tiltfall: the progress of this run was not saved: the disk is full."), (r.ExitCode, r.Stderr.Trim()));
                // 31 would be a complete save, so anything from 1 to 30 confirms the reported
                // loss.
                Assert.InRange(level, 1, 30);
            }
            Assert.DoesNotContain(Directory.GetFiles(dir, "*", SearchOption.AllDirectories), f => new FileInfo(f).Length == 0);
        }
    }
}
