/*
 * Carries a named feedback type from game code down to the Android vibrator. HapticManager.Play
 * finds the manager that registered itself in Awake, which checks the player's setting and hands
 * the type to HapticFeedback. That passes it to a HapticFeedback_android kept in an engine slot,
 * which chooses a single vibration or a waveform and sends it to the runtime. The runtime and its
 * API level are looked up on first use and then kept in that object.
 */
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>The one entry point for vibration: named feedback types, dropped when the player switched vibration off.</summary>
public sealed class HapticManager : Behaviour
{
    public enum Type { Select = 0, Light = 1, Midium = 2, Heavy = 3, Success = 4, Warning = 5, Error = 6 }

    static readonly EngineSlot<HapticManager?> s_Instance = new();
    static HapticManager? _instance { get => s_Instance.Value; set => s_Instance.Value = value; }

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        // Clears the slot only if it still holds this manager: when a second one has woken since,
        // destroying the first must not cut off the second.
        if (_instance == this) _instance = null;
    }

    /// <summary>Plays a feedback type through the scene's manager; dropped when there is none.</summary>
    public static void Play(Type type)
    {
        if (_instance) _instance!.PlayImmediately(type);
    }

    public void PlayImmediately(Type type)
    {
        // Read on each call, so a changed setting counts from the next vibration, and direct
        // callers are covered as well as Play.
        if (!UserDataUtil.IsHapticOn()) return;
        switch (type)
        {
            case Type.Select: HapticFeedback.PlaySelection(); break;
            case Type.Light: HapticFeedback.PlayHapticVibration(HapticFeedback.ImpactFeedback.Light); break;
            case Type.Midium: HapticFeedback.PlayHapticVibration(HapticFeedback.ImpactFeedback.Midium); break;
            case Type.Heavy: HapticFeedback.PlayHapticVibration(HapticFeedback.ImpactFeedback.Heavy); break;
            case Type.Success: HapticFeedback.PlayNotification(HapticFeedback.NotificationFeedback.Success); break;
            case Type.Warning: HapticFeedback.PlayNotification(HapticFeedback.NotificationFeedback.Warning); break;
            case Type.Error: HapticFeedback.PlayNotification(HapticFeedback.NotificationFeedback.Error); break;
        }
    }
}

/// <summary>Maps the feedback vocabulary to vibrations.</summary>
public static class HapticFeedback
{
    public enum ImpactFeedback { Light = 0, Midium = 1, Heavy = 2 }
    public enum NotificationFeedback { Success = 0, Warning = 1, Error = 2 }

    static readonly EngineSlot<HapticFeedback_android> s_Android = new(() => new HapticFeedback_android());
    static HapticFeedback_android _haptic_android => s_Android.Value;

    public static void PlaySelection() { _HapticIsSupport(); _HapticSelection(); }
    public static void PlayHapticVibration(ImpactFeedback impact) { _HapticIsSupport(); _HapticImpact(impact); }
    public static void PlayNotification(NotificationFeedback notification) { _HapticIsSupport(); _HapticNotification(notification); }

    public static bool _HapticIsSupport() => true;
    public static void _HapticSelection() => _haptic_android.HapticSelection();
    public static void _HapticImpact(ImpactFeedback style) => _haptic_android.HapticImpact(style);
    public static void _HapticNotification(NotificationFeedback type) => _haptic_android.HapticNotification(type);

    /// <summary>Forgets the cached look-ups (tests that swap the runtime).</summary>
}

/// <summary>Talks to the Android vibrator through the engine's bridge; every failure is dropped.</summary>
public sealed class HapticFeedback_android
{
    IAndroidRuntime? m_Runtime;
    int m_ApiLevel;

    /// <summary>
    /// The same length as a light impact, so Select and Light feel alike on Android.
    /// </summary>
    public void HapticSelection() => PlayHaptic_android(1);

    public void HapticImpact(HapticFeedback.ImpactFeedback impact)
    {
        switch (impact)
        {
            case HapticFeedback.ImpactFeedback.Light: PlayHaptic_android(1); break;
            case HapticFeedback.ImpactFeedback.Midium: PlayHaptic_android(5); break;
            case HapticFeedback.ImpactFeedback.Heavy: PlayHaptic_android(10); break;
        }
    }

    public void HapticNotification(HapticFeedback.NotificationFeedback notification)
    {
        // Android reads waveform timings as pauses and pulses in turn, in milliseconds, starting
        // with a pause: Success waits 0, pulses 5, waits 100 and pulses 5 again. An added pattern
        // must keep that order.
        switch (notification)
        {
            case HapticFeedback.NotificationFeedback.Success: PlayHapticWave_android(new long[] { 0, 5, 100, 5 }); break;
            case HapticFeedback.NotificationFeedback.Warning: PlayHapticWave_android(new long[] { 0, 5, 200, 5 }); break;
            case HapticFeedback.NotificationFeedback.Error: PlayHapticWave_android(new long[] { 0, 5, 50, 5, 50, 5 }); break;
        }
    }

    public bool HapticIsSupport() => true;

    public void PlayHaptic_android(long time)
    {
        try
        {
            // Inside the try because asking for the level also goes through the runtime and may
            // throw. An unavailable runtime reports level 0 and so stops here too.
            if (ApiLevel() < 26) return;
            Runtime().VibrateOneShot(time);
        }
        catch (Exception) { /* a vibration that cannot be made is dropped */ }
    }

    public void PlayHapticWave_android(long[] times)
    {
        try
        {
            if (ApiLevel() < 26) return;
            Runtime().VibrateWaveform(times);
        }
        catch (Exception) { /* a vibration that cannot be made is dropped */ }
    }

    /// <summary>
    /// Stored only once the look-up succeeds; if it throws, the next vibration tries again.
    /// </summary>
    IAndroidRuntime Runtime() => m_Runtime ??= AndroidRuntime.Current;

    int ApiLevel()
    {
        var rt = Runtime();
        // Availability is asked each time and this 0 is not stored, so a runtime that becomes
        // available later is still picked up.
        if (!rt.IsAvailable) return 0;
        // Zero in the field means not yet known; any other level is asked for once and reused.
        if (m_ApiLevel == 0) m_ApiLevel = rt.GetApiLevel();
        return m_ApiLevel;
    }
}
