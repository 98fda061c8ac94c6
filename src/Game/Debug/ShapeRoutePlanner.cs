using System.Numerics;
using static Tiltfall.ShapeMap;

namespace Tiltfall;

/// <summary>
/// Plans the autopilot's way over a shape from its parsed map: from the landing cell to the exit, through the
/// crystal spots on the way, as points in the container's frame. Shortest paths over floor cells (walls and
/// pillars block, bridges and ramps lead only along their length), straightened wherever a straight line is
/// no riskier.
/// </summary>
public sealed class ShapeRoutePlanner
{
    readonly ShapeMap m_Map;

    ShapeRoutePlanner(ShapeMap map) => m_Map = map;

    /// <summary>The route's points, and for each leg (point i to i + 1) its clearance (see <see cref="Clearance"/>).</summary>
    public static (Vector3[] waypoints, float[] clearance) Plan(ShapeMap map) => new ShapeRoutePlanner(map).Plan();

    char At(int x, int z) => m_Map.At(x, z);

    (Vector3[] waypoints, float[] clearance) Plan()
    {
        var here = m_Map.Root;
        var crystals = m_Map.Crystals.ToList();
        var cells = new List<(int x, int z)> { here };
        var must = new HashSet<int> { 0 };
        while (crystals.Count > 0)
        {
            var next = crystals.OrderBy(c => Math.Abs(c.x - here.x) + Math.Abs(c.z - here.z)).First();
            crystals.Remove(next);
            var leg = Path(here, next);
            if (leg == null) continue;
            cells.AddRange(leg.Skip(1));
            must.Add(cells.Count - 1);
            here = next;
        }
        var last = Path(here, m_Map.Exit) ?? throw new InvalidOperationException("No way from the landing cell to the exit.");
        cells.AddRange(last.Skip(1));
        must.Add(cells.Count - 1);

        // Corners, the crystal spots, and both ends of every bridge or ramp run stay; then straighten.
        var keep = new List<int>();
        for (int i = 0; i < cells.Count; i++)
        {
            bool corner = i > 0 && i < cells.Count - 1 &&
                (cells[i].x - cells[i - 1].x, cells[i].z - cells[i - 1].z) != (cells[i + 1].x - cells[i].x, cells[i + 1].z - cells[i].z);
            bool special = IsGuided(At(cells[i].x, cells[i].z));
            bool edge = i > 0 && i < cells.Count - 1 && (special != IsGuided(At(cells[i - 1].x, cells[i - 1].z)) || special != IsGuided(At(cells[i + 1].x, cells[i + 1].z)));
            if (must.Contains(i) || corner || edge) keep.Add(i);
        }
        var pts = keep.Select(i => Point(cells[i])).ToList();
        var fixedAt = keep.Select(i => must.Contains(i) || IsGuided(At(cells[i].x, cells[i].z))).ToList();
        var route = new List<Vector3> { pts[0] };
        int a = 0;
        while (a < pts.Count - 1)
        {
            int b = a + 1;
            for (int c = pts.Count - 1; c > a + 1; c--)
            {
                // Never cut past a crystal spot or into a bridge or ramp.
                if (Enumerable.Range(a + 1, c - a - 1).Any(k => fixedAt[k])) continue;
                float replaced = Enumerable.Range(a, c - a).Min(k => Clearance(pts[k], pts[k + 1]));
                if (InSight(pts[a], pts[c], c == pts.Count - 1) && Clearance(pts[a], pts[c]) >= replaced - 0.01f) { b = c; break; }
            }
            route.Add(pts[b]);
            a = b;
        }
        return (route.ToArray(), Enumerable.Range(0, route.Count - 1).Select(i => Clearance(route[i], route[i + 1])).ToArray());
    }

    static bool IsGuided(char c) => c is '-' or '|' || IsRamp(c);

    Vector3 Point((int x, int z) c) => m_Map.CellCentre(c.x, c.z) + new Vector3(0, m_Map.Top(c.x, c.z) + 0.5f, 0);

    (int x, int z) CellAt(Vector3 p) => ((int)MathF.Round(p.X / CELL) + m_Map.Root.x, (int)MathF.Round(p.Z / CELL) + m_Map.Root.z);

