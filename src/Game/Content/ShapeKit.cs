using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// Builds a shape template from a character map, one character per cell, rows from the far side (+z) to the
/// near side (−z). Cells on the upper level:
///   '.' floor   'S' floor where the ball lands (the shape's root)   'O' the exit hole (goal trigger under it)
///   '#' floor with a wall block   'P' floor with a round pillar   'C' floor with a crystal spot
///   'F' floor where the goal flag stands   '-' narrow bridge running along x   '|' narrow bridge along z
///   ' ' nothing (the ball falls off; railed round when rails are on)   '_' a pit: nothing, never railed
/// A lower level lies <see cref="LOW_DROP"/> below: ':' floor, 'c' crystal spot, 'o' exit hole; ramps lead down
/// to it: '^' descends towards +z, 'v' towards −z, '&gt;' towards +x, '&lt;' towards −x.
/// With rails on, every floor edge over nothing (or over a drop) gets a low rail.
/// The drawn meshes and the collision boxes are built separately; cells are merged into as few boxes as possible.
/// </summary>
public sealed class ShapeKit
{
    public const float CELL = 1.5f;
    /// <summary>Height of the floor's top below the root, so that a ball at rest is 0.3 above the root.</summary>
    public const float FLOOR_TOP = -0.2f;
    public const float FLOOR_THICKNESS = 0.6f;
    public const float WALL_HEIGHT = 0.9f;
    public const float LOW_DROP = 0.6f;
    public const float BRIDGE_WIDTH = 0.8f;
    const float BRIDGE_THICKNESS = 0.3f;
    const float RAIL_WIDTH = 0.2f;
    /// <summary>Above the resting ball's centre (0.5 over the floor), so that a ball pressed on a rail never climbs it.</summary>
    const float RAIL_HEIGHT = 0.62f;

    readonly string[] m_Rows;
    readonly int m_W, m_H;
    readonly int m_Sx, m_Sz;
    readonly bool m_bRails;

    public ShapeKit(string[] rows, bool rails = false)
    {
        m_Rows = rows;
        m_H = rows.Length;
        m_W = rows.Max(r => r.Length);
        m_bRails = rails;
        (m_Sx, m_Sz) = Find('S');
    }

    (int x, int z) Find(char c)
    {
        for (int r = 0; r < m_H; r++)
            for (int x = 0; x < m_Rows[r].Length; x++)
                if (m_Rows[r][x] == c) return (x, m_H - 1 - r);
        throw new ArgumentException($"The map has no '{c}' cell.");
    }

    IEnumerable<(int x, int z)> All(Func<char, bool> match)
    {
        for (int r = 0; r < m_H; r++)
            for (int x = 0; x < m_Rows[r].Length; x++)
                if (match(m_Rows[r][x])) yield return (x, m_H - 1 - r);
    }

    char At(int x, int z)
    {
        int r = m_H - 1 - z;
        if (r < 0 || r >= m_H || x < 0 || x >= m_Rows[r].Length) return ' ';
        return m_Rows[r][x];
    }

    static bool IsUpperSolid(char c) => c is '.' or 'S' or 'C' or 'F' or '#' or 'P';
    static bool IsLowerSolid(char c) => c is ':' or 'c';
    static bool IsRamp(char c) => c is '^' or 'v' or '<' or '>';
    static bool IsExit(char c) => c is 'O' or 'o';

    (int x, int z) ExitCell => All(IsExit).First();

    /// <summary>Centre of a cell relative to the root (the landing cell is at the origin).</summary>
    public Vector3 CellCentre(int x, int z) => new((x - m_Sx) * CELL, 0, (z - m_Sz) * CELL);

    /// <summary>Height of the floor's top in a cell (the middle of a ramp).</summary>
    float Top(int x, int z)
    {
        char c = At(x, z);
        if (IsLowerSolid(c) || c == 'o') return FLOOR_TOP - LOW_DROP;
        if (IsRamp(c)) return FLOOR_TOP - LOW_DROP / 2;
        return FLOOR_TOP;
    }

