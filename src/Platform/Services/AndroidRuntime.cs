namespace Tiltfall.Platform;

/// <summary>
/// The bridge to the Android runtime's services that the game uses: the API level and the vibrator.
/// On a desktop there is no Android runtime; requests are dropped.
/// </summary>
public interface IAndroidRuntime
{
    /// <summary>True when an Android runtime answers.</summary>
    bool IsAvailable { get; }
    /// <summary>The static SDK_INT of android.os.Build$VERSION.</summary>
    int GetApiLevel();
    /// <summary>A one-shot vibration at the default amplitude.</summary>
    void VibrateOneShot(long milliseconds);
    /// <summary>A waveform of alternating off/on durations, starting with off, played once.</summary>
    void VibrateWaveform(long[] timings);
}

/// <summary>The desktop's answer: no Android runtime here.</summary>
public sealed class NoAndroidRuntime : IAndroidRuntime
{
    public bool IsAvailable => false;
    public int GetApiLevel() => throw new PlatformNotSupportedException("There is no Android runtime on this machine.");
    public void VibrateOneShot(long milliseconds) => throw new PlatformNotSupportedException("There is no Android runtime on this machine.");
    public void VibrateWaveform(long[] timings) => throw new PlatformNotSupportedException("There is no Android runtime on this machine.");
}

/// <summary>Which Android runtime the game talks to (tests install a recording one).</summary>
public static class AndroidRuntime
{
    static readonly EngineSlot<IAndroidRuntime> s_Current = new(() => new NoAndroidRuntime());
    public static IAndroidRuntime Current { get => s_Current.Value; set => s_Current.Value = value; }
}
