using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>The review request after level 10: five stars to pick from, then the store page or not now.</summary>
public sealed class ReviewDialog : Behaviour
{
    public static readonly Color GREY = new(0.5f, 0.5f, 0.5f, 1f);
    public static readonly Color YELLOW = new(1f, 235f / 255f, 4f / 255f, 1f);

    public Button m_NotNowButton = null!;
    public Button m_SubmmitButton = null!;
    public Image m_Star1 = null!, m_Star2 = null!, m_Star3 = null!, m_Star4 = null!, m_Star5 = null!;
    readonly List<Image> m_Stars = new();
    bool m_bInit;

    protected override void OnEnable() => Init();

    void Init()
    {
        if (m_bInit) return;
        m_bInit = true;
        m_Stars.AddRange(new[] { m_Star1, m_Star2, m_Star3, m_Star4, m_Star5 });
        m_NotNowButton.onClick.AddListener(OnNotNowClick);
        m_SubmmitButton.onClick.AddListener(OnSubmitClick);
        gameObject.SetActive(false);
    }

    public void Show()
    {
        Init();
        m_SubmmitButton.interactable = false;
        foreach (var s in m_Stars) s.color = GREY;
        gameObject.SetActive(true);
    }

    public void OnStarClick(int idx)
    {
        for (int i = 0; i < m_Stars.Count; i++) m_Stars[i].color = i <= idx ? YELLOW : GREY;
        m_SubmmitButton.interactable = true;
    }

    /// <summary>Any number of stars leads to the store page.</summary>
    public void OnSubmitClick()
    {
        AppLinks.OpenStore();
        gameObject.SetActive(false);
    }

    public void OnNotNowClick() => gameObject.SetActive(false);

    internal IReadOnlyList<Image> Stars => m_Stars;
}