    public Vector3 ExitPoint => CellCentre(ExitCell.x, ExitCell.z);

    /// <summary>Number of crystal spots on the map.</summary>
    public int CrystalCount => All(c => c is 'C' or 'c').Count();

    /// <summary>Builds the template: root with StageShape, "container" with floor, walls, exit, goal bottom, flag spot, crystal spots.</summary>
    public GameObject Build(string name) => Resources.BuildTemplate(() =>
    {
        var root = new GameObject(name);
        var container = Child(root, "container");

        // The floor: upper and lower levels and the bridges, one body of merged boxes.
        var floorBoxes = new List<(Vector3 min, Vector3 max)>();
        floorBoxes.AddRange(Boxes(Rectangles((x, z) => IsUpperSolid(At(x, z))), FLOOR_TOP - FLOOR_THICKNESS, FLOOR_TOP));
        floorBoxes.AddRange(Boxes(Rectangles((x, z) => IsLowerSolid(At(x, z))), FLOOR_TOP - LOW_DROP - FLOOR_THICKNESS, FLOOR_TOP - LOW_DROP));
        floorBoxes.AddRange(Boxes(Runs('-', alongX: true), FLOOR_TOP - BRIDGE_THICKNESS, FLOOR_TOP, narrowZ: BRIDGE_WIDTH));
        floorBoxes.AddRange(Boxes(Runs('|', alongX: false), FLOOR_TOP - BRIDGE_THICKNESS, FLOOR_TOP, narrowX: BRIDGE_WIDTH));
        var floor = Child(container, "Floor");
        AddDrawnAndSolid(floor, floorBoxes, "BaseGradientLow");

        var wallBoxes = Boxes(Rectangles((x, z) => At(x, z) == '#'), FLOOR_TOP, FLOOR_TOP + WALL_HEIGHT);
        if (wallBoxes.Count > 0) AddDrawnAndSolid(Child(container, "Walls"), wallBoxes, "BaseFlat");

        if (m_bRails)
        {
            var rails = RailBoxes();
            if (rails.Count > 0) AddDrawnAndSolid(Child(container, "Rails"), rails, "BaseFlat");
        }

        BuildRamps(container);
        BuildPillars(container);
        BuildExit(container);

        var flagCell = All(c => c == 'F').Cast<(int x, int z)?>().FirstOrDefault() ?? DefaultFlagCell();
        var flag = Child(container, "FlagPosition");
        flag.transform.localPosition = CellCentre(flagCell.x, flagCell.z) + new Vector3(0, Top(flagCell.x, flagCell.z), 0);
        flag.AddComponent<FlagPosition>();

        int n = 0;
        foreach (var (cx, cz) in All(c => c is 'C' or 'c'))
        {
            var spot = Child(container, "CrystalPosition" + (n++));
            spot.transform.localPosition = CellCentre(cx, cz) + new Vector3(0, Top(cx, cz) + 0.55f, 0);
            spot.AddComponent<CrystalPosition>();
        }

        // Where a tree may grow at the goal: beside the flag.
        var tree = Child(container, "GrassTree");
        tree.transform.localPosition = flag.transform.localPosition + new Vector3(0.55f, 0, 0.35f);
        var shape = root.AddComponent<StageShape>();
        shape.m_GrassTreeArrangement = tree.AddComponent<GrassTreeArrangement>();
        var points = RoutePoints();
        var route = root.AddComponent<ShapeRoute>();
        route.waypoints = points.Select(p => p.point).ToArray();
        route.clearance = points.Take(points.Count - 1).Select(p => p.clearance).ToArray();
        return root;
    });

    /// <summary>A floor cell next to the exit, for maps that do not mark the flag.</summary>
    (int x, int z) DefaultFlagCell()
    {
        var (ex, ez) = ExitCell;
        foreach (var (dx, dz) in new[] { (1, 1), (-1, 1), (1, -1), (-1, -1), (1, 0), (-1, 0), (0, 1), (0, -1) })
            if (IsUpperSolid(At(ex + dx, ez + dz)) || IsLowerSolid(At(ex + dx, ez + dz))) return (ex + dx, ez + dz);
        return (ex + 1, ez + 1);
    }

