/*
 * Runs several lanes side by side, each a thread with its own data folder that calls KillOnce
 * again and again. KillOnce compares the save before and after one GameRun and returns a
 * KillResult; the Tally shared by the lanes adds these up under its lock, and its bOk decides
 * whether the exit status is 0 or 1. A lane's folder carries over from one start to the next, so
 * progress builds up until the last level is cleared. With the self runner the process being
 * killed is this same program, started with --child and handled by Child.Run.
 */
using System.Diagnostics;
using System.Globalization;
using Tiltfall;
using Tiltfall.Platform;
using Tiltfall.Tools;

// Starts the game autoplaying on a data folder, kills it with SIGKILL at random moments and while it saves, and
// after each kill reads the save as the next start would: it must load, and progress may go back by no more than
// the level that was being played.
if (args.Length > 0 && args[0] == "--child") return Child.Run(args);

int kills = 300, lanes = 4, seed = Environment.TickCount;
string? exe = null, dataRoot = null;
string mode = "auto";
bool verbose = false;
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
    switch (args[i])
    {
        case "--kills": kills = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--jobs": lanes = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--exe": exe = Next(); break;
        case "--data-dir": dataRoot = Next(); break;
        case "--runner": mode = Next(); break;
        case "--verbose": verbose = true; break;
        case "--help":
            Console.WriteLine("""
                usage: KillTest [--kills N (300)] [--jobs N (4) data folders killed side by side] [--seed N]
                                [--exe PATH (the Tiltfall built beside this tool)] [--data-dir DIR (kept; else a temporary one)]
                                [--runner auto|app|self] [--verbose]
                  app:  the game's own "--headless --autoplay --data-dir DIR" (auto: when autoplay keeps its save there)
                  self: a child of this tool playing the game's autoplayer on DIR, for a game whose autoplay ignores --data-dir
                """);
            return 0;
        default: Console.Error.WriteLine($"KillTest: unknown option {args[i]} (see --help)"); return 2;
    }
}

var game = GameCommand(exe);
// Must be read before the next line fills in a default: only a folder the user did not name is
// deleted at the end.
bool keep = dataRoot != null;
dataRoot ??= Path.Combine(Path.GetTempPath(), "tiltfall-killtest-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
Directory.CreateDirectory(dataRoot);

if (mode == "auto") mode = AutoplayKeepsItsSave(game, dataRoot) ? "app" : "self";
List<string> command = mode switch
{
    "app" => game.Concat(new[] { "--headless", "--autoplay" }).ToList(),
    "self" => SelfCommand().Append("--child").ToList(),
    _ => throw new ArgumentException("--runner is auto, app or self"),
};
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"kill test: {kills} kills on {lanes} data folders, seed {seed}, runner {mode}: {string.Join(' ', command.Select(Path.GetFileName))}"));
if (mode == "self")
    Console.WriteLine("  (the game's autoplay keeps its save in a temporary folder, not in --data-dir: this tool's child plays the game's autoplayer on the folder)");

var tally = new Tally();
int claimed = 0;
var clock = Stopwatch.StartNew();
var threads = Enumerable.Range(0, lanes).Select(lane => new Thread(() =>
{
    var dir = Path.Combine(dataRoot, "lane-" + lane.ToString(CultureInfo.InvariantCulture));
    Directory.CreateDirectory(dir);
    // A Random for each lane, as an instance must not be shared between threads. Seed 7 and lane 2
    // give 219. The same seed repeats the choices, not the exact instants of the kills.
    var rng = new Random(seed * 31 + lane);
    // The lanes claim kills from one shared counter, so a fast lane does more of them. With 300
    // asked for, a lane that draws 301 stops.
    while (Interlocked.Increment(ref claimed) <= kills)
    {
        var kill = KillOnce(command, dir, rng);
        if (!kill.bKilled) Interlocked.Decrement(ref claimed);
        int n = tally.Add(kill);
        if (verbose || !kill.bOk) Console.WriteLine($"  lane {lane}: {kill.Describe()}");
        if (kill.bKilled && n % 25 == 0) Console.WriteLine($"  {n} kills, {clock.Elapsed.TotalSeconds:F0} s: {tally.Line()}");
        // A run without a kill gives its claim back, so a game that fails at every start would
        // keep this loop going for good without the break.
        if (kill.bGaveUp) break;
    }
})).ToList();
threads.ForEach(t => t.Start());
// The summary and the delete below need every lane finished, with its last result added and its
// game gone.
threads.ForEach(t => t.Join());

