using System.Numerics;
using Raylib_cs;
using R = Raylib_cs.Raylib;
using PColor = Tiltfall.Platform.Color;

namespace Tiltfall.Platform.Raylib.Rendering;

/// <summary>
/// Draws the 3D scene of the main camera, in this order: the sky (or the camera's plain colour), opaque meshes
/// batched by material, blob shadows, see-through meshes from far to near, trails, particles, then additive
/// meshes such as light beams. Shaders and textures are loaded once; meshes are uploaded when they change.
/// </summary>
internal sealed unsafe class SceneRenderer
{
    readonly MeshShader m_Mesh = new();
    readonly ScreenCopy m_ToScreen = new();
    readonly SkyPainter m_Sky = new();
    readonly GpuMeshes m_Meshes = new();
    readonly GpuTextures m_Textures = new();
    readonly List<DrawItem> m_Opaque = new(), m_Blended = new(), m_Additive = new();
    readonly List<BlobShadow> m_Shadows = new();
    readonly List<MeshRenderer> m_Renderers = new();
    readonly List<Light> m_Lights = new();
    readonly List<TrailRenderer> m_Trails = new();
    readonly List<ParticleSystem> m_Particles = new();
    readonly Dictionary<Material, int> m_MaterialOrder = new(ReferenceEqualityComparer.Instance);
    bool m_bLoaded;
    /// <summary>The materials' numbers were handed out afresh: the drawing order may have changed everywhere.</summary>
    bool m_bKeysRenumbered;

    readonly record struct DrawItem(Material material, int materialKey, RMeshRef mesh, Matrix4x4 model, Vector2 heightRange, float depth, int order);

    /// <summary>A piece of an uploaded mesh: its vertex array and index count.</summary>
    readonly record struct RMeshRef(uint vao, int indexCount);

    public void Init()
    {
        m_Mesh.Load();
        m_ToScreen.Load();
        m_Sky.Load();
        m_Textures.Load();
        m_bLoaded = true;
    }

    public void Unload()
    {
        if (!m_bLoaded) return;
        m_Meshes.UnloadAll();
        m_Textures.UnloadAll();
        m_Sky.Unload();
        m_ToScreen.Unload();
        m_Mesh.Unload();
        m_bLoaded = false;
    }

