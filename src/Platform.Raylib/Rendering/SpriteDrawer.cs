using System.Numerics;
using Raylib_cs;

namespace Tiltfall.Platform.Raylib.Rendering;

/// <summary>
/// The see-through extras drawn through raylib's batch with the soft dot texture: blob shadows lying on
/// surfaces, particles as camera-facing quads, and trails as camera-facing strips. Points arrive in the
/// game's world and are mirrored here.
/// </summary>
internal static class SpriteDrawer
{
    /// <summary>Shadows are a cool blue-grey rather than black: softer on pastel colours.</summary>
    static readonly Vector3 SHADOW_TINT = new(0.16f, 0.18f, 0.32f);
    const float SHADOW_OPACITY = 0.42f;

    static void Vertex(Vector3 world, float u, float v)
    {
        var p = Convert.MirrorPoint(world);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    static void Color(Tiltfall.Platform.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
    }

    public static void Shadows(List<BlobShadow> shadows, uint dot)
    {
        if (shadows.Count == 0) return;
        Rlgl.SetTexture(dot);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var s in shadows)
        {
            var n = s.normal;
            var t1 = Vector3.Normalize(Vector3.Cross(n, MathF.Abs(n.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX)) * s.radius;
            var t2 = Vector3.Cross(n, t1);
            var c = s.position + n * 0.02f;
            Color(new Tiltfall.Platform.Color(SHADOW_TINT.X, SHADOW_TINT.Y, SHADOW_TINT.Z, SHADOW_OPACITY * s.strength));
            Vertex(c - t1 - t2, 0, 0); Vertex(c - t1 + t2, 0, 1); Vertex(c + t1 + t2, 1, 1); Vertex(c + t1 - t2, 1, 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public static void Particles(ParticleSystem ps, Vector3 camRight, Vector3 camUp, uint texture, Tiltfall.Platform.Color tint)
    {
        var live = ps.LiveParticles;
        if (live.Length == 0) return;
        bool local = ps.simulationSpace == ParticleSystemSimulationSpace.Local;
        var toWorld = ps.transform.localToWorldMatrix;
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        foreach (ref readonly var p in live)
        {
            var c = ps.GetCurrentColor(p) * tint;
            if (c.a <= 0.002f) continue;
            float half = ps.GetCurrentSize(p) * 0.5f;
            if (half <= 0) continue;
            var pos = local ? Vector3.Transform(p.position, toWorld) : p.position;
            var r = camRight * half; var u = camUp * half;
            Color(c);
            Vertex(pos - r - u, 0, 1); Vertex(pos + r - u, 1, 1); Vertex(pos + r + u, 1, 0); Vertex(pos - r + u, 0, 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    [ThreadStatic] static List<(Vector3 pos, float age)>? t_Strip;

    /// <summary>The ribbon from the object back to its oldest point; each point's sides turn to face the camera.</summary>
    public static void Trail(TrailRenderer trail, Vector3 eye, uint texture, Tiltfall.Platform.Color tint)
    {
        var points = trail.Points;
        if (points.Count == 0) return;
        var strip = t_Strip ??= new();
        strip.Clear();
        float now = trail.Clock;
        strip.Add((trail.transform.position, 0f));
        for (int i = points.Count - 1; i >= 0; i--)
        {
            var pt = points[i];
            if (Vector3.DistanceSquared(pt.position, strip[^1].pos) < 1e-8f) continue;
            float age = now - pt.born;
            if (age > trail.time) break;
            strip.Add((pt.position, age));
        }
        if (strip.Count < 2) return;

        bool flat = trail.alignment == TrailAlignment.Flat;
        var up = trail.transform.up;
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Vector3 prevL = default, prevR = default;
        Tiltfall.Platform.Color prevC = default;
        for (int i = 0; i < strip.Count; i++)
        {
            var (pos, age) = strip[i];
            var ahead = strip[Math.Max(0, i - 1)].pos;
            var behind = strip[Math.Min(strip.Count - 1, i + 1)].pos;
            var tangent = ahead - behind;
            var side = Vector3.Cross(tangent, flat ? up : eye - pos);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
            side *= trail.WidthAt(age) * 0.5f;
            var l = pos - side; var r = pos + side;
            // The oldest point fades to nothing so the ribbon never ends in a hard edge.
            var c = trail.ColorAt(age) * tint;
            if (i == strip.Count - 1) c = c.WithAlpha(0);
            if (i > 0)
            {
                // Texture u runs across the ribbon: the dot's middle row gives soft edges.
                Color(prevC); Vertex(prevL, 0, 0.5f);
                Color(c); Vertex(l, 0, 0.5f);
                Color(c); Vertex(r, 1, 0.5f);
                Color(prevC); Vertex(prevR, 1, 0.5f);
            }
            prevL = l; prevR = r; prevC = c;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
