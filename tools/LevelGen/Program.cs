/*
 * Turns each fixed seed into a folder of plain text level files. Main reads the options, settles
 * on an output folder, then gives every set its own LevelGenerator and writes one file per level,
 * adding up a crystal tally as it goes. FindResources is asked only when no --out was given. The
 * exit code is 2 for bad arguments, 1 when no folder is found and 0 when all sets are written.
 */
using System.Globalization;
using System.Text;

namespace Tiltfall.Tools;

/// <summary>
/// Writes the level sets: Lv{set}/1 … Lv{set}/999 and Lv{set}/crystal, the same files for the same seed on
/// every run. Usage: LevelGen [--out DIR] (DIR defaults to assets/Resources of the checkout).
/// </summary>
public static class Program
{
    /// <summary>One seed per level set; the sets follow the same rules and differ in their draws.</summary>
    static readonly (int set, ulong seed)[] SETS = { (0, 0x7117FA11UL), (1, 0x5EC0D5E7UL) };

    public static int Main(string[] args)
    {
        string? outDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            // An --out with no value after it fails the length test and ends in the usage error;
            // if repeated, the last one wins.
            if (args[i] == "--out" && i + 1 < args.Length) outDir = args[++i];
            else { Console.Error.WriteLine("Usage: LevelGen [--out DIR]"); return 2; }
        }
        outDir ??= FindResources();
        if (outDir == null) { Console.Error.WriteLine("LevelGen: no assets/Resources above the current folder; pass --out DIR"); return 1; }

        foreach (var (set, seed) in SETS)
        {
            var dir = Path.Combine(outDir, "Lv" + set.ToString(CultureInfo.InvariantCulture));
            Directory.CreateDirectory(dir);
            // One generator can serve the whole set because Level restarts its state from the seed
            // and level number.
            var generator = new LevelGenerator(seed);
            var crystal = new StringBuilder();
            int shapes = 0, crystals = 0;
            for (int level = Constant.MIN_LEVEL; level <= Constant.MAX_LEVEL; level++)
            {
                var lines = generator.Level(level);
                var text = new StringBuilder().Append("Level ").Append(level.ToString(CultureInfo.InvariantCulture)).Append('\n');
                foreach (var s in lines)
                    text.Append(s.name).Append(' ').Append(s.rotation.ToString(CultureInfo.InvariantCulture)).Append(' ')
                        .Append(s.crystal.ToString(CultureInfo.InvariantCulture)).Append('\n');
                File.WriteAllText(Path.Combine(dir, level.ToString(CultureInfo.InvariantCulture)), text.ToString());
                // Level 1's first shape gets crystal 1 whatever its design, so the design is
                // checked again: with a CrystalCount of 0 it adds nothing to the tally.
                int placed = lines.Count(s => s.crystal >= 1 && ShapeLibrary.ByName[s.name].CrystalCount >= 1);
                crystal.Append(level.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(placed.ToString(CultureInfo.InvariantCulture)).Append('\n');
                shapes += lines.Count;
                crystals += placed;
            }
            File.WriteAllText(Path.Combine(dir, "crystal"), crystal.ToString());
            Console.WriteLine($"Lv{set}: {Constant.MAX_LEVEL} levels, {shapes} shapes, {crystals} crystals -> {dir}");
        }
        return 0;
    }

    static string? FindResources()
    {
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "assets", "Resources");
            // Both the solution file and the folder must be there, so an unrelated
            // assets/Resources higher up is not taken.
            if (File.Exists(Path.Combine(d.FullName, "Tiltfall.sln")) && Directory.Exists(candidate)) return candidate;
        }
        return null;
    }
}
