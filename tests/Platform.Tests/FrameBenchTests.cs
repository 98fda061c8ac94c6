using System.Globalization;
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

public class FrameBenchTests
{
    [Fact]
    public void The_frame_log_has_a_line_a_frame_in_the_part_that_frame_began()
    {
        var bench = new FrameBench();
        for (int i = 0; i < 5; i++)
        {
            bench.BeginFrame();
            // The game marks the part during the frame that begins it (the title's first frame is frame 3).
            if (i == 2) bench.Mark("title");
            if (i == 4) bench.Mark("shop");
            bench.EndFrame();
        }
        var path = Path.Combine(Path.GetTempPath(), "frame-log-" + Guid.NewGuid().ToString("N") + ".tsv");
        try
        {
            bench.WriteFrameLog(path);
            var lines = File.ReadAllLines(path).Select(l => l.Split('\t')).ToList();
            Assert.Equal(new[] { "1", "2", "3", "4", "5" }, lines.Select(f => f[0]));
            Assert.Equal(new[] { "start", "start", "title", "title", "shop" }, lines.Select(f => f[3]));
            // Wall and processor time are numbers a spreadsheet reads, whatever the machine's culture.
            Assert.All(lines, f => Assert.True(double.TryParse(f[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double ms) && ms >= 0));
            Assert.All(lines, f => Assert.True(double.TryParse(f[2], NumberStyles.Float, CultureInfo.InvariantCulture, out double cpu) && cpu >= 0));
        }
        finally { File.Delete(path); }
    }
}
