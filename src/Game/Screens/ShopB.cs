/*
 * Runs a shop with a ball tab and an environment tab that share one scroll view, counter and
 * detail box. A tab press sets m_RewardType and calls Show, which updates the user data, builds
 * that tab's grid if it has none yet, and then refreshes its cells' lock and selection marks.
 * OnCellClick stores a choice in the user data, and OnBack applies both stored choices to the game
 * and hides the shop. ShopBEntry wraps this shop as an IShop and turns its being disabled into the
 * close callback.
 */
using System.Globalization;
using System.Numerics;
using Tiltfall.Platform;
using static Tiltfall.UiKit;
using RewardType = Tiltfall.Constant.AchievementRewardType;

namespace Tiltfall;

/// <summary>
/// The tabbed skin shop: ball skins and environments on two tabs, each with its own grid (built the first time the
/// tab is shown, then kept), selection and counter. It closes itself with its back button and then applies both
/// the ball and the environment.
/// </summary>
public sealed class ShopB : Behaviour, IBackKeyHandler
{
    public const float OFFSET_Y = -110, INTERVAL_X = 210, INTERVAL_Y = -210;
    /// <summary>
    /// The title, counter and tabs hang on the page's safe panel rather than in the scroll content,
    /// so they stay put while the grid scrolls below them.
    /// </summary>
    const float GRID_TOP = 236;

    RectTransform m_PlayeView = null!, m_EnvironmentView = null!;
    Text m_Progress = null!;
    GameObject m_Detail = null!;
    Image m_DetailImage = null!;
    Text m_DetailDescription = null!, m_DetailProgress = null!;
    SkinTabButton m_TabPlayer = null!, m_TabEnvironment = null!;
    RectTransform m_Content = null!;
    ScrollRect m_ScrollRect = null!;
    Button m_BackButton = null!, m_DetailOkButton = null!;
    GameObject? m_AchievementCell;
    /// <summary>
    /// A tab's key marks its grid as built, even when the inner map is empty.
    /// </summary>
    readonly Dictionary<RewardType, Dictionary<int, AchievementCell>> m_CellMap = new();
    /// <summary>
    /// Holds achievement ids, not item ids. A tab has no entry until one of its records matches the
    /// stored item or a cell is chosen.
    /// </summary>
    readonly Dictionary<RewardType, int> m_SelectedMap = new();
    RewardType m_RewardType;
    bool m_bInit;

    /// <summary>How many times a tab's grid has been built (once each, on its first show).</summary>
    public int GridsBuilt { get; private set; }
    public RewardType CurrentTab => m_RewardType;

    /// <summary>
    /// Builds the shop ("ShopB"): "Title", the counter "Progress", the tabs "TabPlayer" and "TabEnvironment" (each with
    /// its "Disable" overlay), and the scroll view whose content holds "PlayerView" and "EnvironmentView".
    /// </summary>
    public static ShopB Build(Transform parent)
    {
        AchievementCell.Register();
        var page = ShopLayout.Build(parent, "ShopB", GRID_TOP);
        var safe = page.safe.transform;
        Label("Title", safe, new Vector2(360, 70), Top, new Vector2(0, -80), "COLLECTION", 46, Color.white, bold: true);
        var counter = Rect("Counter", safe, new Vector2(150, 56), TopRight, new Vector2(-95, -80));
        Image("Back", counter.transform, new Vector2(150, 56), Centre, Vector2.Zero, CaptionBack, Sprite.RoundedRect(28));
        var progress = Label("Progress", counter.transform, new Vector2(150, 56), Centre, Vector2.Zero, "0/0", 30, Color.white, bold: true);
        // The tabs are 260 wide and their positions 280 apart, which leaves a gap of 20.
        var tabPlayer = Tab("TabPlayer", safe, -140, "BALLS");
        var tabEnvironment = Tab("TabEnvironment", safe, 140, "WORLDS");
        // Both views start at zero height; CreateAndAssignCellsIfNeed sets the real one when it
        // builds the grid.
        var playerView = Rect("PlayerView", page.content.transform, new Vector2(640, 0), Top, Vector2.Zero, pivot: new Vector2(0.5f, 1f));
        var environmentView = Rect("EnvironmentView", page.content.transform, new Vector2(640, 0), Top, Vector2.Zero, pivot: new Vector2(0.5f, 1f));
        // Said when a tab has nothing in it yet, so an empty grid does not look broken.
        Label("Empty", environmentView.transform, new Vector2(520, 120), Top, new Vector2(0, -120), "New worlds are on their way.", 30, new Color(1, 1, 1, 0.6f));
        var detail = ShopLayout.BuildDetail(page.root.transform);

        var shop = page.root.gameObject.AddComponent<ShopB>();
        shop.m_PlayeView = playerView;
        shop.m_EnvironmentView = environmentView;
        shop.m_Progress = progress;
        shop.m_Detail = detail.box;
        shop.m_DetailImage = detail.image;
        shop.m_DetailDescription = detail.description;
        shop.m_DetailProgress = detail.progress;
        shop.m_DetailOkButton = detail.ok;
        shop.m_TabPlayer = tabPlayer;
        shop.m_TabEnvironment = tabEnvironment;
        shop.m_Content = page.content;
        shop.m_ScrollRect = page.scroll;
        shop.m_BackButton = page.back;
        return shop;
    }