    /// <summary>
    /// Whether the main camera's view shows anything but its background: meshes, trails or particles. A screen of
    /// UI alone (the level map) has no edges to smooth.
    /// </summary>
    public bool HasContent(Engine engine)
    {
        if (Camera.main is not { targetTexture: null }) return false;
        foreach (var mr in engine.FindAll(m_Renderers)) if (mr.isActiveAndEnabled) return true;
        foreach (var t in engine.FindAll(m_Trails)) if (t.isActiveAndEnabled) return true;
        foreach (var ps in engine.FindAll(m_Particles)) if (ps.isActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Draws the main camera's view onto the screen.</summary>
    public void Draw(Engine engine)
    {
        var cam = Camera.main;
        int w = R.GetScreenWidth(), h = R.GetScreenHeight();
        if (cam == null || cam.targetTexture != null) { Framebuffers.ClearColour(new Raylib_cs.Color(0, 0, 0, 255)); return; }
        Prepare(engine, cam);
        Render(engine, cam, w, h, keepAlpha: false);
    }

    /// <summary>
    /// Gathers what the main camera sees this frame for <see cref="DrawPrepared"/> and returns the part of a w × h
    /// picture of it that may differ from the last frame tracked (empty when nothing changed), or null when no camera
    /// draws to the screen.
    /// </summary>
    public PixelRect? Prepare(Engine engine, SceneChanges changes, int w, int h)
    {
        var cam = Camera.main;
        if (cam == null || cam.targetTexture != null) { changes.Forget(); m_Prepared = null; return null; }
        Prepare(engine, cam);
        m_Prepared = cam;
        var sky = cam.clearFlags == CameraClearFlags.Skybox ? cam.activeSkybox : null;
        if (sky != null) m_Sky.Keep(sky.GetColor("_Color2"), sky.GetColor("_Color1"), w, h);
        if (m_bKeysRenumbered) { changes.Forget(); m_bKeysRenumbered = false; }
        return changes.Track(engine, cam, w, h, m_Renderers, m_Shadows);
    }

    Camera? m_Prepared;
    /// <summary>The part of the picture being drawn under the scissor, while one is.</summary>
    PixelRect? m_Scissor;

    /// <summary>
    /// Draws the prepared frame within <paramref name="region"/> of <paramref name="target"/> (the screen when null),
    /// leaving the rest of it as it was. Inside the region everything is drawn again, so each pixel there comes out
    /// as a whole redraw would make it.
    /// </summary>
    public void DrawPrepared(Engine engine, PixelRect region, RenderTexture2D? target)
    {
        var cam = m_Prepared;
        if (cam == null) return;
        int w = target?.Texture.Width ?? R.GetScreenWidth(), h = target?.Texture.Height ?? R.GetScreenHeight();
        if (target is RenderTexture2D t) R.BeginTextureMode(t);
        bool part = region != new PixelRect(0, 0, w, h);
        if (part)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(region.x, region.y, region.width, region.height);
            m_Scissor = region;
        }
        Render(engine, cam, w, h, keepAlpha: false);
        Rlgl.DrawRenderBatchActive();
        if (part) { Rlgl.DisableScissorTest(); m_Scissor = null; }
        if (target != null) R.EndTextureMode();
    }

    /// <summary>Puts a kept picture as large as the screen onto the screen, which must be the framebuffer being drawn.</summary>
    public void Show(Texture2D picture, int w, int h) => m_ToScreen.Draw(picture, w, h);

    /// <summary>Frees what a frame that draws nothing of the scene no longer needs.</summary>
    public void Skip() => m_Meshes.Sweep();

    /// <summary>Draws a camera's view into an offscreen target; a plain background keeps its alpha there.</summary>
    public void DrawInto(Engine engine, Camera cam, RenderTexture2D target)
    {
        R.BeginTextureMode(target);
        Prepare(engine, cam);
        Render(engine, cam, target.Texture.Width, target.Texture.Height, keepAlpha: true);
        Rlgl.DrawRenderBatchActive();
        R.EndTextureMode();
    }

    Matrix4x4 m_View, m_ViewProj;
    Vector3 m_Eye;

    /// <summary>What the camera sees this frame: the meshes in draw order and the blob shadows.</summary>
    void Prepare(Engine engine, Camera cam)
    {
        // Row-vector matrices: raylib's mirrored world → the camera's own left-handed view → clip.
        m_View = Convert.Mirror * cam.worldToCameraMatrix;
        m_ViewProj = m_View * cam.projectionMatrix;
        m_Eye = cam.transform.position;
        var renderers = engine.FindAll(m_Renderers);
        // Bounds are in the game's world, not raylib's mirrored one: they are tested against the camera's own matrices.
        Collect(renderers, m_Eye, cam.worldToClipMatrix);
        BlobShadows.Collect(renderers, m_Shadows);
    }

    void Render(Engine engine, Camera cam, int w, int h, bool keepAlpha)
    {
        DrawBackground(cam, w, h, keepAlpha, UsesDepth(engine));
        var view = m_View;
        var viewProj = m_ViewProj;
        var eye = m_Eye;

        Rlgl.DrawRenderBatchActive();
        var oldProj = Rlgl.GetMatrixProjection();
        var oldView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.projectionMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        SetFrameUniforms(engine, eye);
        DrawMeshes(m_Opaque, viewProj);

        // See-through things test depth but do not write it, so they never hide each other.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        SpriteDrawer.Shadows(m_Shadows, m_Textures.SoftDot);
        Rlgl.DrawRenderBatchActive();
        DrawMeshes(m_Blended, viewProj);
        DrawTrailsAndParticles(engine, cam, eye);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Additive);
        DrawMeshes(m_Additive, viewProj);
        Rlgl.SetBlendMode(BlendMode.Alpha);

        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(oldProj);
        Rlgl.SetMatrixModelView(oldView);
        m_Meshes.Sweep();
    }

