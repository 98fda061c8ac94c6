using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// Stands in for the skin shop until it is built: says what is coming and goes back. Opening it counts as a
/// visit to the shop, so the title screen's "new" mark behaves as it will with the real one.
/// </summary>
public sealed class PlaceholderShop : ComingSoonScreen, IShop
{
    /// <summary>Builds the stand-in ("Shop", hidden once it wakes) over its whole parent.</summary>
    public static PlaceholderShop Build(Transform parent) => Build<PlaceholderShop>(parent, "Shop", "SKINS", SpriteIcon.Shop,
        "New balls are on their way. You will unlock them by picking up gems, playing games and coming back day after day.");

    public void Show()
    {
        Init();
        UserDataUtil.UpdateConsecutiveDays();
        UserDataUtil.UpdateShopCheckedAt();
        if (Constant.GetAchievementDataList().Any(a => !UserDataUtil.GetUserAchievement(a.id).bClear)) AchievementUtil.UpdateAchievement();
        // Only a loaded store knows where its file is (a first launch has loaded an empty one).
        if (UserDataUtil.SAVE_PATH.Length > 0) UserDataUtil.Save();
        gameObject.SetActive(true);
    }

    public void SetActive(bool bActive) => gameObject.SetActive(bActive);
}
