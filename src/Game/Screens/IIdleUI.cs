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
    /// <summary>The endless button, on title screens that have one.</summary>
    void SetOnClickEndless(Action action) { }
    /// <summary>Shows whether the game is in the endless column (the button then leads back to single levels).</summary>
    void ReflectEndless(bool bEndless) { }
    // A screen without a music switch or a volume slider leaves these alone.
    void SetOnClickMusic(Action action) { }
    void SetOnVolumeChanged(Action<float> action) { }
    void ReflectMusicIcon(bool bEnabled) { }
    void ReflectVolume(float volume) { }
    /// <summary>The crystals owned, on title screens that show them.</summary>
    void ReflectCrystalNum(int num) { }
    // A screen without the ghost switch leaves these alone.
    void SetOnClickGhost(Action action) { }
    void ReflectGhost(bool bOn) { }
}
