using System.Collections.Concurrent;
using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// One platform of a level, at the root of every shape template: its container (turned by the level's yaw),
/// the exit trigger, the goal bottom and flag, crystal spots and scenery anchors.
/// </summary>
public sealed class StageShape : Behaviour, ICloneAware
{
    public List<GrassArrangement>? m_GrassArrangements;
    public GrassTreeArrangement? m_GrassTreeArrangement;
    GameObject m_Container = null!;
    GameObject m_GoalBottom = null!;
    GameObject? m_GoalFlag;
    FlagPosition m_FlagPosition = null!;
    /// <summary>A light a template may link for the goal animation; no template does.</summary>
    public GoalLight? m_GoalLight;
    Goal m_Goal = null!;
    bool m_bGoal;
    string m_Name = "";

    /// <summary>Table of base material names → the dressed material, first match wins (case-sensitive).</summary>
    static readonly (string contains, Func<string, string?> path)[] MATERIAL_TABLE =
    {
        ("BaseFlatNoShadow", t => "Material/" + t + "/FlatNoShadow"),
        ("BaseFlat", t => "Material/" + t + "/Flat"),
        ("BaseGradientLowNoShadow", t => "Material/" + t + "/GradientNoShadow"),
        ("BaseGradientLow", t => "Material/" + t + "/Gradient"),
        ("BaseMoverNoShadow", _ => "Material/BaseMoverNoShadow"),
        ("BaseMover", _ => "Material/BaseMover"),
        ("BaseGradientNoShadow", t => "Material/" + t + "/GradientNoShadow"),
        ("BaseFlag", t => "Material/" + t + "/FlatNoShadow"),
        ("DebugRoad", t => "Material/" + t + "/Gradient"),
        ("Crystal", _ => null),
    };

    /// <summary>The base material each renderer slot had in the template, so a second dressing matches the same row.</summary>
    Dictionary<MeshRenderer, string[]> m_BaseNames = new();

    // A copy's renderers are its own: a table shared with the template would keep every level's shapes alive.
    void ICloneAware.OnCloned(Component original) => m_BaseNames = new();

    protected override void Awake()
    {
        m_Container = transform.Find("container")!.gameObject;
        m_Goal = transform.Find("container/Goal")!.GetComponent<Goal>()!;
        m_GoalBottom = transform.Find("container/GoalBottom")!.gameObject;
        m_FlagPosition = transform.Find("container/FlagPosition")!.GetComponent<FlagPosition>()!;
    }

    public GameObject Container => m_Container;
    public GameObject? GoalFlag => m_GoalFlag;
    public GameObject GoalBottom => m_GoalBottom;

    public void Setup(int index, bool bGoal, string materialType, float rotationY, int crystalNo, string name)
    {
        m_bGoal = bGoal;
        m_Name = name;
        m_GoalBottom.SetActive(bGoal);
        if (bGoal)
        {
            var flagTemplate = Resources.Load<GameObject>("Shape/Shape_Flag")
                ?? throw new StageBuildException("Shape/Shape_Flag is missing");
            m_GoalFlag = Instantiate(flagTemplate, m_Container.transform);
            m_GoalFlag.transform.position = m_FlagPosition.transform.position;
        }
        SetMaterial(materialType);

        var ce = m_Container.transform.eulerAngles;
        float a = ce.Y;
        m_Container.transform.rotation = Rotation.Euler(ce.X, ce.Y + rotationY, ce.Z);

        if (bGoal && m_GoalFlag != null)
        {
            var fe = m_GoalFlag.transform.eulerAngles;
            m_GoalFlag.transform.rotation = Rotation.Euler(fe.X, fe.Y - a - rotationY, fe.Z);
        }

        if (crystalNo >= 1)
        {
            var spots = GetComponentsInChildren<CrystalPosition>(includeInactive: false);
            if (spots.Length >= 1)
            {
                var p = spots[(crystalNo - 1) % spots.Length];
                var crystal = CreateCrystal();
                crystal.Setup(index, materialType);
                crystal.transform.position = p.transform.position;
            }
        }
        SetActive(false);
    }

    public void SetActive(bool bActive) => gameObject.SetActive(bActive);
    public void Fadeout() => SetActive(false);
    public void Fadein() => SetActive(true);

    public void SetActiveGrass(bool bActive)
    {
        if (m_GrassArrangements == null) return;
        foreach (var g in m_GrassArrangements) if (g) g.SetActive(bActive);
    }

    /// <summary>Dresses every renderer of the shape (shown or hidden) in the materials of a colour pattern.</summary>
    public void SetMaterial(string materialType)
    {
        foreach (var mr in GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (mr.gameObject.name.Contains("Beam Geometry")) continue;
            // The renderer hands out a copy of its list, dressed here slot by slot and handed back.
            var materials = mr.materials;
            if (!m_BaseNames.TryGetValue(mr, out var baseNames))
            {
                baseNames = new string[materials.Length];
                for (int i = 0; i < materials.Length; i++) baseNames[i] = materials[i]?.name ?? "";
                m_BaseNames[mr] = baseNames;
            }
            for (int i = 0; i < materials.Length; i++)
                materials[i] = Dress(i < baseNames.Length ? baseNames[i] : "", materials[i], materialType)!;
            mr.materials = materials;
        }
    }

    static Material? Dress(string baseName, Material? current, string type)
    {
        for (int row = 0; row < MATERIAL_TABLE.Length; row++)
        {
            if (!baseName.Contains(MATERIAL_TABLE[row].contains, StringComparison.Ordinal)) continue;
            var p = DressedPath(row, type);
            return p == null ? current : Resources.Load<Material>(p);
        }
        return Resources.Load<Material>(DressedPath(-1, type)!);
    }

    // A level dresses dozens of slots in a few of some forty colour patterns: each path is made once per process.
    static readonly ConcurrentDictionary<(int row, string type), string?> s_DressedPaths = new();

    /// <summary>The material path of a table row (-1: no row matched) for a colour pattern.</summary>
    static string? DressedPath(int row, string type)
    {
        if (s_DressedPaths.TryGetValue((row, type), out var path)) return path;
        path = row < 0 ? "Material/" + type + "/Gradient" : MATERIAL_TABLE[row].path(type);
        s_DressedPaths.TryAdd((row, type), path);
        return path;
    }

    public Crystal CreateCrystal()
    {
        var template = Resources.Load<GameObject>("Crystal/Crystal_diamond");
        if (template == null)
        {
            Log.Error("Crystal not found");
            throw new StageBuildException("Crystal not found");
        }
        return Instantiate(template, m_Container.transform).GetComponent<Crystal>()!;
    }

    public bool IsGoalShape() => m_bGoal;
    public bool DetectedTouchingGoal() => m_Goal.IsPlayerDetected();
    public Vector3 GetGoalPosition() => m_Goal.transform.position;
    public Vector3 GetMidPosition() => (GetGoalPosition() + transform.position) / 2f;
    public string GetName() => m_Name;

    public void PlayGoalLight()
    {
        if (m_GoalLight) m_GoalLight!.PlayGoalAnimation();
    }

    public void PlayTreeGlowing()
    {
        if (m_GrassTreeArrangement) m_GrassTreeArrangement!.PlayTreeGrowing();
    }

    protected override void OnDestroy()
    {
        if (m_GoalLight) Destroy(m_GoalLight!.gameObject);
    }
}
