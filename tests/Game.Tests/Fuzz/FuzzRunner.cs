using System.Diagnostics;

namespace Tiltfall.Fuzz;

public sealed class FuzzOptions
{
    public int Seed { get; set; } = 1;
    public int CasesPerKind { get; set; } = 1000;
    /// <summary>The whole run's time limit, shared evenly by the kinds still to run; null for none.</summary>
    public TimeSpan? TimeLimit { get; set; }
    /// <summary>A case that takes longer is a hang.</summary>
    public TimeSpan CaseLimit { get; set; } = TimeSpan.FromSeconds(2);
    public int Threads { get; set; } = Environment.ProcessorCount;
    /// <summary>
    /// A hung case's thread cannot be stopped; a kind ends early once this many of them have not come back, so
    /// that a loop that never ends does not take every core.
    /// </summary>
    public int MaxStuck { get; set; } = 8;
    public IReadOnlyList<InputKind> Kinds { get; set; } = Enum.GetValues<InputKind>();
}

/// <summary>The figures of one kind's cases and every case that went wrong.</summary>
public sealed class KindReport
{
    public KindReport(InputKind kind) => Kind = kind;

    public InputKind Kind { get; }
    public int Cases, Loaded, Unreadable, Hangs, FilesLost;
    public readonly List<CaseResult> Failures = new();
    public TimeSpan Elapsed;
    /// <summary>Why the kind stopped before its cases were done (a fault of its own), or null.</summary>
    public string? Stopped;
    /// <summary>The kind ran out of its share of the run's time limit before its cases were done.</summary>
    public bool bOutOfTime;

    public double CasesPerSecond => Elapsed.TotalSeconds > 0 ? Cases / Elapsed.TotalSeconds : 0;
    public int Failed => Failures.Count(f => f.Outcome == Outcome.Failed);
    public bool bClean => Failures.Count == 0 && Stopped == null;

    internal void Add(CaseResult r)
    {
        Cases++;
        if (r.Outcome == Outcome.Loaded) Loaded++;
        else if (r.Outcome == Outcome.Unreadable) Unreadable++;
        else if (r.Outcome == Outcome.Hang) Hangs++;
        if (r.FileLost) FilesLost++;
        if (r.Outcome is Outcome.Failed or Outcome.Hang || r.FileLost) Failures.Add(r);
    }

    public string Summary() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"{Kind,-12} {Cases,7} cases {Elapsed.TotalSeconds,7:F1} s {CasesPerSecond,7:F0}/s  loaded {Loaded}, unreadable {Unreadable}, failed {Failed}, hangs {Hangs}, files lost {FilesLost}{(Stopped != null ? "  (" + Stopped + ")" : bOutOfTime ? "  (time up)" : "")}");

    /// <summary>
    /// The distinct faults, most frequent first, each with its count and its first case (kind, seed, mutation),
    /// and how to replay that case.
    /// </summary>
    public string Describe(int maxFaults = 20)
    {
        var lines = new List<string> { Summary() };
        if (Stopped != null) lines.Add("  " + Stopped);
        foreach (var g in Failures.GroupBy(Signature).OrderByDescending(g => g.Count()).Take(maxFaults))
        {
            var first = g.OrderBy(f => f.Case.Seed).First();
            lines.Add($"  ×{g.Count()} {first.Describe()}");
            lines.Add($"      replay: dotnet run --project tools/Fuzz -- --kind {first.Case.Kind} --case {first.Case.Seed}");
        }
        int groups = Failures.GroupBy(Signature).Count();
        if (groups > maxFaults) lines.Add($"  … and {groups - maxFaults} more kinds of fault");
        return string.Join('\n', lines);
    }

    /// <summary>What makes two failures the same fault: the outcome and the detail without its numbers.</summary>
    static string Signature(CaseResult r)
    {
        // A hang is told apart by what was done to the file; other faults by what they said, without paths and numbers.
        var d = r.Outcome == Outcome.Hang ? "hang " + (r.Mutation.StartsWith("special", StringComparison.Ordinal) ? r.Mutation : r.Mutation.Split(' ')[0]) : r.Detail;
        d = System.Text.RegularExpressions.Regex.Replace(d, "'[^']*'|\"[^\"]*\"|[0-9]+", "#");
        if (d.Length > 120) d = d[..120];
        return $"{r.Outcome}|{r.FileLost}|{d}";
    }
}

/// <summary>
/// Runs fuzz cases: each on a fresh engine in its own folder, on worker threads, each under a time limit kept by
/// a watchdog. A case past its limit is a hang: its thread is given up (a stuck thread cannot be stopped), a named
/// pipe it waits on is opened to let it go, and a new worker takes its place.
/// </summary>
public static class FuzzRunner
{
    /// <summary>One case in this many puts a special file (a folder, a pipe, a link, a huge file) in place of the file.</summary>
    const int SPECIAL_ONE_IN = 25;

