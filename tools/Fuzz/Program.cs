/*
 * Command line for the fuzzer of the game's file loaders. The argument loop fills a FuzzOptions;
 * then either one seeded case is replayed through FuzzRunner.RunOne, or FuzzRunner.Run goes
 * through the kinds and its reports are totalled. The exit code is 0 for a good result, 1 for a
 * failure, hang or lost file, and 2 for the usage errors reported here.
 */
using System.Globalization;
using Tiltfall.Fuzz;

// Mutated game files through the game's own loaders: cases per second, failures, hangs and files lost per kind.
var options = new FuzzOptions { CasesPerKind = 100_000 };
int? replay = null;
int faults = 20;
string? keep = null;
var kinds = new List<InputKind>();
for (int i = 0; i < args.Length; i++)
{
    // Moves the loop's own i forward, so a value is not read again as an option.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
    int Int() => int.Parse(Next(), CultureInfo.InvariantCulture);
    switch (args[i])
    {
        case "--seed": options.Seed = Int(); break;
        case "--cases": options.CasesPerKind = Int(); break;
        case "--seconds": options.TimeLimit = TimeSpan.FromSeconds(double.Parse(Next(), CultureInfo.InvariantCulture)); break;
        case "--threads": options.Threads = Int(); break;
        case "--case-limit": options.CaseLimit = TimeSpan.FromSeconds(double.Parse(Next(), CultureInfo.InvariantCulture)); break;
        case "--max-stuck": options.MaxStuck = Int(); break;
        case "--kind":
            // Kinds add up over repeated --kind options and duplicates stay, so "Save,Save" counts
            // as two and is refused with --case.
            foreach (var k in Next().Split(','))
                kinds.Add(Enum.TryParse<InputKind>(k, ignoreCase: true, out var kind) ? kind : throw new ArgumentException($"no kind {k}; there are {string.Join(", ", Enum.GetNames<InputKind>())}"));
            break;
        case "--case": replay = Int(); break;
        case "--keep": keep = Next(); break;
        case "--faults": faults = Int(); break;
        case "--help":
            Console.WriteLine("""
                usage: Fuzz [--seed N] [--cases N per kind (100000)] [--seconds S for the whole run] [--threads N]
                            [--case-limit S (2)] [--max-stuck N (8)] [--faults N distinct faults shown per kind (20)] [--kind Save,SaveCipher,Settings,RemoteConfig,LevelText,CrystalTable,Language,Replay]
                       Fuzz --kind K --case SEED [--keep DIR]    replay one case (and keep its folder in DIR)
                """);
            return 0;
        default: Console.Error.WriteLine($"Fuzz: unknown option {args[i]} (see --help)"); return 2;
    }
}
if (kinds.Count > 0) options.Kinds = kinds;

if (replay is int seed)
{
    if (kinds.Count != 1) { Console.Error.WriteLine("Fuzz: --case needs exactly one --kind"); return 2; }
    var dir = keep ?? Path.Combine(Path.GetTempPath(), "tiltfall-fuzz-replay-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
    // Insisting on an empty folder keeps old files out of the case, and keeps the delete at the
    // end from taking anything that was there before.
    if (Directory.Exists(dir) && Directory.EnumerateFileSystemEntries(dir).Any()) { Console.Error.WriteLine($"Fuzz: {dir} is not empty"); return 2; }
    var c = new FuzzCase(kinds[0], seed);
    CaseResult? result = null;
    string mutation = "?";
    // Runs on a background thread so that a stuck loader can be given up on: Join stops waiting at
    // the case limit, and the thread doesn't keep the process alive.
    var worker = new Thread(() => result = FuzzRunner.RunOne(c, dir, (folder, m) =>
    {
        mutation = m;
        Console.WriteLine($"{c}: {m}\n  file: {folder.FilePath}");
    })) { IsBackground = true };
    worker.Start();
    // On a hang the folder stays, as the worker may still be using it.
    if (!worker.Join(options.CaseLimit))
    {
        Console.WriteLine($"  hang: no answer within {options.CaseLimit.TotalSeconds:0.#} s");
        return 1;
    }
    Console.WriteLine($"  {result!.Outcome}: {result.Detail}{(result.FileLost ? " (file lost)" : "")}");
    if (keep == null) try { Directory.Delete(dir, true); } catch (IOException) { }
    // Input refused as unreadable is as good a result as input that loads, provided the file is
    // still there.
    return result.Outcome is Outcome.Loaded or Outcome.Unreadable && !result.FileLost ? 0 : 1;
}

Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"fuzz: seed {options.Seed}, {options.CasesPerKind} cases per kind, {options.Threads} threads, {options.CaseLimit.TotalSeconds:0.#} s per case{(options.TimeLimit is { } t ? $", {t.TotalSeconds:0} s in all" : "")}"));
var reports = FuzzRunner.Run(options, r => Console.WriteLine(r.Summary()));
int cases = reports.Sum(r => r.Cases);
// Adds up the kinds' own times; the tiny minimum below avoids dividing by zero.
double seconds = reports.Sum(r => r.Elapsed.TotalSeconds);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"total: {cases} cases in {seconds:F1} s ({cases / Math.Max(seconds, 1e-9):F0}/s), failed {reports.Sum(r => r.Failed)}, hangs {reports.Sum(r => r.Hangs)}, files lost {reports.Sum(r => r.FilesLost)}"));
foreach (var r in reports.Where(r => !r.bClean)) Console.WriteLine(r.Describe(faults));
return reports.All(r => r.bClean) ? 0 : 1;
