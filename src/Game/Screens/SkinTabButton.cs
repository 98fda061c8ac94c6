using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>A tab of the tabbed shop: the current one cannot be pressed; the other is dimmed by its overlay.</summary>
public sealed class SkinTabButton : Behaviour
{
    public GameObject m_Disable = null!;
    public Button m_Button = null!;
    Action<Constant.AchievementRewardType>? m_OnClick;
    Constant.AchievementRewardType m_Type;

    protected override void Awake() => m_Button.onClick.AddListener(OnClick);

    public void Setup(Constant.AchievementRewardType type, Action<Constant.AchievementRewardType> onClick)
    {
        m_Type = type;
        m_OnClick = onClick;
    }

    public void OnClick() => m_OnClick?.Invoke(m_Type);

    /// <summary>Marks the tab current (true) or not.</summary>
    public void SetEnabled(bool flg)
    {
        m_Button.interactable = !flg;
        m_Disable.SetActive(!flg);
    }
}
