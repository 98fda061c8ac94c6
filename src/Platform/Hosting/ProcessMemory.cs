using System.Globalization;

namespace Tiltfall.Platform;

/// <summary>
/// The process's memory as the system counts it: the private set (USS, the pages no other process maps: private
/// clean plus private dirty), the proportional set (PSS, each shared page divided among the processes that map it)
/// and the resident set (RSS, every page mapped, shared or not), with the resident set's high-water mark; and the
/// page faults so far, minor (the page was in memory already) and major (it had to be read from a file). Linux only:
/// elsewhere the resident set and its peak are the working set and its peak, and the other figures are 0.
/// </summary>
public readonly record struct ProcessMemory(long Uss, long Pss, long Rss, long PeakRss, long MinorFaults, long MajorFaults)
{
    /// <summary>The figures now; 0 for any the system does not give.</summary>
    public static ProcessMemory Now()
    {
        long uss = 0, pss = 0, rss = 0, peak = 0, minor = 0, major = 0;
        if (!OperatingSystem.IsLinux())
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            return new ProcessMemory(0, 0, self.WorkingSet64, Math.Max(self.PeakWorkingSet64, self.WorkingSet64), 0, 0);
        }
        try
        {
            // One summary of every mapping: cheaper than walking /proc/self/smaps, and the same sums.
            foreach (var line in File.ReadLines("/proc/self/smaps_rollup"))
            {
                if (line.StartsWith("Rss:", StringComparison.Ordinal)) rss = Kb(line);
                else if (line.StartsWith("Pss:", StringComparison.Ordinal)) pss = Kb(line);
                else if (line.StartsWith("Private_Clean:", StringComparison.Ordinal) || line.StartsWith("Private_Dirty:", StringComparison.Ordinal)) uss += Kb(line);
            }
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kb(line);
            (minor, major) = Faults(File.ReadAllText("/proc/self/stat"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return new ProcessMemory(uss, pss, rss, Math.Max(peak, rss), minor, major);
    }

    /// <summary>A line of /proc/PID/smaps_rollup or status ("Pss:   1234 kB") in bytes.</summary>
    internal static long Kb(string line)
    {
        int colon = line.IndexOf(':');
        var value = line.AsSpan(colon + 1).Trim();
        if (value.EndsWith("kB", StringComparison.Ordinal)) value = value[..^2].TrimEnd();
        return long.Parse(value, NumberStyles.None, CultureInfo.InvariantCulture) * 1024;
    }

    /// <summary>
    /// Minor and major faults from a /proc/PID/stat line. The program's name, in parentheses, may itself hold spaces
    /// and parentheses, so the fields are counted from the last ")": minflt is the 10th field, majflt the 12th.
    /// </summary>
    internal static (long minor, long major) Faults(string stat)
    {
        int close = stat.LastIndexOf(')');
        if (close < 0) throw new FormatException("no program name in the process's stat line");
        var fields = stat[(close + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // fields[0] is the state, the 3rd field of the line.
        if (fields.Length < 10) throw new FormatException("the process's stat line is cut short");
        return (long.Parse(fields[7], CultureInfo.InvariantCulture), long.Parse(fields[9], CultureInfo.InvariantCulture));
    }

    const double MIB = 1048576.0;

    /// <summary>"USS 45.1 MiB, PSS 50.2 MiB, resident 60.3 MiB (peak 112.0 MiB)".</summary>
    public string SetsText() => string.Format(CultureInfo.InvariantCulture,
        "USS {0:0.0} MiB, PSS {1:0.0} MiB, resident {2:0.0} MiB (peak {3:0.0} MiB)", Uss / MIB, Pss / MIB, Rss / MIB, PeakRss / MIB);

    /// <summary>The faults between <paramref name="earlier"/> and this, per second of <paramref name="seconds"/>.</summary>
    public string FaultRateText(ProcessMemory earlier, double seconds) => seconds <= 0 ? "no time measured" : string.Format(CultureInfo.InvariantCulture,
        "{0:0.0} minor and {1:0.00} major page faults a second", (MinorFaults - earlier.MinorFaults) / seconds, (MajorFaults - earlier.MajorFaults) / seconds);
}
