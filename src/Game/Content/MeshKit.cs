/*
 * Builds triangle meshes from a few measurements, or from other meshes, and returns each as a new
 * Mesh. The methods share no state and work alike: they grow parallel vertex and normal lists,
 * note the vertex count before adding a shape's corners, and write its triangle indices relative
 * to that count. Corner order matters throughout, because it sets which side of a triangle is the
 * front. Combine then joins finished meshes into one by shifting their indices in the same way.
 */
using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>Meshes the content is made of, built by code (front faces clockwise seen from outside).</summary>
public static class MeshKit
{
    /// <summary>A union of axis-aligned boxes as one mesh; faces that touch another box's face are left out.</summary>
    public static Mesh Boxes(IReadOnlyList<(Vector3 min, Vector3 max)> boxes)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var tri = new List<int>();
        for (int i = 0; i < boxes.Count; i++)
        {
            // Each min must not exceed its max on any axis: one swapped axis reverses the corner
            // order of the faces while their normals stay as given.
            var (min, max) = boxes[i];
            void Face(Vector3 normal, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
            {
                // Skip a face that lies flush against another box covering it.
                var mid = (a + c) / 2;
                // One point, the face's centre moved 0.001 outwards, decides for the whole face.
                // With boxes spanning X 0 to 1 and 1 to 2 and equal in Y and Z, the first box's
                // right face probes X = 1.001 and the second's left face 0.999, so both are
                // dropped.
                for (int j = 0; j < boxes.Count; j++)
                {
                    if (j == i) continue;
                    var (m0, m1) = boxes[j];
                    var p = mid + normal * 1e-3f;
                    if (p.X > m0.X && p.X < m1.X && p.Y > m0.Y && p.Y < m1.Y && p.Z > m0.Z && p.Z < m1.Z) return;
                }
                // Corners are not shared between faces, so every face keeps its own normal and the
                // edges stay hard. A lone box gives 24 vertices and 36 indices.
                int k = v.Count;
                v.Add(a); v.Add(b); v.Add(c); v.Add(d);
                for (int q = 0; q < 4; q++) n.Add(normal);
                tri.AddRange(new[] { k, k + 1, k + 2, k, k + 2, k + 3 });
            }
            float x0 = min.X, y0 = min.Y, z0 = min.Z, x1 = max.X, y1 = max.Y, z1 = max.Z;
            Face(Vector3.UnitY, new(x0, y1, z0), new(x0, y1, z1), new(x1, y1, z1), new(x1, y1, z0));
            Face(-Vector3.UnitY, new(x0, y0, z0), new(x1, y0, z0), new(x1, y0, z1), new(x0, y0, z1));
            Face(Vector3.UnitX, new(x1, y0, z0), new(x1, y1, z0), new(x1, y1, z1), new(x1, y0, z1));
            Face(-Vector3.UnitX, new(x0, y0, z0), new(x0, y0, z1), new(x0, y1, z1), new(x0, y1, z0));
            Face(Vector3.UnitZ, new(x0, y0, z1), new(x1, y0, z1), new(x1, y1, z1), new(x0, y1, z1));
            Face(-Vector3.UnitZ, new(x0, y0, z0), new(x0, y1, z0), new(x1, y1, z0), new(x1, y0, z0));
        }
        return new Mesh { name = "Boxes", vertices = v.ToArray(), normals = n.ToArray(), triangles = tri.ToArray() };
    }

