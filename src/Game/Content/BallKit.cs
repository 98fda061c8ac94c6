using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// The balls' meshes (all of radius 0.5, front faces clockwise seen from outside) and the skin materials
/// "Player/Player{id}". Vertex colours carry the pattern; the renderer multiplies them by the material's colour.
/// </summary>
public static class BallKit
{
    /// <summary>A sphere in latitude bands that alternate between full and shaded colour, with crisp edges.</summary>
    public static Mesh StripedSphere(float r, int bands, int slices, Color shade)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var c = new List<Color>(); var tri = new List<int>();
        int stacksPerBand = 3;
        for (int band = 0; band < bands; band++)
        {
            var colour = band % 2 == 0 ? Color.white : shade;
            int start = v.Count;
            for (int i = 0; i <= stacksPerBand; i++)
            {
                float phi = MathF.PI * (band + i / (float)stacksPerBand) / bands;
                for (int j = 0; j <= slices; j++)
                {
                    float th = 2 * MathF.PI * j / slices;
                    var d = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                    v.Add(d * r); n.Add(d); c.Add(colour);
                }
            }
            for (int i = 0; i < stacksPerBand; i++)
                for (int j = 0; j < slices; j++)
                {
                    int a = start + i * (slices + 1) + j, b = a + slices + 1;
                    tri.AddRange(new[] { a, a + 1, b, a + 1, b + 1, b });
                }
        }
        return new Mesh { name = "StripedSphere", vertices = v.ToArray(), normals = n.ToArray(), colors = c.ToArray(), triangles = tri.ToArray() };
    }

    /// <summary>
    /// A faceted ball: an icosahedron split once and pushed out to the sphere, flat-shaded; each of the twenty
    /// big faces has a bright centre and three deeper corners.
    /// </summary>
    public static Mesh FacetedSphere(float r, Color centre, Color corner)
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var ico = new[]
        {
            new Vector3(-1, t, 0), new Vector3(1, t, 0), new Vector3(-1, -t, 0), new Vector3(1, -t, 0),
            new Vector3(0, -1, t), new Vector3(0, 1, t), new Vector3(0, -1, -t), new Vector3(0, 1, -t),
            new Vector3(t, 0, -1), new Vector3(t, 0, 1), new Vector3(-t, 0, -1), new Vector3(-t, 0, 1),
        }.Select(p => Vector3.Normalize(p) * r).ToArray();
        int[] faces =
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        var v = new List<Vector3>(); var n = new List<Vector3>(); var c = new List<Color>(); var tri = new List<int>();
        void Tri(Vector3 a, Vector3 b, Vector3 d, Color colour)
        {
            var fn = Vector3.Cross(b - a, d - a);
            if (Vector3.Dot(fn, a + b + d) < 0) (b, d) = (d, b);
            fn = Vector3.Normalize(Vector3.Cross(b - a, d - a));
            int k = v.Count;
            v.Add(a); v.Add(b); v.Add(d);
            for (int q = 0; q < 3; q++) { n.Add(fn); c.Add(colour); }
            tri.AddRange(new[] { k, k + 1, k + 2 });
        }
        Vector3 Mid(Vector3 a, Vector3 b) => Vector3.Normalize(a + b) * r;
        for (int f = 0; f < faces.Length; f += 3)
        {
            var a = ico[faces[f]]; var b = ico[faces[f + 1]]; var d = ico[faces[f + 2]];
            var ab = Mid(a, b); var bd = Mid(b, d); var da = Mid(d, a);
            Tri(a, ab, da, corner); Tri(b, bd, ab, corner); Tri(d, da, bd, corner); Tri(ab, bd, da, centre);
        }
        return new Mesh { name = "FacetedSphere", vertices = v.ToArray(), normals = n.ToArray(), colors = c.ToArray(), triangles = tri.ToArray() };
    }

    /// <summary>A ball with a raised band round its middle and a cap at each pole, like a small planet.</summary>
    public static Mesh RingedSphere(float r, Color body, Color ring)
    {
        var sphere = Primitives.Sphere(r, 32, 20);
        sphere.colors = Enumerable.Repeat(body, sphere.vertexCount).ToArray();
        var parts = new List<(Mesh, Vector3)> { (sphere, Vector3.Zero) };
        // The band stands only a little proud of the ball, so it barely dips into the floor as the ball rolls.
        parts.Add((Band(r + 0.025f, 0.16f, 40, ring), new Vector3(0, -0.08f, 0)));
        parts.Add((Band(r * 0.6f + 0.02f, 0.06f, 24, ring), new Vector3(0, r * 0.8f - 0.03f, 0)));
        parts.Add((Band(r * 0.6f + 0.02f, 0.06f, 24, ring), new Vector3(0, -r * 0.8f - 0.03f, 0)));
        return MeshKit.Combine(parts);
    }

    /// <summary>An open upright band (the side of a short cylinder), coloured.</summary>
    static Mesh Band(float radius, float height, int sides, Color colour)
    {
        var m = MeshKit.Cylinder(radius, height, sides);
        // Keep the side only: the cylinder's caps would cover the ball.
        var keep = new List<int>();
        var tris = m.triangles;
        for (int i = 0; i < tris.Length; i += 3)
            if (MathF.Abs(m.normals[tris[i]].Y) < 0.5f) keep.AddRange(new[] { tris[i], tris[i + 1], tris[i + 2] });
        m.triangles = keep.ToArray();
        m.colors = Enumerable.Repeat(colour, m.vertexCount).ToArray();
        return m;
    }

    /// <summary>How a skin is coloured: solid, two-tone (top and sides) or metallic (bright top, deep sides).</summary>
    public readonly record struct Skin(int id, string look, Color a, Color b, Color c);

    static Color Rgb(int hex) => new(((hex >> 16) & 255) / 255f, ((hex >> 8) & 255) / 255f, (hex & 255) / 255f);

    /// <summary>Every skin below 300 of the achievement table; 111–127 are plain balls, 211–215 striped ones.</summary>
    public static readonly IReadOnlyList<Skin> SKINS = new Skin[]
    {
        new(1, "solid", Rgb(0xF7F7F2), default, default),
        new(111, "solid", Rgb(0xFF7A6E), default, default),
        new(112, "solid", Rgb(0x5ED6A4), default, default),
        new(113, "solid", Rgb(0x62A8FF), default, default),
        new(114, "two-tone", Rgb(0xFFE36B), Rgb(0xFF9A3C), Rgb(0xE8602C)),
        new(115, "solid", Rgb(0xB792FF), default, default),
        new(116, "metallic", Rgb(0xFFFFFF), Rgb(0xBFC6D0), Rgb(0x5A6270)),
        new(124, "metallic", Rgb(0xFFF3C4), Rgb(0xF0BE4A), Rgb(0x8A5A12)),
        new(125, "two-tone", Rgb(0xFFC2E2), Rgb(0xC77DFF), Rgb(0x7B3FC4)),
        new(126, "metallic", Rgb(0x8A8F9C), Rgb(0x3A3D46), Rgb(0x141519)),
        new(127, "metallic", Rgb(0xFFE1D6), Rgb(0xE8A08C), Rgb(0x9A5646)),
        new(211, "solid", Rgb(0xFF5A6A), default, default),
        new(212, "solid", Rgb(0x4F9DFF), default, default),
        new(213, "solid", Rgb(0x9BE15D), default, default),
        new(214, "metallic", Rgb(0xFFF1B8), Rgb(0xE9B640), Rgb(0x86591A)),
        new(215, "solid", Rgb(0xA47BFF), default, default),
    };

    public static void Register()
    {
        foreach (var skin in SKINS)
        {
            var s = skin;
            Resources.Register("Player/Player" + s.id, () => Material(s));
        }
    }

    static Material Material(Skin s)
    {
        var name = "Player" + s.id;
        if (s.look == "solid") return new Material(name, ShadingKind.Flat) { color = s.a };
        var m = new Material(name, ShadingKind.Gradient) { color = s.a };
        m.SetColor("_TopColor", s.a);
        m.SetColor("_FrontTopColor", s.b);
        m.SetColor("_FrontBottomColor", s.c);
        m.SetColor("_BottomColor", s.c);
        return m;
    }
}
