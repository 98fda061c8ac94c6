/*
 * Shows a title menu whose buttons only pass presses on: each goes to an OnClick method, which
 * calls the handler stored by the matching setter. Build makes the hierarchy, both animators and
 * the icons, and fills the fields before it returns the component. Show shrinks the menu to
 * nothing, then plays a fade on the root and an opening clip on the menu that scales it up again.
 * The sound and vibration icons change through the Reflect methods, not on the press itself.
 */
using System.Numerics;
using Tiltfall.Platform;
using static Tiltfall.UiKit;

namespace Tiltfall;

/// <summary>The other title screen: an animated menu with a grid of buttons. Its animations bring the menu back to full size.</summary>
public sealed class ReskinIdleUI : Behaviour, IIdleUI
{
    GameObject m_Notification = null!;
    Sprite m_HapticOn = null!;
    Sprite m_HapticOff = null!;
    Sprite m_SEOn = null!;
    Sprite m_SEOff = null!;
    Image m_HapticImage = null!;
    Image m_SEImage = null!;
    RectTransform m_MainMenu = null!;
    RectTransform m_Grid = null!;
    RectTransform m_SubGrid = null!;
    Animator m_Animator = null!;
    Animator m_AnimatorMainMenu = null!;
    /// <summary>
    /// Each holds one handler, so setting it again replaces the last one. While it is null, its
    /// button does nothing.
    /// </summary>
    Action? m_OnClickPrivacyPolicy, m_OnClickShop, m_OnClickMap, m_OnClickHaptic, m_OnClickSE;

    /// <summary>
    /// Builds the other title screen ("ReskinIdleUI") over its whole parent: a menu ("SafeArea/MainMenu") of a grid
    /// ("Grid": shop, map) and a sub-grid ("SubGrid": sound, vibration, privacy), with its fade and opening animations.
    /// </summary>
    public static ReskinIdleUI Build(Transform parent)
    {
        var rt = Stretch("ReskinIdleUI", parent);
        rt.gameObject.AddComponent<CanvasGroup>();
        var safe = SafeArea(rt.transform);
        var menu = Rect("MainMenu", safe.transform, new Vector2(560, 420), Bottom, new Vector2(0, 300));
        var grid = Rect("Grid", menu.transform, new Vector2(560, 170), Centre, new Vector2(0, 70));
        var sub = Rect("SubGrid", menu.transform, new Vector2(560, 110), Centre, new Vector2(0, -120));
        // Added before the buttons so that their listeners can bind to it. Its fields stay unset
        // until the end of Build, so Show must not be called before then.
        var ui = rt.gameObject.AddComponent<ReskinIdleUI>();

        var shop = CaptionedButton("ShopButton", grid.transform, 136, Centre, new Vector2(-110, 10), Plate, SpriteIcon.Shop, Ink, "SKINS");
        var mark = Image("Notification", shop.transform, new Vector2(38, 38), Centre, new Vector2(48, 48), Alert, Sprite.Circle);
        Label("Text", mark.transform, new Vector2(38, 38), Centre, Vector2.Zero, "!", 24, Color.white, bold: true, shadow: false);
        var map = CaptionedButton("MapButton", grid.transform, 136, Centre, new Vector2(110, 10), Plate, SpriteIcon.Map, Ink, "LEVELS");
        var se = RoundButton("SEButton", sub.transform, 84, Centre, new Vector2(-140, 0), Glass, SpriteIcon.SoundOn, Color.white);
        var haptic = RoundButton("HapticButton", sub.transform, 84, Centre, new Vector2(0, 0), Glass, SpriteIcon.VibrationOn, Color.white);
        var privacy = RoundButton("PrivacyPolicyButton", sub.transform, 84, Centre, new Vector2(140, 0), Glass, SpriteIcon.Privacy, Color.white);
        shop.onClick.AddListener(ui.OnClickShop);
        map.onClick.AddListener(ui.OnClickMap);
        se.onClick.AddListener(ui.OnClickSE);
        haptic.onClick.AddListener(ui.OnClickHaptic);
        privacy.onClick.AddListener(ui.OnClickPrivacyPolicy);

        var fade = new AnimationClip("FadeIn", 0.35f).Alpha("", (0f, 0f), (0.35f, 1f));
        var animator = rt.gameObject.AddComponent<Animator>();
        animator.AddState("FadeIn", fade);
        // Keys are (time, scale), and the parts follow one another: the menu overshoots to 1.06
        // and settles at 0.35, the grid waits until 0.12 and is full at 0.4, the sub-grid runs
        // from 0.25 to 0.55. The paths are object names below the menu; a renamed part would miss
        // its track and stay at the zero scale Show gives it.
        var opening = new AnimationClip("MainMenuOpening", 0.55f) { ease = Ease.OutQuad }
            .Scale("", (0f, 0f), (0.25f, 1.06f), (0.35f, 1f))
            .Scale("Grid", (0f, 0f), (0.12f, 0f), (0.4f, 1f))
            .Scale("SubGrid", (0f, 0f), (0.25f, 0f), (0.55f, 1f));
        var menuAnimator = menu.gameObject.AddComponent<Animator>();
        menuAnimator.AddState("MainMenuOpening", opening);

        ui.m_Notification = mark.gameObject;
        ui.m_HapticOn = Sprite.Icon(SpriteIcon.VibrationOn);
        ui.m_HapticOff = Sprite.Icon(SpriteIcon.VibrationOff);
        ui.m_SEOn = Sprite.Icon(SpriteIcon.SoundOn);
        ui.m_SEOff = Sprite.Icon(SpriteIcon.SoundOff);
        // The button must have a child named "Icon": ReflectHapticIcon swaps the sprite on that
        // child, not on the button's own plate.
        ui.m_HapticImage = haptic.transform.Find("Icon")!.gameObject.GetComponent<Image>()!;
        ui.m_SEImage = se.transform.Find("Icon")!.gameObject.GetComponent<Image>()!;
        ui.m_MainMenu = menu;
        ui.m_Grid = grid;
        ui.m_SubGrid = sub;
        ui.m_Animator = animator;
        ui.m_AnimatorMainMenu = menuAnimator;
        return ui;
    }

