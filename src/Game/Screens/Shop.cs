/*
 * Runs a one-page shop in which achievement records are shown as cells, three to a row. Build
 * makes the objects and fills the component's fields, Init adds the button listeners and loads the
 * cell template once, and Show throws the old cells away and lays out new ones from the records. A
 * touched cell goes through OnCellClick, which opens the detail box, moves the selection or closes
 * the shop. The choice is stored in the user data at the touch, but the ball is made anew only in
 * OnBack.
 */
using System.Globalization;
using System.Numerics;
using Tiltfall.Platform;
using static Tiltfall.UiKit;

namespace Tiltfall;

/// <summary>
/// The grid skin shop: a page of achievement cells under a cleared/total counter, rebuilt at every show. An earned
/// ball is chosen with a touch (a second touch closes the shop); a locked one opens a box that says what it needs.
/// </summary>
public sealed class Shop : Behaviour, IShop, IBackKeyHandler
{
    /// <summary>
    /// Y falls down the page, so both y values are negative: the first row is at -250, the second
    /// at -460, the third at -670.
    /// </summary>
    public const float OFFSET_Y = -250, INTERVAL_X = 210, INTERVAL_Y = -210;

    RectTransform m_Content = null!;
    RectTransform m_Wrap = null!;
    Text m_Progress = null!;
    GameObject m_Detail = null!;
    Image m_DetailImage = null!;
    Text m_DetailDescription = null!;
    Text m_DetailProgress = null!;
    Button m_BackButton = null!, m_DetailOkButton = null!;
    ScrollRect m_ScrollRect = null!;
    GameObject? m_AchievementCell;
    /// <summary>
    /// Keyed by achievement id, not item id; emptied and refilled by Show.
    /// </summary>
    readonly Dictionary<int, AchievementCell> m_CellMap = new();
    /// <summary>
    /// An achievement id, while the user data holds the item id of the same record. It is 0 until a
    /// record matches or a cell is chosen.
    /// </summary>
    int m_Selected;
    Action? m_OnClose;
    bool m_bInit;

    public int Selected => m_Selected;

    /// <summary>
    /// Builds the shop ("Shop"): the scroll view's content holds the header ("Title", "Progress") and the "Wrap" the
    /// cells go under; the detail box lies over everything.
    /// </summary>
    public static Shop Build(Transform parent)
    {
        AchievementCell.Register();
        var page = ShopLayout.Build(parent, "Shop", 0);
        var content = page.content.transform;
        Label("Title", content, new Vector2(420, 64), Top, new Vector2(0, -62), "SKINS", 48, Color.white, bold: true);
        var counter = Rect("Counter", content, new Vector2(180, 48), Top, new Vector2(0, -120));
        Image("Back", counter.transform, new Vector2(180, 48), Centre, Vector2.Zero, CaptionBack, Sprite.RoundedRect(24));
        Icon("Icon", counter.transform, SpriteIcon.Star, 30, Gold, new Vector2(-50, 0));
        var progress = Label("Progress", counter.transform, new Vector2(110, 48), Centre, new Vector2(20, 0), "0/0", 30, Color.white, bold: true);
        // Stays at zero height; Show gives the height to the scroll content instead. The pivot is
        // at the top middle, so the cells' columns spread evenly to both sides.
        var wrap = Rect("Wrap", content, new Vector2(640, 0), Top, Vector2.Zero, pivot: new Vector2(0.5f, 1f));
        var detail = ShopLayout.BuildDetail(page.root.transform);

        var shop = page.root.gameObject.AddComponent<Shop>();
        shop.m_Content = page.content;
        shop.m_Wrap = wrap;
        shop.m_Progress = progress;
        shop.m_Detail = detail.box;
        shop.m_DetailImage = detail.image;
        shop.m_DetailDescription = detail.description;
        shop.m_DetailProgress = detail.progress;
        shop.m_DetailOkButton = detail.ok;
        shop.m_BackButton = page.back;
        shop.m_ScrollRect = page.scroll;
        return shop;
    }

    protected override void OnEnable() => Init();

    /// <summary>
    /// Reads the fields that Build fills, so it cannot run before they are set. The flag keeps the
    /// listeners from being added twice, as both OnEnable and Show come here.
    /// </summary>
    void Init()
    {
        if (m_bInit) return;
        m_bInit = true;
        m_BackButton.onClick.AddListener(OnBack);
        m_DetailOkButton.onClick.AddListener(OnDetailOkClick);
        m_AchievementCell = Resources.Load<GameObject>(AchievementCell.TEMPLATE_PATH);
        // Without the template the shop still opens: Show's loop is skipped, leaving no cells and
        // a counter of 0 out of the record count.
        if (m_AchievementCell == null) Log.Error("AchievementCell not found");
        if (ViewHelper.IsMatchedIPhoneXScreenSize()) ViewHelper.MoveRectTransform(m_Wrap.gameObject, 0, ViewHelper.IPHONE_X_TOP_OFFSET_Y);
        gameObject.SetActive(false);
    }

