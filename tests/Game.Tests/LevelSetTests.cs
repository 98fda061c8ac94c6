using System.Globalization;
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>The shipped level sets: every level is playable data, and the crystal tables say what the builder places.</summary>
public class LevelSetTests
{
    // Settings, stored values and resources belong to an engine: each test gets a world of its own.
    public LevelSetTests() => new Engine().MakeCurrent();

    public static IEnumerable<object[]> Sets => new[] { new object[] { 0 }, new object[] { 1 } };

    static string Dir(int set) => Path.Combine(Resources.Root, "Lv" + set.ToString(CultureInfo.InvariantCulture));

    [Theory]
    [MemberData(nameof(Sets))]
    public void Every_level_parses_and_names_only_shapes_that_exist(int set)
    {
        GameSetup.Register();
        for (int level = Constant.MIN_LEVEL; level <= Constant.MAX_LEVEL; level++)
        {
            var path = Path.Combine(Dir(set), level.ToString(CultureInfo.InvariantCulture));
            Assert.True(File.Exists(path), $"{path} is missing");
            var text = File.ReadAllText(path);
            Assert.DoesNotContain('\r', text);
            Assert.EndsWith("\n", text);
            var shapes = StageBuilder.ParseLevelText(text).shapeList;
            Assert.True(shapes.Count >= 1, $"Lv{set}/{level} lists no shapes");
            // Nothing after the list: the parse reads every line the file holds.
            Assert.Equal(text.Split('\n').Length - 2, shapes.Count);
            foreach (var s in shapes)
                Assert.True(ShapeLibrary.ByName.ContainsKey(s.name) && Resources.Contains("Shape/" + s.name), $"Lv{set}/{level} names an unknown shape '{s.name}'");
        }
    }

    [Theory]
    [MemberData(nameof(Sets))]
    public void The_crystal_table_matches_what_the_builder_places(int set)
    {
        var table = ReadCrystalTable(File.ReadAllText(Path.Combine(Dir(set), "crystal")));
        Assert.Equal(Enumerable.Range(Constant.MIN_LEVEL, Constant.MAX_LEVEL), table.Keys.OrderBy(k => k));

        var g = new GameHost(level: 1, beforeScene: () =>
            ABTest.Activate(new Dictionary<string, string> { [ABTest.REMOTE_CONFIG_LEVEL_INDEX] = set.ToString(CultureInfo.InvariantCulture) }));
        var builder = g.Content.stageBuilder;
        int total = 0;
        for (int level = Constant.MIN_LEVEL; level <= Constant.MAX_LEVEL; level++)
        {
            var stage = builder.Build(level, 0, false, StageBuilder.GetMaterialType(level), _ => { }, null, null);
            int placed = stage.GetComponentsInChildren<Crystal>(includeInactive: true).Length;
            Assert.True(table[level] == placed, $"Lv{set}/crystal says {table[level]} for level {level}; the builder placed {placed}");
            total += placed;
            builder.DestroyStage(stage);
            // A frame between builds, as in play: the physics world settles its adds and removals.
            g.Host.Step();
        }
        // About one shape in three carries a crystal.
        int shapes = Enumerable.Range(1, Constant.MAX_LEVEL).Sum(l => StageBuilder.CachedStageInfo(l).shapeList.Count);
        Assert.InRange(total / (double)shapes, 0.25, 0.42);
    }

    [Fact]
    public void Levels_grow_from_three_shapes_and_bring_in_harder_designs_gradually()
    {
        GameSetup.Register();
        var levels = Enumerable.Range(1, Constant.MAX_LEVEL)
            .Select(l => StageBuilder.ParseLevelText(File.ReadAllText(Path.Combine(Dir(0), l.ToString(CultureInfo.InvariantCulture)))).shapeList)
            .ToList();
        Assert.Equal(3, levels[0].Count);
        double Mean(int from, int to, Func<List<StageBuilder.ShapeInfo>, double> f) => levels.Skip(from - 1).Take(to - from + 1).Average(f);
        Assert.InRange(Mean(300, 999, l => l.Count), 8, 12);
        double Tier(List<StageBuilder.ShapeInfo> l) => l.Average(s => ShapeLibrary.ByName[s.name].tier);
        Assert.True(Mean(1, 20, Tier) < Mean(100, 200, Tier) && Mean(100, 200, Tier) < Mean(600, 999, Tier));
        Assert.All(levels.Take(3).SelectMany(l => l), s => Assert.Equal(1, ShapeLibrary.ByName[s.name].tier));
        // Turns vary: quarter turns and some eighths.
        var rotations = levels.SelectMany(l => l).Select(s => s.rotation).Distinct().OrderBy(r => r).ToList();
        Assert.Equal(new[] { 0, 45, 90, 135, 180, 225, 270, 315 }, rotations);
    }

    /// <summary>The crystal table as the level map reads it: "level count" lines, empty lines skipped, a later line wins.</summary>
    static Dictionary<int, int> ReadCrystalTable(string text)
    {
        var map = new Dictionary<int, int>();
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0) continue;
            var f = line.Split(' ');
            Assert.Equal(2, f.Length);
            map[int.Parse(f[0], CultureInfo.InvariantCulture)] = int.Parse(f[1], CultureInfo.InvariantCulture);
        }
        return map;
    }

    /// <summary>
    /// The first levels teach one thing at a time, each bringing in one design of the first tier; every harder design
    /// first appears beside designs of the first tier only, so that a new danger is met alone.
    /// </summary>
    [Fact]
    public void Each_design_first_comes_in_alone_beside_the_easiest_ones()
    {
        GameSetup.Register();
        var seen = new HashSet<string>();
        var faults = new List<string>();
        for (int level = 1; level <= Constant.MAX_LEVEL; level++)
        {
            var shapes = StageBuilder.ParseLevelText(File.ReadAllText(Path.Combine(Dir(0), level.ToString(CultureInfo.InvariantCulture)))).shapeList;
            var fresh = shapes.Select(s => s.name).Distinct().Where(n => !seen.Contains(n)).ToList();
            if (level <= 4 && fresh.Count != 1) faults.Add($"level {level} brings in {fresh.Count} designs");
            if (fresh.Count > 1 && fresh.Any(n => ShapeLibrary.ByName[n].tier > 1)) faults.Add($"level {level} brings in {string.Join(", ", fresh)}");
            foreach (var n in fresh.Where(n => ShapeLibrary.ByName[n].tier > 1))
                foreach (var other in shapes.Where(s => s.name != n && ShapeLibrary.ByName[s.name].tier > 1))
                    faults.Add($"level {level} brings in {n} beside {other.name}");
            seen.UnionWith(fresh);
        }
        Assert.Equal(ShapeLibrary.Designs.Count, seen.Count);
        Assert.True(faults.Count == 0, string.Join("; ", faults));
    }
}

