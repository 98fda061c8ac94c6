/*
 * Puts greenery under anchor objects: a grass anchor waits for both activation and a touch, then
 * sprouts once, while a tree anchor grows a tree on request, and both keep loaded templates in
 * per-engine slots.
 */
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>A grass anchor: once switched on and touched, it sprouts one random tuft.</summary>
public sealed class GrassArrangement : Behaviour
{
    bool m_bDetected;
    bool m_bActive;
    bool m_bCreated;
    static readonly EngineSlot<Dictionary<int, GameObject?>> s_GrassPrefabs = new(() => new());
    static Dictionary<int, GameObject?> s_GrassPrefabMap => s_GrassPrefabs.Value;

    public void SetActive(bool bActive) => m_bActive = bActive;
    public bool IsCreated => m_bCreated;

    /// <summary>
    /// The touch is remembered, so one that comes before SetActive(true) still counts once the
    /// anchor is switched on.
    /// </summary>
    protected override void OnTriggerEnter(Collider other) => m_bDetected = true;

    protected override void Update()
    {
        if (!m_bActive || !m_bDetected || m_bCreated) return;
        int key = SharedRandom.Range(0, 5) + 1;
        // A failed load is stored as null, so a missing template is not looked up again.
        if (!s_GrassPrefabMap.TryGetValue(key, out var template))
            s_GrassPrefabMap[key] = template = Resources.Load<GameObject>("Grass/Grass" + key);
        if (template != null)
        {
            var grass = Instantiate(template, transform.position, transform.rotation, transform);
            grass.transform.localScale = template.transform.localScale;
        }
        // Set even when no template was found, so the anchor does not try again on later frames.
        m_bCreated = true;
    }
}

/// <summary>Where a tree grows at the goal.</summary>
public sealed class GrassTreeArrangement : Behaviour
{
    static readonly EngineSlot<GameObject?> s_TreePrefab = new();
    static GameObject? m_TreePrefab { get => s_TreePrefab.Value; set => s_TreePrefab.Value = value; }

    public System.Numerics.Vector3 GetPosition() => transform.position;

    public void PlayTreeGrowing()
    {
        m_TreePrefab ??= Resources.Load<GameObject>("Grass/GrassTree");
        if (m_TreePrefab != null) Instantiate(m_TreePrefab, transform.position, System.Numerics.Quaternion.Identity, transform);
    }
}
