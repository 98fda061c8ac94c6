using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>One level button of the grid map: its press hands its level to the map.</summary>
public sealed class Map2Grid : Behaviour
{
    public Action<int>? m_OnClick;
    public int m_Level;
    public Button? m_Button;
    public Text? m_LevelText;
    /// <summary>The button's disc, and the ring shown round the level to play next.</summary>
    public Image? m_Plate;
    public GameObject? m_Halo;
    /// <summary>The button's drawn shadow, disc and ring, and the same with the disc of the level to play next.</summary>
    public Image? m_Badge;
    public Sprite? m_CurrentBadge;

    public static readonly Color CURRENT_COLOR = new(1f, 0.74f, 0.16f);

    public void Setup(int level, Action<int> onClick)
    {
        m_Level = level;
        m_OnClick = onClick;
        if (m_LevelText != null) m_LevelText.text = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Marks this button as the level to play next.</summary>
    public void MarkCurrent()
    {
        if (m_Badge != null && m_CurrentBadge != null) m_Badge.sprite = m_CurrentBadge;
        else if (m_Plate != null) m_Plate.color = CURRENT_COLOR;
        if (m_LevelText != null) m_LevelText.color = Color.white;
        m_Halo?.SetActive(true);
    }

    protected override void Awake() => m_Button?.onClick.AddListener(OnGridClick);

    public void OnGridClick() => m_OnClick?.Invoke(m_Level);
}
