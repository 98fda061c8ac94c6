using System.Diagnostics;
using System.Globalization;
using Tiltfall.Platform;

namespace Tiltfall.App;

/// <summary>
/// "--headless --autoplay": plays a range of levels by the autopilot and prints one line per level and a
/// summary. With --jobs N the range is dealt out to N child processes; the parent prints their lines in level order.
/// </summary>
internal static class AutoPlayCommand
{
    public static int Run(CommandLine cl, Engine engine)
    {
        var watch = Stopwatch.StartNew();
        var bench = cl.BenchFrames ? new FrameBench() : null;
        if (cl.Endless) return RunColumn(cl, engine, watch);
        var levels = cl.Levels;
        if (cl.Player != null) return RunPlayer(cl, engine, levels);
        if (cl.Jobs > 1 && cl.SliceCount == 1) return RunParent(cl, levels, watch);

        var mine = levels.Where((_, i) => i % cl.SliceCount == cl.SliceIndex).ToList();
        var dataDir = SaveFolder(cl);
        var results = new List<AutoPlayer.LevelResult>();
        var memory = MemoryReport.FromEnvironment();
        if (cl.ReplayOut != null && WhyNoReplayOut(cl.ReplayOut) is { } whyNot)
        {
            Console.Error.WriteLine($"Tiltfall: --replay-out {cl.ReplayOut} cannot be used: {whyNot}.");
            return 1;
        }
        Directory.CreateDirectory(dataDir);
        using var folderLock = Program.TakeDataFolder(dataDir);
        if (folderLock == null) return 1;
        Log.KeepInFile(Path.Combine(dataDir, Log.FILE_NAME));
        StopSignals.Listen(engine);
        try
        {
            var player = new AutoPlayer(dataDir, cl.LevelSet, engine) { ReplayOut = cl.ReplayOut == null ? null : Path.GetFullPath(cl.ReplayOut) };
            foreach (int level in mine)
            {
                if (StopSignals.Received != 0) break;
                var r = player.Play(level);
                results.Add(r);
                Console.WriteLine(r.Format());
                memory?.AfterLevel(results.Count, engine);
            }
        }
        finally
        {
            if (cl.DataDir == null)
                try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        // A child's summary is the parent's business.
        if (cl.SliceCount == 1) Console.WriteLine(AutoPlayer.Summary(results, watch.Elapsed.TotalSeconds));
        if (bench != null && cl.SliceCount == 1)
        {
            Console.WriteLine(bench.RateLine(watch.Elapsed.TotalSeconds));
            Console.WriteLine(FrameBench.ResidentLine());
        }
        if (UserDataUtil.SaveProblem is { } problem)
        {
            // The levels above were played, but the save does not hold them: the run failed at what it was for.
            Console.Error.WriteLine($"Tiltfall: the progress of this run was not saved: {problem}.");
            return 1;
        }
        if (StopSignals.Received != 0)
        {
            Console.Error.WriteLine($"Tiltfall: stopped by {StopSignals.Name} after {results.Count} of {mine.Count} levels; their progress is saved.");
            return StopSignals.ExitStatus;
        }
        return results.All(r => r.bCleared) ? 0 : 1;
    }

    /// <summary>"--player NAME": first tries of each level by a player model, a line a level and the model's summary.</summary>
    static int RunPlayer(CommandLine cl, Engine engine, List<int> levels)
    {
        var model = cl.Player!;
        var results = new List<PersonTrials.LevelTries>();
        if (cl.Jobs > 1 && cl.SliceCount == 1)
        {
            var extra = new[] { "--player", model.name, "--seeds", cl.Seeds.ToString(CultureInfo.InvariantCulture) };
            var lines = RunChildren(cl, levels, extra, line => PersonTrials.LevelTries.TryParse(line, out var r) ? r.level : (int?)null);
            foreach (int l in levels)
            {
                if (lines.TryGetValue(l, out var line) && PersonTrials.LevelTries.TryParse(line, out var r)) { results.Add(r); Console.WriteLine(line); }
                else Console.WriteLine($"level {l}: not played (a child process failed)");
            }
            Console.WriteLine(PersonTrials.Summary(model.name, results));
            return results.Count == levels.Count ? 0 : 1;
        }
        var mine = levels.Where((_, i) => i % cl.SliceCount == cl.SliceIndex).ToList();
        var dataDir = SaveFolder(cl);
        try
        {
            var trials = new PersonTrials(dataDir, model, cl.LevelSet, engine);
            foreach (int level in mine)
            {
                var r = trials.Play(level, cl.Seeds);
                results.Add(r);
                Console.WriteLine(r.Format());
            }
        }
        finally
        {
            if (cl.DataDir == null)
                try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        if (cl.SliceCount == 1) Console.WriteLine(PersonTrials.Summary(model.name, results));
        return 0;
    }

    /// <summary>
    /// Runs the range in child processes with the given extra options and gathers each level's line, as
    /// <paramref name="levelOf"/> recognises them; anything else a child prints goes to standard error at the end.
    /// </summary>
    static Dictionary<int, string> RunChildren(CommandLine cl, List<int> levels, string[] extra, Func<string, int?> levelOf)
    {
        int jobs = Math.Min(cl.Jobs, levels.Count);
        var lines = new Dictionary<int, string>();
        var errors = new List<string>();
        var gate = new object();
        var children = new List<Process>();
        for (int k = 0; k < jobs; k++)
        {
            var psi = SelfStartInfo();
            foreach (var a in new[] { "--headless", "--autoplay", "--levels", cl.LevelList, "--slice", $"{k}/{jobs}" }.Concat(extra))
                psi.ArgumentList.Add(a);
            if (cl.LevelSet != 0) { psi.ArgumentList.Add("--level-set"); psi.ArgumentList.Add(cl.LevelSet.ToString(CultureInfo.InvariantCulture)); }
            if (cl.DataDir != null) { psi.ArgumentList.Add("--data-dir"); psi.ArgumentList.Add(cl.DataDir); }
            var p = new Process { StartInfo = psi };
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (gate)
                {
                    if (levelOf(e.Data) is int l) lines[l] = e.Data;
                    else if (e.Data.Length > 0) errors.Add(e.Data);
                }
            };
            p.ErrorDataReceived += (_, e) => { if (!string.IsNullOrEmpty(e.Data)) lock (gate) errors.Add(e.Data); };
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            children.Add(p);
        }
        foreach (var p in children) { p.WaitForExit(); p.Dispose(); }
        foreach (var e in errors) Console.Error.WriteLine(e);
        return lines;
    }

    /// <summary>"--endless": the levels of --levels A-B as one column, a line per level got through, then the "endless:" line.</summary>
    static int RunColumn(CommandLine cl, Engine engine, Stopwatch watch)
    {
        var dataDir = SaveFolder(cl);
        Directory.CreateDirectory(dataDir);
        using var folderLock = Program.TakeDataFolder(dataDir);
        if (folderLock == null) return 1;
        Log.KeepInFile(Path.Combine(dataDir, Log.FILE_NAME));
        var memory = MemoryReport.FromEnvironment();
        int passed = 0;
        try
        {
            var player = new AutoPlayer(dataDir, cl.LevelSet, engine);
            var r = player.PlayColumn(cl.Levels[0], cl.Levels[^1], level =>
            {
                Console.WriteLine(level.Format());
                if (level.bCleared) memory?.AfterLevel(++passed, engine);
            });
            Console.WriteLine(AutoPlayer.ColumnSummary(r, watch.Elapsed.TotalSeconds));
            if (UserDataUtil.SaveProblem is { } problem)
            {
                Console.Error.WriteLine($"Tiltfall: the progress of this run was not saved: {problem}.");
                return 1;
            }
            return r.lastPassed >= cl.Levels[^1] ? 0 : 1;
        }
        finally
        {
            if (cl.DataDir == null)
                try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Where the autoplayer keeps its save and logs: the --data-dir folder, so that a run can be looked at and
    /// continued; for a child of --jobs N its own folder in it, "job-K-of-N", because processes that save at once
    /// would write over one another's progress in one file. Without --data-dir, a temporary folder deleted at the end.
    /// </summary>
    static string SaveFolder(CommandLine cl)
    {
        var inv = CultureInfo.InvariantCulture;
        if (cl.DataDir == null)
        {
            // Folders that killed runs left behind go first.
            DataFolderLock.RemoveAbandoned(Path.GetTempPath(), TEMP_PREFIX);
            return Path.Combine(Path.GetTempPath(), TEMP_PREFIX + Environment.ProcessId.ToString(inv));
        }
        if (cl.SliceCount == 1) return Device.PersistentDataPath;
        return Path.Combine(Device.PersistentDataPath, string.Format(inv, "job-{0}-of-{1}", cl.SliceIndex + 1, cl.SliceCount));
    }

    const string TEMP_PREFIX = "tiltfall-autoplay-";

    /// <summary>Why --replay-out cannot take the replays (a file, a link, a pipe in its place), or null when it can.</summary>
    static string? WhyNoReplayOut(string dir)
    {
        var kind = RegularFile.KindOf(dir);
        return kind is EntryKind.None or EntryKind.Folder ? null : RegularFile.Describe(dir, kind, "a folder");
    }

    static int RunParent(CommandLine cl, List<int> levels, Stopwatch watch)
    {
        // The children keep their saves in folders of their own inside it; the folder itself is this run's.
        using var folderLock = cl.DataDir == null ? null : Program.TakeDataFolder(Device.PersistentDataPath);
        if (cl.DataDir != null && folderLock == null) return 1;
        int jobs = Math.Min(cl.Jobs, levels.Count);
        var results = new Dictionary<int, AutoPlayer.LevelResult>();
        var gate = new object();
        int nextToPrint = 0;
        var children = new List<Process>();
        var errors = new List<string>();

        void Flush()
        {
            // Print every result whose turn has come, in level order.
            while (nextToPrint < levels.Count && results.TryGetValue(levels[nextToPrint], out var r))
            {
                Console.WriteLine(r.Format());
                nextToPrint++;
            }
        }

        for (int k = 0; k < jobs; k++)
        {
            var psi = SelfStartInfo();
            foreach (var a in new[] { "--headless", "--autoplay", "--levels", cl.LevelList, "--slice", $"{k}/{jobs}" })
                psi.ArgumentList.Add(a);
            if (cl.LevelSet != 0) { psi.ArgumentList.Add("--level-set"); psi.ArgumentList.Add(cl.LevelSet.ToString(CultureInfo.InvariantCulture)); }
            if (cl.DataDir != null) { psi.ArgumentList.Add("--data-dir"); psi.ArgumentList.Add(cl.DataDir); }
            if (cl.ReplayOut != null) { psi.ArgumentList.Add("--replay-out"); psi.ArgumentList.Add(cl.ReplayOut); }
            if (cl.Ghost) psi.ArgumentList.Add("--ghost");
            var p = new Process { StartInfo = psi };
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (gate)
                {
                    if (AutoPlayer.LevelResult.TryParse(e.Data, out var r)) { results[r.level] = r; Flush(); }
                    else if (e.Data.Length > 0) errors.Add(e.Data);
                }
            };
            p.ErrorDataReceived += (_, e) => { if (!string.IsNullOrEmpty(e.Data)) lock (gate) errors.Add(e.Data); };
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            children.Add(p);
        }
        foreach (var p in children) { p.WaitForExit(); p.Dispose(); }

        lock (gate)
        {
            foreach (var e in errors) Console.Error.WriteLine(e);
            // A child that died leaves its levels out: say so rather than summing fewer levels quietly.
            var missing = levels.Where(l => !results.ContainsKey(l)).ToList();
            foreach (int l in missing) results[l] = new AutoPlayer.LevelResult(l, false, 0, 0, 0, 0, "not played (a child process failed)");
            Flush();
            var all = levels.Select(l => results[l]).ToList();
            Console.WriteLine(AutoPlayer.Summary(all, watch.Elapsed.TotalSeconds));
            return all.All(r => r.bCleared) ? 0 : 1;
        }
    }

    /// <summary>A start of this same program: the app host itself, or "dotnet Tiltfall.dll".</summary>
    static ProcessStartInfo SelfStartInfo()
    {
        var exe = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, typeof(AutoPlayCommand).Assembly.GetName().Name + ".dll"));
        return psi;
    }
}
