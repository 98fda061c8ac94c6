using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// Builds a shape template from a character map, one character per cell, rows from the far side (+z) to the
/// near side (−z):
///   '.' floor   'S' floor where the ball lands (the shape's root)   'O' the exit hole (goal trigger under it)
///   '#' floor with a wall block   'P' floor with a round pillar   'C' floor with a crystal spot
///   'F' floor where the goal flag stands   ' ' nothing (the ball falls off)
/// The drawn mesh and the collision boxes are built separately: cells are merged into as few boxes as possible.
/// </summary>
public sealed class ShapeKit
{
    public const float CELL = 1.5f;
    /// <summary>Height of the floor's top below the root, so that a ball at rest is 0.3 above the root.</summary>
    public const float FLOOR_TOP = -0.2f;
    public const float FLOOR_THICKNESS = 0.6f;
    public const float WALL_HEIGHT = 0.9f;

    readonly string[] m_Rows;
    readonly int m_W, m_H;
    readonly int m_Sx, m_Sz;

    public ShapeKit(params string[] rows)
    {
        m_Rows = rows;
        m_H = rows.Length;
        m_W = rows.Max(r => r.Length);
        (m_Sx, m_Sz) = Find('S');
    }

    (int x, int z) Find(char c)
    {
        for (int r = 0; r < m_H; r++)
            for (int x = 0; x < m_Rows[r].Length; x++)
                if (m_Rows[r][x] == c) return (x, m_H - 1 - r);
        throw new ArgumentException($"The map has no '{c}' cell.");
    }

    IEnumerable<(int x, int z)> All(char c)
    {
        for (int r = 0; r < m_H; r++)
            for (int x = 0; x < m_Rows[r].Length; x++)
                if (m_Rows[r][x] == c) yield return (x, m_H - 1 - r);
    }

    char At(int x, int z)
    {
        int r = m_H - 1 - z;
        if (r < 0 || r >= m_H || x < 0 || x >= m_Rows[r].Length) return ' ';
        return m_Rows[r][x];
    }

    bool IsFloor(int x, int z) => At(x, z) is not (' ' or 'O');
    bool IsWall(int x, int z) => At(x, z) == '#';

    /// <summary>Centre of a cell relative to the root (the landing cell is at the origin).</summary>
    public Vector3 CellCentre(int x, int z) => new((x - m_Sx) * CELL, 0, (z - m_Sz) * CELL);

    public Vector3 ExitPoint => CellCentre(Find('O').x, Find('O').z);

    /// <summary>The waypoints of a route given as cells, for tools that roll the ball.</summary>
    public Vector3[] Route(params (int x, int z)[] cells) => cells.Select(c => CellCentre(c.x, c.z)).ToArray();

    /// <summary>Builds the template: root with StageShape, "container" with floor, walls, exit, goal bottom, flag spot, crystal spots.</summary>
    public GameObject Build(string name) => Resources.BuildTemplate(() =>
    {
        var root = new GameObject(name);
        var container = Child(root, "container");

        var floor = Child(container, "Floor");
        AddDrawn(floor, CellBoxes(IsFloor, FLOOR_TOP - FLOOR_THICKNESS, FLOOR_TOP), "BaseGradientLow");
        foreach (var box in MergedBoxes(IsFloor, FLOOR_TOP - FLOOR_THICKNESS, FLOOR_TOP)) AddBox(floor, box.center, box.size);

        if (All('#').Any())
        {
            var walls = Child(container, "Walls");
            AddDrawn(walls, CellBoxes(IsWall, FLOOR_TOP, FLOOR_TOP + WALL_HEIGHT), "BaseFlat");
            foreach (var box in MergedBoxes(IsWall, FLOOR_TOP, FLOOR_TOP + WALL_HEIGHT)) AddBox(walls, box.center, box.size);
        }

        foreach (var (px, pz) in All('P'))
        {
            var pillar = Child(container, "Pillar");
            pillar.transform.localPosition = CellCentre(px, pz) + new Vector3(0, FLOOR_TOP, 0);
            pillar.AddComponent<MeshFilter>().sharedMesh = MeshKit.Cylinder(0.45f, WALL_HEIGHT + 0.3f, 20);
            pillar.AddComponent<MeshRenderer>().material = new Material("BaseFlat");
            AddBox(pillar, new Vector3(0, (WALL_HEIGHT + 0.3f) / 2, 0), new Vector3(0.8f, WALL_HEIGHT + 0.3f, 0.8f));
        }

        var exit = ExitPoint;
        var goal = Child(container, "Goal");
        goal.transform.localPosition = exit + new Vector3(0, FLOOR_TOP - FLOOR_THICKNESS - 0.6f, 0);
        goal.AddComponent<Goal>();
        AddBox(goal, Vector3.Zero, new Vector3(CELL * 0.9f, 0.6f, CELL * 0.9f), trigger: true);

        // A cup under the exit, shown on the last shape only: the ball comes to rest in the goal.
        var bottom = Child(container, "GoalBottom");
        bottom.transform.localPosition = exit + new Vector3(0, FLOOR_TOP - FLOOR_THICKNESS - 1.3f, 0);
        var cup = new List<(Vector3 c, Vector3 s)>
        {
            (Vector3.Zero, new Vector3(CELL * 1.4f, 0.3f, CELL * 1.4f)),
        };
        AddDrawn(bottom, cup.Select(b => (b.c - b.s / 2, b.c + b.s / 2)).ToList(), "BaseFlatNoShadow");
        foreach (var (c, s) in cup) AddBox(bottom, c, s);

        var flagCell = All('F').Cast<(int x, int z)?>().FirstOrDefault() ?? (Find('O').x + 1, Find('O').z + 1);
        var flag = Child(container, "FlagPosition");
        flag.transform.localPosition = CellCentre(flagCell.x, flagCell.z) + new Vector3(0, FLOOR_TOP, 0);
        flag.AddComponent<FlagPosition>();

        int n = 0;
        foreach (var (cx, cz) in All('C'))
        {
            var spot = Child(container, "CrystalPosition" + (n++));
            spot.transform.localPosition = CellCentre(cx, cz) + new Vector3(0, FLOOR_TOP + 0.55f, 0);
            spot.AddComponent<CrystalPosition>();
        }

        root.AddComponent<StageShape>();
        root.AddComponent<ShapeRoute>().waypoints = RouteToExit();
        return root;
    });

