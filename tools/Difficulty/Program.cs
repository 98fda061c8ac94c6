/*
 * Turns the text of saved play runs into a Markdown table, a summary line per model and a PNG
 * plot. The top-level code parses each run file into a dictionary keyed by level, builds the table
 * over the union of those levels, with Template naming the hardest platform's shape, and hands the
 * clear rates to Plot.Draw. Plot paints into one RGBA byte array, with Line and Text both drawing
 * through Fill, and PngCodec encodes it. With --contrast as the sole argument, ContrastTable.Print
 * prints the figures of HudContrast.Rows instead and no run is read.
 */
using System.Globalization;
using Tiltfall;
using Tiltfall.Platform;

// The difficulty table and its plot from the lines of "--headless --autoplay --player NAME" runs, one file a model:
// for each level the first-try clear rate, the median time of a clear and the platform that stopped most tries (with
// its template), and a PNG of clear rate against level.
// Usage: Difficulty [--level-dir DIR] PLOT.png RUN.txt [RUN.txt ...]   (DIR: the level texts the runs played,
//        by default the shipped Lv0)
//        Difficulty --contrast: the play screen's contrast table over every colour pattern and sky
if (args.Length == 1 && args[0] == "--contrast") return ContrastTable.Print();
string levelDir = Path.Combine(AppContext.BaseDirectory, "Resources", "Lv0");
// Cutting off the option and its value leaves the plot path in args[0] and the runs after it, as
// the code below expects; this works only when the option comes first.
if (args.Length >= 2 && args[0] == "--level-dir") { levelDir = args[1]; args = args[2..]; }
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: Difficulty [--level-dir DIR] PLOT.png RUN.txt [RUN.txt ...]");
    return 2;
}
var inv = CultureInfo.InvariantCulture;
var runs = new List<(string model, Dictionary<int, PersonTrials.LevelTries> levels)>();
foreach (var file in args.Skip(1))
{
    var levels = new Dictionary<int, PersonTrials.LevelTries>();
    // The file name stands in until a line such as "casual: levels 1-20" supplies the text before
    // its first colon.
    string model = Path.GetFileNameWithoutExtension(file);
    foreach (var line in File.ReadLines(file))
    {
        // When a level appears twice in a file, the later line wins.
        if (PersonTrials.LevelTries.TryParse(line, out var r)) levels[r.level] = r;
        else if (line.Contains(": levels ", StringComparison.Ordinal)) model = line[..line.IndexOf(':')];
    }
    runs.Add((model, levels));
}
// The union of the runs' levels: a level played by only one model still gets a row, with empty
// cells for the others.
var all = runs.SelectMany(r => r.levels.Keys).Distinct().Order().ToList();

// platform counts from 0 and the level text's first line is not a platform, so platform 2 reads
// lines[3] and takes its first word. A missing file or too short a text gives "?", so the table is
// still printed.
string Template(int level, int platform)
{
    var path = Path.Combine(levelDir, level.ToString(inv));
    if (!File.Exists(path)) return "?";
    var lines = File.ReadAllLines(path);
    return platform + 1 < lines.Length ? lines[platform + 1].Split(' ')[0] : "?";
}

