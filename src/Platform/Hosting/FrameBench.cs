using System.Diagnostics;
using System.Globalization;

namespace Tiltfall.Platform;

/// <summary>
/// What each frame costs, for --bench-frames: wall time, garbage allocated and processor time (all threads, so the
/// software renderer's threads count), and the process's memory at the end: its private, proportional and resident
/// sets, and its page faults a second. The first frames (loading,
/// first-call compilation) are left out of the steady figures but the slowest frame after the first is named, since
/// that is the stall a player sees when the game takes over from the boot screen.
/// </summary>
public sealed class FrameBench
{
    // Four numbers a frame, kept small: a 20-minute run has 72,000 frames, and these lists are part of the memory
    // the run reports. Garbage and processor time are kept as each frame's share; the sums are taken at the end.
    readonly List<float> m_FrameMs;
    readonly List<int> m_Allocated;
    // The thread that runs the frames, apart: garbage from other threads (a warm-up, the renderer's) shows as the difference.
    readonly List<int> m_MainAllocated;
    long m_MainAllocated0 = -1;
    readonly List<float> m_CpuMs;
    long m_AllocatedSoFar, m_MainSoFar;
    double m_CpuSoFar;
    readonly Stopwatch m_Watch = new();
    readonly long m_Allocated0 = GC.GetTotalAllocatedBytes(precise: true);
    readonly double m_Cpu0 = Environment.CpuUsage.TotalTime.TotalMilliseconds;
    /// <summary>The page faults when the bench began and once the start is over, each with the time it was read.</summary>
    readonly ProcessMemory m_Memory0 = ProcessMemory.Now();
    readonly Stopwatch m_SinceStart = Stopwatch.StartNew();
    ProcessMemory? m_SteadyMemory;
    double m_SteadySeconds;

    /// <summary>The frame from which page faults count as steady: ten seconds at 60 frames a second, the start's shaders compiled.</summary>
    public const int STEADY_FROM_FRAME = 600;

    /// <summary>Where each part the game marked begins in the frame list, in order.</summary>
    readonly List<(string part, int start)> m_Parts = new() { ("start", 0) };

    public int Count => m_FrameMs.Count;

    /// <param name="expectedFrames">
    /// The frames the run will have, when known: the lists are made that long at once, so that a long run's memory
    /// figures do not count the lists growing (each growth a copy twice the size, left for the collector).
    /// </param>
    public FrameBench(int expectedFrames = 0)
    {
        int capacity = Math.Clamp(expectedFrames + 1, 4096, 1 << 20);
        m_FrameMs = new(capacity);
        m_Allocated = new(capacity);
        m_MainAllocated = new(capacity);
        m_CpuMs = new(capacity);
    }

    /// <summary>The frame being measured begins a part of the run (the title, a screen opened), reported on its own.</summary>
    public void Mark(string part) => m_Parts.Add((part, m_FrameMs.Count));

    public void BeginFrame()
    {
        if (m_MainAllocated0 < 0) m_MainAllocated0 = GC.GetAllocatedBytesForCurrentThread();
        m_Watch.Restart();
    }

    public void EndFrame()
    {
        m_FrameMs.Add((float)m_Watch.Elapsed.TotalMilliseconds);
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - m_Allocated0;
        long main = GC.GetAllocatedBytesForCurrentThread() - m_MainAllocated0;
        double cpu = Environment.CpuUsage.TotalTime.TotalMilliseconds - m_Cpu0;
        m_Allocated.Add(Share(allocated - m_AllocatedSoFar));
        m_MainAllocated.Add(Share(main - m_MainSoFar));
        m_CpuMs.Add((float)(cpu - m_CpuSoFar));
        (m_AllocatedSoFar, m_MainSoFar, m_CpuSoFar) = (allocated, main, cpu);
        if (m_FrameMs.Count == STEADY_FROM_FRAME) { m_SteadyMemory = ProcessMemory.Now(); m_SteadySeconds = m_SinceStart.Elapsed.TotalSeconds; }
    }

    static int Share(long bytes) => (int)Math.Clamp(bytes, 0, int.MaxValue);

    /// <summary>The frames <paramref name="from"/> (included) to <paramref name="to"/> (excluded) together.</summary>
    static double Sum(List<float> each, int from, int to)
    {
        double sum = 0;
        for (int i = Math.Max(0, from); i < to; i++) sum += each[i];
        return sum;
    }

    static long Sum(List<int> each, int from, int to)
    {
        long sum = 0;
        for (int i = Math.Max(0, from); i < to; i++) sum += each[i];
        return sum;
    }

    /// <summary>Frames left out of the steady figures: the first half second, or a quarter of a short run.</summary>
    int Skip => Math.Min(30, m_FrameMs.Count / 4);

