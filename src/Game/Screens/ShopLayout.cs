using System.Numerics;
using Tiltfall.Platform;
using static Tiltfall.UiKit;

namespace Tiltfall;

/// <summary>What the three skin shops share: the page, its back button and a vertical scroll view over the rest.</summary>
internal static class ShopLayout
{
    public static readonly Color PAGE = new(0.08f, 0.1f, 0.18f, 0.985f);
    /// <summary>A cell's plate on the dark page.</summary>
    public static readonly Color CELL = new(1f, 1f, 1f, 0.1f);
    public static readonly Color LOCK_SHADE = new(0.02f, 0.03f, 0.07f, 0.45f);
    /// <summary>How a locked skin's picture is tinted under its lock: dim, but still a ball.</summary>
    public static readonly Color LOCKED_SKIN = new(0.55f, 0.57f, 0.63f, 1f);

    public sealed record Page(RectTransform root, RectTransform safe, Button back, ScrollRect scroll, RectTransform content);

    /// <summary>
    /// The page "{name}" over its whole parent with "SafeArea/BackButton" and a scroll view ("ScrollView/Content")
    /// filling the safe area below <paramref name="top"/> units from its top. The content is pinned to the view's top.
    /// </summary>
    public static Page Build(Transform parent, string name, float top)
    {
        var rt = Stretch(name, parent);
        Backdrop(rt.transform, PAGE);
        var safe = SafeArea(rt.transform);
        var view = UiFactory.Rect("ScrollView", safe.transform, Vector2.Zero);
        view.anchorMin = Vector2.Zero; view.anchorMax = Vector2.One;
        view.sizeDelta = new Vector2(0, -top);
        view.anchoredPosition = new Vector2(0, -top / 2);
        // An invisible surface, so a drag that starts between cells still scrolls.
        var surface = view.gameObject.AddComponent<Image>();
        surface.color = new Color(1, 1, 1, 0);
        view.gameObject.AddComponent<RectMask2D>();
        var content = Rect("Content", view.transform, new Vector2(640, 0), Top, Vector2.Zero, pivot: new Vector2(0.5f, 1f));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = view;
        // Drawn last, so it lies over the grid that scrolls under it.
        var back = RoundButton("BackButton", safe.transform, 84, TopLeft, new Vector2(70, -80), Glass, SpriteIcon.Close, Color.white);
        return new Page(rt, safe, back, scroll, content);
    }

    public sealed record Detail(GameObject box, Image image, Text description, Text progress, Button ok);

    /// <summary>
    /// The box ("Detail") that tells what a locked item needs: over a dim layer, a card with the item's picture
    /// ("DetailImage"), what to do ("DetailDescription"), how far the player is ("DetailProgress") and "OK". Starts hidden.
    /// </summary>
    public static Detail BuildDetail(Transform parent)
    {
        var box = Stretch("Detail", parent);
        Backdrop(box.transform);
        var card = Card("Card", box.transform, new Vector2(540, 600), Centre, Vector2.Zero);
        Image("PictureBack", card.transform, new Vector2(230, 230), Top, new Vector2(0, -150), new Color(0.9f, 0.91f, 0.94f), Sprite.Circle);
        var image = Image("DetailImage", card.transform, new Vector2(200, 200), Top, new Vector2(0, -150), ShopLayout.LOCKED_SKIN, null);
        image.preserveAspect = true;
        Icon("LockIcon", card.transform, SpriteIcon.Lock, 56, SoftInk, new Vector2(82, 130));
        var description = Label("DetailDescription", card.transform, new Vector2(480, 90), Top, new Vector2(0, -320), "", 36, Ink, bold: true, shadow: false);
        var progress = Label("DetailProgress", card.transform, new Vector2(480, 50), Top, new Vector2(0, -392), "", 32, SoftInk, shadow: false);
        var ok = Pill("OK", card.transform, new Vector2(260, 88), Bottom, new Vector2(0, 80), Go, "OK", Color.white);
        box.gameObject.SetActive(false);
        return new Detail(box.gameObject, image, description, progress, ok);
    }

    /// <summary>The resource path of an item's picture: "UI/Ball/{id}" or "UI/Environment/{id}".</summary>
    public static string PicturePath(Constant.AchievementRewardType type, int itemId) => type switch
    {
        Constant.AchievementRewardType.Player => "UI/Ball/" + itemId.ToString(System.Globalization.CultureInfo.InvariantCulture),
        Constant.AchievementRewardType.Environment => "UI/Environment/" + itemId.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => throw new ArgumentOutOfRangeException("type", type, "A shop cell shows a ball skin or an environment."),
    };

    /// <summary>Visits the shop: today counts towards the streak, the "new" mark clears, achievements catch up, and the record is saved.</summary>
    public static void Visit(IEnumerable<Constant.AchievementData> records)
    {
        UserDataUtil.UpdateConsecutiveDays();
        UserDataUtil.UpdateShopCheckedAt();
        if (records.Any(a => !UserDataUtil.GetUserAchievement(a.id).bClear)) AchievementUtil.UpdateAchievement();
        // Only a loaded store knows where its file is (screens tried out on their own have none).
        if (UserDataUtil.SAVE_PATH.Length > 0) UserDataUtil.Save();
    }
}