    /// <summary>An upright cylinder standing on the origin.</summary>
    public static Mesh Cylinder(float radius, float height, int sides)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var tri = new List<int>();
        for (int i = 0; i < sides; i++)
        {
            float a0 = 2 * MathF.PI * i / sides, a1 = 2 * MathF.PI * (i + 1) / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)); var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            int k = v.Count;
            v.Add(d0 * radius); v.Add(d0 * radius + new Vector3(0, height, 0)); v.Add(d1 * radius + new Vector3(0, height, 0)); v.Add(d1 * radius);
            // Side normals point straight out from the axis, so neighbouring panels agree along
            // their common edge and shade as a round surface.
            n.Add(d0); n.Add(d0); n.Add(d1); n.Add(d1);
            tri.AddRange(new[] { k, k + 1, k + 2, k, k + 2, k + 3 });
            // The cap repeats the rim points with upward normals, which keeps the rim sharp. No
            // bottom is built, so the underside is open.
            int t = v.Count;
            v.Add(new Vector3(0, height, 0)); v.Add(d0 * radius + new Vector3(0, height, 0)); v.Add(d1 * radius + new Vector3(0, height, 0));
            n.Add(Vector3.UnitY); n.Add(Vector3.UnitY); n.Add(Vector3.UnitY);
            tri.AddRange(new[] { t, t + 2, t + 1 });
        }
        return new Mesh { name = "Cylinder", vertices = v.ToArray(), normals = n.ToArray(), triangles = tri.ToArray() };
    }

    /// <summary>A faceted gem: a crown of <paramref name="facets"/> sides above a pointed pavilion, flat-shaded.</summary>
    public static Mesh Gem(float radius, float crownHeight, float pavilionDepth, int facets)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var tri = new List<int>();
        void Tri(Vector3 a, Vector3 b, Vector3 c)
        {
            // The normal comes from the corner order, so swapping two arguments turns both the
            // facing and the lighting. The three corners must not lie on one line, or the normal
            // has no direction.
            var fn = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            int k = v.Count;
            v.Add(a); v.Add(b); v.Add(c); n.Add(fn); n.Add(fn); n.Add(fn);
            tri.AddRange(new[] { k, k + 1, k + 2 });
        }
        var top = new Vector3(0, crownHeight, 0);
        var tip = new Vector3(0, -pavilionDepth, 0);
        float table = radius * 0.55f;
        for (int i = 0; i < facets; i++)
        {
            float a0 = 2 * MathF.PI * i / facets, a1 = 2 * MathF.PI * (i + 1) / facets;
            var g0 = new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius);
            var g1 = new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius);
            var t0 = new Vector3(MathF.Cos(a0) * table, crownHeight, MathF.Sin(a0) * table);
            var t1 = new Vector3(MathF.Cos(a1) * table, crownHeight, MathF.Sin(a1) * table);
            Tri(g0, t0, t1); Tri(g0, t1, g1);   // crown facets
            Tri(top, t1, t0);                   // table
            Tri(g0, g1, tip);                   // pavilion
        }
        return new Mesh { name = "Gem", vertices = v.ToArray(), normals = n.ToArray(), triangles = tri.ToArray() };
    }

    /// <summary>Several meshes, each moved by an offset, as one (a single sub-mesh).</summary>
    public static Mesh Combine(IEnumerable<(Mesh mesh, Vector3 offset)> parts)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var c = new List<Color>(); var tri = new List<int>();
        // The sequence is walked here and again below, so it must yield the same parts both times.
        bool anyColours = parts.Any(p => p.mesh.colors.Length > 0);
        foreach (var (mesh, offset) in parts)
        {
            int k = v.Count;
            v.AddRange(mesh.vertices.Select(p => p + offset));
            n.AddRange(mesh.normals.Length == mesh.vertexCount ? mesh.normals : Enumerable.Repeat(Vector3.UnitY, mesh.vertexCount));
            // Once one part has colours, the rest are filled with white to keep one colour per
            // vertex.
            if (anyColours) c.AddRange(mesh.colors.Length == mesh.vertexCount ? mesh.colors : Enumerable.Repeat(Color.white, mesh.vertexCount));
            // After a first part of 24 vertices, index 0 of the second becomes 24.
            tri.AddRange(mesh.triangles.Select(i => i + k));
        }
        var m = new Mesh { name = "Combined", vertices = v.ToArray(), normals = n.ToArray(), triangles = tri.ToArray() };
        if (anyColours) m.colors = c.ToArray();
        return m;
    }
}
