using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using R = Raylib_cs.Raylib;
using RMesh = Raylib_cs.Mesh;
using RMaterial = Raylib_cs.Material;

namespace Tiltfall.Platform.Raylib.Rendering;

/// <summary>Draws the 3D scene of the main camera: the sky behind, then every visible mesh renderer, lit.</summary>
internal sealed unsafe class SceneRenderer
{
    Shader m_Lit;
    int m_LocLightDir, m_LocLightColor, m_LocAmbient;
    RMaterial m_Material;
    readonly ConditionalWeakTable<Mesh, GpuMesh> m_Meshes = new();

    sealed class GpuMesh
    {
        public int Version = -1;
        public RMesh Mesh;
        public bool Uploaded;
    }

    const string LIT_VS = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main() {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string LIT_FS = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec4 finalColor;
        void main() {
            float d = max(dot(normalize(fragNormal), -lightDir), 0.0);
            vec4 base = colDiffuse * fragColor;
            finalColor = vec4(base.rgb * (ambient + lightColor * d), base.a);
        }
        """;

    public void Init()
    {
        m_Lit = R.LoadShaderFromMemory(LIT_VS, LIT_FS);
        m_LocLightDir = R.GetShaderLocation(m_Lit, "lightDir");
        m_LocLightColor = R.GetShaderLocation(m_Lit, "lightColor");
        m_LocAmbient = R.GetShaderLocation(m_Lit, "ambient");
        m_Material = R.LoadMaterialDefault();
        m_Material.Shader = m_Lit;
    }

    public void Unload()
    {
        R.UnloadShader(m_Lit);
    }

    public void Draw(Engine engine)
    {
        var cam = Camera.main;
        if (cam == null) { R.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255)); return; }
        DrawBackground(cam);

        var eye = cam.transform.position;
        var camera = new Camera3D
        {
            Position = Convert.MirrorPoint(eye),
            Target = Convert.MirrorPoint(eye + cam.transform.forward),
            Up = Convert.MirrorPoint(cam.transform.up),
            FovY = cam.fieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(cam.nearClipPlane, cam.farClipPlane);
        SetLight(engine);
        R.BeginMode3D(camera);
        foreach (var mr in engine.FindAll<MeshRenderer>())
        {
            if (!mr.isActiveAndEnabled) continue;
            var mesh = mr.GetComponent<MeshFilter>()?.sharedMesh;
            if (mesh == null || mesh.vertexCount == 0) continue;
            var gpu = Upload(mesh);
            if (!gpu.Uploaded) continue;
            var mat = mr.MaterialsNoCopy.Length > 0 ? mr.MaterialsNoCopy[0] : null;
            var color = mat?.color ?? Tiltfall.Platform.Color.white;
            m_Material.Maps[(int)MaterialMapIndex.Albedo].Color = color.ToRaylib();
            R.DrawMesh(gpu.Mesh, m_Material, Convert.ToRaylibModel(mr.transform.localToWorldMatrix));
        }
        R.EndMode3D();
    }

    void DrawBackground(Camera cam)
    {
        var sky = cam.clearFlags == CameraClearFlags.Skybox ? RenderSettings.skybox : null;
        if (sky == null) { R.ClearBackground(cam.backgroundColor.ToRaylib()); return; }
        R.ClearBackground(sky.GetColor("_Color2").ToRaylib());
        R.DrawRectangleGradientV(0, 0, R.GetScreenWidth(), R.GetScreenHeight(), sky.GetColor("_Color1").ToRaylib(), sky.GetColor("_Color2").ToRaylib());
    }

    void SetLight(Engine engine)
    {
        var light = engine.FindAll<Light>().FirstOrDefault(l => l.isActiveAndEnabled);
        var dir = light != null ? Convert.MirrorPoint(light.transform.forward) : Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f));
        var lc = light != null ? light.color * light.intensity : Tiltfall.Platform.Color.white;
        var amb = RenderSettings.ambientLight;
        var l3 = new Vector3(lc.r, lc.g, lc.b);
        var a3 = new Vector3(amb.r, amb.g, amb.b);
        R.SetShaderValue(m_Lit, m_LocLightDir, &dir, ShaderUniformDataType.Vec3);
        R.SetShaderValue(m_Lit, m_LocLightColor, &l3, ShaderUniformDataType.Vec3);
        R.SetShaderValue(m_Lit, m_LocAmbient, &a3, ShaderUniformDataType.Vec3);
    }

    GpuMesh Upload(Mesh mesh)
    {
        var gpu = m_Meshes.GetValue(mesh, _ => new GpuMesh());
        if (gpu.Version == mesh.version) return gpu;
        if (gpu.Uploaded) { R.UnloadMesh(gpu.Mesh); gpu.Uploaded = false; }
        gpu.Version = mesh.version;
        var verts = mesh.vertices;
        if (verts.Length > 65535) return gpu;
        var normals = mesh.normals.Length == verts.Length ? mesh.normals : null;
        var colors = mesh.colors.Length == verts.Length ? mesh.colors : null;
        var tris = mesh.triangles;
        var m = new RMesh(verts.Length, tris.Length / 3);
        m.AllocVertices(); m.AllocNormals(); m.AllocColors(); m.AllocIndices();
        var vs = m.VerticesAs<Vector3>(); var ns = m.NormalsAs<Vector3>(); var cs = m.ColorsAs<Raylib_cs.Color>(); var ix = m.IndicesAs<ushort>();
        for (int i = 0; i < verts.Length; i++)
        {
            vs[i] = Convert.MirrorPoint(verts[i]);
            ns[i] = normals != null ? Convert.MirrorPoint(normals[i]) : Vector3.UnitY;
            cs[i] = colors != null ? colors[i].ToRaylib() : new Raylib_cs.Color(255, 255, 255, 255);
        }
        // Mirroring turns the winding over; swap two corners so front faces stay front faces.
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            ix[t] = (ushort)tris[t]; ix[t + 1] = (ushort)tris[t + 2]; ix[t + 2] = (ushort)tris[t + 1];
        }
        R.UploadMesh(ref m, false);
        gpu.Mesh = m;
        gpu.Uploaded = true;
        return gpu;
    }
}
