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
    Material[] m_Materials = Array.Empty<Material>();

    /// <summary>The material list; assigning replaces it (a copy of the array is kept).</summary>
    public Material[] materials { get => (Material[])m_Materials.Clone(); set => m_Materials = (Material[])(value ?? Array.Empty<Material>()).Clone(); }
    public Material[] sharedMaterials { get => materials; set => materials = value; }
    public Material? material { get => m_Materials.Length > 0 ? m_Materials[0] : null; set => m_Materials = value == null ? Array.Empty<Material>() : new[] { value }; }
    public Material? sharedMaterial { get => material; set => material = value; }
    public bool receiveShadows { get; set; } = true;
    public bool castShadows { get; set; } = true;

    internal Material[] MaterialsNoCopy => m_Materials;
}