    public void Show()
    {
        // Init ends by hiding the object, so it has to be over before the SetActive(true) below.
        // Left to OnEnable, a first run would hide the shop just as it opens.
        Init();
        foreach (var cell in m_CellMap.Values) if (cell) Destroy(cell.gameObject);
        m_CellMap.Clear();
        var list = Constant.GetAchievementDataList();
        // Comes before the loop, so the clear flags read there are as this call leaves them.
        ShopLayout.Visit(list);

        // Grows by one interval per row started, and the sign is dropped at the end. Seven records
        // start three rows: -270 - 3 * 210 = -900, so the content is 900 high before any screen
        // offset.
        float height = -270;
        int cleared = 0;
        for (int c = 0; c < list.Count && m_AchievementCell != null; c++)
        {
            var data = list[c];
            bool bDone = UserDataUtil.GetUserAchievement(data.id).bClear;
            bool bSelected = data.itemId == UserDataUtil.GetPlayerId();
            if (c % 3 == 0) height += INTERVAL_Y;
            var cell = Instantiate(m_AchievementCell, m_Wrap.transform).GetComponent<AchievementCell>()!;
            // The remainder picks the column and the whole division the row: c = 5 gives x = (2 -
            // 1) * 210 = 210 and y = -250 - 210 = -460.
            cell.GetComponent<RectTransform>()!.anchoredPosition = new Vector2((c % 3 - 1) * INTERVAL_X, OFFSET_Y + c / 3 * INTERVAL_Y);
            cell.gameObject.name = "Skin" + data.itemId.ToString(CultureInfo.InvariantCulture);
            cell.Setup(data.id, data.rewardType, data.itemId, !bDone, bSelected, OnCellClick);
            if (bSelected) m_Selected = data.id;
            if (bDone) cleared++;
            m_CellMap[data.id] = cell;
        }
        if (ViewHelper.IsMatchedIPhoneXScreenSize()) height -= ViewHelper.IPHONE_X_BOTTOM_OFFSET_Y;
        m_Content.sizeDelta = new Vector2(m_Content.sizeDelta.X, MathF.Abs(height));
        m_Progress.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", cleared, list.Count);
        m_Detail.SetActive(false);
        gameObject.SetActive(true);
        // Leftover scrolling is stopped first, so that it cannot carry the page away from the top
        // position set next.
        m_ScrollRect.StopMovement();
        m_ScrollRect.normalizedPosition = new Vector2(0, 1);
    }

    public void SetActive(bool bActive) => gameObject.SetActive(bActive);

    public void SetOnClose(Action action) => m_OnClose = action;

    /// <summary>
    /// An unknown id is ignored, a locked cell opens the detail box, and the cell already selected
    /// closes the shop. Any other cell takes over the highlight.
    /// </summary>
    public void OnCellClick(int achievementId)
    {
        if (Constant.GetAchievementData(achievementId) is not { } data) return;
        if (!AchievementUtil.IsCleared(achievementId)) { ShowDetail(achievementId); return; }
        if (achievementId == m_Selected) { OnBack(); return; }
        // The old cell is looked up without failing, as the selected record may have no cell in
        // the map.
        if (m_Selected > 0) m_CellMap.GetValueOrDefault(m_Selected)?.SetSelected(false);
        m_CellMap.GetValueOrDefault(achievementId)?.SetSelected(true);
        m_Selected = achievementId;
        UserDataUtil.SetPlayerId(data.itemId);
    }

    /// <summary>
    /// Checks the id and the lock itself, so a direct call with an unknown or cleared id leaves the
    /// box as it was.
    /// </summary>
    public void ShowDetail(int achievementId)
    {
        if (Constant.GetAchievementData(achievementId) is not { } data || AchievementUtil.IsCleared(achievementId)) return;
        m_DetailDescription.text = AchievementUtil.GetDescription(achievementId);
        m_DetailProgress.text = AchievementUtil.GetProgress(achievementId);
        m_DetailImage.sprite = Resources.Load<Sprite>(ShopLayout.PicturePath(Constant.AchievementRewardType.Player, data.itemId));
        m_Detail.SetActive(true);
    }

    public void OnDetailOkClick() => m_Detail.SetActive(false);

    /// <summary>
    /// Applies the stored ball, then tells the listener, then hides. SetActive(false) alone skips
    /// the first two steps. With no GameMain the ball step is left out and the shop still closes.
    /// </summary>
    public void OnBack()
    {
        GameMain.Instance?.ReCreatePlayer(UserDataUtil.GetPlayerId());
        m_OnClose?.Invoke();
        gameObject.SetActive(false);
    }

    /// <summary>The back key closes the detail box first, then the shop.</summary>
    public bool OnBackKey()
    {
        if (m_Detail.activeSelf) OnDetailOkClick(); else OnBack();
        return true;
    }
}