    /// <summary>The summary lines; empty when no frame was measured.</summary>
    public IEnumerable<string> Summary()
    {
        int skip = Skip, n = m_FrameMs.Count - skip;
        if (n <= 0) yield break;
        var ms = m_FrameMs.Skip(skip).OrderBy(x => x).ToArray();
        double P(double q) => ms[Math.Min(ms.Length - 1, (int)(q * ms.Length))];
        var inv = CultureInfo.InvariantCulture;
        yield return string.Format(inv, "frames: {0} measured, median {1:0.00} ms, p90 {2:0.00} ms, p99 {3:0.00} ms, max {4:0.00} ms",
            ms.Length, P(0.5), P(0.9), P(0.99), ms[^1]);

        int slowest = 1;
        for (int i = 2; i < m_FrameMs.Count; i++) if (m_FrameMs[i] > m_FrameMs[slowest]) slowest = i;
        if (m_FrameMs.Count > 1)
            yield return string.Format(inv, "first frame {0:0.0} ms; slowest after it {1:0.0} ms (frame {2})",
                m_FrameMs[0], m_FrameMs[slowest], slowest + 1);

        int count = m_FrameMs.Count;
        double wallMs = Sum(m_FrameMs, skip, count);
        double cpuMs = Sum(m_CpuMs, skip, count);
        long bytes = Sum(m_Allocated, skip, count);
        long mainBytes = Sum(m_MainAllocated, skip, count);
        yield return string.Format(inv, "cpu: {0:0.00} core-ms a frame, {1:0.00} cores; allocated {2:0.00} KB a frame ({4:0.00} on the frames' thread), {3:0.00} MB/s",
            cpuMs / n, wallMs > 0 ? cpuMs / wallMs : 0, bytes / 1024.0 / n, wallMs > 0 ? bytes / 1048576.0 / (wallMs / 1000) : 0, mainBytes / 1024.0 / n);
        yield return ResidentLine();
        yield return FaultLine();
        if (m_Parts.Count < 2) yield break;
        // Each part the game marked: the frame it began in, then the settled frames after it (the first ones of the run left out).
        for (int i = 0; i < m_Parts.Count; i++)
        {
            var (part, start) = m_Parts[i];
            int end = i + 1 < m_Parts.Count ? m_Parts[i + 1].start : m_FrameMs.Count;
            int from = Math.Max(start + 1, skip);
            var rest = m_FrameMs.Skip(from).Take(Math.Max(0, end - from)).OrderBy(x => x).ToArray();
            double Q(double q) => rest[Math.Min(rest.Length - 1, (int)(q * rest.Length))];
            string first = start < m_FrameMs.Count ? string.Format(inv, "its first frame {0:0.00} ms", m_FrameMs[start]) : "no frame";
            double KbAFrame(List<int> each) => rest.Length == 0 ? 0 : Sum(each, from, end) / 1024.0 / rest.Length;
            yield return rest.Length == 0
                ? $"  {part}: {first}"
                : string.Format(inv, "  {0}: {1}; then {2} frames, median {3:0.00} ms, p90 {4:0.00} ms, p99 {5:0.00} ms, max {6:0.00} ms; {7:0.00} KB a frame ({8:0.00} on the frames' thread)",
                    part, first, rest.Length, Q(0.5), Q(0.9), Q(0.99), rest[^1], KbAFrame(m_Allocated), KbAFrame(m_MainAllocated));
        }
    }

    /// <summary>
    /// A line a frame to <paramref name="path"/>, tab-separated: the frame (from 1), its wall and processor time in ms,
    /// and the part of the run it belongs to. For finding which frames of a run are the slow ones.
    /// </summary>
    public void WriteFrameLog(string path)
    {
        var inv = CultureInfo.InvariantCulture;
        using var w = new StreamWriter(path);
        int part = 0;
        for (int i = 0; i < m_FrameMs.Count; i++)
        {
            while (part + 1 < m_Parts.Count && m_Parts[part + 1].start <= i) part++;
            w.WriteLine(string.Format(inv, "{0}\t{1:0.00}\t{2:0.00}\t{3}", i + 1, m_FrameMs[i], m_CpuMs[i], m_Parts[part].part));
        }
    }

    /// <summary>The frame log the environment asks for (<see cref="EnvironmentSwitches.FRAME_LOG"/>), if it asks for one.</summary>
    public void WriteFrameLogIfAsked()
    {
        if (EnvironmentSwitches.FRAME_LOG.Value is string path) WriteFrameLog(path);
    }

    /// <summary>Garbage and processor time per second of wall time since this bench was made, for whole runs.</summary>
    public string RateLine(double wallSeconds)
    {
        double mb = (GC.GetTotalAllocatedBytes(precise: true) - m_Allocated0) / 1048576.0;
        double cpuMs = Environment.CpuUsage.TotalTime.TotalMilliseconds - m_Cpu0;
        return string.Format(CultureInfo.InvariantCulture, "run: {0:0.0} s, allocated {1:0.0} MB ({2:0.00} MB/s), {3:0.00} cores",
            wallSeconds, mb, wallSeconds > 0 ? mb / wallSeconds : 0, wallSeconds > 0 ? cpuMs / 1000 / wallSeconds : 0);
    }

    /// <summary>Page faults a second over the whole run, and from <see cref="STEADY_FROM_FRAME"/> on when the run got that far.</summary>
    string FaultLine()
    {
        var now = ProcessMemory.Now();
        double seconds = m_SinceStart.Elapsed.TotalSeconds;
        var line = "faults: " + now.FaultRateText(m_Memory0, seconds) + " over the run";
        if (m_SteadyMemory is ProcessMemory steady)
            line += string.Format(CultureInfo.InvariantCulture, "; {0} from frame {1}", now.FaultRateText(steady, seconds - m_SteadySeconds), STEADY_FROM_FRAME);
        return line;
    }

    /// <summary>The private, proportional and resident sets now, the resident peak, and the managed heap (without a collection).</summary>
    public static string ResidentLine()
    {
        var gc = GC.GetGCMemoryInfo();
        return string.Format(CultureInfo.InvariantCulture,
            "memory: {0}; managed heap {1:0.0} MiB ({2:0.0} MiB committed), {3} collections",
            ProcessMemory.Now().SetsText(), GC.GetTotalMemory(false) / 1048576.0, gc.TotalCommittedBytes / 1048576.0, GC.CollectionCount(0));
    }
}