    void BuildExit(GameObject container)
    {
        var (ex, ez) = ExitCell;
        var exit = ExitPoint;
        float top = Top(ex, ez);
        var goal = Child(container, "Goal");
        goal.transform.localPosition = exit + new Vector3(0, top - FLOOR_THICKNESS - 0.6f, 0);
        goal.AddComponent<Goal>();
        AddBox(goal, Vector3.Zero, new Vector3(CELL * 0.9f, 0.6f, CELL * 0.9f), trigger: true);

        // A bright rim on the floor round the hole, drawn only.
        var rim = new List<(Vector3, Vector3)>();
        const float w = 0.16f;
        float h = CELL / 2;
        var y0 = top + 0.001f; var y1 = top + 0.03f;
        if (IsWalkableFloor(ex, ez + 1)) rim.Add((exit + new Vector3(-h, y0, h), exit + new Vector3(h, y1, h + w)));
        if (IsWalkableFloor(ex, ez - 1)) rim.Add((exit + new Vector3(-h, y0, -h - w), exit + new Vector3(h, y1, -h)));
        if (IsWalkableFloor(ex + 1, ez)) rim.Add((exit + new Vector3(h, y0, -h), exit + new Vector3(h + w, y1, h)));
        if (IsWalkableFloor(ex - 1, ez)) rim.Add((exit + new Vector3(-h - w, y0, -h), exit + new Vector3(-h, y1, h)));
        if (rim.Count > 0) AddDrawn(Child(container, "ExitRim"), rim, "BaseFlatNoShadow");

        // A cup under the exit, shown on the last shape only: the ball comes to rest in the goal.
        var bottom = Child(container, "GoalBottom");
        bottom.transform.localPosition = exit + new Vector3(0, top - FLOOR_THICKNESS - 1.3f, 0);
        float r = CELL * 0.7f, t = 0.15f, wh = 0.7f;
        var cup = new List<(Vector3 min, Vector3 max)>
        {
            (new Vector3(-r, -t, -r), new Vector3(r, t, r)),
            (new Vector3(-r, t, -r), new Vector3(-r + t, t + wh, r)),
            (new Vector3(r - t, t, -r), new Vector3(r, t + wh, r)),
            (new Vector3(-r + t, t, -r), new Vector3(r - t, t + wh, -r + t)),
            (new Vector3(-r + t, t, r - t), new Vector3(r - t, t + wh, r)),
        };
        AddDrawnAndSolid(bottom, cup, "BaseFlatNoShadow");
    }

    bool IsWalkableFloor(int x, int z) => At(x, z) is '.' or 'S' or 'C' or 'F' or ':' or 'c';

    void BuildPillars(GameObject container)
    {
        var cells = All(c => c == 'P').ToList();
        if (cells.Count == 0) return;
        var pillars = Child(container, "Pillars");
        float height = WALL_HEIGHT + 0.3f;
        var meshes = new List<(Mesh, Vector3)>();
        foreach (var (px, pz) in cells)
        {
            var at = CellCentre(px, pz) + new Vector3(0, FLOOR_TOP, 0);
            meshes.Add((MeshKit.Cylinder(0.45f, height, 20), at));
            meshes.Add((MeshKit.Cylinder(0.52f, 0.12f, 20), at + new Vector3(0, height - 0.06f, 0)));
            AddBox(pillars, at + new Vector3(0, height / 2, 0), new Vector3(0.8f, height, 0.8f));
        }
        pillars.AddComponent<MeshFilter>().sharedMesh = MeshKit.Combine(meshes);
        pillars.AddComponent<MeshRenderer>().material = new Material("BaseFlat");
    }

