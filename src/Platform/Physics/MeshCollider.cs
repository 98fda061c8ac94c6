using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tiltfall.Platform;

/// <summary>
/// Collides through the triangles of its own mesh, one shape per triangle; front faces (clockwise seen from
/// the front, as drawn) collide, back faces let things through. Give it a coarse collision mesh, not the drawn
/// one: moving a body costs in proportion to its triangles. Without a mesh it collides with nothing.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? m_Mesh;

    /// <summary>The collision mesh; assign it again after editing it in place.</summary>
    public Mesh? sharedMesh { get => m_Mesh; set { m_Mesh = value; ShapeChanged(); } }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        if (m_Mesh == null) return;
        var v = m_Mesh.vertices;
        var t = m_Mesh.triangles;
        // A mirroring scale turns the faces inside out; swap two corners to keep the fronts in front.
        bool mirrored = scale.X * scale.Y * scale.Z < 0;
        var tris = new List<JTriangle>(t.Length / 3);
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if ((uint)a >= v.Length || (uint)b >= v.Length || (uint)c >= v.Length) continue;
            if (mirrored) (b, c) = (c, b);
            tris.Add(new JTriangle((v[a] * scale).J(), (v[b] * scale).J(), (v[c] * scale).J()));
        }
        if (tris.Count == 0) return;
        var mesh = new TriangleMesh(tris, true);
        if (mesh.Indices.Length == 0) return;
        into.AddRange(TriangleShape.CreateAllShapes(mesh));
    }
}
