namespace Tiltfall.Tools;

/// <summary>
/// The rules that make one level: how many shapes, which designs (harder tiers come in gradually and
/// gain weight), how each is turned, and which carry a crystal. Deterministic for a seed.
/// </summary>
public sealed class LevelGenerator
{
    readonly ulong m_Seed;
    ulong m_State;

    public LevelGenerator(ulong seed) => m_Seed = seed;

    /// <summary>
    /// The level at which each design first appears, easiest first: the first levels teach one thing at a time (an
    /// open platform and its hole, then walls, a turn, a narrow way), and each new danger (open edges, an unrailed pit,
    /// a narrow bridge) comes in alone on its level, beside designs of the first tier only.
    /// </summary>
    public static readonly (int level, string name)[] INTRODUCTIONS =
    {
        (1, "Plaza"), (2, "Square"), (3, "Turn"), (4, "Corridor"), (6, "Elbow"), (8, "Colonnade"), (10, "Basin"),
        (12, "Zigzag"), (14, "Round"), (16, "Bowl"), (18, "Spiral"), (21, "Ring"), (25, "Bridge"), (29, "Cross"),
        (33, "Islands"), (38, "Moat"), (52, "Slalom"), (58, "Terrace"), (64, "Comb"), (70, "Gates"), (76, "Labyrinth"),
        (82, "Pits"), (88, "Narrow"), (94, "Orbit"), (100, "Serpent"), (106, "Needle"), (112, "Cascade"),
    };

    static readonly Dictionary<string, int> s_IntroducedAt = INTRODUCTIONS.ToDictionary(x => x.name, x => x.level);

    /// <summary>The design a level brings in, if any.</summary>
    static string? NewAt(int level) => INTRODUCTIONS.FirstOrDefault(x => x.level == level).name;

    public List<StageBuilder.ShapeInfo> Level(int level)
    {
        // Each level draws from its own stream, so changing one level's rules leaves the others as they were.
        m_State = m_Seed ^ ((ulong)level * 0x9E3779B97F4A7C15UL);
        Next();

        int count = ShapeCount(level);
        var fresh = NewAt(level);
        // A new design takes the middle of its level, between designs of the first tier.
        int freshAt = fresh == null ? -1 : count / 2;
        var list = new List<StageBuilder.ShapeInfo>();
        string? previous = null;
        for (int i = 0; i < count; i++)
        {
            var design = i == freshAt ? ShapeLibrary.ByName[fresh!] : PickDesign(level, previous, fresh != null);
            previous = design.name;
            int rotation = PickRotation(level);
            int crystal = design.CrystalCount >= 1 && Uniform() < 1.0 / 3.0 ? 1 + (int)(Next() % 3) : 0;
            // The very first shape of the game shows what a crystal is.
            if (level == 1 && i == 0) crystal = 1;
            list.Add(new StageBuilder.ShapeInfo(design.name, rotation, crystal));
        }
        return list;
    }

    /// <summary>3 at level 1, growing towards 8–12 by the hundreds.</summary>
    int ShapeCount(int level)
    {
        if (level <= 3) return 3;
        double grown = 3 + 6.5 * (1 - Math.Exp(-(level - 1) / 140.0));
        double jitter = level < 20 ? 0 : (Next() % 4) - 1.0;   // −1 … +2
        return Math.Clamp((int)Math.Round(grown + jitter), 3, 12);
    }

    /// <summary>
    /// A design already brought in, weighted by its tier and how long ago it came in; beside a new design only the
    /// first tier. A design starts rare and grows in over the 25 levels after its own.
    /// </summary>
    ShapeDesign PickDesign(int level, string? previous, bool besideNew)
    {
        double d = Math.Min(1.0, level / 450.0);
        double Weight(ShapeDesign s)
        {
            int from = s_IntroducedAt[s.name];
            if (level < from || s.name == previous || (besideNew && s.tier > 1)) return 0;
            double ramp = Math.Min(1.0, (level - from + 1) / 25.0);
            double w = s.tier switch
            {
                1 => 1.0 - 0.75 * d,
                2 => 1.0 - 0.45 * d,
                3 => 0.7 + 0.3 * d,
                4 => 0.45 + 0.75 * d,
                _ => 0.25 + 0.95 * d,
            };
            return w * ramp;
        }
        var designs = ShapeLibrary.Designs;
        double total = designs.Sum(Weight);
        // So early that only the previous design is in: it comes again.
        if (total <= 0) return ShapeLibrary.ByName[previous!];
        double r = Uniform() * total;
        foreach (var s in designs)
        {
            r -= Weight(s);
            if (r < 0) return s;
        }
        return designs.Last(s => Weight(s) > 0);
    }

    /// <summary>Quarter turns, and from level 10 on now and then an eighth.</summary>
    int PickRotation(int level)
    {
        if (level == 1) return 0;
        int quarter = (int)(Next() % 4) * 90;
        if (level >= 10 && Uniform() < 0.22) quarter += 45;
        return quarter;
    }

    // SplitMix64: small, fast and the same everywhere.
    ulong Next()
    {
        ulong z = m_State += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    double Uniform() => (Next() >> 11) * (1.0 / (1UL << 53));
}
