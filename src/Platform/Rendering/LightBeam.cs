using System.Numerics;

namespace Tiltfall.Platform;

/// <summary>
/// A soft see-through cone of light along its object's forward (+Z): it starts <see cref="coneRadiusStart"/>
/// wide, opens by <see cref="spotAngle"/> and fades out by <see cref="fadeOutEnd"/> units. The cone is drawn by a
/// child object named "Beam Geometry"; after changing properties, call <see cref="Refresh"/>.
/// </summary>
public sealed class LightBeam : Behaviour, ICloneAware
{
    public const string GEOMETRY_NAME = "Beam Geometry";
    const int SIDES = 28, RINGS = 8;

    /// <summary>Opacity of the beam's body, 0 to 1, on top of the colour's alpha.</summary>
    public float insideOpacity { get; set; } = 1f;
    public Color color { get; set; } = new(1f, 0.97f, 0.86f, 0.55f);
    public float coneRadiusStart { get; set; } = 0.1f;
    /// <summary>Full opening angle of the cone, in degrees.</summary>
    public float spotAngle { get; set; } = 35f;
    /// <summary>Distance from the start at which the beam has faded out completely.</summary>
    public float fadeOutEnd { get; set; } = 3f;

    MeshRenderer? m_Geometry;
    Material? m_Material;
    Mesh? m_Mesh;
    (float radius, float angle, float length) m_Built = (float.NaN, 0, 0);

    /// <summary>The renderer that draws the cone (made on the first refresh).</summary>
    public MeshRenderer? geometry => m_Geometry;

    void ICloneAware.OnCloned(Component original)
    {
        // The copy gets its own material and mesh; its geometry child is found again by name.
        m_Material = null;
        m_Geometry = null;
        m_Mesh = null;
        m_Built = (float.NaN, 0, 0);
    }

    protected override void Awake() => Refresh();

    /// <summary>Applies the current properties: reshapes the cone when its size changed and recolours it.</summary>
    public void Refresh()
    {
        m_Geometry ??= FindOrMakeGeometry();
        if (m_Material == null)
        {
            m_Material = new Material("LightBeam", ShadingKind.Additive) { receiveShadows = false };
            m_Geometry.material = m_Material;
        }
        float opacity = Mathf.Clamp01(insideOpacity) * Mathf.Clamp01(color.a);
        m_Material.color = new Color(color.r, color.g, color.b, opacity);
        m_Geometry.enabled = opacity > 0.001f;

        var shape = (MathF.Max(0f, coneRadiusStart), Math.Clamp(spotAngle, 0f, 179f), MathF.Max(0.01f, fadeOutEnd));
        if (shape == m_Built) return;
        m_Built = shape;
        var filter = m_Geometry.GetComponent<MeshFilter>() ?? m_Geometry.gameObject.AddComponent<MeshFilter>();
        // The beam's own mesh is reshaped in place, so an animated beam never piles up meshes.
        m_Mesh ??= new Mesh { name = "LightBeamCone" };
        BuildCone(m_Mesh, shape.Item1, shape.Item2, shape.Item3);
        filter.sharedMesh = m_Mesh;
    }

    MeshRenderer FindOrMakeGeometry()
    {
        foreach (var child in transform)
            if (child.name == GEOMETRY_NAME && child.GetComponent<MeshRenderer>() is { } existing) return existing;
        var go = new GameObject(GEOMETRY_NAME);
        go.transform.SetParent(transform, false);
        go.AddComponent<MeshFilter>();
        var mr = go.AddComponent<MeshRenderer>();
        mr.castShadows = false;
        mr.receiveShadows = false;
        return mr;
    }

    /// <summary>An open cone along +Z; vertex alpha fades in just past the start and out towards the end.</summary>
    internal static void BuildCone(Mesh mesh, float radiusStart, float angle, float length)
    {
        float radiusEnd = radiusStart + MathF.Tan(angle * Mathf.Deg2Rad / 2f) * length;
        float slope = (radiusEnd - radiusStart) / length;
        var v = new Vector3[(RINGS + 1) * (SIDES + 1)];
        var n = new Vector3[v.Length];
        var c = new Color[v.Length];
        for (int j = 0; j <= RINGS; j++)
        {
            float t = j / (float)RINGS;
            float r = radiusStart + (radiusEnd - radiusStart) * t;
            float fade = MathF.Pow(1f - t, 1.6f) * Smooth(t / 0.12f);
            for (int i = 0; i <= SIDES; i++)
            {
                float a = MathF.PI * 2f * i / SIDES;
                var radial = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                int k = j * (SIDES + 1) + i;
                v[k] = radial * r + new Vector3(0, 0, t * length);
                n[k] = Vector3.Normalize(radial - new Vector3(0, 0, slope));
                c[k] = new Color(1, 1, 1, fade);
            }
        }
        var tris = new int[RINGS * SIDES * 6];
        int q = 0;
        for (int j = 0; j < RINGS; j++)
            for (int i = 0; i < SIDES; i++)
            {
                int a = j * (SIDES + 1) + i, b = a + SIDES + 1;
                tris[q++] = a; tris[q++] = b; tris[q++] = a + 1;
                tris[q++] = a + 1; tris[q++] = b; tris[q++] = b + 1;
            }
        mesh.vertices = v;
        mesh.normals = n;
        mesh.colors = c;
        mesh.triangles = tris;
    }

    static float Smooth(float x)
    {
        x = Mathf.Clamp01(x);
        return x * x * (3 - 2 * x);
    }
}
