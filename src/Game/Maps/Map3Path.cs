using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// One piece of the path map: a stretch of land along X with the path and up to 32 level flags, one of its cloud
/// patterns, and the ground colours the map blends along the way. The map recycles five of them as its camera moves.
/// </summary>
public sealed class Map3Path : Behaviour
{
    public const int MAX_FLAG_NUM = 32;
    public const int MAX_PATH_NUM = (Constant.MAX_LEVEL + MAX_FLAG_NUM - 1) / MAX_FLAG_NUM;
    public const float DISTANCE = 19.0f;
    public const float OFFSET = -24.0f;
    public const string OVER_MAX_FLAG_NUM = "over max flag num";

    public GameObject m_FlagPrefab = null!;
    public List<Transform> m_FlagPositionList = new();
    public List<GameObject> m_CloudPatterns = new();
    /// <summary>The piece's ground, whose material takes the blended colours.</summary>
    public MeshRenderer m_Mesh = null!;
    public readonly List<Map3Flag> m_Flags = new();
    /// <summary>
    /// Flags put away when the piece needed fewer, hidden, for the next time it needs more: at the end of the way a
    /// piece swings between the last 7 levels or none and 32, and making 32 flags of a dozen parts each cost the
    /// frame 2 ms and half a megabyte.
    /// </summary>
    readonly Stack<Map3Flag> m_Spare = new();
    Material? m_Material;
    Material? m_SkyboxMaterial;
    int m_No;

    protected override void Awake()
    {
        // Every piece colours its own ground.
        m_Mesh.material = new Material(m_Mesh.material!);
    }

    public void Setup(int no, List<Map3Flag.Data> flagDataList, Action<int> onClick)
    {
        if (flagDataList.Count > MAX_FLAG_NUM)
        {
            Log.Error(OVER_MAX_FLAG_NUM);
            return;
        }
        m_No = no;
        if (m_Flags.Count != flagDataList.Count)
        {
            foreach (var f in m_Flags)
            {
                f.gameObject.SetActive(false);
                m_Spare.Push(f);
            }
            m_Flags.Clear();
            for (int i = 0; i < flagDataList.Count; i++)
                m_Flags.Add(m_Spare.Count > 0 ? m_Spare.Pop() : Instantiate(m_FlagPrefab, transform).GetComponent<Map3Flag>()!);
        }
        for (int i = 0; i < flagDataList.Count; i++)
        {
            m_Flags[i].Setup(flagDataList[i], onClick);
            m_Flags[i].transform.position = m_FlagPositionList[i].position;
        }
        m_Material = m_Mesh.material;
        m_SkyboxMaterial = RenderSettings.skybox;
        foreach (var c in m_CloudPatterns) c.SetActive(false);
        if (m_CloudPatterns.Count > 0) m_CloudPatterns[SharedRandom.Range(0, m_CloudPatterns.Count)].SetActive(true);
        SetActive(true);
    }

    public void SetActive(bool b) => gameObject.SetActive(b);

    public int GetNo() => m_No;

    /// <summary>Hides the piece and forgets its number.</summary>
    public void Clear()
    {
        m_No = 0;
        SetActive(false);
    }

    public void SetColor(Color c1, Color c2, Color c3, Color c4, Color c5, Color c6, Color c7)
    {
        if (!gameObject.activeSelf || m_Material == null) return;
        m_Material.SetColor("_TopColor", c1);
        m_Material.SetColor("_FrontTopColor", c2);
        m_Material.SetColor("_FrontBottomColor", c3);
        RenderSettings.ambientSkyColor = c4;
        RenderSettings.fogColor = c5;
        if (m_SkyboxMaterial != null)
        {
            m_SkyboxMaterial.SetColor("_Color2", c6);
            m_SkyboxMaterial.SetColor("_Color1", c7);
        }
    }
}
