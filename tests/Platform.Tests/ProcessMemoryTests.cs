using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

public class ProcessMemoryTests
{
    [Theory]
    // The name may hold spaces and parentheses: the fields are counted from the last ")".
    [InlineData("4242 (Tiltfall) S 1 4242 4242 0 -1 4194560 12345 0 67 0 10 5 0 0 20 0 9 0 100 0 0", 12345, 67)]
    [InlineData("7 (a (b) c) R 1 7 7 0 -1 0 9 1 2 3 4 5", 9, 2)]
    [InlineData("7 (x)) R 1 7 7 0 -1 0 11 0 13 0", 11, 13)]
    public void Faults_are_read_after_the_programs_name_whatever_it_holds(string stat, long minor, long major) =>
        Assert.Equal((minor, major), ProcessMemory.Faults(stat));

    [Theory]
    [InlineData("no name at all")]
    [InlineData("7 (x) R 1 7")]
    public void A_stat_line_without_the_fault_fields_is_refused(string stat) =>
        Assert.Throws<FormatException>(() => ProcessMemory.Faults(stat));

    [Fact]
    public void The_private_set_is_within_the_proportional_set_within_the_resident_set()
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.Equal(1234L * 1024, ProcessMemory.Kb("Pss:                1234 kB"));
        // Pages touched now are the process's own: they raise the private set by about as much.
        var before = ProcessMemory.Now();
        var block = new byte[32 << 20];
        for (int i = 0; i < block.Length; i += 4096) block[i] = 1;
        var after = ProcessMemory.Now();
        GC.KeepAlive(block);
        Assert.InRange(after.Uss, 1, after.Pss);
        Assert.InRange(after.Pss, after.Uss, after.Rss);
        Assert.InRange(after.Rss, after.Pss, after.PeakRss);
        Assert.InRange(after.Uss - before.Uss, 28L << 20, 64L << 20);
        // A fault a page, or one a 2 MiB page where the system hands those out on its own.
        Assert.True(after.MinorFaults - before.MinorFaults >= 16, $"{after.MinorFaults - before.MinorFaults} minor faults for 32 MiB of new pages");
    }
}