    /// <summary>Each run of ramp cells side by side is one slab, tilted so its top joins the two levels.</summary>
    void BuildRamps(GameObject container)
    {
        float angle = MathF.Atan2(LOW_DROP, CELL) * Mathf.Rad2Deg;
        float length = MathF.Sqrt(CELL * CELL + LOW_DROP * LOW_DROP);
        foreach (var dir in new[] { '^', 'v', '>', '<' })
        {
            bool slopeAlongZ = dir is '^' or 'v';
            // Cells side by side across the slope make one wide ramp.
            foreach (var (x0, z0, x1, z1) in Runs(dir, alongX: slopeAlongZ))
            {
                var ramp = Child(container, "Ramp");
                var centre = (CellCentre(x0, z0) + CellCentre(x1, z1)) / 2;
                ramp.transform.localPosition = centre + new Vector3(0, FLOOR_TOP - LOW_DROP / 2, 0);
                // A positive pitch lowers +z; a negative roll lowers +x.
                ramp.transform.localRotation = dir switch
                {
                    '^' => Rotation.Euler(angle, 0, 0),
                    'v' => Rotation.Euler(-angle, 0, 0),
                    '>' => Rotation.Euler(0, 0, -angle),
                    _ => Rotation.Euler(0, 0, angle),
                };
                float width = slopeAlongZ ? (x1 - x0 + 1) * CELL : (z1 - z0 + 1) * CELL;
                var size = slopeAlongZ ? new Vector3(width, FLOOR_THICKNESS, length) : new Vector3(length, FLOOR_THICKNESS, width);
                var box = (new Vector3(-size.X / 2, -size.Y, -size.Z / 2), new Vector3(size.X / 2, 0, size.Z / 2));
                AddDrawnAndSolid(ramp, new List<(Vector3, Vector3)> { box }, "BaseGradientLow");
            }
        }
    }

    /// <summary>Low rails along every floor edge that has nothing (or a drop) beyond it, merged into straight runs.</summary>
    List<(Vector3 min, Vector3 max)> RailBoxes()
    {
        // Edges as (side, line index, cell along): side 0 = +z, 1 = −z, 2 = +x, 3 = −x.
        var edges = new HashSet<(int side, int line, int along, bool lower)>();
        for (int z = 0; z < m_H; z++)
            for (int x = 0; x < m_W; x++)
            {
                char c = At(x, z);
                bool upper = c is '.' or 'S' or 'C' or 'F' or 'P';
                bool lower = IsLowerSolid(c);
                if (!upper && !lower) continue;
                foreach (var (side, dx, dz) in new[] { (0, 0, 1), (1, 0, -1), (2, 1, 0), (3, -1, 0) })
                {
                    if (NeedsRail(upper, side, At(x + dx, z + dz)))
                        edges.Add((side, side < 2 ? z : x, side < 2 ? x : z, lower));
                }
            }
        var boxes = new List<(Vector3, Vector3)>();
        foreach (var group in edges.GroupBy(e => (e.side, e.line, e.lower)))
        {
            var along = group.Select(e => e.along).OrderBy(a => a).ToList();
            int start = 0;
            for (int i = 1; i <= along.Count; i++)
            {
                if (i < along.Count && along[i] == along[i - 1] + 1) continue;
                boxes.Add(RailBox(group.Key.side, group.Key.line, along[start], along[i - 1]));
                start = i;
            }
        }
        return boxes;
    }

    static bool NeedsRail(bool fromUpper, int side, char beyond)
    {
        if (beyond == ' ') return true;
        if (beyond == '_') return false;
        if (fromUpper && (IsLowerSolid(beyond) || beyond == 'o')) return true;
        if (beyond is '-' && side >= 2) return false;
        if (beyond is '|' && side < 2) return false;
        if (beyond is '-' or '|') return true;
        if (IsRamp(beyond))
        {
            // Open where the ramp leads on, railed along its sides.
            bool slopeAlongZ = beyond is '^' or 'v';
            return slopeAlongZ ? side >= 2 : side < 2;
        }
        return false;
    }