Console.WriteLine(tally.Summary(clock.Elapsed));
if (!keep) try { Directory.Delete(dataRoot, true); } catch (IOException) { }
return tally.bOk ? 0 : 1;

static KillResult KillOnce(List<string> command, string dir, Random rng)
{
    var before = SaveState.Read(dir);
    // The saved level is the next one to play, so a value above the maximum means there is nothing
    // left to start.
    if (before.bReadable && before.Level > Constant.MAX_LEVEL)
    {
        // Every level cleared: start over on an empty folder.
        Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        // Read again so that the run is judged against the empty folder and not against the
        // progress just deleted.
        before = SaveState.Read(dir);
    }
    // Files set aside in earlier runs stay in the folder, so only the increase over this count is
    // charged to this run.
    int asideBefore = SaveState.AsideFiles(dir);
    var temp = SaveState.TempPath(dir);
    var tempBefore = SaveState.Stamp(temp);
    // Two runs in three aim at a save, the first to the fourth; the others are killed after 50 to
    // 3999 ms.
    bool atSave = rng.Next(3) > 0;
    int nth = rng.Next(1, 5);
    int delayMs = rng.Next(50, 4000);
    // After the temporary file shows, a little longer now and then: the kill may land in the write, the flush or the rename.
    int spins = rng.Next(2) == 0 ? 0 : rng.Next(1, 200_000);

    var run = GameRun.Start(command, dir, Math.Max(Constant.MIN_LEVEL, before.Level));
    var sw = Stopwatch.StartNew();
    bool killed = false, sawSave = false;
    if (atSave)
    {
        // Watch the save's temporary file and kill as soon as the nth save has begun writing it: a save begins when
        // the file appears, or when one left by an earlier kill is written over; it ends when the file is renamed away.
        var last = SaveState.Stamp(temp);
        bool inSave = false;
        int saves = 0;
        while (!run.HasExited && sw.Elapsed.TotalSeconds < 60)
        {
            // Polls without sleeping, because a save can begin and end within one sleep.
            var now = SaveState.Stamp(temp);
            // A leftover file with an unchanged stamp is no save. Once its stamp changes a save
            // has begun, and further changes belong to that save until the file disappears; its
            // next appearance counts as a new one.
            bool begun = now.exists && !inSave && now != last;
            inSave = now.exists && (inSave || begun);
            last = now;
            if (begun && ++saves == nth)
            {
                Thread.SpinWait(spins);
                run.Kill();
                killed = sawSave = true;
                break;
            }
        }
    }
    else
    {
        while (!run.HasExited && sw.ElapsedMilliseconds < delayMs) Thread.Sleep(1);
    }
    // Reached after the random delay, and also when the watch ran out of time. A game that has
    // already exited is not counted as killed.
    if (!killed && !run.HasExited) { run.Kill(); killed = true; }
    // Comes before the reads below: the process can no longer touch the folder, and its output is
    // complete for LastCleared and ClearedCount.
    int code = run.WaitGone();
    // A temporary file this run wrote and did not get to rename.
    var tempAfter = SaveState.Stamp(temp);
    // Compared with the stamp from before the start, so a file left by an earlier kill and not
    // touched since does not count.
    bool midSave = tempAfter.exists && tempAfter != tempBefore;

    var after = SaveState.Read(dir);
    int lastCleared = run.LastCleared();
    // Clearing level 7 must leave the save at 8. With no clear reported the second value is 1, and
    // the level saved before stands.
    int expected = Math.Max(before.Level, lastCleared + 1);
    return new KillResult
    {
        bKilled = killed,
        bAtSave = sawSave,
        bMidSave = killed && midSave,
        ExitCode = code,
        Before = before,
        After = after,
        Expected = expected,
        LastCleared = lastCleared,
        Cleared = run.ClearedCount(),
        NewAside = SaveState.AsideFiles(dir) - asideBefore,
        Stderr = killed ? "" : run.Stderr(),
        Moment = sawSave ? $"at save {nth}{(spins > 0 ? $" + {spins} spins" : "")}" : atSave ? "no save seen, at 60 s" : $"at {delayMs} ms",
    };
}

