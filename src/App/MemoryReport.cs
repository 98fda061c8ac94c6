using System.Globalization;
using Tiltfall.Platform;

namespace Tiltfall.App;

/// <summary>
/// TILTFALL_MEMORY=1,100,250,500,999: after that many levels played, the headless autoplayer writes one line to
/// standard error with the resident memory, the managed heap after a full collection and the engine's counts, so
/// that a long run shows whether anything piles up level by level.
/// </summary>
internal sealed class MemoryReport
{
    readonly HashSet<int> m_At;

    MemoryReport(IEnumerable<int> at) => m_At = new HashSet<int>(at);

    /// <summary>The report the environment asks for, or null; a list that cannot be read is said once.</summary>
    public static MemoryReport? FromEnvironment()
    {
        var text = EnvironmentSwitches.MEMORY.Value;
        if (text == null) return null;
        var at = CommandLine.ParseLevels(text);
        if (at != null) return new MemoryReport(at);
        Console.Error.WriteLine($"Tiltfall: {EnvironmentSwitches.MEMORY.Name} needs counts of levels played like \"1,100,250,500,999\"; no memory report.");
        return null;
    }

    public void AfterLevel(int played, Engine engine)
    {
        if (!m_At.Contains(played)) return;
        // Resident memory as the run left it; the full collection comes after, so it does not flatter the figure.
        long resident = Environment.WorkingSet;
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        var c = engine.Census();
        Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "memory after {0} {9}: resident {1:F1} MB, managed heap {2:F1} MB after a full collection; " +
            "{3} objects, {4} behaviours, {5} tweens, {6} physics bodies, {7} assets loaded, {8} texts",
            played, resident / 1048576.0, heap / 1048576.0, c.Objects, c.Behaviours, c.Tweens, c.Bodies, c.LoadedAssets, c.Texts,
            played == 1 ? "level" : "levels"));
    }
}
