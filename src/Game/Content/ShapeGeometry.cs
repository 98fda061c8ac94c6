using System.Numerics;
using Tiltfall.Platform;
using static Tiltfall.ShapeMap;

namespace Tiltfall;

/// <summary>
/// Builds a shape template from its parsed map: the drawn meshes and the collision boxes (built separately,
/// cells merged into as few boxes as possible), the goal, and the spots the stage fills (flag, crystals, tree).
/// With rails on, every floor edge over nothing (or over a drop) gets a low rail.
/// </summary>
public sealed class ShapeGeometry
{
    public const float FLOOR_THICKNESS = 0.6f;
    public const float WALL_HEIGHT = 0.9f;
    public const float BRIDGE_WIDTH = 0.8f;
    const float BRIDGE_THICKNESS = 0.3f;
    const float RAIL_WIDTH = 0.2f;
    /// <summary>Above the resting ball's centre (0.5 over the floor), so that a ball pressed on a rail never climbs it.</summary>
    const float RAIL_HEIGHT = 0.62f;

    readonly ShapeMap m_Map;

    ShapeGeometry(ShapeMap map) => m_Map = map;

    /// <summary>Builds the template: root with StageShape, "container" with floor, walls, exit, goal bottom, flag spot, crystal spots.</summary>
    public static GameObject Build(string name, ShapeMap map) => new ShapeGeometry(map).Build(name);

    char At(int x, int z) => m_Map.At(x, z);
    Vector3 CellCentre(int x, int z) => m_Map.CellCentre(x, z);
    float Top(int x, int z) => m_Map.Top(x, z);

    GameObject Build(string name) => Resources.BuildTemplate(() =>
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

        if (m_Map.Rails)
        {
            var rails = RailBoxes();
            if (rails.Count > 0) AddDrawnAndSolid(Child(container, "Rails"), rails, "BaseFlat");
        }

        BuildRamps(container);
        BuildPillars(container);
        BuildExit(container);

        var flagCell = m_Map.Flag ?? DefaultFlagCell();
        var flag = Child(container, "FlagPosition");
        flag.transform.localPosition = CellCentre(flagCell.x, flagCell.z) + new Vector3(0, Top(flagCell.x, flagCell.z), 0);
        flag.AddComponent<FlagPosition>();

        int n = 0;
        foreach (var (cx, cz) in m_Map.Crystals)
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
        var (waypoints, clearance) = ShapeRoutePlanner.Plan(m_Map);
        var route = root.AddComponent<ShapeRoute>();
        route.waypoints = waypoints;
        route.clearance = clearance;
        return root;
    });

    /// <summary>A floor cell next to the exit, for maps that do not mark the flag.</summary>
    (int x, int z) DefaultFlagCell()
    {
        var (ex, ez) = m_Map.Exit;
        foreach (var (dx, dz) in new[] { (1, 1), (-1, 1), (1, -1), (-1, -1), (1, 0), (-1, 0), (0, 1), (0, -1) })
            if (IsUpperSolid(At(ex + dx, ez + dz)) || IsLowerSolid(At(ex + dx, ez + dz))) return (ex + dx, ez + dz);
        return (ex + 1, ez + 1);
    }

    void BuildExit(GameObject container)
    {
        var (ex, ez) = m_Map.Exit;
        var exit = m_Map.ExitPoint;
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
        var cells = m_Map.All(c => c == 'P').ToList();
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
        for (int z = 0; z < m_Map.Height; z++)
            for (int x = 0; x < m_Map.Width; x++)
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
        // A ramp is open on every side: railed along its sides, the rails' ends stood up like posts at the way in, and
        // a ball rolling along the edge beside it caught on them; off its side the ball only drops onto the slope.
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

    static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    static void AddBox(GameObject go, Vector3 center, Vector3 size, bool trigger = false)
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
        for (int z = 0; z < m_Map.Height; z++)
            for (int x = 0; x < m_Map.Width; x++)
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
        var used = new bool[m_Map.Width, m_Map.Height];
        var rects = new List<(int, int, int, int)>();
        for (int z = 0; z < m_Map.Height; z++)
            for (int x = 0; x < m_Map.Width; x++)
            {
                if (used[x, z] || !filled(x, z)) continue;
                int x1 = x;
                while (x1 + 1 < m_Map.Width && !used[x1 + 1, z] && filled(x1 + 1, z)) x1++;
                int z1 = z;
                while (z1 + 1 < m_Map.Height && Enumerable.Range(x, x1 - x + 1).All(i => !used[i, z1 + 1] && filled(i, z1 + 1))) z1++;
                for (int i = x; i <= x1; i++) for (int j = z; j <= z1; j++) used[i, j] = true;
                rects.Add((x, z, x1, z1));
            }
        return rects;
    }
}
