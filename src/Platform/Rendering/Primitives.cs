/*
 * Builds vertex, normal and index lists in code and copies them into a new Mesh on each call, with
 * no state kept between calls. Both solids wind their triangles clockwise seen from outside, so a
 * change to vertex order must keep that or faces turn inside out.
 */
using System.Numerics;

namespace Tiltfall.Platform;

/// <summary>Meshes of simple solids, built by code.</summary>
public static class Primitives
{
    /// <summary>A UV sphere of radius r centred at the origin.</summary>
    public static Mesh Sphere(float r = 0.5f, int slices = 32, int stacks = 20)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var tri = new List<int>();
        for (int i = 0; i <= stacks; i++)
        {
            float phi = MathF.PI * i / stacks;
            // The last column repeats the first one's positions with u = 1 instead of 0, so the
            // texture does not run backwards across the seam; the defaults give 33 × 21 = 693
            // vertices.
            for (int j = 0; j <= slices; j++)
            {
                float th = 2 * MathF.PI * j / slices;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                v.Add(d * r); n.Add(d); uv.Add(new Vector2(j / (float)slices, i / (float)stacks));
            }
        }
        for (int i = 0; i < stacks; i++)
            for (int j = 0; j < slices; j++)
            {
                // A row holds slices + 1 vertices, so b lies directly below a, towards -Y.
                int a = i * (slices + 1) + j, b = a + slices + 1;
                tri.AddRange(new[] { a, a + 1, b, a + 1, b + 1, b });
            }
        return new Mesh { name = "Sphere", vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray(), triangles = tri.ToArray() };
    }

    /// <summary>An axis-aligned box of the given size centred at <paramref name="center"/>, with flat faces.</summary>
    public static Mesh Box(Vector3 size, Vector3 center = default)
    {
        var h = size / 2;
        var v = new List<Vector3>(); var n = new List<Vector3>(); var tri = new List<int>();
        void Face(Vector3 normal, Vector3 u, Vector3 w)
        {
            // Corners ordered so the front face is clockwise seen from outside (left-handed frame).
            int b = v.Count;
            // Abs keeps the offset outward for negative normals: with h.Y = 2, -UnitY gives a dot
            // of -2, and the centre moves 2 down.
            var c = center + normal * MathF.Abs(Vector3.Dot(normal, h));
            v.Add(c - u - w); v.Add(c - u + w); v.Add(c + u + w); v.Add(c + u - w);
            for (int i = 0; i < 4; i++) n.Add(normal);
            tri.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        // For each face w × u must point along the normal, so swapping the two reverses its
        // winding. Faces share no vertices (24 in all), which keeps the edges hard.
        Face(Vector3.UnitY, new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z));
        Face(-Vector3.UnitY, new Vector3(0, 0, h.Z), new Vector3(h.X, 0, 0));
        Face(Vector3.UnitX, new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0));
        Face(-Vector3.UnitX, new Vector3(0, h.Y, 0), new Vector3(0, 0, h.Z));
        Face(Vector3.UnitZ, new Vector3(0, h.Y, 0), new Vector3(h.X, 0, 0));
        Face(-Vector3.UnitZ, new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0));
        return new Mesh { name = "Box", vertices = v.ToArray(), normals = n.ToArray(), triangles = tri.ToArray() };
    }
}