    static readonly Dictionary<InputKind, FuzzTarget> TARGETS = new FuzzTarget[]
    {
        new SaveTarget(bCipher: false), new SaveTarget(bCipher: true), new SettingsTarget(), new RemoteConfigTarget(),
        new LevelTextTarget(), new CrystalTableTarget(), new LanguageTarget(), new ReplayTarget(),
    }.ToDictionary(t => t.Kind);

    public static FuzzTarget TargetFor(InputKind kind) => TARGETS[kind];

    /// <summary>
    /// Runs one case on this thread with no time limit, in <paramref name="root"/> (made here; the caller removes
    /// it). <paramref name="onReady"/> hears of the folder and the mutation once the file is in place.
    /// </summary>
    /// <param name="bMutate">False writes the chosen original unchanged (the warm-up, which must load).</param>
    public static CaseResult RunOne(FuzzCase c, string root, Action<CaseFolder, string>? onReady = null, bool bMutate = true)
    {
        var target = TARGETS[c.Kind];
        var rng = new Random(c.Seed);
        var (relativePath, original) = target.Original(rng);
        var folder = new CaseFolder(root, relativePath);
        foreach (var dir in new[] { folder.DataDir, folder.ResourceDir, Path.GetDirectoryName(folder.FilePath)! })
            Directory.CreateDirectory(dir);

        string mutation;
        if (!bMutate)
        {
            folder.FileBytes = target.Encode(original);
            File.WriteAllBytes(folder.FilePath, folder.FileBytes);
            mutation = "unchanged";
        }
        else if (SpecialFile.Supported && rng.Next(SPECIAL_ONE_IN) == 0)
        {
            var kind = SpecialFile.KINDS[rng.Next(SpecialFile.KINDS.Length)];
            byte[]? bytes = kind == "empty" ? Array.Empty<byte>() : null;
            SpecialFile.Create(kind, folder.FilePath, () => bytes = target.Oversize());
            folder.Special = kind;
            folder.FileBytes = bytes;
            mutation = "special " + kind;
        }
        else
        {
            var (bytes, description) = target.Mutate(original, rng);
            folder.FileBytes = target.Encode(bytes);
            File.WriteAllBytes(folder.FilePath, folder.FileBytes);
            mutation = description;
        }
        onReady?.Invoke(folder, mutation);

        Outcome outcome;
        string detail;
        try { (outcome, detail) = target.Load(folder); }
        catch (Exception e) { (outcome, detail) = (Outcome.Failed, FuzzTarget.Describe(e)); }
        bool lost;
        try { lost = !target.Kept(folder, outcome); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lost = true;
            detail += "; the file could not be checked: " + FuzzTarget.Describe(e);
        }
        return new CaseResult(c, mutation, outcome, detail, lost);
    }

    /// <summary>Runs the kinds one after another, each on <see cref="FuzzOptions.Threads"/> workers.</summary>
    public static List<KindReport> Run(FuzzOptions options, Action<KindReport>? onKindDone = null)
    {
        var root = Path.Combine(ScratchFolder(), $"tiltfall-fuzz-{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..8]}");
        Directory.CreateDirectory(root);
        var reports = new List<KindReport>();
        var start = Stopwatch.StartNew();
        try
        {
            for (int k = 0; k < options.Kinds.Count; k++)
            {
                TimeSpan? share = null;
                if (options.TimeLimit is { } limit)
                    share = TimeSpan.FromSeconds(Math.Max(1, (limit - start.Elapsed).TotalSeconds / (options.Kinds.Count - k)));
                var report = RunKind(options.Kinds[k], options, share, root);
                reports.Add(report);
                onKindDone?.Invoke(report);
            }
        }
        finally { TryDelete(root); }
        return reports;
    }

    /// <summary>One worker thread and the case it is on.</summary>
    sealed class Worker
    {
        public Thread Thread = null!;
        public FuzzCase? Case;
        public CaseFolder? Folder;
        public string Mutation = "(setting up)";
        public long StartedAt;
        public bool bAbandoned;
        public long AbandonedAt;
        /// <summary>An abandoned worker that came back, or that was counted as stuck: no more to watch.</summary>
        public bool bSettled;
    }

