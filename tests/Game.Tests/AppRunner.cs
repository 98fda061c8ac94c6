/*
 * Starts the built Tiltfall.dll under dotnet in a process of its own and returns its exit code and
 * both output streams, for tests that need the program as a user would start it.
 */
using System.Diagnostics;

namespace Tiltfall.Tests;

/// <summary>Runs the real Tiltfall executable (built beside the tests) and collects what it printed.</summary>
public static class AppRunner
{
    public static string ExePath => Path.Combine(AppContext.BaseDirectory, "Tiltfall.dll");

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static Result Run(IEnumerable<string> args, string? display = null, int timeoutMs = 120_000,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(ExePath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A child process inherits the environment, so DISPLAY has to be removed for a run that is
        // meant to have no display.
        if (display != null) psi.Environment["DISPLAY"] = display;
        else psi.Environment.Remove("DISPLAY");
        psi.Environment["LP_NUM_THREADS"] = "4";
        // Applied last, so a caller's entries win over DISPLAY and LP_NUM_THREADS set above.
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs; if a pipe filled up unread, the child
        // would block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Kill(true) ends child processes too, such as those an autoplay run with several jobs
        // starts.
        if (!p.WaitForExit(timeoutMs)) { p.Kill(true); throw new TimeoutException("Tiltfall did not exit in time"); }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