Console.WriteLine("| level | " + string.Join(" | ", runs.Select(r => $"{r.model}: first try, median, hardest platform")) + " |");
Console.WriteLine("|---|" + string.Concat(runs.Select(_ => "---|")));
foreach (int level in all)
{
    var cells = runs.Select(r =>
    {
        if (!r.levels.TryGetValue(level, out var t)) return "";
        // Hardest counts from 0 and indexes passed, reached and the level text as it is; only the
        // printed number gets the + 1.
        int h = t.Hardest;
        string median = t.cleared == 0 ? "-" : t.medianSeconds.ToString("F0", inv) + " s";
        return string.Format(inv, "{0:0}% ({1}/{2}), {3}, {4} {5} ({6}/{7})", 100.0 * t.cleared / t.tries, t.cleared, t.tries, median,
            h + 1, Template(level, h), t.passed[h], t.reached[h]);
    });
    Console.WriteLine($"| {level} | " + string.Join(" | ", cells) + " |");
}
foreach (var (model, levels) in runs)
{
    // Min throws on an empty list of numbers, hence the Count checks below: a run without levels
    // in one of these ranges prints 0 for it.
    var first20 = levels.Values.Where(t => t.level <= 20).ToList();
    var first5 = levels.Values.Where(t => t.level <= 5).ToList();
    double Rate(PersonTrials.LevelTries t) => t.tries == 0 ? 0 : t.cleared / (double)t.tries;
    // A cliff needs the level before in the same run, so a level after a gap is never one. The
    // comparison is strict: after 80 %, a rate of 40 % is no cliff but 39 % is.
    var cliffs = levels.Values.Where(t => t.level >= 2 && t.level <= 50 && levels.TryGetValue(t.level - 1, out var p) && Rate(t) < Rate(p) / 2)
        .Select(t => t.level.ToString(inv)).ToList();
    Console.WriteLine(string.Format(inv, "{0}: levels 1-5 lowest {1:0}%, levels 1-20 lowest {2:0}%, levels 1-100 mean {3:0}%, cliffs in 1-50 (below half the level before): {4}",
        model, first5.Count == 0 ? 0 : 100 * first5.Min(Rate), first20.Count == 0 ? 0 : 100 * first20.Min(Rate),
        100 * levels.Values.Where(t => t.level <= 100).DefaultIfEmpty().Average(t => t.tries == 0 ? 0 : Rate(t)),
        cliffs.Count == 0 ? "none" : string.Join(", ", cliffs)));
}
// Sorted by level because Draw joins neighbours in list order; out of order, the curve would run
// backwards.
File.WriteAllBytes(args[0], Plot.Draw(runs.Select(r => (r.model, r.levels.Values.OrderBy(t => t.level)
    .Select(t => (t.level, t.tries == 0 ? 0.0 : t.cleared / (double)t.tries)).ToList())).ToList()));
Console.WriteLine("plot: " + args[0]);
return 0;

/// <summary>Clear rate against level: levels 1-100 over the left three quarters, the sample beyond over the rest.</summary>
static class Plot
{
    const int W = 960, H = 480, LEFT = 60, RIGHT = 20, TOP = 40, BOTTOM = 50;
    static readonly (byte r, byte g, byte b)[] COLOURS = { (214, 60, 40), (40, 120, 210), (40, 160, 80), (150, 80, 180) };