    /// <summary>Whether floor holds the ball's centre at a point; level 0 upper, 1 lower, −1 either.</summary>
    bool Supported(Vector3 p, int level)
    {
        var (x, z) = CellAt(p);
        char c = At(x, z);
        var off = p - m_Map.CellCentre(x, z);
        return c switch
        {
            '.' or 'S' or 'C' or 'F' => level != 1,
            ':' or 'c' => level != 0,
            '-' => level != 1 && MathF.Abs(off.Z) <= ShapeGeometry.BRIDGE_WIDTH / 2,
            '|' => level != 1 && MathF.Abs(off.X) <= ShapeGeometry.BRIDGE_WIDTH / 2,
            _ => IsRamp(c),
        };
    }

    /// <summary>Whether something stops the ball before it reaches a point: a wall, a pillar, a rail or a step up.</summary>
    bool Blocked(Vector3 p, int level)
    {
        var (x, z) = CellAt(p);
        char c = At(x, z);
        if (c is '#' or 'P') return true;
        if (m_Map.Rails && c == ' ') return true;
        if (level == 1 && IsUpperSolid(c)) return true;
        if (level == 0 && m_Map.Rails && (IsLowerSolid(c) || c == 'o')) return true;
        return false;
    }

    int LevelAt(Vector3 p)
    {
        var (x, z) = CellAt(p);
        char c = At(x, z);
        return IsLowerSolid(c) || c == 'o' ? 1 : IsRamp(c) ? -1 : 0;
    }

    /// <summary>
    /// How far the ball may stray sideways from a straight leg before it can fall: the distance from the line
    /// to the nearest edge with nothing beyond it, up to 2 where walls, rails or the exit are nearer.
    /// </summary>
    float Clearance(Vector3 a, Vector3 b)
    {
        var d = b - a; d.Y = 0;
        float len = d.Length();
        if (len < 1e-4f) return 2f;
        var t = d / len;
        var n = new Vector3(-t.Z, 0, t.X);
        float clear = 2f;
        int samples = (int)MathF.Ceiling(len / 0.2f);
        for (int i = 0; i <= samples; i++)
        {
            var s = a + d * (i / (float)samples);
            int level = LevelAt(s);
            foreach (var side in new[] { n, -n })
                for (float off = 0.05f; off < clear; off += 0.05f)
                {
                    var q = s + side * off;
                    var (qx, qz) = CellAt(q);
                    if (Blocked(q, level) || IsExit(At(qx, qz))) break;
                    if (!Supported(q, level)) { clear = off; break; }
                }
        }
        return clear;
    }

    /// <summary>Whether a straight leg runs over plain floor of one level and passes no wall within the ball's reach.</summary>
    bool InSight(Vector3 a, Vector3 b, bool toExit)
    {
        var d = b - a; d.Y = 0;
        float len = d.Length();
        var n = len > 1e-4f ? new Vector3(-d.Z / len, 0, d.X / len) : Vector3.UnitX;
        int level = LevelAt(a);
        int samples = (int)MathF.Ceiling(len / 0.15f);
        for (int i = 0; i <= samples; i++)
        {
            var s = a + d * (i / (float)samples);
            var (x, z) = CellAt(s);
            char c = At(x, z);
            if (IsExit(c)) { if (toExit) continue; return false; }
            bool plain = level == 0 ? c is '.' or 'S' or 'C' or 'F' : c is ':' or 'c';
            if (!plain) return false;
            if (Blocked(s + n * 0.55f, level) || Blocked(s - n * 0.55f, level)) return false;
        }
        return true;
    }

    /// <summary>Whether the ball can roll from a cell to its neighbour (dx, dz).</summary>
    bool CanMove(int x, int z, int dx, int dz, (int x, int z) target)
    {
        char a = At(x, z), b = At(x + dx, z + dz);
        if (IsExit(b) && (x + dx, z + dz) != target) return false;
        if (!Level(a, out int la, dx, dz, leaving: true) || !Level(b, out int lb, dx, dz, leaving: false)) return false;
        return la == lb;
    }