    /// <summary>Whether anything of the prepared frame tests depth; a sky alone (the boot screen) does not.</summary>
    bool UsesDepth(Engine engine)
    {
        if (m_Opaque.Count > 0 || m_Blended.Count > 0 || m_Additive.Count > 0 || m_Shadows.Count > 0) return true;
        foreach (var t in engine.FindAll(m_Trails)) if (t.isActiveAndEnabled) return true;
        foreach (var ps in engine.FindAll(m_Particles)) if (ps.isActiveAndEnabled && ps.particleCount > 0) return true;
        return false;
    }

    void DrawBackground(Camera cam, int w, int h, bool keepAlpha, bool depth)
    {
        var sky = cam.clearFlags == CameraClearFlags.Skybox ? cam.activeSkybox : null;
        var colour = sky == null ? (keepAlpha ? cam.backgroundColor : cam.backgroundColor.WithAlpha(1f)) : sky.GetColor("_Color1").WithAlpha(1f);
        if (depth) R.ClearBackground(colour.ToRaylib()); else Framebuffers.ClearColour(colour.ToRaylib());
        if (sky == null) return;
        var top = sky.GetColor("_Color2");
        var bottom = sky.GetColor("_Color1");
        if (keepAlpha) m_Sky.Draw(top, bottom, w, h);
        else m_Sky.DrawKeptOrPaint(top, bottom, w, h, m_Scissor);
    }

    void Collect(List<MeshRenderer> renderers, Vector3 eye, Matrix4x4 worldViewProj)
    {
        m_Opaque.Clear(); m_Blended.Clear(); m_Additive.Clear();
        int order = 0;
        foreach (var mr in renderers)
        {
            if (mr.DrawnMesh(out var mats) is not { } mesh) continue;
            var bounds = mr.bounds;
            // A landscape of a thousand small parts draws only those in sight.
            if (Camera.IsOutsideView(bounds, worldViewProj)) continue;
            var gpu = m_Meshes.Get(mesh);
            var world = mr.transform.localToWorldMatrix;
            var model = Convert.Mirror * world * Convert.Mirror;
            float depth = Vector3.DistanceSquared(bounds.center, eye);
            foreach (var (sub, piece) in gpu.Pieces)
            {
                var mat = mr.MaterialAt(sub);
                if (mat == null || mat.shading == ShadingKind.Sky) continue;
                var item = new DrawItem(mat, KeyOf(mat), new RMeshRef(piece.VaoId, piece.TriangleCount * 3), model, gpu.HeightRange, depth, order++);
                if (mat.shading == ShadingKind.Additive) m_Additive.Add(item);
                else if (mat.color.a < 0.999f) m_Blended.Add(item);
                else m_Opaque.Add(item);
            }
        }
        // Opaque by material, so each material's uniforms are set once; see-through from far to near. Ties keep the
        // order of collection, so an unchanged scene draws in the same order every frame.
        m_Opaque.Sort(s_ByMaterial);
        m_Blended.Sort(s_FarToNear);
        m_Additive.Sort(s_ByMaterial);
    }

    static readonly Comparison<DrawItem> s_ByMaterial = (a, b) => a.materialKey != b.materialKey ? a.materialKey.CompareTo(b.materialKey) : a.order.CompareTo(b.order);
    static readonly Comparison<DrawItem> s_FarToNear = (a, b) => a.depth != b.depth ? b.depth.CompareTo(a.depth) : a.order.CompareTo(b.order);

    int KeyOf(Material m)
    {
        if (!m_MaterialOrder.TryGetValue(m, out int k))
        {
            // A stable number per material; the table is cleared before it can grow without end.
            if (m_MaterialOrder.Count > 4096) { m_MaterialOrder.Clear(); m_bKeysRenumbered = true; }
            m_MaterialOrder[m] = k = m_MaterialOrder.Count;
        }
        return k;
    }