static bool AutoplayKeepsItsSave(List<string> game, string root)
{
    // Plays only level 1 on a folder of its own and looks for a save there afterwards. The folder
    // is removed in any case, so no lane starts from it.
    var probe = Path.Combine(root, "probe");
    Directory.CreateDirectory(probe);
    try
    {
        var run = GameRun.Start(game.Concat(new[] { "--headless", "--autoplay" }).ToList(), probe, 1, 1);
        var sw = Stopwatch.StartNew();
        while (!run.HasExited && sw.Elapsed.TotalSeconds < 120) Thread.Sleep(20);
        if (!run.HasExited) run.Kill();
        run.WaitGone();
        return File.Exists(Path.Combine(probe, UserDataUtil.SAVE_FILE_NAME));
    }
    finally { try { Directory.Delete(probe, true); } catch (IOException) { } }
}

static List<string> GameCommand(string? exe)
{
    // Without a path, the native launcher beside this tool is taken if it exists and the system is
    // not Windows; otherwise the DLL, which has to be started through dotnet.
    var path = exe ?? (File.Exists(Path.Combine(AppContext.BaseDirectory, "Tiltfall")) && !OperatingSystem.IsWindows()
        ? Path.Combine(AppContext.BaseDirectory, "Tiltfall")
        : Path.Combine(AppContext.BaseDirectory, "Tiltfall.dll"));
    return path.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? new List<string> { "dotnet", path } : new List<string> { path };
}

static List<string> SelfCommand()
{
    // Under the dotnet host the process path is dotnet itself, so the child also needs this
    // assembly's path as its first argument.
    var exe = Environment.ProcessPath ?? "dotnet";
    return Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase)
        ? new List<string> { exe, typeof(SaveState).Assembly.Location }
        : new List<string> { exe };
}

/// <summary>What one start and kill did to the save.</summary>
sealed class KillResult
{
    public bool bKilled, bAtSave, bMidSave;
    public int ExitCode, Expected, LastCleared, Cleared, NewAside;
    public SaveState Before, After;
    public string Stderr = "", Moment = "";

    /// <summary>The run ended by itself without a kill: the game stopped on its own, which no kill test expects.</summary>
    public bool bGaveUp => !bKilled && ExitCode != 0;
    /// <summary>
    /// A missing save is acceptable only if there was none before the start; one that disappeared
    /// counts as unreadable.
    /// </summary>
    public bool bReadable => After.bExists ? After.bReadable : !Before.bExists;
    /// <summary>Levels behind what was saved before the kill or reported cleared; an unreadable save loses them all.</summary>
    public int LevelsLost => Math.Max(0, Expected - (bReadable ? After.Level : Constant.MIN_LEVEL));
    /// <summary>
    /// Needs both saves, since a play count can only go back from one that was there.
    /// </summary>
    public bool bWentBack => bReadable && After.bExists && Before.bExists && After.PlayCount < Before.PlayCount;
    public bool bOk => bReadable && LevelsLost == 0 && !bWentBack && NewAside == 0 && !bGaveUp;

    public string Describe()
    {
        var what = bKilled ? $"killed {Moment}{(bMidSave ? " (mid-save)" : "")}" : $"ended by itself with status {ExitCode}";
        var save = !After.bExists ? (Before.bExists ? "the save is gone" : "no save yet")
            : !After.bReadable ? "the save cannot be read: " + After.Error
            : $"level {Before.Level} -> {After.Level} ({(LastCleared > 0 ? $"level {LastCleared} reported cleared" : "no clear reported")}), plays {Before.PlayCount} -> {After.PlayCount}";
        var problems = new List<string>();
        if (LevelsLost > 0) problems.Add($"{LevelsLost} level(s) lost");
        if (bWentBack) problems.Add("the play count went back");
        if (NewAside > 0) problems.Add("the game moved its own save aside as unreadable");
        if (Stderr.Length > 0) problems.Add("it said: " + Stderr);
        return $"{what}: {save}{(problems.Count > 0 ? "; " + string.Join("; ", problems) : "")}";
    }
}

