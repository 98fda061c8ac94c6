/*
 * Makes small plant models out of coloured meshes and registers each under a resource path.
 * Register hands over factories, so a mesh is made when its factory runs, not at registration.
 * Each factory joins its parts into a single mesh, which Build wraps in a template of one object.
 * Colour lives in the vertices, so each part is coloured before it is combined. Shapes come from
 * fixed numbers and seeds, not from chance.
 */
using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>The small decorations a shape may grow: five grass tufts "Grass/Grass1".."5" and the goal tree "Grass/GrassTree".</summary>
public static class Scenery
{
    static readonly Color LEAF = new(0.45f, 0.8f, 0.42f), LEAF_LIGHT = new(0.66f, 0.9f, 0.48f), LEAF_DEEP = new(0.28f, 0.62f, 0.4f);
    static readonly Color PETAL_PINK = new(1f, 0.62f, 0.72f), PETAL_WHITE = new(1f, 0.97f, 0.9f), PETAL_GOLD = new(1f, 0.84f, 0.36f);
    static readonly Color TRUNK = new(0.62f, 0.44f, 0.3f);

    public static void Register()
    {
        Resources.Register("Grass/Grass1", () => Build("Grass1", Tuft(5, 0.34f, LEAF, 1)));
        Resources.Register("Grass/Grass2", () => Build("Grass2", Tuft(8, 0.26f, LEAF_LIGHT, 2)));
        // The flower's height of 0.3 lies above the tallest blade this tuft can have, 0.28, so
        // raise the two together.
        Resources.Register("Grass/Grass3", () => Build("Grass3", MeshKit.Combine(new[] { (Tuft(5, 0.28f, LEAF_DEEP, 3), Vector3.Zero), (Flower(PETAL_PINK), new Vector3(0.05f, 0.3f, 0.02f)) })));
        Resources.Register("Grass/Grass4", () => Build("Grass4", MeshKit.Combine(new[] { (Tuft(4, 0.22f, LEAF, 4), Vector3.Zero), (Flower(PETAL_WHITE), new Vector3(-0.06f, 0.24f, 0f)), (Flower(PETAL_GOLD), new Vector3(0.09f, 0.18f, 0.06f)) })));
        Resources.Register("Grass/Grass5", () => Build("Grass5", Bush()));
        Resources.Register("Grass/GrassTree", () => Build("GrassTree", Tree()));
    }

    static GameObject Build(string name, Mesh mesh) => Resources.BuildTemplate(() =>
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        // Vertex colours carry the greens; the material only lights them.
        go.AddComponent<MeshRenderer>().material = new Material("Grass", ShadingKind.Flat) { color = Color.white };
        return go;
    });

    /// <summary>Blades as thin three-sided spikes leaning out from the middle.</summary>
    static Mesh Tuft(int blades, float height, Color colour, int seed)
    {
        var parts = new List<(Mesh, Vector3)>();
        for (int i = 0; i < blades; i++)
        {
            // Blades stand evenly round the circle and the seed turns the whole ring: with 5
            // blades and seed 1 they are 72 degrees apart, starting at about 27.
            float a = 2 * MathF.PI * (i + 0.37f * seed) / blades;
            // The sine varies each blade between 70 and 100 percent of the given height; blade 0
            // of Grass1 gets 0.34 × 0.95, about 0.32.
            float h = height * (0.7f + 0.3f * MathF.Abs(MathF.Sin(i * 2.3f + seed)));
            var lean = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * h * 0.35f;
            parts.Add((Spike(0.035f, h, lean, i % 2 == 0 ? colour : Mix(colour, Color.white, 0.2f)), new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 0.04f));
        }
        return MeshKit.Combine(parts);
    }

    static Mesh Flower(Color petal)
    {
        var m = MeshKit.Gem(0.07f, 0.03f, 0.03f, 5);
        // One colour for each vertex, so the count has to be read after the mesh is built.
        m.colors = Enumerable.Repeat(petal, m.vertexCount).ToArray();
        return m;
    }

    static Mesh Bush()
    {
        var parts = new List<(Mesh, Vector3)>();
        foreach (var (p, r, c) in new[] { (new Vector3(0, 0.14f, 0), 0.16f, LEAF), (new Vector3(0.12f, 0.1f, 0.05f), 0.11f, LEAF_LIGHT), (new Vector3(-0.1f, 0.09f, -0.04f), 0.1f, LEAF_DEEP) })
        {
            var ball = MeshKit.Gem(r, r * 0.8f, r * 0.9f, 7);
            ball.colors = Enumerable.Repeat(c, ball.vertexCount).ToArray();
            parts.Add((ball, p));
        }
        return MeshKit.Combine(parts);
    }

    static Mesh Tree()
    {
        var trunk = MeshKit.Cylinder(0.07f, 0.5f, 8);
        trunk.colors = Enumerable.Repeat(TRUNK, trunk.vertexCount).ToArray();
        var crown = MeshKit.Gem(0.36f, 0.45f, 0.25f, 7);
        crown.colors = Enumerable.Repeat(LEAF, crown.vertexCount).ToArray();
        var top = MeshKit.Gem(0.22f, 0.3f, 0.12f, 6);
        top.colors = Enumerable.Repeat(LEAF_LIGHT, top.vertexCount).ToArray();
        // Offsets are measured from the foot of the trunk, which is 0.5 tall; a taller trunk needs
        // both crown offsets raised as well.
        return MeshKit.Combine(new[] { (trunk, Vector3.Zero), (crown, new Vector3(0, 0.7f, 0)), (top, new Vector3(0, 1.12f, 0)) });
    }

    /// <summary>A thin three-sided spike from a small base to a tip displaced by <paramref name="lean"/>.</summary>
    static Mesh Spike(float radius, float height, Vector3 lean, Color colour)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var tri = new List<int>();
        var tip = new Vector3(0, height, 0) + lean;
        for (int i = 0; i < 3; i++)
        {
            float a0 = 2 * MathF.PI * i / 3, a1 = 2 * MathF.PI * (i + 1) / 3;
            var b0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * radius;
            var b1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * radius;
            // Clockwise seen from outside: base corner, tip, next base corner.
            var fn = Vector3.Cross(tip - b0, b1 - b0);
            // The edge's midpoint points away from the axis, so the sign of the dot product tells
            // whether this order faces outward. Lean changes only the vertical part of the cross
            // product, and the midpoint has no height, so a tip leaning past the base does not
            // upset the test.
            var (p, q) = Vector3.Dot(fn, (b0 + b1) / 2) >= 0 ? (tip, b1) : (b1, tip);
            // Taken again from the chosen order, so that normal and winding agree.
            fn = Vector3.Normalize(Vector3.Cross(p - b0, q - b0));
            // Faces share no vertices, because each needs its own flat normal; the second face
            // therefore starts at index 3.
            int k = v.Count;
            v.Add(b0); v.Add(p); v.Add(q);
            n.Add(fn); n.Add(fn); n.Add(fn);
            tri.AddRange(new[] { k, k + 1, k + 2 });
        }
        // Three sides make 9 vertices; the underside is left open.
        return new Mesh { name = "Spike", vertices = v.ToArray(), normals = n.ToArray(), colors = Enumerable.Repeat(colour, v.Count).ToArray(), triangles = tri.ToArray() };
    }

    /// <summary>
    /// A t of 0 gives a and 1 gives b, while alpha is set to 1 whatever the inputs hold. LEAF mixed
    /// 0.2 towards white becomes (0.56, 0.84, 0.536).
    /// </summary>
    static Color Mix(Color a, Color b, float t) => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, 1f);
}