    void SetFrameUniforms(Engine engine, Vector3 eye)
    {
        Light? light = null;
        foreach (var l in engine.FindAll(m_Lights)) if (l.isActiveAndEnabled) { light = l; break; }
        var dir = light != null ? light.transform.forward : Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));
        var lc = light != null ? light.color * light.intensity : new PColor(0.55f, 0.55f, 0.55f);
        var amb = RenderSettings.ambientLight;
        var fog = RenderSettings.fogColor;
        m_Mesh.Begin();
        m_Mesh.SetFrame(Convert.MirrorPoint(Vector3.Normalize(dir)), new Vector3(lc.r, lc.g, lc.b), new Vector3(amb.r, amb.g, amb.b),
            Convert.MirrorPoint(eye), RenderSettings.fog, new Vector3(fog.r, fog.g, fog.b),
            new Vector2(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance));
    }

    void DrawMeshes(List<DrawItem> items, Matrix4x4 viewProj)
    {
        if (items.Count == 0) return;
        m_Mesh.Begin();
        Material? current = null;
        int currentVersion = -1;
        foreach (var it in items)
        {
            if (!ReferenceEquals(it.material, current) || it.material.version != currentVersion)
            {
                current = it.material;
                currentVersion = current.version;
                ApplyMaterial(current);
            }
            m_Mesh.SetObject(it.model, viewProj, it.heightRange);
            if (!Rlgl.EnableVertexArray(it.mesh.vao)) continue;
            Rlgl.DrawVertexArrayElements(0, it.mesh.indexCount, null);
            Rlgl.DisableVertexArray();
        }
        Rlgl.DisableShader();
    }

    void ApplyMaterial(Material m)
    {
        int kind = m.shading switch
        {
            ShadingKind.Gradient => MeshShader.GRADIENT,
            ShadingKind.Unlit => MeshShader.UNLIT,
            ShadingKind.Additive => MeshShader.ADDITIVE,
            _ => MeshShader.FLAT,
        };
        var c = m.color;
        PColor Or(string name, PColor fallback) => m.TryGetColor(name, out var v) ? v : fallback;
        var top = Or("_TopColor", c);
        var frontTop = Or("_FrontTopColor", c);
        var frontBottom = Or("_FrontBottomColor", Or("_BottomColor", frontTop * new PColor(0.82f, 0.82f, 0.9f)));
        uint tex = m.mainTexture != null ? m_Textures.Get(m.mainTexture) : Rlgl.GetTextureIdDefault();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(tex);
        m_Mesh.SetMaterial(kind, V(c), V(top), V(frontTop), V(frontBottom), m.GetFloat("_Glossiness"), m.mainTexture != null);
    }

    static Vector4 V(PColor c) => new(c.r, c.g, c.b, c.a);

    void DrawTrailsAndParticles(Engine engine, Camera cam, Vector3 eye)
    {
        foreach (var trail in engine.FindAll(m_Trails))
        {
            if (!trail.isActiveAndEnabled) continue;
            Blend(trail.material);
            SpriteDrawer.Trail(trail, eye, trail.material?.mainTexture != null ? m_Textures.Get(trail.material.mainTexture) : m_Textures.SoftDot, Tint(trail.material));
        }
        var right = cam.transform.right;
        var up = cam.transform.up;
        foreach (var ps in engine.FindAll(m_Particles))
        {
            if (!ps.isActiveAndEnabled || ps.particleCount == 0) continue;
            Blend(ps.material);
            SpriteDrawer.Particles(ps, right, up, ps.material?.mainTexture != null ? m_Textures.Get(ps.material.mainTexture) : m_Textures.Spark, Tint(ps.material));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    static void Blend(Material? m) => Rlgl.SetBlendMode(m?.shading == ShadingKind.Additive ? BlendMode.Additive : BlendMode.Alpha);

    static PColor Tint(Material? m) => m?.color ?? PColor.white;
}