    public static byte[] Draw(List<(string model, List<(int level, double rate)> points)> series)
    {
        var px = new byte[W * H * 4];
        Fill(px, 0, 0, W, H, (255, 255, 255));
        // The two scales meet at level 100: level 1 falls at x = 60, level 100 at 60 + 880 × 0.75
        // = 720 by either formula, and level 999 at 940, the right margin. A higher level would
        // run into the margin.
        float X(int level) => level <= 100
            ? LEFT + (level - 1) / 99f * (W - LEFT - RIGHT) * 0.75f
            : LEFT + (W - LEFT - RIGHT) * (0.75f + 0.25f * (level - 100) / 899f);
        // Rows count downwards, so the rate is turned over: 1 gives y = 40, 0.5 gives 235 and 0
        // gives 430.
        float Y(double rate) => TOP + (float)(1 - rate) * (H - TOP - BOTTOM);
        // Grid and labels are painted before the series, since Fill overwrites what is there and
        // would otherwise cut the curves.
        for (int p = 0; p <= 100; p += 25)
        {
            Line(px, LEFT, Y(p / 100.0), W - RIGHT, Y(p / 100.0), (220, 220, 220));
            Text(px, 8, (int)Y(p / 100.0) - 3, p.ToString(CultureInfo.InvariantCulture) + "%", (80, 80, 80));
        }
        foreach (int l in new[] { 1, 10, 20, 30, 40, 50, 60, 70, 80, 90, 100, 300, 500, 700, 999 })
        {
            Line(px, X(l), TOP, X(l), H - BOTTOM, l == 100 ? ((byte)150, (byte)150, (byte)150) : ((byte)235, (byte)235, (byte)235));
            Text(px, (int)X(l) - 6, H - BOTTOM + 8, l.ToString(CultureInfo.InvariantCulture), (80, 80, 80));
        }
        Text(px, W / 2 - 40, H - 20, "level", (40, 40, 40));
        Text(px, LEFT, 12, "first try clear rate", (40, 40, 40));
        for (int s = 0; s < series.Count; s++)
        {
            // Colours repeat from the fifth series on.
            var c = COLOURS[s % COLOURS.Length];
            var pts = series[s].points;
            // Joins each point to the one before it, so a series with a single point draws no
            // curve.
            for (int i = 1; i < pts.Count; i++) Line(px, X(pts[i - 1].level), Y(pts[i - 1].rate), X(pts[i].level), Y(pts[i].rate), c, 2);
            // The legend runs along the top margin, clear of the lines.
            int lx = W - RIGHT - 120 * (series.Count - s), ly = 14;
            // Entries are 120 pixels apart, counted back from the right margin: two series start
            // at 700 and 820. At 8 pixels a character, a name has room for 12 before it reaches
            // the next entry.
            Fill(px, lx, ly, 12, 8, c);
            Text(px, lx + 18, ly, series[s].model, (40, 40, 40));
        }
        return PngCodec.Encode(W, H, px);
    }

    /// <summary>
    /// Clips to the canvas, so callers may pass positions partly or wholly outside it. Pixels are
    /// replaced with opaque colour, not blended.
    /// </summary>
    static void Fill(byte[] px, int x, int y, int w, int h, (byte r, byte g, byte b) c)
    {
        for (int j = Math.Max(0, y); j < Math.Min(H, y + h); j++)
            for (int i = Math.Max(0, x); i < Math.Min(W, x + w); i++)
            {
                // Four bytes a pixel, row after row: x = 2, y = 1 starts at (960 + 2) × 4 = 3848.
                int o = (j * W + i) * 4;
                px[o] = c.r; px[o + 1] = c.g; px[o + 2] = c.b; px[o + 3] = 255;
            }
    }

    /// <summary>
    /// Stamps squares along the longer axis in steps of less than a pixel, which leaves no gaps.
    /// From (0, 0) to (10, 4), n is 11 and 12 squares are drawn; the + 1 also keeps n above 0 for a
    /// line of no length.
    /// </summary>
    static void Line(byte[] px, float x0, float y0, float x1, float y1, (byte r, byte g, byte b) c, int thick = 1)
    {
        int n = (int)MathF.Max(MathF.Abs(x1 - x0), MathF.Abs(y1 - y0)) + 1;
        for (int k = 0; k <= n; k++)
        {
            float t = k / (float)n;
            Fill(px, (int)(x0 + (x1 - x0) * t) - thick / 2, (int)(y0 + (y1 - y0) * t) - thick / 2, thick, thick, c);
        }
    }

    /// <summary>A 3 × 5 pixel font, drawn at twice its size: digits, lower-case letters, '%' and '-'.</summary>
    static void Text(byte[] px, int x, int y, string s, (byte r, byte g, byte b) c)
    {
        // x and y are the top left corner. A character takes 8 pixels, 6 of glyph and 2 of gap;
        // one without a glyph, such as a space, draws nothing but still moves on.
        foreach (char ch in s)
        {
            if (GLYPHS.TryGetValue(ch, out var rows))
                for (int r = 0; r < 5; r++)
                    for (int k = 0; k < 3; k++)
                        if ((rows[r] >> (2 - k) & 1) == 1) Fill(px, x + k * 2, y + r * 2, 2, 2, c);
            x += 8;
        }
    }