    static KindReport RunKind(InputKind kind, FuzzOptions o, TimeSpan? timeShare, string root)
    {
        var report = new KindReport(kind);
        var clock = Stopwatch.StartNew();
        var workers = new List<Worker>();
        int next = -1, stuck = 0;
        // Raised when a worker ends, so that the watchdog wakes for that as well as for the nearest time limit. Never
        // disposed: a hung worker may come back and raise it after the kind is over.
        var ended = new AutoResetEvent(false);
        bool bStop = false;
        long limitTicks = (long)(o.CaseLimit.TotalSeconds * Stopwatch.Frequency);

        void Work(Worker w)
        {
            while (!Volatile.Read(ref bStop))
            {
                int i = Interlocked.Increment(ref next);
                if (i >= o.CasesPerKind || (timeShare is { } t && clock.Elapsed >= t)) return;
                var c = FuzzCase.Of(kind, o.Seed, i);
                var dir = Path.Combine(root, $"{kind}-{i}");
                lock (w) { w.Case = c; w.Folder = null; w.Mutation = "(setting up)"; w.StartedAt = Stopwatch.GetTimestamp(); }
                CaseResult r;
                try
                {
                    r = RunOne(c, dir, (folder, mutation) => { lock (w) { w.Folder = folder; w.Mutation = mutation; } });
                }
                catch (Exception e) { r = new CaseResult(c, w.Mutation, Outcome.Failed, "the case could not be set up: " + FuzzTarget.Describe(e)); }
                finally { TryDelete(dir); }
                lock (w)
                {
                    if (w.bAbandoned) return;
                    w.Case = null;
                }
                lock (report) report.Add(r);
            }
        }

        void StartWorker()
        {
            var w = new Worker();
            w.Thread = new Thread(() =>
            {
                try { Work(w); }
                finally { ended.Set(); }
            }) { IsBackground = true, Name = "fuzz " + kind };
            lock (workers) workers.Add(w);
            w.Thread.Start();
        }

        // The unchanged original first, untimed: it warms the code up, and it must load, else nothing here means much.
        var warmDir = Path.Combine(root, $"{kind}-original");
        try
        {
            var warm = RunOne(FuzzCase.Of(kind, o.Seed, -1), warmDir, bMutate: false);
            if (warm.Outcome != Outcome.Loaded || warm.FileLost)
            {
                report.Stopped = $"the unchanged original does not load: {warm.Outcome}: {warm.Detail}";
                return report;
            }
        }
        finally { TryDelete(warmDir); }

        for (int i = 0; i < Math.Max(1, o.Threads); i++) StartWorker();

        // The watchdog: hangs, stuck threads, and the end of the kind. It waits for the nearest time limit of a
        // running case (or a stuck thread's grace) or for a worker to end, whichever comes first.
        long wait = limitTicks;
        while (true)
        {
            ended.WaitOne(TimeSpan.FromSeconds(Math.Clamp(wait / (double)Stopwatch.Frequency, 0.001, o.CaseLimit.TotalSeconds)));
            long now = Stopwatch.GetTimestamp();
            wait = limitTicks;
            List<Worker> snapshot;
            lock (workers) snapshot = workers.ToList();
            foreach (var w in snapshot)
            {
                CaseResult? hang = null;
                CaseFolder? folder = null;
                lock (w)
                {
                    if (!w.bAbandoned && w.Case != null) wait = Math.Min(wait, w.StartedAt + limitTicks + 1 - now);
                    else if (w.bAbandoned && !w.bSettled && w.Thread.IsAlive) wait = Math.Min(wait, w.AbandonedAt + 2 * limitTicks + 1 - now);
                    if (!w.bAbandoned && w.Case is { } c && now - w.StartedAt > limitTicks)
                    {
                        w.bAbandoned = true;
                        w.AbandonedAt = now;
                        folder = w.Folder;
                        hang = new CaseResult(c, w.Mutation, Outcome.Hang, $"no answer within {o.CaseLimit.TotalSeconds:0.#} s");
                    }
                }
                if (hang != null)
                {
                    lock (report) report.Add(hang);
                    if (folder?.Special == "fifo") SpecialFile.UnblockPipe(folder.FilePath);
                    if (!Volatile.Read(ref bStop)) StartWorker();
                }
                else if (w.bAbandoned && !w.bSettled && !w.Thread.IsAlive)
                {
                    // It came back (a pipe it waited on was opened): nothing more to watch.
                    w.bSettled = true;
                }
                else if (w.bAbandoned && !w.bSettled && now - w.AbandonedAt > 2 * limitTicks)
                {
                    w.bSettled = true;
                    if (++stuck >= o.MaxStuck)
                    {
                        Volatile.Write(ref bStop, true);
                        lock (report) report.Stopped = $"stopped after {stuck} hung cases that never came back";
                    }
                }
            }
            lock (workers) snapshot = workers.ToList();
            if (snapshot.All(w => w.bAbandoned || !w.Thread.IsAlive)) break;
        }
        report.Elapsed = clock.Elapsed;
        report.bOutOfTime = report.Stopped == null && report.Cases < o.CasesPerKind && timeShare != null;
        return report;
    }

    /// <summary>
    /// Where case folders go: a memory file system when the machine has one, since the save store flushes every
    /// save to the disk and a disk's flush would set the pace; otherwise the temporary folder.
    /// </summary>
    public static string ScratchFolder()
    {
        const string SHM = "/dev/shm";
        if (OperatingSystem.IsLinux() && Directory.Exists(SHM))
        {
            try
            {
                var probe = Path.Combine(SHM, "tiltfall-fuzz-probe-" + Guid.NewGuid().ToString("N"));
                Directory.CreateDirectory(probe);
                Directory.Delete(probe);
                return SHM;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return Path.GetTempPath();
    }

    static void TryDelete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