sealed class Tally
{
    /// <summary>
    /// Guards all the counters, which the lanes update while others read them for progress lines.
    /// </summary>
    readonly object m_Lock = new();
    int m_Kills, m_AtSave, m_MidSave, m_Readable, m_LevelsLost, m_KillsLosing, m_WentBack, m_Aside, m_Cleared, m_Runs, m_GaveUp;

    /// <summary>
    /// Returns the number of kills so far, this one included, which the caller uses to print
    /// progress at each 25th.
    /// </summary>
    public int Add(KillResult k)
    {
        lock (m_Lock)
        {
            m_Runs++;
            m_Cleared += k.Cleared;
            if (k.bGaveUp) m_GaveUp++;
            // A run without a kill counts only as a start. The counters below are per kill, so
            // that m_Readable can be held against m_Kills.
            if (!k.bKilled) return m_Kills;
            m_Kills++;
            if (k.bAtSave) m_AtSave++;
            if (k.bMidSave) m_MidSave++;
            if (k.bReadable) m_Readable++;
            m_LevelsLost += k.LevelsLost;
            if (k.LevelsLost > 0) m_KillsLosing++;
            if (k.bWentBack) m_WentBack++;
            if (k.NewAside > 0) m_Aside++;
            return m_Kills;
        }
    }

    /// <summary>
    /// Demands at least one kill, so a test in which nothing was killed does not pass.
    /// </summary>
    public bool bOk { get { lock (m_Lock) return m_Kills > 0 && m_Readable == m_Kills && m_LevelsLost == 0 && m_WentBack == 0 && m_Aside == 0 && m_GaveUp == 0; } }

    public string Line()
    {
        lock (m_Lock) return $"saves readable {m_Readable}/{m_Kills}, progress lost {m_LevelsLost} level(s)";
    }

    public string Summary(TimeSpan elapsed)
    {
        lock (m_Lock)
            return string.Join('\n',
                $"kills: {m_Kills} in {elapsed.TotalSeconds:F0} s ({m_AtSave} as a save began, {m_Kills - m_AtSave} at random moments; {m_MidSave} before the save's rename, leaving its temporary file)",
                $"saves readable after each kill: {m_Readable}/{m_Kills}",
                $"progress lost: {m_LevelsLost} level(s) in {m_KillsLosing} kill(s); play count went back: {m_WentBack}; saves moved aside as unreadable: {m_Aside}",
                $"levels cleared and reported: {m_Cleared} over {m_Runs} starts{(m_GaveUp > 0 ? $"; {m_GaveUp} start(s) stopped by themselves with an error" : "")}");
    }
}

/// <summary>The "self" runner: the game's autoplayer on the data folder, in a child process of this tool.</summary>
static class Child
{
    public static int Run(string[] args)
    {
        string dir = "";
        int from = Constant.MIN_LEVEL, to = Constant.MAX_LEVEL;
        // Starts at 1 because the first argument is --child itself.
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--data-dir") dir = args[++i];
            else if (args[i] == "--levels")
            {
                var r = args[++i].Split('-');
                from = int.Parse(r[0], CultureInfo.InvariantCulture);
                to = int.Parse(r[1], CultureInfo.InvariantCulture);
            }
        }
        var engine = new Engine();
        engine.MakeCurrent();
        Device.IsHeadless = true;
        Device.PersistentDataPath = dir;
        AppSettings.Load();
        GameSetup.CheckSettings();
        var player = new AutoPlayer(dir, 0, engine);
        // Both ends of the range are played. The parent parses these lines to learn which levels
        // were cleared, so each is written only after its level has been played.
        for (int level = from; level <= to; level++) Console.WriteLine(player.Play(level).Format());
        return 0;
    }
}
