using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// One level of the path map: a flag on its patch of ground, dressed by how far the player got with the level
/// (grass and a flower once cleared, a gold flower with every crystal, a halo on the level to play next) and up
/// to two diamonds for the crystals. A press on it (through the camera's ray) hands its level to the map.
/// </summary>
public sealed class Map3Flag : Behaviour, IPointerClickHandler
{
    public enum Type { None = 0, Clear = 1, Complete = 2 }

    public readonly record struct Data(int level, Type type, int crystalNum, int maxCrystalNum, bool bCurrent);

    public Color m_NoneColor, m_CurrentColor, m_ClearColor, m_DiamondEnableColor, m_DiamondDisableColor;
    public GameObject m_Grass = null!, m_PinkFlower = null!, m_GoldFlower = null!, m_Halo = null!, m_Ground = null!;
    /// <summary>The flag's cloth and the two diamonds: drawn pieces whose own material takes the colours.</summary>
    public MeshRenderer m_ButtonImage = null!, m_Diamond1 = null!, m_Diamond2 = null!;
    /// <summary>
    /// The lit parts of the flag (patch of ground, grass, pole, cloth, pink flower) are drawn as one mesh coloured per
    /// vertex, and so are the unlit ones (gold flower, diamonds): a map shows some hundred flags, and two draws each
    /// instead of eight keep the renderer's work down. The parts stay as the flag's dressing; their own renderers
    /// draw nothing.
    /// </summary>
    public MeshRenderer m_Body = null!, m_UnlitBody = null!;
    public MeshRenderer[] m_BodyParts = Array.Empty<MeshRenderer>(), m_UnlitParts = Array.Empty<MeshRenderer>();

    /// <summary>The merged meshes by the parts shown and their colours, shared by the flags of one engine (a flag has few dressings).</summary>
    static readonly EngineSlot<Dictionary<string, Mesh>> s_Bodies = new(() => new(StringComparer.Ordinal));
    Action<int>? m_OnClick;
    public Data m_Data;

    protected override void Awake()
    {
        // Each flag paints its own cloth and diamonds.
        foreach (var r in new[] { m_ButtonImage, m_Diamond1, m_Diamond2 }) r.material = new Material(r.material!);
        foreach (var r in m_BodyParts.Concat(m_UnlitParts)) r.enabled = false;
    }

    public void Setup(Data data, Action<int> onClick)
    {
        m_OnClick = onClick;
        m_Data = data;
        // Named by its level, as the map shows it: the flags are recycled from piece to piece.
        gameObject.name = NameOf(data.level);
        switch (data.type)
        {
            case Type.Complete:
                Dress(grass: true, m_ClearColor, pink: false, gold: true, ground: true);
                break;
            case Type.Clear:
                Dress(grass: true, m_ClearColor, pink: true, gold: false, ground: true);
                break;
            case Type.None:
                Dress(grass: false, data.bCurrent ? m_CurrentColor : m_NoneColor, pink: false, gold: false, ground: data.bCurrent);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(data), data.type, "Not a flag type.");
        }
        m_Halo.SetActive(data.bCurrent);
        int max = data.maxCrystalNum, got = data.crystalNum;
        m_Diamond1.gameObject.SetActive(data.type != Type.None && max > 0);
        m_Diamond2.gameObject.SetActive(data.type != Type.None && max > 1);
        Paint(m_Diamond1, (max == 1 && got == 1) || (max != 1 && max - got < 2) ? m_DiamondEnableColor : m_DiamondDisableColor);
        Paint(m_Diamond2, got == max ? m_DiamondEnableColor : m_DiamondDisableColor);
        Merge(m_Body, m_BodyParts, "lit");
        Merge(m_UnlitBody, m_UnlitParts, "unlit");
        gameObject.SetActive(true);
    }

    /// <summary>The name of the flag of <paramref name="level"/>: "Flag33".</summary>
    public static string NameOf(int level) => "Flag" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    void Dress(bool grass, Color button, bool pink, bool gold, bool ground)
    {
        m_Grass.SetActive(grass);
        Paint(m_ButtonImage, button);
        m_PinkFlower.SetActive(pink);
        m_GoldFlower.SetActive(gold);
        m_Ground.SetActive(ground);
    }

    /// <summary>Gives <paramref name="body"/> the merged mesh of the shown <paramref name="parts"/>, made once per engine for each look.</summary>
    static void Merge(MeshRenderer body, MeshRenderer[] parts, string group)
    {
        // The look's name is written into a buffer and looked up as it stands: a piece re-dresses 32 flags at once,
        // and a string for each made garbage every time the camera passed a piece.
        Span<char> key = stackalloc char[1024];
        group.AsSpan().CopyTo(key);
        int n = group.Length;
        for (int i = 0; i < parts.Length; i++)
        {
            if (!parts[i].gameObject.activeSelf) continue;
            var c = parts[i].material!.color;
            if (!key[n..].TryWrite(System.Globalization.CultureInfo.InvariantCulture, $"|{i}:{c.r:R},{c.g:R},{c.b:R},{c.a:R}", out int written))
                throw new InvalidOperationException("A flag has more parts than its look's name has room for.");
            n += written;
        }
        var bodies = s_Bodies.Value;
        if (!bodies.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(key[..n], out var mesh))
            bodies[new string(key[..n])] = mesh = MergeParts(parts);
        body.GetComponent<MeshFilter>()!.sharedMesh = mesh;
    }

    /// <summary>The shown parts as one mesh, each part in its material's colour.</summary>
    static Mesh MergeParts(MeshRenderer[] shown)
    {
        var parts = new List<(Mesh, System.Numerics.Vector3)>();
        foreach (var r in shown)
        {
            if (!r.gameObject.activeSelf || r.GetComponent<MeshFilter>()?.sharedMesh is not { } m) continue;
            var c = r.material!.color;
            parts.Add((new Mesh { vertices = m.vertices, normals = m.normals, triangles = m.triangles, colors = Enumerable.Repeat(c, m.vertexCount).ToArray() },
                r.transform.localPosition));
        }
        return MeshKit.Combine(parts);
    }

    static void Paint(MeshRenderer r, Color c) => r.material!.color = c;

    public void OnClick() => m_OnClick?.Invoke(m_Data.level);

    public void OnPointerClick(PointerEventData e) => OnClick();
}