    static SkinTabButton Tab(string name, Transform parent, float x, string label)
    {
        var b = Pill(name, parent, new Vector2(260, 72), Top, new Vector2(x, -176), Plate, label, Ink, fontSize: 32);
        // The current tab cannot be pressed but is the bright one: the other is dimmed by its overlay instead.
        b.disabledColor = Color.white;
        var off = Image("Disable", b.transform, new Vector2(260, 72), Centre, Vector2.Zero, new Color(0.08f, 0.1f, 0.18f, 0.62f), Sprite.RoundedRect(36));
        var tab = b.gameObject.AddComponent<SkinTabButton>();
        tab.m_Button = b;
        tab.m_Disable = off.gameObject;
        return tab;
    }

    protected override void OnEnable() => Init();

    /// <summary>
    /// Runs once, from OnEnable or Show, whichever comes first, and needs the fields that Build
    /// fills. It leaves the shop hidden.
    /// </summary>
    void Init()
    {
        if (m_bInit) return;
        m_bInit = true;
        m_BackButton.onClick.AddListener(OnBack);
        m_DetailOkButton.onClick.AddListener(OnDetailOkClick);
        m_AchievementCell = Resources.Load<GameObject>(AchievementCell.TEMPLATE_PATH);
        if (m_AchievementCell == null) Log.Error("AchievementCell not found");
        m_TabPlayer.Setup(RewardType.Player, OnTabClick);
        m_TabEnvironment.Setup(RewardType.Environment, OnTabClick);
        // Makes the ball tab the one a first Show opens on; later shows reopen the tab last used.
        m_RewardType = RewardType.Player;
        gameObject.SetActive(false);
    }

    /// <summary>
    /// Filters into a new list and keeps the source order, which sets the order of the cells.
    /// </summary>
    static List<Constant.AchievementData> RecordsOf(RewardType type) =>
        Constant.GetAchievementDataList().Where(a => a.rewardType == type).ToList();

    /// <summary>
    /// Goes through the whole of Show, so a tab change also closes the detail box, updates the user
    /// data and returns the list to the top.
    /// </summary>
    public void OnTabClick(RewardType type)
    {
        m_RewardType = type;
        Show();
    }

