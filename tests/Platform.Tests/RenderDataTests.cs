/*
 * Checks the data that drawing works from: material properties, a renderer's material list, the
 * cutting of meshes into pieces, and world bounds. Materials and the mesh split are tested as
 * plain objects; the renderer tests first make a host's engine current, then build game objects.
 * The material tests change a copy, or an array passed in or out, and check that the source stays
 * as it was.
 */
using System.Numerics;
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

public class RenderDataTests
{
    [Fact]
    public void A_material_copy_is_independent_and_missing_colours_read_white()
    {
        var src = new Material("Pattern3/Gradient", ShadingKind.Gradient) { receiveShadows = false };
        src.SetColor("_TopColor", new Color(0.1f, 0.2f, 0.3f));
        src.SetFloat("_Glossiness", 8f);
        var copy = new Material(src);
        Assert.Equal(src.name, copy.name);
        Assert.Equal(ShadingKind.Gradient, copy.shading);
        Assert.False(copy.receiveShadows);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), copy.GetColor("_TopColor"));
        Assert.Equal(8f, copy.GetFloat("_Glossiness"));

        // Taken after the source's own writes, so an equal version later shows that writing to the
        // copy did not reach it.
        int v = src.version;
        copy.SetColor("_TopColor", Color.red);
        copy.SetColor("_Color2", Color.blue);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), src.GetColor("_TopColor"));
        Assert.False(src.HasProperty("_Color2"));
        Assert.Equal(v, src.version);
        // A missing colour reads as white, so only HasProperty and TryGetColor tell it from a
        // stored white.
        Assert.Equal(Color.white, src.GetColor("_Color2"));
        Assert.False(src.TryGetColor("_Color2", out _));
    }

    [Fact]
    public void Renderers_keep_their_own_copy_of_the_material_list()
    {
        var host = new HeadlessHost();
        host.Engine.MakeCurrent();
        var mr = new GameObject("Shape").AddComponent<MeshRenderer>();
        var a = new Material("BaseFlat"); var b = new Material("BaseGradientLow");
        var list = new Material?[] { a, b };
        mr.materials = list;
        // The setter must have copied the array, and the getter below must hand out a copy too:
        // edits on either side do not reach the renderer.
        list[0] = null;
        Assert.Same(a, mr.materials[0]);
        var got = mr.materials;
        got[1] = a;
        Assert.Same(b, mr.materials[1]);
        Assert.Same(a, mr.material);
    }

    [Fact]
    public void Big_meshes_are_cut_into_pieces_with_16_bit_indices_and_no_triangle_lost()
    {
        // A strip of 40,000 quads: 80,002 vertices in one sub-mesh, and a small second sub-mesh.
        const int QUADS = 40_000;
        var v = new Vector3[(QUADS + 1) * 2];
        for (int i = 0; i <= QUADS; i++) { v[i * 2] = new Vector3(i, 0, 0); v[i * 2 + 1] = new Vector3(i, 0, 1); }
        var tris = new int[QUADS * 6];
        for (int i = 0; i < QUADS; i++)
        {
            // Quad i has its corners at a to a + 3 and is split along the line from a to a + 3:
            // quad 1 has a = 2 and gives (2, 3, 5) and (2, 5, 4).
            int a = i * 2;
            tris[i * 6] = a; tris[i * 6 + 1] = a + 1; tris[i * 6 + 2] = a + 3;
            tris[i * 6 + 3] = a; tris[i * 6 + 4] = a + 3; tris[i * 6 + 5] = a + 2;
        }
        var mesh = new Mesh { vertices = v };
        mesh.SetTriangles(tris, 0);
        mesh.SetTriangles(new[] { 0, 1, 2, 99_999, 0, 1 }, 1);

        var chunks = mesh.SplitForIndexLimit(65535);
        var first = chunks.Where(c => c.subMesh == 0).ToList();
        // 80,002 vertices at 65,535 a piece need at least two pieces, so two is also the fewest
        // possible.
        Assert.Equal(2, first.Count);
        Assert.All(chunks, c => Assert.True(c.sourceVertices.Length <= 65535));
        // A piece's indices count from 0 into its own sourceVertices, which lead back to the
        // mesh's vertices.
        Assert.All(chunks, c => Assert.All(c.triangles, i => Assert.InRange(i, 0, c.sourceVertices.Length - 1)));
        Assert.Equal(tris.Length, first.Sum(c => c.triangles.Length));
        // Every triangle comes out with the same corners, in the same order.
        var rebuilt = first.SelectMany(c => c.triangles.Select(i => c.sourceVertices[i])).ToArray();
        Assert.Equal(tris, rebuilt);
        // The out-of-range triangle of the second sub-mesh is dropped, the good one kept.
        var second = Assert.Single(chunks, c => c.subMesh == 1);
        Assert.Equal(3, second.triangles.Length);
    }

    [Fact]
    public void Bounds_follow_the_object_into_the_world()
    {
        var host = new HeadlessHost();
        host.Engine.MakeCurrent();
        var go = new GameObject("Box");
        go.AddComponent<MeshFilter>().sharedMesh = Primitives.Box(new Vector3(2, 1, 4));
        var mr = go.AddComponent<MeshRenderer>();
        go.transform.position = new Vector3(10, 0, 0);
        go.transform.rotation = Rotation.Euler(0, 90, 0);
        var b = mr.bounds;
        // The quarter turn about Y swaps the box's X and Z sizes, 2 and 4, while the height stays
        // 1. The last argument is the number of decimal places compared.
        Assert.Equal(10f, b.center.X, 4);
        Assert.Equal(4f, b.size.X, 4);
        Assert.Equal(1f, b.size.Y, 4);
        Assert.Equal(2f, b.size.Z, 4);
    }
}
