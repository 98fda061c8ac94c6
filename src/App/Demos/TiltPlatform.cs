/*
 * Derives one platform twice from the same size constants: as a vertex-coloured mesh to draw and
 * as box colliders to hit. Build is the entry point; it puts DrawnMesh and the boxes of
 * AddColliders on a single object, so both share its local space and turn with its transform.
 * HoleMin and HoleMax place the gap between the colliders, while IsHole leaves the matching cells
 * out of the mesh. A change to the hole must therefore go through the constants, or the ball would
 * fall where floor is drawn.
 */
using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall.App;

/// <summary>
/// A square platform with walls and a hole, as the tilt demo and the physics benchmark use it: a finely
/// tessellated drawn mesh (about 2,000 triangles, checkered) and eight boxes to collide with.
/// </summary>
internal static class TiltPlatform
{
    public const float SIZE = 10f;
    public const int CELLS = 32;
    public const float WALL_HEIGHT = 1f, WALL_THICKNESS = 0.4f, FLOOR_THICKNESS = 0.5f;
    /// <summary>The hole spans cells [HOLE_CELL, HOLE_CELL + HOLE_CELLS) on both axes.</summary>
    public const int HOLE_CELL = 24, HOLE_CELLS = 4;
    /// <summary>
    /// 10 / 32 = 0.3125, which a float holds exactly, so cell edges and collider edges meet without
    /// rounding gaps.
    /// </summary>
    const float CELL = SIZE / CELLS;
    const float HALF = SIZE / 2f;

    /// <summary>
    /// With cell 24 this is -5 + 24 × 0.3125 = 2.5, and HoleMax is 2.5 + 4 × 0.3125 = 3.75. The
    /// same range serves x and z, so the hole is a square on the platform's diagonal.
    /// </summary>
    public static float HoleMin => -HALF + HOLE_CELL * CELL;
    public static float HoleMax => HoleMin + HOLE_CELLS * CELL;
    public static Vector3 HoleCentre => new((HoleMin + HoleMax) / 2f, 0, (HoleMin + HoleMax) / 2f);

    /// <summary>The platform object with its top surface at local height 0.</summary>
    public static GameObject Build(Material? material = null)
    {
        var go = new GameObject("Platform");
        go.AddComponent<MeshFilter>().sharedMesh = DrawnMesh();
        // Without a material the object gets no renderer, but still has its mesh and colliders,
        // which is enough for physics alone.
        if (material != null) go.AddComponent<MeshRenderer>().sharedMaterial = material;
        AddColliders(go);
        return go;
    }

    /// <summary>
    /// Box takes the two ends of each axis, lower end first, and turns them into centre and size.
    /// The first slab, x from -5 to 2.5, becomes centre (-1.25, -0.25, 0) and size (7.5, 0.5, 10).
    /// </summary>
    static void AddColliders(GameObject go)
    {
        float a = HoleMin, b = HoleMax;
        void Box(float x0, float x1, float y0, float y1, float z0, float z1)
        {
            var box = go.AddComponent<BoxCollider>();
            box.center = new Vector3((x0 + x1) / 2f, (y0 + y1) / 2f, (z0 + z1) / 2f);
            box.size = new Vector3(x1 - x0, y1 - y0, z1 - z0);
        }
        // The floor in four slabs around the hole.
        Box(-HALF, a, -FLOOR_THICKNESS, 0, -HALF, HALF);
        Box(b, HALF, -FLOOR_THICKNESS, 0, -HALF, HALF);
        // The slabs on either side run the full depth, so these two fill just the strip between a
        // and b, before and behind the hole.
        Box(a, b, -FLOOR_THICKNESS, 0, -HALF, a);
        Box(a, b, -FLOOR_THICKNESS, 0, b, HALF);
        float w = WALL_THICKNESS, h = WALL_HEIGHT;
        // The two walls along x are longer by a thickness at each end and so fill the corners; the
        // two along z stop at ±HALF and do not overlap them.
        Box(-HALF - w, HALF + w, -FLOOR_THICKNESS, h, -HALF - w, -HALF);
        Box(-HALF - w, HALF + w, -FLOOR_THICKNESS, h, HALF, HALF + w);
        Box(-HALF - w, -HALF, -FLOOR_THICKNESS, h, -HALF, HALF);
        Box(HALF, HALF + w, -FLOOR_THICKNESS, h, -HALF, HALF);
    }

