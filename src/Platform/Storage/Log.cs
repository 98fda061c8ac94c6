namespace Tiltfall.Platform;

/// <summary>The engine log: error, warning and info lines to standard error, with one switch for the whole run.</summary>
public static class Log
{
    static volatile bool s_bEnabled = true;
    static readonly object s_Lock = new();

    /// <summary>Off silences every line for the rest of the run (the boot scene does this).</summary>
    public static bool enabled { get => s_bEnabled; set => s_bEnabled = value; }

    /// <summary>Receives every line, whether or not output is switched off; tests listen here.</summary>
    public static event Action<LogLevel, string>? LineWritten;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    static void Write(LogLevel level, string message)
    {
        lock (s_Lock)
        {
            if (s_bEnabled) Console.Error.WriteLine(level switch { LogLevel.Error => "error: ", LogLevel.Warning => "warning: ", _ => "" } + message);
            LineWritten?.Invoke(level, message);
        }
    }
}

public enum LogLevel { Info, Warning, Error }
