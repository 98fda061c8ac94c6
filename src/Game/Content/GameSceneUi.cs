using Tiltfall.Platform;
using static Tiltfall.UiKit;

namespace Tiltfall;

/// <summary>What <see cref="GameSceneUi.Build"/> made: the screens the game scene's record points at.</summary>
public sealed record GameSceneScreens(
    Canvas Canvas,
    GameObject Huds,
    Hud Hud,
    IdleUI IdleUI,
    ReskinIdleUI ReskinIdleUI,
    ResultControl ResultControl,
    ReskinResult ReskinResult,
    ReviewDialog ReviewDialog,
    UnlockPopup UnlockPopup,
    IShop Shop,
    MessageDialog MessageDialog,
    PauseScreen Pause,
    BackKeyRouter BackKey,
    GameObject GDPRConsentDialogTemplate,
    Shop DefaultShop,
    ShopB ShopB,
    ShopBEntry TabbedShop,
    ReplayBanner ReplayBanner);

/// <summary>
/// Assembles the game scene's screen layer on one canvas at the 640 × 1136 design size; each screen lays itself out.
/// The list's order is the drawing order: later screens lie over earlier ones.
/// </summary>
public static class GameSceneUi
{
    public const int SORTING_ORDER = 10;

    /// <summary>
    /// Makes the whole screen layer of the game scene. Everything is built under a hidden canvas and shown at the end,
    /// so each screen finds its parts when it first comes to life; screens that start hidden hide themselves then.
    /// </summary>
    public static GameSceneScreens Build()
    {
        GDPRConsentDialog.Register();
        var canvasGo = UiFactory.Canvas("UI", SORTING_ORDER);
        canvasGo.SetActive(false);
        var root = canvasGo.transform;

        var huds = Stretch("huds", root).gameObject;
        var hud = Hud.Build(huds.transform);
        var idle = IdleUI.Build(root);
        var reskinIdle = ReskinIdleUI.Build(root);
        var result = ResultControl.Build(root);
        var replayBanner = ReplayBanner.Build(root);
        var reskinResult = ReskinResult.Build(root);
        var shop = ReskinShop.Build(root);
        var defaultShop = Shop.Build(root);
        var shopB = ShopB.Build(root);
        var tabbedShop = shopB.gameObject.AddComponent<ShopBEntry>();
        tabbedShop.m_Shop = shopB;
        var popup = UnlockPopup.Build(root);
        var pause = PauseScreen.Build(root);
        var review = ReviewDialog.Build(root);
        var message = MessageDialog.Build(root);
        var backKey = canvasGo.AddComponent<BackKeyRouter>();

        canvasGo.SetActive(true);
        // The result screens wait for the game flow; the alternative title screen is not used by this game.
        result.SetActive(false);
        reskinResult.SetActive(false);
        reskinIdle.gameObject.SetActive(false);

        var template = Resources.Load<GameObject>(GDPRConsentDialog.TEMPLATE_PATH)!;
        return new GameSceneScreens(canvasGo.GetComponent<Canvas>()!, huds, hud, idle, reskinIdle, result, reskinResult, review, popup, shop,
            message, pause, backKey, template, defaultShop, shopB, tabbedShop, replayBanner);
    }
}