    public void Show()
    {
        // Zeroed while still hidden on a first Show, so the menu does not appear at full size
        // before the opening clip takes over.
        foreach (var rt in new[] { m_MainMenu, m_Grid, m_SubGrid }) rt.transform.localScale = new Vector3(0, 0, 1);
        gameObject.SetActive(true);
        // From the start every time: a second Show must open the menu again.
        m_Animator.Play("FadeIn", 0, 0f);
        m_AnimatorMainMenu.Play("MainMenuOpening", 0, 0f);
        // Asked again at each Show, so a mark taken down by HideNotification comes back if HasNew
        // is still true.
        m_Notification.SetActive(AchievementUtil.HasNew());
    }

    public void Hide() => gameObject.SetActive(false);

    public void SetOnClickPrivacyPolicy(Action action) => m_OnClickPrivacyPolicy = action;
    public void SetOnClickShop(Action action) => m_OnClickShop = action;
    public void SetOnClickMap(Action action) => m_OnClickMap = action;
    public void SetOnClickHaptic(Action action) => m_OnClickHaptic = action;
    public void SetOnClickSE(Action action) => m_OnClickSE = action;

    public void HideNotification() => m_Notification.SetActive(false);

    /// <summary>
    /// Changes the picture only. Build starts with the "on" icon, so the owner must call this when
    /// vibration is off, and after each change.
    /// </summary>
    public void ReflectHapticIcon(bool bEnabled) => m_HapticImage.sprite = bEnabled ? m_HapticOn : m_HapticOff;

    public void ReflectSEIcon(bool bEnabled) => m_SEImage.sprite = bEnabled ? m_SEOn : m_SEOff;

    public void OnClickPrivacyPolicy() => m_OnClickPrivacyPolicy?.Invoke();
    public void OnClickShop() => m_OnClickShop?.Invoke();
    public void OnClickMap() => m_OnClickMap?.Invoke();
    public void OnClickHaptic() => m_OnClickHaptic?.Invoke();
    public void OnClickSE() => m_OnClickSE?.Invoke();
}