    (Vector3 min, Vector3 max) RailBox(int side, int line, int a0, int a1)
    {
        float h = CELL / 2;
        if (side < 2)
        {
            var p0 = CellCentre(a0, line); var p1 = CellCentre(a1, line);
            float y = Top(a0, line);
            float z = side == 0 ? p0.Z + h : p0.Z - h;
            float zIn = side == 0 ? z - RAIL_WIDTH : z + RAIL_WIDTH;
            return (new Vector3(p0.X - h, y, MathF.Min(z, zIn)), new Vector3(p1.X + h, y + RAIL_HEIGHT, MathF.Max(z, zIn)));
        }
        else
        {
            var p0 = CellCentre(line, a0); var p1 = CellCentre(line, a1);
            float y = Top(line, a0);
            float x = side == 2 ? p0.X + h : p0.X - h;
            float xIn = side == 2 ? x - RAIL_WIDTH : x + RAIL_WIDTH;
            return (new Vector3(MathF.Min(x, xIn), y, p0.Z - h), new Vector3(MathF.Max(x, xIn), y + RAIL_HEIGHT, p1.Z + h));
        }
    }

    /// <summary>
    /// The way a ball can roll from the landing cell to the exit, through the crystal spots on the way, as
    /// points in the container's frame: shortest paths over floor cells (walls and pillars block, bridges and
    /// ramps lead only along their length), straightened wherever a straight line is no riskier.
    /// </summary>
    public Vector3[] RouteToExit() => RoutePoints().Select(p => p.point).ToArray();

    /// <summary>The route's points with the clearance of the leg that starts at each (see <see cref="Clearance"/>).</summary>
    List<(Vector3 point, float clearance)> RoutePoints()
    {
        var here = (x: m_Sx, z: m_Sz);
        var crystals = All(c => c is 'C' or 'c').ToList();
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
        var last = Path(here, ExitCell) ?? throw new InvalidOperationException("No way from the landing cell to the exit.");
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
        return route.Select((p, i) => (p, i + 1 < route.Count ? Clearance(p, route[i + 1]) : 0f)).ToList();
    }

    static bool IsGuided(char c) => c is '-' or '|' || IsRamp(c);

    Vector3 Point((int x, int z) c) => CellCentre(c.x, c.z) + new Vector3(0, Top(c.x, c.z) + 0.5f, 0);

    (int x, int z) CellAt(Vector3 p) => ((int)MathF.Round(p.X / CELL) + m_Sx, (int)MathF.Round(p.Z / CELL) + m_Sz);

    /// <summary>Whether floor holds the ball's centre at a point; level 0 upper, 1 lower, −1 either.</summary>
    bool Supported(Vector3 p, int level)
    {
        var (x, z) = CellAt(p);
        char c = At(x, z);
        var off = p - CellCentre(x, z);
        return c switch
        {
            '.' or 'S' or 'C' or 'F' => level != 1,
            ':' or 'c' => level != 0,
            '-' => level != 1 && MathF.Abs(off.Z) <= BRIDGE_WIDTH / 2,
            '|' => level != 1 && MathF.Abs(off.X) <= BRIDGE_WIDTH / 2,
            _ => IsRamp(c),
        };
    }