    /// <summary>
    /// The way a ball can roll from the landing cell to the exit, through the crystal spots on the way:
    /// shortest paths over floor cells (walls and pillars block), as points in the container's frame.
    /// </summary>
    public Vector3[] RouteToExit()
    {
        var stops = new List<(int x, int z)>();
        var here = (x: m_Sx, z: m_Sz);
        var crystals = All('C').ToList();
        var points = new List<Vector3>();
        while (crystals.Count > 0)
        {
            var next = crystals.OrderBy(c => Math.Abs(c.x - here.x) + Math.Abs(c.z - here.z)).First();
            crystals.Remove(next);
            var leg = Path(here, next);
            if (leg == null) continue;
            stops.AddRange(leg.Skip(1));
            here = next;
        }
        var last = Path(here, Find('O')) ?? throw new InvalidOperationException("No way from the landing cell to the exit.");
        stops.AddRange(last.Skip(1));
        return Simplify(stops).Select(c => CellCentre(c.x, c.z) + new Vector3(0, FLOOR_TOP + 0.5f, 0)).ToArray();
    }

    bool Walkable(int x, int z) => At(x, z) is '.' or 'S' or 'C' or 'F' or 'O';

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
                if (prev.ContainsKey(n) || !Walkable(n.x, n.z)) continue;
                // Only the target may be the hole; never route across it.
                if (At(n.x, n.z) == 'O' && n != to) continue;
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

    /// <summary>Keeps the corners of a cell path (and its end), dropping cells in the middle of straight runs.</summary>
    static List<(int x, int z)> Simplify(List<(int x, int z)> cells)
    {
        var keep = new List<(int x, int z)>();
        for (int i = 0; i < cells.Count; i++)
        {
            if (i == 0 || i == cells.Count - 1) { keep.Add(cells[i]); continue; }
            var a = cells[i - 1]; var b = cells[i]; var c = cells[i + 1];
            if ((b.x - a.x, b.z - a.z) != (c.x - b.x, c.z - b.z)) keep.Add(b);
        }
        return keep;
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

    /// <summary>One box per cell, for drawing (hidden inner faces are skipped by the mesh kit).</summary>
    List<(Vector3 min, Vector3 max)> CellBoxes(Func<int, int, bool> filled, float y0, float y1)
    {
        var list = new List<(Vector3, Vector3)>();
        foreach (var (x0, z0, x1, z1) in Rectangles(filled))
            list.Add((CellCentre(x0, z0) - new Vector3(CELL / 2, -y0, CELL / 2), CellCentre(x1, z1) + new Vector3(CELL / 2, y1, CELL / 2)));
        return list;
    }

    /// <summary>Collision boxes: the filled cells merged greedily into rectangles.</summary>
    List<(Vector3 center, Vector3 size)> MergedBoxes(Func<int, int, bool> filled, float y0, float y1)
    {
        var list = new List<(Vector3, Vector3)>();
        foreach (var (x0, z0, x1, z1) in Rectangles(filled))
        {
            var min = CellCentre(x0, z0) - new Vector3(CELL / 2, 0, CELL / 2);
            var max = CellCentre(x1, z1) + new Vector3(CELL / 2, 0, CELL / 2);
            min.Y = y0; max.Y = y1;
            list.Add(((min + max) / 2, max - min));
        }
        return list;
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
