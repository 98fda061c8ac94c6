using System.Numerics;

namespace Tiltfall.Platform;

/// <summary>A rectangle of pixels counted from the bottom-left corner, as the GPU counts them.</summary>
public readonly record struct PixelRect(int x, int y, int width, int height)
{
    public static readonly PixelRect Empty = default;

    public bool IsEmpty => width <= 0 || height <= 0;

    public PixelRect Union(PixelRect other)
    {
        if (IsEmpty) return other;
        if (other.IsEmpty) return this;
        int x0 = Math.Min(x, other.x), y0 = Math.Min(y, other.y);
        int x1 = Math.Max(x + width, other.x + other.width), y1 = Math.Max(y + height, other.y + other.height);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>This rectangle with <paramref name="n"/> more pixels on every side, kept inside a w × h picture.</summary>
    public PixelRect Grow(int n, int w, int h)
    {
        if (IsEmpty) return this;
        int x0 = Math.Max(0, x - n), y0 = Math.Max(0, y - n);
        int x1 = Math.Min(w, x + width + n), y1 = Math.Min(h, y + height + n);
        return x1 > x0 && y1 > y0 ? new PixelRect(x0, y0, x1 - x0, y1 - y0) : Empty;
    }

    public bool Contains(int px, int py) => px >= x && px < x + width && py >= y && py < y + height;
}

/// <summary>
/// Which part of a camera's picture can have changed since the last frame: the screen area of every drawn mesh,
/// blob shadow or material that moved or changed (where it was and where it is), or the whole picture when the
/// view, the sky, the light, the fog, the set of drawn things or their order changed, or when anything time-driven
/// (a trail, particles) is showing. A host that keeps the last picture redraws only this part of it.
/// </summary>
internal sealed class SceneChanges
{
    /// <summary>Extra pixels around each changed area: the rasteriser's rounding at a projected box's edge.</summary>
    const int MARGIN = 2;

    readonly record struct View(Camera camera, int width, int height, Matrix4x4 worldToCamera, Matrix4x4 projection,
        CameraClearFlags clearFlags, Color background, Material? sky, int skyVersion, Light? light, Vector3 lightDirection,
        Color lightColor, float lightIntensity, Color ambient, bool fog, Color fogColor, float fogStart, float fogEnd);

    readonly record struct Drawn(MeshRenderer renderer, Mesh mesh, int meshVersion, Matrix4x4 world, Bounds bounds, int firstMaterial, int materialCount);

    readonly record struct MaterialState(Material? material, int version, ShadingKind shading, Texture? texture);

    View m_View;
    bool m_bHasView;
    List<Drawn> m_Drawn = new(), m_LastDrawn = new();
    List<MaterialState> m_Materials = new(), m_LastMaterials = new();
    List<BlobShadow> m_Shadows = new(), m_LastShadows = new();
    readonly List<Light> m_Lights = new();
    readonly List<TrailRenderer> m_Trails = new();
    readonly List<ParticleSystem> m_Particles = new();
    Matrix4x4 m_ViewProjection;
    int m_Width, m_Height;

    /// <summary>The next frame is drawn in full (the kept picture was lost or never made).</summary>
    public void Forget() => m_bHasView = false;

    /// <summary>
    /// The part of a width × height picture of <paramref name="cam"/>'s view that may differ from the last one tracked:
    /// empty when nothing in it changed, all of it the first time.
    /// </summary>
    /// <param name="renderers">The engine's mesh renderers, as the frame's drawing walks them.</param>
    /// <param name="shadows">The blob shadows the frame draws.</param>
    public PixelRect Track(Engine engine, Camera cam, int width, int height, IReadOnlyList<MeshRenderer> renderers, IReadOnlyList<BlobShadow> shadows)
    {
        var all = new PixelRect(0, 0, width, height);
        var view = ViewOf(engine, cam, width, height);
        m_Width = width; m_Height = height;
        m_ViewProjection = view.worldToCamera * view.projection;

        (m_Drawn, m_LastDrawn) = (m_LastDrawn, m_Drawn);
        (m_Materials, m_LastMaterials) = (m_LastMaterials, m_Materials);
        (m_Shadows, m_LastShadows) = (m_LastShadows, m_Shadows);
        m_Drawn.Clear(); m_Materials.Clear(); m_Shadows.Clear();
        foreach (var mr in renderers)
        {
            if (mr.DrawnMesh(out var mats) is not { } mesh) continue;
            int first = m_Materials.Count;
            foreach (var m in mats) m_Materials.Add(m == null ? default : new MaterialState(m, m.version, m.shading, m.mainTexture));
            m_Drawn.Add(new Drawn(mr, mesh, mesh.version, mr.transform.localToWorldMatrix, mr.bounds, first, mats.Length));
        }
        for (int i = 0; i < shadows.Count; i++) m_Shadows.Add(shadows[i]);

        bool sameView = m_bHasView && view == m_View;
        m_View = view;
        m_bHasView = true;
        if (!sameView || TimeDriven(engine) || !SameThingsInOrder()) return all;

        var region = PixelRect.Empty;
        for (int i = 0; i < m_Drawn.Count; i++)
        {
            var now = m_Drawn[i];
            var before = m_LastDrawn[i];
            if (now.mesh == before.mesh && now.meshVersion == before.meshVersion && now.world == before.world
                && now.bounds == before.bounds && SameMaterials(now, before))
                continue;
            region = region.Union(ScreenArea(now.bounds)).Union(ScreenArea(before.bounds));
        }
        int shared = Math.Min(m_Shadows.Count, m_LastShadows.Count);
        for (int i = 0; i < Math.Max(m_Shadows.Count, m_LastShadows.Count); i++)
        {
            if (i < shared && m_Shadows[i] == m_LastShadows[i]) continue;
            if (i < m_Shadows.Count) region = region.Union(ShadowArea(m_Shadows[i]));
            if (i < m_LastShadows.Count) region = region.Union(ShadowArea(m_LastShadows[i]));
        }
        return region.Grow(MARGIN, width, height);
    }

    View ViewOf(Engine engine, Camera cam, int width, int height)
    {
        Light? light = null;
        foreach (var l in engine.FindAll(m_Lights)) if (l.isActiveAndEnabled) { light = l; break; }
        var sky = cam.clearFlags == CameraClearFlags.Skybox ? cam.activeSkybox : null;
        var rs = engine.Service<RenderSettingsState>();
        return new View(cam, width, height, cam.worldToCameraMatrix, cam.projectionMatrix, cam.clearFlags, cam.backgroundColor,
            sky, sky?.version ?? 0, light, light != null ? light.transform.forward : default, light?.color ?? default,
            light?.intensity ?? 0, rs.ambientLight, rs.fog, rs.fogColor, rs.fogStartDistance, rs.fogEndDistance);
    }

    /// <summary>Trails fade with age and particles move by themselves: while one shows, every frame differs.</summary>
    bool TimeDriven(Engine engine)
    {
        foreach (var t in engine.FindAll(m_Trails)) if (t.isActiveAndEnabled && ShowsRibbon(t)) return true;
        foreach (var p in engine.FindAll(m_Particles)) if (p.isActiveAndEnabled && p.particleCount > 0) return true;
        return false;
    }

    /// <summary>
    /// Whether a trail draws anything: its ribbon runs from the object back through its points, newest first, those at
    /// the object's own place left out, and stops at the first one older than the trail's time. A ball at rest on its
    /// last point draws none.
    /// </summary>
    static bool ShowsRibbon(TrailRenderer t)
    {
        var points = t.Points;
        var here = t.transform.position;
        for (int i = points.Count - 1; i >= 0; i--)
        {
            if (Vector3.DistanceSquared(points[i].position, here) < 1e-8f) continue;
            return t.Clock - points[i].born <= t.time;
        }
        return false;
    }

    /// <summary>
    /// The same renderers in the same order: the drawing order decides which of two things at one depth shows, so a
    /// thing added, removed or moved in the list redraws the whole picture.
    /// </summary>
    bool SameThingsInOrder()
    {
        if (m_Drawn.Count != m_LastDrawn.Count || m_Materials.Count != m_LastMaterials.Count) return false;
        for (int i = 0; i < m_Drawn.Count; i++)
            if (m_Drawn[i].renderer != m_LastDrawn[i].renderer || m_Drawn[i].materialCount != m_LastDrawn[i].materialCount) return false;
        return true;
    }

    bool SameMaterials(in Drawn now, in Drawn before)
    {
        for (int k = 0; k < now.materialCount; k++)
            if (m_Materials[now.firstMaterial + k] != m_LastMaterials[before.firstMaterial + k]) return false;
        return true;
    }

    PixelRect ShadowArea(in BlobShadow s)
    {
        // The shadow's square lies within its radius times √2 of its centre, lifted a little off the surface.
        var r = new Vector3(s.radius * 1.5f + 0.05f);
        return ScreenArea(new Bounds(s.position, r * 2));
    }

    /// <summary>The pixels a world box can cover; the whole picture when part of it lies behind the eye.</summary>
    PixelRect ScreenArea(Bounds b)
    {
        var min = b.min; var max = b.max;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var c = Vector4.Transform(new Vector4(p, 1f), m_ViewProjection);
            if (c.W < 1e-4f || !float.IsFinite(c.X) || !float.IsFinite(c.Y)) return new PixelRect(0, 0, m_Width, m_Height);
            float sx = (c.X / c.W + 1f) * 0.5f * m_Width, sy = (c.Y / c.W + 1f) * 0.5f * m_Height;
            x0 = MathF.Min(x0, sx); x1 = MathF.Max(x1, sx);
            y0 = MathF.Min(y0, sy); y1 = MathF.Max(y1, sy);
        }
        // Far outside the picture: clamp before converting, so that huge values cannot overflow.
        int ix0 = (int)MathF.Floor(Math.Clamp(x0, -1f, m_Width + 1f)), iy0 = (int)MathF.Floor(Math.Clamp(y0, -1f, m_Height + 1f));
        int ix1 = (int)MathF.Ceiling(Math.Clamp(x1, -1f, m_Width + 1f)), iy1 = (int)MathF.Ceiling(Math.Clamp(y1, -1f, m_Height + 1f));
        return new PixelRect(ix0, iy0, ix1 - ix0, iy1 - iy0).Grow(0, m_Width, m_Height);
    }
}