    static bool IsHole(int x, int z) => x >= HOLE_CELL && x < HOLE_CELL + HOLE_CELLS && z >= HOLE_CELL && z < HOLE_CELL + HOLE_CELLS;

    /// <summary>The checkered top in CELLS × CELLS cells, the hole's inner sides, the walls and the underside.</summary>
    public static Mesh DrawnMesh()
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var col = new List<Color>(); var tri = new List<int>();
        var light = new Color(0.93f, 0.9f, 0.82f, 1f); var dark = new Color(0.8f, 0.76f, 0.68f, 1f);
        var wallColor = new Color(0.55f, 0.72f, 0.86f, 1f); var side = new Color(0.45f, 0.58f, 0.7f, 1f);
        // One flat quad, corners given clockwise seen from the front.
        void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Color c)
        {
            // Each quad adds four vertices of its own instead of sharing them, which keeps normals
            // and colours flat up to the edge. The index base must be read before the vertices are
            // added.
            int i = v.Count;
            var normal = Vector3.Normalize(Vector3.Cross(p1 - p0, p2 - p0));
            v.AddRange(new[] { p0, p1, p2, p3 });
            for (int k = 0; k < 4; k++) { n.Add(normal); col.Add(c); }
            tri.AddRange(new[] { i, i + 1, i + 2, i, i + 2, i + 3 });
        }
        void Block(Vector3 min, Vector3 max, Color top, Color sides)
        {
            var (x0, y0, z0) = (min.X, min.Y, min.Z); var (x1, y1, z1) = (max.X, max.Y, max.Z);
            Quad(new(x0, y1, z0), new(x0, y1, z1), new(x1, y1, z1), new(x1, y1, z0), top);
            Quad(new(x0, y0, z0), new(x1, y0, z0), new(x1, y0, z1), new(x0, y0, z1), sides);
            Quad(new(x0, y0, z0), new(x0, y1, z0), new(x1, y1, z0), new(x1, y0, z0), sides);
            Quad(new(x1, y0, z1), new(x1, y1, z1), new(x0, y1, z1), new(x0, y0, z1), sides);
            Quad(new(x0, y0, z1), new(x0, y1, z1), new(x0, y1, z0), new(x0, y0, z0), sides);
            Quad(new(x1, y0, z0), new(x1, y1, z0), new(x1, y1, z1), new(x1, y0, z1), sides);
        }
        for (int z = 0; z < CELLS; z++)
            for (int x = 0; x < CELLS; x++)
            {
                if (IsHole(x, z)) continue;
                float x0 = -HALF + x * CELL, z0 = -HALF + z * CELL;
                // Integer division groups the cells two by two, so a checker square is 0.625 wide.
                // Cells 0 and 1 give 0, cells 2 and 3 give 1, and the parity of the sum over both
                // axes picks the colour.
                var c = ((x / 2 + z / 2) % 2 == 0) ? light : dark;
                Quad(new(x0, 0, z0), new(x0, 0, z0 + CELL), new(x0 + CELL, 0, z0 + CELL), new(x0 + CELL, 0, z0), c);
            }
        float a = HoleMin, b = HoleMax, d = -FLOOR_THICKNESS;
        // The hole's inner faces look into the hole.
        Quad(new(a, d, a), new(a, 0, a), new(b, 0, a), new(b, d, a), side);
        Quad(new(b, d, b), new(b, 0, b), new(a, 0, b), new(a, d, b), side);
        Quad(new(a, d, b), new(a, 0, b), new(a, 0, a), new(a, d, a), side);
        Quad(new(b, d, a), new(b, 0, a), new(b, 0, b), new(b, d, b), side);
        Quad(new(-HALF, d, -HALF), new(HALF, d, -HALF), new(HALF, d, HALF), new(-HALF, d, HALF), side);
        float w = WALL_THICKNESS, h = WALL_HEIGHT;
        Block(new(-HALF - w, d, -HALF - w), new(HALF + w, h, -HALF), wallColor, side);
        Block(new(-HALF - w, d, HALF), new(HALF + w, h, HALF + w), wallColor, side);
        Block(new(-HALF - w, d, -HALF), new(-HALF, h, HALF), wallColor, side);
        Block(new(HALF, d, -HALF), new(HALF + w, h, HALF), wallColor, side);
        return new Mesh { name = "TiltPlatform", vertices = v.ToArray(), normals = n.ToArray(), colors = col.ToArray(), triangles = tri.ToArray() };
    }
}
