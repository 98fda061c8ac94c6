using System.Numerics;

namespace Tiltfall;

/// <summary>
/// A shape's character map, parsed: one character per cell, rows from the far side (+z) to the near side (−z).
/// Cells on the upper level:
///   '.' floor   'S' floor where the ball lands (the shape's root)   'O' the exit hole (goal trigger under it)
///   '#' floor with a wall block   'P' floor with a round pillar   'C' floor with a crystal spot
///   'F' floor where the goal flag stands   '-' narrow bridge running along x   '|' narrow bridge along z
///   ' ' nothing (the ball falls off; railed round when rails are on)   '_' a pit: nothing, never railed
/// A lower level lies <see cref="LOW_DROP"/> below: ':' floor, 'c' crystal spot, 'o' exit hole; ramps lead down
/// to it: '^' descends towards +z, 'v' towards −z, '&gt;' towards +x, '&lt;' towards −x.
/// Plain data: the geometry (<see cref="ShapeGeometry"/>) and the autopilot's route (<see cref="ShapeRoutePlanner"/>)
/// are made from it, and counting crystals needs nothing else.
/// </summary>
public sealed class ShapeMap
{
    public const float CELL = 1.5f;
    /// <summary>Height of the floor's top below the root, so that a ball at rest is 0.3 above the root.</summary>
    public const float FLOOR_TOP = -0.2f;
    public const float LOW_DROP = 0.6f;

    readonly string[] m_Rows;

    public int Width { get; }
    public int Height { get; }
    /// <summary>Whether every floor edge over nothing (or over a drop) gets a low rail.</summary>
    public bool Rails { get; }
    /// <summary>The landing cell: the shape's root.</summary>
    public (int x, int z) Root { get; }
    public (int x, int z) Exit { get; }
    /// <summary>The crystal spots in map order (far rows first): the order in which the stage numbers them.</summary>
    public IReadOnlyList<(int x, int z)> Crystals { get; }
    /// <summary>The cell marked for the goal flag, if any.</summary>
    public (int x, int z)? Flag { get; }

    public int CrystalCount => Crystals.Count;

    ShapeMap(string[] rows, bool rails)
    {
        m_Rows = rows;
        Height = rows.Length;
        Width = rows.Max(r => r.Length);
        Rails = rails;
        Root = Find(c => c == 'S') ?? throw new ArgumentException("The map has no 'S' cell.");
        Exit = Find(IsExit) ?? throw new ArgumentException("The map has no 'O' or 'o' cell.");
        Crystals = All(IsCrystal).ToList();
        Flag = Find(c => c == 'F');
    }

    public static ShapeMap Parse(string[] rows, bool rails = false) => new(rows, rails);

    (int x, int z)? Find(Func<char, bool> match)
    {
        foreach (var cell in All(match)) return cell;
        return null;
    }

    /// <summary>Every cell whose character matches, far rows first.</summary>
    public IEnumerable<(int x, int z)> All(Func<char, bool> match)
    {
        for (int r = 0; r < Height; r++)
            for (int x = 0; x < m_Rows[r].Length; x++)
                if (match(m_Rows[r][x])) yield return (x, Height - 1 - r);
    }

    /// <summary>The character of a cell; nothing (' ') outside the map.</summary>
    public char At(int x, int z)
    {
        int r = Height - 1 - z;
        if (r < 0 || r >= Height || x < 0 || x >= m_Rows[r].Length) return ' ';
        return m_Rows[r][x];
    }

    public static bool IsUpperSolid(char c) => c is '.' or 'S' or 'C' or 'F' or '#' or 'P';
    public static bool IsLowerSolid(char c) => c is ':' or 'c';
    public static bool IsRamp(char c) => c is '^' or 'v' or '<' or '>';
    public static bool IsExit(char c) => c is 'O' or 'o';
    public static bool IsCrystal(char c) => c is 'C' or 'c';

    /// <summary>Centre of a cell relative to the root (the landing cell is at the origin).</summary>
    public Vector3 CellCentre(int x, int z) => new((x - Root.x) * CELL, 0, (z - Root.z) * CELL);

    /// <summary>Height of the floor's top in a cell (the middle of a ramp).</summary>
    public float Top(int x, int z)
    {
        char c = At(x, z);
        if (IsLowerSolid(c) || c == 'o') return FLOOR_TOP - LOW_DROP;
        if (IsRamp(c)) return FLOOR_TOP - LOW_DROP / 2;
        return FLOOR_TOP;
    }

    public Vector3 ExitPoint => CellCentre(Exit.x, Exit.z);
}