    /// <summary>Whether something stops the ball before it reaches a point: a wall, a pillar, a rail or a step up.</summary>
    bool Blocked(Vector3 p, int level)
    {
        var (x, z) = CellAt(p);
        char c = At(x, z);
        if (c is '#' or 'P') return true;
        if (m_bRails && c == ' ') return true;
        if (level == 1 && IsUpperSolid(c)) return true;
        if (level == 0 && m_bRails && (IsLowerSolid(c) || c == 'o')) return true;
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

    List<(int x, int z)>? Path((int x, int z) from, (int x, int z) to)
    {
        var prev = new Dictionary<(int, int), (int, int)>();
        var queue = new Queue<(int x, int z)>();
        queue.Enqueue(from);
        prev[from] = from;
        while (queue.Count > 0)
        {
            var c = queue.Dequeue();
            if (c == to) break;
            foreach (var (dx, dz) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                var n = (x: c.x + dx, z: c.z + dz);
                if (prev.ContainsKey(n) || !CanMove(c.x, c.z, dx, dz, to)) continue;
                prev[n] = c;
                queue.Enqueue(n);
            }
        }
        if (!prev.ContainsKey(to)) return null;
        var path = new List<(int, int)> { to };
        for (var c = to; c != from; c = prev[c]) path.Add(prev[c]);
        path.Reverse();
        return path;
    }

    static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    public static void AddBox(GameObject go, Vector3 center, Vector3 size, bool trigger = false)
    {
        var box = go.AddComponent<BoxCollider>();
        box.center = center;
        box.size = size;
        box.isTrigger = trigger;
    }

    static void AddDrawn(GameObject go, List<(Vector3 min, Vector3 max)> boxes, string material)
    {
        go.AddComponent<MeshFilter>().sharedMesh = MeshKit.Boxes(boxes);
        go.AddComponent<MeshRenderer>().material = new Material(material);
    }

    static void AddDrawnAndSolid(GameObject go, List<(Vector3 min, Vector3 max)> boxes, string material)
    {
        AddDrawn(go, boxes, material);
        foreach (var (min, max) in boxes) AddBox(go, (min + max) / 2, max - min);
    }

    /// <summary>Cell rectangles as boxes between two heights; a narrow size shrinks the box about its middle line.</summary>
    List<(Vector3 min, Vector3 max)> Boxes(List<(int x0, int z0, int x1, int z1)> rects, float y0, float y1, float narrowX = 0, float narrowZ = 0)
    {
        var list = new List<(Vector3, Vector3)>();
        foreach (var (x0, z0, x1, z1) in rects)
        {
            var min = CellCentre(x0, z0) - new Vector3(CELL / 2, 0, CELL / 2);
            var max = CellCentre(x1, z1) + new Vector3(CELL / 2, 0, CELL / 2);
            if (narrowX > 0) { float m = (min.X + max.X) / 2; min.X = m - narrowX / 2; max.X = m + narrowX / 2; }
            if (narrowZ > 0) { float m = (min.Z + max.Z) / 2; min.Z = m - narrowZ / 2; max.Z = m + narrowZ / 2; }
            min.Y = y0; max.Y = y1;
            list.Add((min, max));
        }
        return list;
    }

    /// <summary>Straight runs of one cell kind, one cell thick: along x or along z.</summary>
    List<(int x0, int z0, int x1, int z1)> Runs(char kind, bool alongX)
    {
        var runs = new List<(int, int, int, int)>();
        var used = new HashSet<(int, int)>();
        for (int z = 0; z < m_H; z++)
            for (int x = 0; x < m_W; x++)
            {
                if (At(x, z) != kind || used.Contains((x, z))) continue;
                int x1 = x, z1 = z;
                if (alongX) while (At(x1 + 1, z) == kind) x1++;
                else while (At(x, z1 + 1) == kind) z1++;
                for (int i = x; i <= x1; i++) for (int j = z; j <= z1; j++) used.Add((i, j));
                runs.Add((x, z, x1, z1));
            }
        return runs;
    }

    /// <summary>Greedy rectangles covering the filled cells: grow along x, then along z while the whole row matches.</summary>
    List<(int x0, int z0, int x1, int z1)> Rectangles(Func<int, int, bool> filled)
    {
        var used = new bool[m_W, m_H];
        var rects = new List<(int, int, int, int)>();
        for (int z = 0; z < m_H; z++)
            for (int x = 0; x < m_W; x++)
            {
                if (used[x, z] || !filled(x, z)) continue;
                int x1 = x;
                while (x1 + 1 < m_W && !used[x1 + 1, z] && filled(x1 + 1, z)) x1++;
                int z1 = z;
                while (z1 + 1 < m_H && Enumerable.Range(x, x1 - x + 1).All(i => !used[i, z1 + 1] && filled(i, z1 + 1))) z1++;
                for (int i = x; i <= x1; i++) for (int j = z; j <= z1; j++) used[i, j] = true;
                rects.Add((x, z, x1, z1));
            }
        return rects;
    }
}
