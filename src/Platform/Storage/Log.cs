namespace Tiltfall.Platform;

/// <summary>
/// The engine log: error, warning and info lines to standard error. The switch and the listeners belong to the
/// current engine (the boot scene switches its own output off); a line written with no engine running, or from
/// another thread, goes to standard error only.
/// </summary>
public static class Log
{
    static readonly object s_ConsoleLock = new();

    /// <summary>Off silences every line of the current engine from now on (the boot scene does this).</summary>
    public static bool enabled
    {
        get => !Engine.HasCurrent || Engine.Current.LogState.bEnabled;
        set => Engine.Current.LogState.bEnabled = value;
    }

    /// <summary>Receives every line of the current engine, whether or not output is switched off; tests listen here.</summary>
    public static event Action<LogLevel, string>? LineWritten
    {
        add { var s = Engine.Current.LogState; lock (s) s.Listeners += value; }
        remove { var s = Engine.Current.LogState; lock (s) s.Listeners -= value; }
    }

    /// <summary>
    /// From now on every warning and error of the current engine is also appended to <paramref name="path"/> (a log
    /// file in the data folder, within its budget), whether or not the output is switched off: a problem with the
    /// player's progress is never lost with the console.
    /// </summary>
    public const string FILE_NAME = "tiltfall.log";
    /// <summary>The distinct lines a run remembers, so as to write each once; past them every line is written.</summary>
    const int MAX_DISTINCT_FILE_LINES = 4096;

    public static void KeepInFile(string path) => Engine.Current.LogState.FilePath = path;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    static void Write(LogLevel level, string message)
    {
        var state = Engine.HasCurrent ? Engine.Current.LogState : null;
        if (state == null || state.bEnabled)
        {
            var prefix = level switch { LogLevel.Error => "error: ", LogLevel.Warning => "warning: ", _ => "" };
            lock (s_ConsoleLock) Console.Error.WriteLine(prefix + message);
        }
        Action<LogLevel, string>? listeners;
        if (state == null) return;
        if (level != LogLevel.Info && state.FilePath is { } file) WriteToFile(state, file, level, message);
        lock (state) listeners = state.Listeners;
        listeners?.Invoke(level, message);
    }

    static void WriteToFile(LogState state, string path, LogLevel level, string message)
    {
        var line = System.Text.Encoding.UTF8.GetBytes(DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z' ", System.Globalization.CultureInfo.InvariantCulture)
            + (level == LogLevel.Error ? "error: " : "warning: ") + message.ReplaceLineEndings(" ") + "\n");
        lock (state.FileLock)
        {
            // A line the run has written already says nothing new (a service asked of every level, say).
            if (state.FileSeen.Count < MAX_DISTINCT_FILE_LINES && !state.FileSeen.Add(message)) return;
            try { DataBudget.AppendToLog(path, line); state.bFileFailed = false; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Said once on the console; the file itself cannot say it.
                if (state.bFileFailed) return;
                state.bFileFailed = true;
                if (state.bEnabled) lock (s_ConsoleLock) Console.Error.WriteLine($"warning: Could not write {Path.GetFileName(path)}: {e.Message}");
            }
        }
    }
}

/// <summary>One engine's log switch and listeners.</summary>
internal sealed class LogState
{
    public string? FilePath;
    public readonly object FileLock = new();
    public readonly HashSet<string> FileSeen = new();
    public bool bFileFailed;
    public volatile bool bEnabled = true;
    public Action<LogLevel, string>? Listeners;
}

public enum LogLevel { Info, Warning, Error }
