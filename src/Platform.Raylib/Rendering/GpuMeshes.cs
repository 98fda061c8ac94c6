using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using R = Raylib_cs.Raylib;
using RMesh = Raylib_cs.Mesh;

namespace Tiltfall.Platform.Raylib.Rendering;

/// <summary>
/// Meshes on the GPU: uploaded once per mesh version, cut into pieces of at most 65,535 vertices (raylib's
/// indices are 16-bit), mirrored in z for raylib's right-handed world. Pieces of meshes that are gone are freed.
/// </summary>
internal sealed unsafe class GpuMeshes
{
    public sealed class Entry
    {
        public int Version = -1;
        public readonly List<(int subMesh, RMesh mesh)> Pieces = new();
        public Vector2 HeightRange;
        public int LastDrawn;
        /// <summary>In the list the sweep walks (while it has pieces on the GPU).</summary>
        public bool Listed;
    }

    /// <summary>
    /// Frames after which a mesh not drawn gives its GPU copy back (in the software renderer that copy is ordinary
    /// memory): a finished level's meshes would otherwise wait for the collector to find them unreferenced, which with
    /// little garbage can take many levels. A mesh drawn again is uploaded again.
    /// </summary>
    const int IDLE_FRAMES = 600;

    readonly ConditionalWeakTable<Mesh, Entry> m_Table = new();
    readonly List<(WeakReference<Mesh> mesh, Entry entry)> m_All = new();
    int m_Frame;

    public Entry Get(Mesh mesh)
    {
        if (!m_Table.TryGetValue(mesh, out var e))
        {
            e = new Entry();
            m_Table.Add(mesh, e);
        }
        if (!e.Listed)
        {
            m_All.Add((new WeakReference<Mesh>(mesh), e));
            e.Listed = true;
        }
        if (e.Version != mesh.version) Upload(mesh, e);
        e.LastDrawn = m_Frame;
        return e;
    }

    /// <summary>Frees the pieces of meshes nobody holds any more (checked now and then, not every frame).</summary>
    public void Sweep()
    {
        if (++m_Frame % 120 != 0) return;
        for (int i = m_All.Count - 1; i >= 0; i--)
        {
            var e = m_All[i].entry;
            if (m_All[i].mesh.TryGetTarget(out _) && m_Frame - e.LastDrawn <= IDLE_FRAMES) continue;
            Free(e);
            e.Version = -1;
            e.Listed = false;
            m_All.RemoveAt(i);
        }
    }

    public void UnloadAll()
    {
        foreach (var (_, e) in m_All) { Free(e); e.Version = -1; e.Listed = false; }
        m_All.Clear();
    }

    static void Free(Entry e)
    {
        foreach (var (_, m) in e.Pieces) R.UnloadMesh(m);
        e.Pieces.Clear();
    }

    /// <summary>
    /// Drawing needs only the vertex array on the GPU; raylib would keep its CPU copy of every uploaded mesh until
    /// the mesh is unloaded. Freed here, with the pointers cleared so that unloading frees nothing twice.
    /// </summary>
    static void ReleaseCpuCopy(ref RMesh m)
    {
        R.MemFree(m.Vertices); m.Vertices = null;
        R.MemFree(m.Normals); m.Normals = null;
        R.MemFree(m.Colors); m.Colors = null;
        R.MemFree(m.TexCoords); m.TexCoords = null;
        R.MemFree(m.Indices); m.Indices = null;
    }

    static void Upload(Mesh mesh, Entry e)
    {
        Free(e);
        e.Version = mesh.version;
        var b = mesh.bounds;
        e.HeightRange = new Vector2(b.min.Y, b.max.Y);
        var verts = mesh.vertices;
        var normals = mesh.normals.Length == verts.Length ? mesh.normals : null;
        var colors = mesh.colors.Length == verts.Length ? mesh.colors : null;
        var uvs = mesh.uv.Length == verts.Length ? mesh.uv : null;
        foreach (var chunk in mesh.SplitForIndexLimit(65535))
        {
            var src = chunk.sourceVertices;
            var tris = chunk.triangles;
            var m = new RMesh(src.Length, tris.Length / 3);
            m.AllocVertices(); m.AllocNormals(); m.AllocColors(); m.AllocTexCoords(); m.AllocIndices();
            var vs = m.VerticesAs<Vector3>(); var ns = m.NormalsAs<Vector3>(); var cs = m.ColorsAs<Raylib_cs.Color>();
            var ts = m.TexCoordsAs<Vector2>(); var ix = m.IndicesAs<ushort>();
            for (int i = 0; i < src.Length; i++)
            {
                int k = src[i];
                vs[i] = Convert.MirrorPoint(verts[k]);
                ns[i] = normals != null ? Convert.MirrorPoint(normals[k]) : Vector3.UnitY;
                cs[i] = colors != null ? colors[k].ToRaylib() : new Raylib_cs.Color(255, 255, 255, 255);
                ts[i] = uvs != null ? uvs[k] : Vector2.Zero;
            }
            // Mirroring turns the winding over; swap two corners so front faces stay front faces.
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                ix[t] = (ushort)tris[t]; ix[t + 1] = (ushort)tris[t + 2]; ix[t + 2] = (ushort)tris[t + 1];
            }
            R.UploadMesh(ref m, false);
            ReleaseCpuCopy(ref m);
            e.Pieces.Add((chunk.subMesh, m));
        }
    }
}
