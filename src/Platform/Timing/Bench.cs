namespace Tiltfall.Platform;

/// <summary>
/// Marks for measuring runs (--bench-frames): the game names the part of the run that begins now ("shop") and
/// reports the cost of a step, and the window prints frame times per part. Without measuring, nothing is kept.
/// </summary>
public static class Bench
{
    static BenchState S => Engine.Current.Service<BenchState>();

    public static bool enabled => S.bEnabled;

    /// <summary>From this frame on, frame times count towards <paramref name="part"/>.</summary>
    public static void Mark(string part)
    {
        var s = S;
        if (s.bEnabled) s.MarkAt = part;
    }

    /// <summary>Prints what a step cost, when measuring.</summary>
    public static void Report(string what, double milliseconds)
    {
        if (S.bEnabled) Console.WriteLine(FormattableString.Invariant($"{what}: {milliseconds:0.00} ms"));
    }
}

/// <summary>One engine's measuring switch and the part a mark asked for.</summary>
public sealed class BenchState
{
    public bool bEnabled;
    /// <summary>The part a mark began in this frame, taken by the host when it records the frame.</summary>
    public string? MarkAt;
}
