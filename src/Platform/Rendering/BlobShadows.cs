using System.Numerics;

namespace Tiltfall.Platform;

/// <summary>A ray's hit on a drawn mesh.</summary>
internal readonly record struct MeshHit(Vector3 point, Vector3 normal, float distance, MeshRenderer renderer, int subMesh);

/// <summary>A soft round shadow lying on a surface: where, which way the surface faces, how wide and how dark.</summary>
internal readonly record struct BlobShadow(Vector3 position, Vector3 normal, float radius, float strength);

/// <summary>
/// Finds where small things' shadows fall: straight down from each caster onto the nearest mesh below that
/// receives shadows. This reads the drawn triangles, not physics, so it works for anything that is drawn.
/// </summary>
internal static class BlobShadows
{
    /// <summary>Beyond this height above the surface a shadow has faded out.</summary>
    public const float MAX_HEIGHT = 8f;

    public static void Collect(IReadOnlyList<MeshRenderer> renderers, List<BlobShadow> result)
    {
        result.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            var caster = renderers[i];
            if (!caster.castShadows || !caster.isActiveAndEnabled) continue;
            var mesh = caster.GetComponent<MeshFilter>()?.sharedMesh;
            if (mesh == null || mesh.vertexCount == 0) continue;
            var b = caster.bounds;
            if (b.size.X > MeshRenderer.SHADOW_CASTER_MAX_SIZE || b.size.Z > MeshRenderer.SHADOW_CASTER_MAX_SIZE) continue;
            var origin = b.center;
            float start = b.extents.Y;
            if (!Raycast(renderers, new Ray(origin, -Vector3.UnitY), start + MAX_HEIGHT, caster, out var hit)) continue;
            float height = MathF.Max(0f, hit.distance - start);
            if (hit.renderer.MaterialAt(hit.subMesh) is { receiveShadows: false }) continue;
            float fade = 1f - height / MAX_HEIGHT;
            if (fade <= 0) continue;
            float radius = MathF.Max(b.extents.X, b.extents.Z) * (1.05f + height * 0.12f);
            result.Add(new BlobShadow(hit.point, hit.normal, radius, fade * fade));
        }
    }

    static bool Receives(MeshRenderer r) => r.receiveShadows && r.isActiveAndEnabled;

    /// <summary>The nearest front or back face hit within <paramref name="maxDistance"/> among the renderers that receive
    /// shadows, <paramref name="caster"/> left out. Asked for every caster every frame: no delegate, no enumerator.</summary>
    public static bool Raycast(IReadOnlyList<MeshRenderer> renderers, Ray ray, float maxDistance, MeshRenderer caster, out MeshHit hit)
    {
        hit = default;
        float best = maxDistance;
        bool found = false;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r == caster || !Receives(r)) continue;
            var mesh = r.GetComponent<MeshFilter>()?.sharedMesh;
            if (mesh == null || mesh.vertexCount == 0) continue;
            if (!RayHitsBox(ray, r.bounds, best)) continue;
            var toWorld = r.transform.localToWorldMatrix;
            if (!Matrix4x4.Invert(toWorld, out var toLocal)) continue;
            var lo = Vector3.Transform(ray.origin, toLocal);
            var ld = Vector3.TransformNormal(ray.direction, toLocal);
            var verts = mesh.vertices;
            for (int s = 0; s < mesh.subMeshCount; s++)
            {
                var tris = mesh.GetTriangles(s);
                for (int t = 0; t + 2 < tris.Length; t += 3)
                {
                    int ia = tris[t], ib = tris[t + 1], ic = tris[t + 2];
                    if ((uint)ia >= (uint)verts.Length || (uint)ib >= (uint)verts.Length || (uint)ic >= (uint)verts.Length) continue;
                    if (!RayTriangle(lo, ld, verts[ia], verts[ib], verts[ic], out float u)) continue;
                    var wp = Vector3.Transform(lo + ld * u, toWorld);
                    float d = Vector3.Distance(ray.origin, wp);
                    if (d >= best) continue;
                    var wa = Vector3.Transform(verts[ia], toWorld);
                    var n = Vector3.Cross(Vector3.Transform(verts[ib], toWorld) - wa, Vector3.Transform(verts[ic], toWorld) - wa);
                    if (n.LengthSquared() < 1e-20f) continue;
                    n = Vector3.Normalize(n);
                    if (Vector3.Dot(n, ray.direction) > 0) n = -n;
                    best = d;
                    hit = new MeshHit(wp, n, d, r, s);
                    found = true;
                }
            }
        }
        return found;
    }

    /// <summary>Möller–Trumbore, both faces; <paramref name="t"/> is in units of the (local) direction.</summary>
    static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        var e1 = b - a; var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0;
    }

    static bool RayHitsBox(Ray ray, Bounds b, float maxDistance)
    {
        float tMin = 0, tMax = maxDistance;
        var min = b.min - new Vector3(1e-4f); var max = b.max + new Vector3(1e-4f);
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? ray.origin.X : axis == 1 ? ray.origin.Y : ray.origin.Z;
            float d = axis == 0 ? ray.direction.X : axis == 1 ? ray.direction.Y : ray.direction.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(d) < 1e-12f) { if (o < lo || o > hi) return false; continue; }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1); tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        return true;
    }
}