    /// <summary>
    /// Five rows from the top, each 0 to 7 with the highest bit at the left, so 6 lights the left
    /// and middle columns. Text reads five rows, and a shorter array would throw.
    /// </summary>
    static readonly Dictionary<char, int[]> GLYPHS = new()
    {
        ['0'] = new[] { 7, 5, 5, 5, 7 }, ['1'] = new[] { 2, 6, 2, 2, 7 }, ['2'] = new[] { 7, 1, 7, 4, 7 }, ['3'] = new[] { 7, 1, 7, 1, 7 },
        ['4'] = new[] { 5, 5, 7, 1, 1 }, ['5'] = new[] { 7, 4, 7, 1, 7 }, ['6'] = new[] { 7, 4, 7, 5, 7 }, ['7'] = new[] { 7, 1, 1, 1, 1 },
        ['8'] = new[] { 7, 5, 7, 5, 7 }, ['9'] = new[] { 7, 5, 7, 1, 7 }, ['%'] = new[] { 5, 1, 2, 4, 5 }, ['-'] = new[] { 0, 0, 7, 0, 0 },
        ['a'] = new[] { 0, 7, 1, 7, 7 }, ['c'] = new[] { 0, 7, 4, 4, 7 }, ['d'] = new[] { 1, 7, 5, 5, 7 }, ['e'] = new[] { 0, 7, 7, 4, 7 },
        ['f'] = new[] { 3, 4, 6, 4, 4 }, ['i'] = new[] { 2, 0, 2, 2, 2 }, ['k'] = new[] { 4, 5, 6, 5, 5 }, ['l'] = new[] { 6, 2, 2, 2, 7 },
        ['n'] = new[] { 0, 6, 5, 5, 5 }, ['o'] = new[] { 0, 7, 5, 5, 7 }, ['r'] = new[] { 0, 7, 4, 4, 4 }, ['s'] = new[] { 0, 7, 6, 1, 7 },
        ['t'] = new[] { 4, 7, 4, 4, 3 }, ['u'] = new[] { 0, 5, 5, 5, 7 }, ['v'] = new[] { 0, 5, 5, 5, 2 }, ['y'] = new[] { 0, 5, 7, 1, 7 },
        ['w'] = new[] { 0, 5, 5, 7, 7 }, ['h'] = new[] { 4, 7, 5, 5, 5 }, ['p'] = new[] { 0, 7, 5, 7, 4 }, ['m'] = new[] { 0, 7, 7, 5, 5 },
    };
}

static class ContrastTable
{
    /// <summary>For every pattern and sky, each part's lowest contrast ratio bare and with its edge; then the lowest of all.</summary>
    public static int Print()
    {
        // Kept as a list because the rows are gone through once for the parts, once for the table
        // and again for each part's lowest values.
        var rows = HudContrast.Rows().ToList();
        var parts = rows.Select(r => r.part).Distinct().ToList();
        Console.WriteLine("| pattern | " + string.Join(" | ", parts.Select(p => p + ": bare / edged")) + " |");
        Console.WriteLine("|---|" + string.Concat(parts.Select(_ => "---|")));
        foreach (var g in rows.GroupBy(r => r.material))
            Console.WriteLine($"| {g.Key} | " + string.Join(" | ", parts.Select(p =>
            {
                // The two minima are taken separately, so the bare and edged figures in a cell may
                // come from different skies.
                var mine = g.Where(r => r.part == p).ToList();
                return string.Format(CultureInfo.InvariantCulture, "{0:0.0} / {1:0.0}", mine.Min(r => r.bare), mine.Min(r => r.edged));
            })) + " |");
        foreach (var p in parts)
        {
            // MinBy keeps the whole row, so the pattern and background behind each lowest value
            // can be printed with it.
            var bare = rows.Where(r => r.part == p).MinBy(r => r.bare);
            var edged = rows.Where(r => r.part == p).MinBy(r => r.edged);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: lowest {1:0.00} bare ({2}, {3}), {4:0.00} with its edge ({5}, {6})",
                p, bare.bare, bare.material, bare.background, edged.edged, edged.material, edged.background));
        }
        return 0;
    }
}
