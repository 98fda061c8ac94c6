using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>The other title screen: an animated menu with a grid of buttons. Its animations bring the menu back to full size.</summary>
public sealed class ReskinIdleUI : Behaviour, IIdleUI
{
    public GameObject m_Notification = null!;
    public Sprite m_HapticOn = null!;
    public Sprite m_HapticOff = null!;
    public Sprite m_SEOn = null!;
    public Sprite m_SEOff = null!;
    public Image m_HapticImage = null!;
    public Image m_SEImage = null!;
    public RectTransform m_MainMenu = null!;
    public RectTransform m_Grid = null!;
    public RectTransform m_SubGrid = null!;
    public Animator m_Animator = null!;
    public Animator m_AnimatorMainMenu = null!;
    public Button m_PrivacyPolicyButton = null!;
    Action? m_OnClickPrivacyPolicy, m_OnClickShop, m_OnClickMap, m_OnClickHaptic, m_OnClickSE;

    public void Show()
    {
        foreach (var rt in new[] { m_MainMenu, m_Grid, m_SubGrid }) rt.transform.localScale = new Vector3(0, 0, 1);
        gameObject.SetActive(true);
        // From the start every time: a second Show must open the menu again.
        m_Animator.Play("FadeIn", 0, 0f);
        m_AnimatorMainMenu.Play("MainMenuOpening", 0, 0f);
        m_Notification.SetActive(AchievementUtil.HasNew());
    }

    public void Hide() => gameObject.SetActive(false);

    public void SetOnClickPrivacyPolicy(Action action) => m_OnClickPrivacyPolicy = action;
    public void SetOnClickShop(Action action) => m_OnClickShop = action;
    public void SetOnClickMap(Action action) => m_OnClickMap = action;
    public void SetOnClickHaptic(Action action) => m_OnClickHaptic = action;
    public void SetOnClickSE(Action action) => m_OnClickSE = action;

    public void HideNotification() => m_Notification.SetActive(false);

    public void ReflectHapticIcon(bool bEnabled) => m_HapticImage.sprite = bEnabled ? m_HapticOn : m_HapticOff;

    public void ReflectSEIcon(bool bEnabled) => m_SEImage.sprite = bEnabled ? m_SEOn : m_SEOff;

    public void OnClickPrivacyPolicy() => m_OnClickPrivacyPolicy?.Invoke();
    public void OnClickShop() => m_OnClickShop?.Invoke();
    public void OnClickMap() => m_OnClickMap?.Invoke();
    public void OnClickHaptic() => m_OnClickHaptic?.Invoke();
    public void OnClickSE() => m_OnClickSE?.Invoke();
}