    /// <summary>
    /// The map entry is made before the cells, so a tab without records counts as built too, and
    /// Show can index m_CellMap without a check.
    /// </summary>
    public void CreateAndAssignCellsIfNeed(RewardType type)
    {
        if (m_CellMap.ContainsKey(type)) return;
        var cells = m_CellMap[type] = new Dictionary<int, AchievementCell>();
        GridsBuilt++;
        var view = type == RewardType.Player ? m_PlayeView : m_EnvironmentView;
        var records = RecordsOf(type);
        for (int i = 0; i < records.Count && m_AchievementCell != null; i++)
        {
            var data = records[i];
            var cell = Instantiate(m_AchievementCell, view.transform).GetComponent<AchievementCell>()!;
            // With i = 4 the column is 4 % 3 - 1 = 0 and the row 4 / 3 = 1, so the cell goes to x
            // = 0, y = -110 - 210 = -320.
            cell.GetComponent<RectTransform>()!.anchoredPosition = new Vector2((i % 3 - 1) * INTERVAL_X, OFFSET_Y + i / 3 * INTERVAL_Y);
            cell.gameObject.name = "Skin" + data.itemId.ToString(CultureInfo.InvariantCulture);
            // No lock or selection state is passed here; Show sets it through Reflect, and does so
            // again at each show because the cells are kept.
            cell.Setup(data.id, data.rewardType, data.itemId, OnCellClick);
            cells[data.id] = cell;
        }
        // Rounds up to whole rows: 0 records give 0, 3 give 1 and 4 give 2. With two rows the view
        // is 110 + 2 * 210 = 530 high.
        int rows = (records.Count + 2) / 3;
        view.sizeDelta = new Vector2(view.sizeDelta.X, -OFFSET_Y + -INTERVAL_Y * rows);
    }

    public void Show()
    {
        // Has to come first, because Init hides the object and sets the starting tab, which the
        // lines below read.
        Init();
        // The visit is noted before the achievements are updated and the data saved, so both steps
        // work with the new values.
        UserDataUtil.UpdateConsecutiveDays();
        UserDataUtil.UpdateShopCheckedAt();
        var records = RecordsOf(m_RewardType);
        // Skipped when all of this tab's records are cleared; records of the other tab are not
        // looked at.
        if (records.Any(a => !UserDataUtil.GetUserAchievement(a.id).bClear)) AchievementUtil.UpdateAchievement();
        if (UserDataUtil.SAVE_PATH.Length > 0) UserDataUtil.Save();
        // Must run before m_CellMap is indexed below, which throws for a tab without an entry.
        CreateAndAssignCellsIfNeed(m_RewardType);

        // An item id, so it is compared with itemId, while m_SelectedMap keeps the record's own
        // id.
        int match = m_RewardType == RewardType.Environment ? UserDataUtil.GetEnvironmentId() : UserDataUtil.GetPlayerId();
        int cleared = 0;
        var cells = m_CellMap[m_RewardType];
        foreach (var data in records)
        {
            bool bSelected = data.itemId == match;
            if (bSelected) m_SelectedMap[m_RewardType] = data.id;
            // Read afresh for each record, so anything cleared by the update above shows as
            // unlocked in this same show.
            bool bCleared = UserDataUtil.GetUserAchievement(data.id).bClear;
            if (bCleared) cleared++;
            // A record without a cell is passed over here but still counts in the counter.
            cells.GetValueOrDefault(data.id)?.Reflect(!bCleared, bSelected);
        }
        m_TabPlayer.SetEnabled(m_RewardType == RewardType.Player);
        m_TabEnvironment.SetEnabled(m_RewardType == RewardType.Environment);
        var view = m_RewardType == RewardType.Player ? m_PlayeView : m_EnvironmentView;
        m_PlayeView.gameObject.SetActive(view == m_PlayeView);
        m_EnvironmentView.gameObject.SetActive(view == m_EnvironmentView);
        // The scroll range follows the visible tab, so a short grid does not keep the height of a
        // longer one.
        m_Content.sizeDelta = view.sizeDelta;
        m_Progress.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", cleared, records.Count);
        m_Detail.SetActive(false);
        gameObject.SetActive(true);
        m_ScrollRect.StopMovement();
        // Both tabs share this scroll view, so without the reset a tab would open at the place
        // where the other was left.
        m_ScrollRect.verticalNormalizedPosition = 1;
    }

