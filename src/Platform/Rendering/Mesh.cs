using System.Numerics;

namespace Tiltfall.Platform;

/// <summary>An axis-aligned box (centre and size).</summary>
public readonly record struct Bounds(Vector3 center, Vector3 size)
{
    public Vector3 extents => size / 2;
    public Vector3 min => center - size / 2;
    public Vector3 max => center + size / 2;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) / 2, max - min);

    public bool Contains(Vector3 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

    /// <summary>The box around this box after a local-to-world transform.</summary>
    public Bounds Transformed(Matrix4x4 m)
    {
        var c = Vector3.Transform(center, m);
        var e = extents;
        // Extent of a transformed box: |M| applied to the half size, per axis.
        var w = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, w * 2);
    }
}

/// <summary>
/// Triangles with per-vertex positions, normals, colours and texture coordinates (a drawable asset).
/// Triangles may be split into sub-meshes, each drawn with the renderer's material of the same index.
/// </summary>
public sealed class Mesh
{
    public string name { get; set; } = "";
    Vector3[] m_Vertices = Array.Empty<Vector3>();
    Vector3[] m_Normals = Array.Empty<Vector3>();
    Color[] m_Colors = Array.Empty<Color>();
    Vector2[] m_Uv = Array.Empty<Vector2>();
    int[][] m_SubMeshes = { Array.Empty<int>() };

    /// <summary>Bumped on every change; a host re-uploads the mesh when it differs from what it drew last.</summary>
    public int version { get; private set; }

    public Vector3[] vertices { get => m_Vertices; set { m_Vertices = value ?? Array.Empty<Vector3>(); Changed(); } }
    public Vector3[] normals { get => m_Normals; set { m_Normals = value ?? Array.Empty<Vector3>(); Changed(); } }
    public Color[] colors { get => m_Colors; set { m_Colors = value ?? Array.Empty<Color>(); Changed(); } }
    public Vector2[] uv { get => m_Uv; set { m_Uv = value ?? Array.Empty<Vector2>(); Changed(); } }
    public int vertexCount => m_Vertices.Length;

    /// <summary>All triangles, sub-meshes one after another; setting it leaves one sub-mesh.</summary>
    public int[] triangles
    {
        get => m_SubMeshes.Length == 1 ? m_SubMeshes[0] : m_SubMeshes.SelectMany(s => s).ToArray();
        set { m_SubMeshes = new[] { value ?? Array.Empty<int>() }; Changed(); }
    }

    public int subMeshCount
    {
        get => m_SubMeshes.Length;
        set
        {
            int n = Math.Max(1, value);
            var list = new int[n][];
            for (int i = 0; i < n; i++) list[i] = i < m_SubMeshes.Length ? m_SubMeshes[i] : Array.Empty<int>();
            m_SubMeshes = list;
            Changed();
        }
    }

    public int[] GetTriangles(int subMesh) => subMesh >= 0 && subMesh < m_SubMeshes.Length ? m_SubMeshes[subMesh] : Array.Empty<int>();

    public void SetTriangles(int[] tris, int subMesh)
    {
        if (subMesh < 0) throw new ArgumentOutOfRangeException(nameof(subMesh));
        if (subMesh >= m_SubMeshes.Length) subMeshCount = subMesh + 1;
        m_SubMeshes[subMesh] = tris ?? Array.Empty<int>();
        Changed();
    }

    /// <summary>Axis-aligned bounds in the mesh's own space.</summary>
    public Bounds bounds { get; private set; }

    void Changed()
    {
        version++;
        if (m_Vertices.Length == 0) { bounds = default; return; }
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var v in m_Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Face normals averaged at shared vertices.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[m_Vertices.Length];
        foreach (var tris in m_SubMeshes)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                // Clockwise front faces in a left-handed world: (b − a) × (c − a) points out of the front.
                var fn = Vector3.Cross(m_Vertices[b] - m_Vertices[a], m_Vertices[c] - m_Vertices[a]);
                n[a] += fn; n[b] += fn; n[c] += fn;
            }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
    }

    /// <summary>One drawable piece of a sub-mesh: its own vertices (indices into the mesh) and triangles over them.</summary>
    internal readonly record struct Chunk(int subMesh, int[] sourceVertices, int[] triangles);

    /// <summary>
    /// Cuts every sub-mesh into pieces of at most <paramref name="maxVertices"/> vertices, for hosts whose index
    /// buffers are 16-bit. Triangles with an index outside the vertex array are dropped.
    /// </summary>
    internal List<Chunk> SplitForIndexLimit(int maxVertices = 65535)
    {
        var chunks = new List<Chunk>();
        var remap = new Dictionary<int, int>();
        var source = new List<int>();
        var tris = new List<int>();
        for (int s = 0; s < m_SubMeshes.Length; s++)
        {
            var list = m_SubMeshes[s];
            remap.Clear(); source.Clear(); tris.Clear();
            for (int t = 0; t + 2 < list.Length; t += 3)
            {
                int a = list[t], b = list[t + 1], c = list[t + 2];
                if ((uint)a >= (uint)m_Vertices.Length || (uint)b >= (uint)m_Vertices.Length || (uint)c >= (uint)m_Vertices.Length) continue;
                int fresh = 0;
                if (!remap.ContainsKey(a)) fresh++;
                if (b != a && !remap.ContainsKey(b)) fresh++;
                if (c != a && c != b && !remap.ContainsKey(c)) fresh++;
                if (source.Count + fresh > maxVertices)
                {
                    chunks.Add(new Chunk(s, source.ToArray(), tris.ToArray()));
                    remap.Clear(); source.Clear(); tris.Clear();
                }
                tris.Add(Index(a)); tris.Add(Index(b)); tris.Add(Index(c));
            }
            if (tris.Count > 0) chunks.Add(new Chunk(s, source.ToArray(), tris.ToArray()));
        }
        return chunks;

        int Index(int v)
        {
            if (!remap.TryGetValue(v, out int i)) { i = source.Count; source.Add(v); remap[v] = i; }
            return i;
        }
    }
}
