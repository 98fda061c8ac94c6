namespace Tiltfall;

/// <summary>The title screen over a freshly built level; it only reports presses.</summary>
public interface IIdleUI
{
    void Show();
    void Hide();
    void SetOnClickPrivacyPolicy(Action action);
    void SetOnClickShop(Action action);
    void SetOnClickMap(Action action);
    void SetOnClickHaptic(Action action);
    void SetOnClickSE(Action action);
    void HideNotification();
    void ReflectHapticIcon(bool bEnabled);
    void ReflectSEIcon(bool bEnabled);
}
