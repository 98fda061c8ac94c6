using System.Numerics;

namespace Tiltfall.Platform;

/// <summary>Triangles with per-vertex positions, normals, colours and texture coordinates (a drawable asset).</summary>
public sealed class Mesh
{
    public string name { get; set; } = "";
    Vector3[] m_Vertices = Array.Empty<Vector3>();
    Vector3[] m_Normals = Array.Empty<Vector3>();
    Color[] m_Colors = Array.Empty<Color>();
    Vector2[] m_Uv = Array.Empty<Vector2>();
    int[] m_Triangles = Array.Empty<int>();

    /// <summary>Bumped on every change; a host re-uploads the mesh when it differs from what it drew last.</summary>
    public int version { get; private set; }

    public Vector3[] vertices { get => m_Vertices; set { m_Vertices = value; Changed(); } }
    public Vector3[] normals { get => m_Normals; set { m_Normals = value; Changed(); } }
    public Color[] colors { get => m_Colors; set { m_Colors = value; Changed(); } }
    public Vector2[] uv { get => m_Uv; set { m_Uv = value; Changed(); } }
    public int[] triangles { get => m_Triangles; set { m_Triangles = value; Changed(); } }
    public int vertexCount => m_Vertices.Length;

    /// <summary>Axis-aligned bounds in the mesh's own space (centre, size).</summary>
    public (Vector3 center, Vector3 size) bounds { get; private set; }

    void Changed()
    {
        version++;
        if (m_Vertices.Length == 0) { bounds = default; return; }
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var v in m_Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        bounds = ((min + max) / 2, max - min);
    }

    /// <summary>Face normals averaged at shared vertices.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[m_Vertices.Length];
        for (int i = 0; i + 2 < m_Triangles.Length; i += 3)
        {
            int a = m_Triangles[i], b = m_Triangles[i + 1], c = m_Triangles[i + 2];
            // Clockwise front faces in a left-handed world: (b − a) × (c − a) points out of the front.
            var fn = Vector3.Cross(m_Vertices[b] - m_Vertices[a], m_Vertices[c] - m_Vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
    }
}
