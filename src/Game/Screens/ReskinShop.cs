using System.Globalization;
using System.Numerics;
using Tiltfall.Platform;
using static Tiltfall.UiKit;

namespace Tiltfall;

/// <summary>
/// The skin shop the title screen opens: a scrolling grid with one cell per achievement, showing the ball skin it
/// unlocks. Touching an earned skin puts it on the ball at once; touching a locked one says what is still to do.
/// </summary>
public sealed class ReskinShop : Behaviour, IShop, IBackKeyHandler
{
    public const float OFFSET_Y = -120, INTERVAL_X = 200, INTERVAL_Y = -200;
    /// <summary>Where the scroll view begins below the top of the safe area: room for the title and the hint.</summary>
    const float GRID_TOP = 236;

    GameObject m_CellPrefab = null!;
    RectTransform m_Content = null!;
    Text m_SubTitle = null!;
    Text m_Hint = null!;
    Image m_HintBack = null!;
    Text m_Guide = null!;
    Animator m_HintAnimator = null!;
    ScrollRect m_ScrollRect = null!;
    Button m_BackButton = null!;
    int m_Selected;
    readonly Dictionary<int, ReskinShopCell> m_CellMap = new();
    Action? m_OnClose;
    bool m_bInit;

    /// <summary>The achievement id of the selected cell, 0 when none.</summary>
    public int Selected => m_Selected;

    /// <summary>
    /// Builds the shop ("ReskinShop") over its whole parent: "SubTitle", the hint ("Hint/HintText") over the guide line
    /// ("Guide"), the back button and the scroll view whose content takes the cells.
    /// </summary>
    public static ReskinShop Build(Transform parent)
    {
        var page = ShopLayout.Build(parent, "ReskinShop", GRID_TOP);
        var safe = page.safe.transform;
        var title = Label("SubTitle", safe, new Vector2(440, 70), Top, new Vector2(0, -80), "SKINS", 48, Color.white, bold: true);
        var guide = Label("Guide", safe, new Vector2(560, 44), Top, new Vector2(0, -176), "Tap a skin to roll with it", 26, new Color(1, 1, 1, 0.6f));
        var hint = Rect("Hint", safe, new Vector2(600, 76), Top, new Vector2(0, -176));
        var hintBack = Image("HintBack", hint.transform, new Vector2(600, 76), Centre, Vector2.Zero, Plate, Sprite.RoundedRect(38));
        Icon("HintIcon", hint.transform, SpriteIcon.Lock, 30, SoftInk, new Vector2(-262, 0));
        var hintText = Label("HintText", hint.transform, new Vector2(500, 70), Centre, new Vector2(18, 0), "", 28, Ink, bold: true, shadow: false);
        var hintAnimator = hint.gameObject.AddComponent<Animator>();
        hintAnimator.AddState("Idle", new AnimationClip("Idle", 0.01f).Scale("", (0, 1f)));
        var pop = new AnimationClip("ShopSkinsHint", 0.3f).Scale("", (0, 0.86f), (0.12f, 1.06f), (0.3f, 1f)).Alpha("", (0, 0.2f), (0.1f, 1f));
        pop.ease = Ease.OutQuad;
        hintAnimator.AddState("ShopSkinsHint", pop);

        var shop = page.root.gameObject.AddComponent<ReskinShop>();
        shop.m_CellPrefab = ReskinShopCell.BuildTemplate();
        shop.m_Content = page.content;
        shop.m_SubTitle = title;
        shop.m_Hint = hintText;
        shop.m_HintBack = hintBack;
        shop.m_Guide = guide;
        shop.m_HintAnimator = hintAnimator;
        shop.m_ScrollRect = page.scroll;
        shop.m_BackButton = page.back;
        shop.SetHint("");
        return shop;
    }

    protected override void OnEnable() => Init();

    void Init()
    {
        if (m_bInit) return;
        m_bInit = true;
        m_BackButton.onClick.AddListener(OnBack);
        gameObject.SetActive(false);
    }

    public void Show()
    {
        Init();
        ShopLayout.Visit(Constant.GetAchievementDataList());
        if (m_CellMap.Count == 0)
        {
            float offset = OFFSET_Y;
            var list = Constant.GetAchievementDataList();
            for (int c = 0; c < list.Count; c++)
            {
                var data = list[c];
                if (c % 3 == 0) offset += INTERVAL_Y;
                var cell = Instantiate(m_CellPrefab, m_Content.transform).GetComponent<ReskinShopCell>()!;
                cell.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(INTERVAL_X * (c % 3 - 1), INTERVAL_Y * (c / 3) + OFFSET_Y);
                cell.gameObject.name = "Skin" + data.itemId.ToString(CultureInfo.InvariantCulture);
                cell.Setup(data.id, data.itemId, OnSkinClick);
                m_CellMap[data.id] = cell;
            }
            m_Content.sizeDelta = new Vector2(m_Content.sizeDelta.X, MathF.Abs(offset));
        }
        ReflectSkins();
        // What a locked skin needed when the shop was last open may be done by now: the page opens afresh.
        SetHint("");
        gameObject.SetActive(true);
        m_ScrollRect.StopMovement();
        m_ScrollRect.normalizedPosition = new Vector2(0, 1);
    }

    void ReflectSkins()
    {
        int cleared = 0;
        var list = Constant.GetAchievementDataList();
        foreach (var data in list)
        {
            bool bCleared = UserDataUtil.GetUserAchievement(data.id).bClear;
            bool bSelected = UserDataUtil.GetPlayerId() == data.itemId;
            if (m_CellMap.TryGetValue(data.id, out var cell)) cell.Reflect(bCleared, bSelected);
            if (bSelected) m_Selected = data.id;
            if (bCleared) cleared++;
        }
        m_SubTitle.text = string.Format(CultureInfo.InvariantCulture, "SKINS ({0}/{1})", cleared, list.Count);
    }

    public void SetActive(bool bActive) => gameObject.SetActive(bActive);

    public void SetOnClose(Action action) => m_OnClose = action;

    /// <summary>The back press: the shop hides and the scene brings back what it covered.</summary>
    public void OnBack()
    {
        gameObject.SetActive(false);
        m_OnClose?.Invoke();
    }

    public bool OnBackKey()
    {
        OnBack();
        return true;
    }

    public void OnSkinClick(int achievementId)
    {
        if (Constant.GetAchievementData(achievementId) is not { } data) return;
        bool bCleared = AchievementUtil.IsCleared(achievementId);
        SetHint(bCleared ? "" : string.Format(CultureInfo.InvariantCulture, "{0} ({1})", AchievementUtil.GetDescription(achievementId), AchievementUtil.GetProgress(achievementId)));
        if (!bCleared)
        {
            m_HintAnimator.Play("ShopSkinsHint", 0, 0f);
            m_CellMap.GetValueOrDefault(achievementId)?.PlayLocked();
            return;
        }
        if (achievementId == m_Selected) return;
        if (m_Selected > 0) m_CellMap.GetValueOrDefault(m_Selected)?.SetSelected(false);
        m_CellMap.GetValueOrDefault(achievementId)?.SetSelected(true);
        m_Selected = achievementId;
        UserDataUtil.SetPlayerId(data.itemId);
        GameMain.Instance?.ReCreatePlayer(UserDataUtil.GetPlayerId());
    }

    /// <summary>The hint's text; its plate shows only with something to say, and the guide line fills the place otherwise.</summary>
    void SetHint(string text)
    {
        m_Hint.text = text;
        m_HintBack.transform.parent!.gameObject.SetActive(text.Length > 0);
        m_Guide.enabled = text.Length == 0;
    }
}
