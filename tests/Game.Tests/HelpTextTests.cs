using Xunit;

namespace Tiltfall.Tests;

public class HelpTextTests
{
    /// <summary>--help as a user reads it: each option's description, and every line that carries one on, starts in one column.</summary>
    [Fact]
    public void Help_lines_up_every_description_in_one_column()
    {
        var r = AppRunner.Run(new[] { "--help" });
        Assert.Equal(0, r.ExitCode);
        var lines = r.Stdout.Replace("\r", "").Split('\n').Where(l => l.StartsWith("  ", StringComparison.Ordinal)).ToList();
        Assert.Contains(lines, l => l.TrimStart().StartsWith("--autoplay", StringComparison.Ordinal));
        static int Column(string line)
        {
            int i = 0;
            while (i < line.Length && line[i] == ' ') i++;
            if (!line.AsSpan(i).StartsWith("--")) return i;   // a line that carries the text on
            // An option line: its text follows the option and its argument after a run of spaces.
            int gap = line.IndexOf("  ", i, StringComparison.Ordinal);
            if (gap < 0) return -1;
            while (gap < line.Length && line[gap] == ' ') gap++;
            return gap;
        }
        var columns = lines.Select(l => (l, c: Column(l))).ToList();
        int column = columns[0].c;
        Assert.All(columns, x => Assert.True(x.c == column, $"\"{x.l}\" starts its text at column {x.c}, not {column}"));
    }
}
