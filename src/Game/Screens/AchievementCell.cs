using System.Numerics;
using Tiltfall.Platform;
using static Tiltfall.UiKit;

namespace Tiltfall;

/// <summary>
/// A cell of the grid shop and the tabbed shop: the item an achievement unlocks on its background, a cover over it
/// while locked and a tick when selected. Its pictures are switched by drawing them or not, never by hiding objects.
/// </summary>
public sealed class AchievementCell : Behaviour, IPointerClickHandler
{
    public const string TEMPLATE_PATH = "UI/AchievementCell";
    public const float SIZE = 176;

    Image m_Cover = null!;
    Image m_Check = null!;
    Image m_Skin = null!;
    Image m_Bg = null!;
    /// <summary>Drawn with the cover and the tick: the lock on the cover, the badge under the tick.</summary>
    Image m_CoverIcon = null!, m_CheckBadge = null!;
    Action<int>? m_OnClick;
    int m_AchievementId;

    public int AchievementId => m_AchievementId;

    /// <summary>Registers the cell template at "UI/AchievementCell", unless something already stands there.</summary>
    public static void Register()
    {
        if (!Resources.Contains(TEMPLATE_PATH)) Resources.RegisterTemplate(TEMPLATE_PATH, Build);
    }

    /// <summary>"AchievementCell": "Bg", "Skin", "Cover" (with "CoverIcon") and "Check" (a tick on "CheckBadge").</summary>
    static GameObject Build()
    {
        var rt = UiFactory.Rect("AchievementCell", null, new Vector2(SIZE, SIZE));
        rt.anchorMin = rt.anchorMax = Top;
        var bg = Image("Bg", rt.transform, new Vector2(SIZE, SIZE), Centre, Vector2.Zero, Plate, Sprite.RoundedRect(28), hits: true);
        var skin = Image("Skin", rt.transform, new Vector2(146, 146), Centre, Vector2.Zero, Color.white, null);
        skin.preserveAspect = true;
        var cover = Image("Cover", rt.transform, new Vector2(SIZE, SIZE), Centre, Vector2.Zero, ShopLayout.LOCK_SHADE, Sprite.RoundedRect(28));
        var coverIcon = Icon("CoverIcon", rt.transform, SpriteIcon.Lock, 54, Color.white);
        var badge = Image("CheckBadge", rt.transform, new Vector2(54, 54), Centre, new Vector2(SIZE / 2 - 24, SIZE / 2 - 24), Go, Sprite.Circle);
        var check = Icon("Check", rt.transform, SpriteIcon.Tick, 32, Color.white, new Vector2(SIZE / 2 - 24, SIZE / 2 - 24));
        var cell = rt.gameObject.AddComponent<AchievementCell>();
        cell.m_Bg = bg; cell.m_Skin = skin; cell.m_Cover = cover; cell.m_CoverIcon = coverIcon; cell.m_Check = check; cell.m_CheckBadge = badge;
        return rt.gameObject;
    }

    public void Setup(int achieveId, Constant.AchievementRewardType type, int itemId, bool bDisabled, bool bSelected, Action<int> onClick)
    {
        Setup(achieveId, type, itemId, onClick);
        Reflect(bDisabled, bSelected);
    }

    public void Setup(int achieveId, Constant.AchievementRewardType type, int itemId, Action<int> onClick)
    {
        if (type is not (Constant.AchievementRewardType.Player or Constant.AchievementRewardType.Environment))
            throw new ArgumentOutOfRangeException(nameof(type), type, "An achievement cell shows a ball skin or an environment.");
        m_AchievementId = achieveId;
        m_OnClick = onClick;
        if (type == Constant.AchievementRewardType.Environment) m_Bg.color = Color.black;
        m_Skin.sprite = Resources.Load<Sprite>(ShopLayout.PicturePath(type, itemId));
    }

    public void Reflect(bool bDisabled, bool bSelected)
    {
        m_Cover.enabled = m_CoverIcon.enabled = bDisabled;
        SetSelected(bSelected);
    }

    public void SetSelected(bool flg) => m_Check.enabled = m_CheckBadge.enabled = flg;

    public void OnPointerClick(PointerEventData e) => m_OnClick?.Invoke(m_AchievementId);
}
