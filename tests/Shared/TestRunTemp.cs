using System.Runtime.CompilerServices;

namespace Tiltfall.Tests;

/// <summary>
/// Every temporary folder a test run makes (data folders of the games it plays, files of the programs it starts)
/// goes under one folder of that run, so a machine that runs the suite often does not fill its temporary folder.
/// Programs the tests start inherit it through TMPDIR. The test runner may end the run's process before its exit
/// handlers finish, so each run also removes the folders of earlier runs whose process is gone.
/// </summary>
static class TestRunTemp
{
    const string PREFIX = "tiltfall-tests-";

    public static string Root { get; private set; } = "";

#pragma warning disable CA2255 // the test assembly is the program here: the folder must be in place before any test
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Begin()
    {
        var system = Path.GetTempPath();
        RemoveEnded(system);
        Root = Path.Combine(system, PREFIX + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Root);
        Environment.SetEnvironmentVariable("TMPDIR", Root);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => TryDelete(Root);
    }

    static void RemoveEnded(string system)
    {
        foreach (var dir in Directory.EnumerateDirectories(system, PREFIX + "*"))
        {
            var rest = Path.GetFileName(dir)[PREFIX.Length..];
            var dash = rest.IndexOf('-');
            if (dash <= 0 || !int.TryParse(rest[..dash], out var pid) || Runs(pid)) continue;
            TryDelete(dir);
        }
    }

    static bool Runs(int pid)
    {
        try { using var p = System.Diagnostics.Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