    /// <summary>
    /// The level (0 upper, 1 lower) at which a cell is met when moving by (dx, dz); false when it cannot be
    /// entered or left that way. A ramp is upper at its high end and lower at its low end.
    /// </summary>
    static bool Level(char c, out int level, int dx, int dz, bool leaving)
    {
        level = 0;
        switch (c)
        {
            case '.' or 'S' or 'C' or 'F' or 'O': return true;
            case ':' or 'c' or 'o': level = 1; return true;
            case '-': return dz == 0;
            case '|': return dx == 0;
            case '^' or 'v' or '>' or '<':
            {
                var (sx, sz) = c switch { '^' => (0, 1), 'v' => (0, -1), '>' => (1, 0), _ => (-1, 0) };
                if ((dx, dz) != (sx, sz) && (dx, dz) != (-sx, -sz)) return false;
                // Moving down the slope: entered at the top (upper), left at the bottom (lower).
                bool down = (dx, dz) == (sx, sz);
                level = down == leaving ? 1 : 0;
                return true;
            }
            default: return false;
        }
    }

    /// <summary>
    /// The shortest way over cells from one cell to another that keeps to the cells <paramref name="usable"/> lets
    /// it use (the ends excepted), or null: how a player who sees only part of a shape finds a way over it.
    /// </summary>
    public static List<(int x, int z)>? CellPath(ShapeMap map, (int x, int z) from, (int x, int z) to, Func<(int x, int z), bool> usable)
        => new ShapeRoutePlanner(map).Path(from, to, usable);

    /// <summary>The cells reachable from a cell over usable cells, each with the cell it was reached from.</summary>
    public static Dictionary<(int x, int z), (int x, int z)> Reach(ShapeMap map, (int x, int z) from, Func<(int x, int z), bool> usable)
        => new ShapeRoutePlanner(map).Search(from, (-1000, -1000), usable);

    /// <summary>Whether the ball can roll on a cell at all.</summary>
    public static bool IsRollable(char c) => Level(c, out _, 0, 1, false) || Level(c, out _, 1, 0, false);

    List<(int x, int z)>? Path((int x, int z) from, (int x, int z) to, Func<(int x, int z), bool>? usable = null)
    {
        var prev = Search(from, to, usable);
        if (!prev.ContainsKey(to)) return null;
        var path = new List<(int, int)> { to };
        for (var c = to; c != from; c = prev[c]) path.Add(prev[c]);
        path.Reverse();
        return path;
    }

    Dictionary<(int x, int z), (int x, int z)> Search((int x, int z) from, (int x, int z) to, Func<(int x, int z), bool>? usable)
    {
        // Fewest cells; for a player's way (with usable cells given), one that keeps off edges the ball can fall over.
        var prev = new Dictionary<(int, int), (int, int)>();
        var cost = new Dictionary<(int, int), float> { [from] = 0 };
        var queue = new PriorityQueue<(int x, int z), float>();
        queue.Enqueue(from, 0);
        prev[from] = from;
        while (queue.TryDequeue(out var c, out float at))
        {
            if (c == to) break;
            if (at > cost[c]) continue;
            foreach (var (dx, dz) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                var n = (x: c.x + dx, z: c.z + dz);
                if (!CanMove(c.x, c.z, dx, dz, to)) continue;
                if (usable != null && n != to && !usable(n)) continue;
                float step = at + 1f + (usable == null || n == to ? 0f : EdgePenalty(n));
                if (cost.TryGetValue(n, out float known) && known <= step) continue;
                cost[n] = step;
                prev[n] = c;
                queue.Enqueue(n, step);
            }
        }
        return prev;
    }

    /// <summary>How much a cell beside a drop (nothing, or a pit, without a rail) costs over a plain one.</summary>
    float EdgePenalty((int x, int z) c)
    {
        float penalty = 0;
        for (int dx = -1; dx <= 1; dx++)
            for (int dz = -1; dz <= 1; dz++)
            {
                char n = At(c.x + dx, c.z + dz);
                bool drop = n == '_' || (n == ' ' && !m_Map.Rails);
                if (drop) penalty += dx == 0 || dz == 0 ? 0.6f : 0.3f;
            }
        return penalty;
    }
}
