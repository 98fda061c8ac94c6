/*
 * Draws one shop skin and reports touches on it by achievement id. BuildTemplate makes the object
 * that the shop instantiates for each achievement; Setup then gives the copy its id, picture and
 * click handler, and Reflect sets its whole look from the earned and selected flags. Later touches
 * go through SetSelected or PlayLocked, which change only part of that look.
 */
using System.Numerics;
using Tiltfall.Platform;
using static Tiltfall.UiKit;

namespace Tiltfall;

/// <summary>One skin of the live shop: its picture on a plate, a frame whose colour tells its state, the "selected" mark, and a lock when it is not yet earned.</summary>
public sealed class ReskinShopCell : Behaviour
{
    public const float SIZE = 180;
    /// <summary>
    /// The selected frame has zero alpha, because the gold ring under "Complete" takes its place.
    /// </summary>
    static readonly Color SELECTED_FRAME = new(1, 1, 1, 0), ACHIEVED_FRAME = Color.white, LOCKED_FRAME = new(0, 0, 0, 0.5f);

    Image m_Skin = null!;
    Image m_Frame = null!;
    GameObject m_Complete = null!;
    GameObject m_Lock = null!;
    Button m_Button = null!;
    Animator m_Animator = null!;
    int m_AchievementId;
    Action<int>? m_OnClick;

    public int AchievementId => m_AchievementId;

    /// <summary>
    /// Builds the cell template: a button ("ReskinShopCell") whose "Body" holds "Plate", "Skin", "Lock", "Frame" and
    /// "Complete"; its animator's "Locked" shakes the body.
    /// </summary>
    public static GameObject BuildTemplate() => Resources.BuildTemplate(() =>
    {
        var rt = UiFactory.Rect("ReskinShopCell", null, new Vector2(SIZE, SIZE));
        // The shop places cells by offsets from this anchor: x is -200, 0 or 200 for the three
        // columns, and each row lies 200 lower. At SIZE 180 that leaves a gap of 20.
        rt.anchorMin = rt.anchorMax = Top;
        var body = Rect("Body", rt.transform, new Vector2(SIZE, SIZE), Centre, Vector2.Zero);
        var plate = Image("Plate", body.transform, new Vector2(SIZE, SIZE), Centre, Vector2.Zero, ShopLayout.CELL, Sprite.RoundedRect(30), hits: true);
        var skin = Image("Skin", body.transform, new Vector2(150, 150), Centre, Vector2.Zero, Color.white, null);
        skin.preserveAspect = true;
        var lockGroup = Rect("Lock", body.transform, new Vector2(SIZE, SIZE), Centre, Vector2.Zero);
        Image("Shade", lockGroup.transform, new Vector2(SIZE, SIZE), Centre, Vector2.Zero, ShopLayout.LOCK_SHADE, Sprite.RoundedRect(30));
        Image("Badge", lockGroup.transform, new Vector2(76, 76), Centre, Vector2.Zero, new Color(0.05f, 0.06f, 0.1f, 0.72f), Sprite.Circle);
        Icon("LockIcon", lockGroup.transform, SpriteIcon.Lock, 44, Color.white);
        var frame = Image("Frame", body.transform, new Vector2(SIZE, SIZE), Centre, Vector2.Zero, ACHIEVED_FRAME, Sprite.RoundedRect(30, 5));
        var complete = Rect("Complete", body.transform, new Vector2(SIZE, SIZE), Centre, Vector2.Zero);
        Image("Ring", complete.transform, new Vector2(SIZE + 8, SIZE + 8), Centre, Vector2.Zero, Gold, Sprite.RoundedRect(34, 8));
        // The centre is at 180 / 2 - 14 = 76 on both axes, so the 50-wide badge reaches 101 and
        // overhangs the plate's edge at 90 by 11.
        Image("Badge", complete.transform, new Vector2(50, 50), Centre, new Vector2(SIZE / 2 - 14, SIZE / 2 - 14), Gold, Sprite.Circle);
        Icon("Tick", complete.transform, SpriteIcon.Tick, 30, Color.white, new Vector2(SIZE / 2 - 14, SIZE / 2 - 14));

        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = plate;
        var animator = rt.gameObject.AddComponent<Animator>();
        animator.AddState("Idle", new AnimationClip("Idle", 0.01f).Position("Body", (0, Vector2.Zero)));
        // A dying shake: each swing is smaller than the last and the final key is zero, so the
        // body ends where it began. It moves "Body" and not the root, whose position is the cell's
        // place in the grid.
        animator.AddState("Locked", new AnimationClip("Locked", 0.36f)
            .Position("Body", (0, Vector2.Zero), (0.06f, new Vector2(-14, 0)), (0.12f, new Vector2(12, 0)), (0.18f, new Vector2(-9, 0)),
                (0.24f, new Vector2(6, 0)), (0.3f, new Vector2(-3, 0)), (0.36f, Vector2.Zero))
            .Scale("Body/Lock/LockIcon", (0, 1f), (0.12f, 1.3f), (0.36f, 1f)));

        var cell = rt.gameObject.AddComponent<ReskinShopCell>();
        cell.m_Skin = skin;
        cell.m_Frame = frame;
        cell.m_Complete = complete.gameObject;
        cell.m_Lock = lockGroup.gameObject;
        cell.m_Button = button;
        cell.m_Animator = animator;
        return rt.gameObject;
    });

    protected override void Awake() => m_Button.onClick.AddListener(OnClick);

    /// <summary>
    /// The two ids differ in use: achieveId is what a click reports, while itemId only chooses the
    /// picture.
    /// </summary>
    public void Setup(int achieveId, int itemId, Action<int> onClick)
    {
        m_AchievementId = achieveId;
        m_OnClick = onClick;
        m_Skin.sprite = Resources.Load<Sprite>(ShopLayout.PicturePath(Constant.AchievementRewardType.Player, itemId));
    }

    public void Reflect(bool bAchieved, bool bSelected)
    {
        // Selected wins over achieved: an earned, selected skin gets the clear frame and the gold
        // ring, an earned one the white frame, and a locked one the dark frame, shade and dimmed
        // picture.
        m_Frame.color = bSelected ? SELECTED_FRAME : bAchieved ? ACHIEVED_FRAME : LOCKED_FRAME;
        m_Complete.SetActive(bSelected);
        m_Lock.SetActive(!bAchieved);
        m_Skin.color = bAchieved ? Color.white : ShopLayout.LOCKED_SKIN;
        gameObject.SetActive(true);
    }

    /// <summary>
    /// For earned skins only: deselecting gives the earned frame, and the lock and picture tint
    /// stay as Reflect left them.
    /// </summary>
    public void SetSelected(bool bSelected)
    {
        m_Frame.color = bSelected ? SELECTED_FRAME : ACHIEVED_FRAME;
        m_Complete.SetActive(bSelected);
    }

    /// <summary>
    /// Starts at time 0, so a second touch during the shake begins it again.
    /// </summary>
    public void PlayLocked() => m_Animator.Play("Locked", 0, 0f);

    public void OnClick() => m_OnClick?.Invoke(m_AchievementId);
}