    /// <summary>
    /// Works on the current tab's map and selection. Unknown ids are ignored, locked cells open the
    /// detail box, and a second touch on the selected cell closes the shop.
    /// </summary>
    public void OnCellClick(int achievementId)
    {
        if (Constant.GetAchievementData(achievementId) is not { } data) return;
        if (!AchievementUtil.IsCleared(achievementId)) { ShowDetail(achievementId); return; }
        if (m_SelectedMap.TryGetValue(m_RewardType, out int selected) && selected == achievementId) { OnBack(); return; }
        var cells = m_CellMap.GetValueOrDefault(m_RewardType);
        // When the tab has no selection, TryGetValue leaves selected at 0, which is not a real
        // choice, so the key is checked before a cell is unmarked.
        if (m_SelectedMap.ContainsKey(m_RewardType)) cells?.GetValueOrDefault(selected)?.SetSelected(false);
        cells?.GetValueOrDefault(achievementId)?.SetSelected(true);
        m_SelectedMap[m_RewardType] = achievementId;
        // Stores the item id only; the game itself changes in OnBack.
        if (m_RewardType == RewardType.Environment) UserDataUtil.SetEnvironmentId(data.itemId);
        else UserDataUtil.SetPlayerId(data.itemId);
    }

    /// <summary>
    /// Repeats the checks of OnCellClick because it can be called directly; an unknown or cleared
    /// id leaves the box untouched.
    /// </summary>
    public void ShowDetail(int achievementId)
    {
        if (Constant.GetAchievementData(achievementId) is not { } data || AchievementUtil.IsCleared(achievementId)) return;
        m_DetailDescription.text = AchievementUtil.GetDescription(achievementId);
        m_DetailProgress.text = AchievementUtil.GetProgress(achievementId);
        m_DetailImage.sprite = Resources.Load<Sprite>(ShopLayout.PicturePath(data.rewardType, data.itemId));
        m_Detail.SetActive(true);
    }

    public void OnDetailOkClick() => m_Detail.SetActive(false);

    /// <summary>
    /// Applies both choices whichever tab is open, since either may have changed during the visit.
    /// Without a GameMain both are skipped and the shop is only hidden.
    /// </summary>
    public void OnBack()
    {
        GameMain.Instance?.ReCreatePlayer(UserDataUtil.GetPlayerId());
        GameMain.Instance?.SetEnvironment(UserDataUtil.GetEnvironmentId());
        gameObject.SetActive(false);
    }

    /// <summary>
    /// Closes one layer at a time: with the detail box open the shop stays, and the next press
    /// closes it.
    /// </summary>
    public bool OnBackKey()
    {
        if (m_Detail.activeSelf) OnDetailOkClick(); else OnBack();
        return true;
    }
}

/// <summary>
/// Lets the title screen's shop button open the tabbed shop, which knows no close callback: the shop hides itself
/// on its back press, and this reports that to the scene as a close.
/// </summary>
public sealed class ShopBEntry : Behaviour, IShop
{
    /// <summary>
    /// Has to be set before Show or SetActive is called. OnDisable reports the shop's closing only
    /// if this component sits on the shop's object or below it, so that hiding the shop disables it
    /// too.
    /// </summary>
    public ShopB m_Shop = null!;
    Action? m_OnClose;
    /// <summary>
    /// True from Show until the next disable, so a disable with no Show before it is not reported
    /// as a close.
    /// </summary>
    bool m_bShown;

    public void Show()
    {
        m_bShown = true;
        m_Shop.Show();
    }

    /// <summary>
    /// Hiding the shop this way after a Show also disables it, and so reports a close just as the
    /// back button does.
    /// </summary>
    public void SetActive(bool bActive) => m_Shop.gameObject.SetActive(bActive);

    public void SetOnClose(Action action) => m_OnClose = action;

    protected override void OnDisable()
    {
        if (!m_bShown) return;
        // Cleared before the callback runs, so if the callback opens the shop again, the flag set
        // by that Show is kept.
        m_bShown = false;
        m_OnClose?.Invoke();
    }
}
