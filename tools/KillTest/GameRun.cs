using System.Diagnostics;
using System.Globalization;

namespace Tiltfall.Tools;

/// <summary>One start of the game on a data folder, autoplaying from a level, that is killed with SIGKILL.</summary>
internal sealed class GameRun
{
    readonly Process m_Process;
    readonly List<string> m_Stdout = new();
    readonly List<string> m_Stderr = new();

    GameRun(Process p)
    {
        m_Process = p;
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (m_Stdout) m_Stdout.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (m_Stderr) m_Stderr.Add(e.Data); };
    }

    /// <param name="command">The program and its first arguments; the level range and data folder are added.</param>
    public static GameRun Start(IReadOnlyList<string> command, string dataDir, int fromLevel, int toLevel = Constant.MAX_LEVEL)
    {
        var psi = new ProcessStartInfo(command[0]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        foreach (var a in new[] { "--levels", $"{fromLevel.ToString(CultureInfo.InvariantCulture)}-{toLevel.ToString(CultureInfo.InvariantCulture)}", "--data-dir", dataDir })
            psi.ArgumentList.Add(a);
        var run = new GameRun(new Process { StartInfo = psi });
        run.m_Process.Start();
        run.m_Process.BeginOutputReadLine();
        run.m_Process.BeginErrorReadLine();
        return run;
    }

    public bool HasExited => m_Process.HasExited;

    /// <summary>SIGKILL: no handler runs, no buffer is flushed, no file is closed.</summary>
    public void Kill()
    {
        try { m_Process.Kill(); } catch (InvalidOperationException) { }
    }

    /// <summary>Waits for the process to be gone and its output read to the end.</summary>
    public int WaitGone()
    {
        m_Process.WaitForExit();
        int code = m_Process.ExitCode;
        m_Process.Dispose();
        return code;
    }

    /// <summary>The highest level the game reported cleared (its line comes after the save of that clear), or 0.</summary>
    public int LastCleared()
    {
        lock (m_Stdout)
            return m_Stdout.Select(l => AutoPlayer.LevelResult.TryParse(l, out var r) && r.bCleared ? r.level : 0).DefaultIfEmpty(0).Max();
    }

    public int ClearedCount()
    {
        lock (m_Stdout) return m_Stdout.Count(l => AutoPlayer.LevelResult.TryParse(l, out var r) && r.bCleared);
    }

    public string Stderr() { lock (m_Stderr) return string.Join('\n', m_Stderr.Take(5)); }
}
