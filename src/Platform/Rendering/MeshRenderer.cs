namespace Tiltfall.Platform;

/// <summary>The mesh an object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh { get; set; }
    public Mesh? mesh { get => sharedMesh; set => sharedMesh = value; }
}

/// <summary>Draws its object's mesh with a list of materials, one per sub-mesh (the first when there is one).</summary>
public sealed class MeshRenderer : Behaviour
{
    Material?[] m_Materials = Array.Empty<Material?>();

    /// <summary>The material list; assigning replaces it (a copy of the array is kept). A slot may be empty.</summary>
    public Material?[] materials { get => (Material?[])m_Materials.Clone(); set => m_Materials = (Material?[])(value ?? Array.Empty<Material?>()).Clone(); }
    public Material?[] sharedMaterials { get => materials; set => materials = value; }
    public Material? material { get => m_Materials.Length > 0 ? m_Materials[0] : null; set => m_Materials = value == null ? Array.Empty<Material?>() : new[] { value }; }
    public Material? sharedMaterial { get => material; set => material = value; }

    /// <summary>Whether shadows of other things are drawn on this surface.</summary>
    public bool receiveShadows { get; set; } = true;

    /// <summary>
    /// Whether this object drops a soft round shadow on the receiving surface below it. Only small things
    /// (at most <see cref="SHADOW_CASTER_MAX_SIZE"/> across) cast one, so platforms never shade what lies under them.
    /// </summary>
    public bool castShadows { get; set; } = true;

    public const float SHADOW_CASTER_MAX_SIZE = 3f;

    /// <summary>The world-space box around the drawn mesh (empty without a mesh).</summary>
    public Bounds bounds
    {
        get
        {
            var mesh = GetComponent<MeshFilter>()?.sharedMesh;
            if (mesh == null || mesh.vertexCount == 0) return new Bounds(transform.position, default);
            return mesh.bounds.Transformed(transform.localToWorldMatrix);
        }
    }

    internal Material?[] MaterialsNoCopy => m_Materials;

    /// <summary>
    /// The mesh this renderer draws and its materials, or null when it draws nothing (disabled or in a hidden object,
    /// no mesh or an empty one, no materials). The renderer and the record of what changed between frames both ask
    /// this, so that they always agree on what is drawn.
    /// </summary>
    internal Mesh? DrawnMesh(out Material?[] materials)
    {
        materials = m_Materials;
        if (!isActiveAndEnabled || m_Materials.Length == 0) return null;
        var mesh = GetComponent<MeshFilter>()?.sharedMesh;
        return mesh == null || mesh.vertexCount == 0 ? null : mesh;
    }

    /// <summary>The material that draws a sub-mesh: its own slot, else the last one (as extra sub-meshes reuse it).</summary>
    internal Material? MaterialAt(int subMesh) => m_Materials.Length == 0 ? null : m_Materials[Math.Min(subMesh, m_Materials.Length - 1)];
}
