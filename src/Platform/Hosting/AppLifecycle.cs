namespace Tiltfall.Platform;

/// <summary>One engine's view of the run's life: whether the window has the focus, whether the game asked to quit.</summary>
internal sealed class AppLifecycleState
{
    public bool bFocused = true;
    public bool bQuitRequested;
    public bool bQuitNotified;
    public readonly List<Action> Quitting = new();
}

public static partial class Application
{
    static AppLifecycleState L => Engine.Current.Service<AppLifecycleState>();

    /// <summary>Whether the window has the keyboard focus (the host reports it each frame; headless, until told otherwise).</summary>
    public static bool isFocused => L.bFocused;

    /// <summary>Set by <see cref="Quit"/>: the host ends the run after the frame.</summary>
    public static bool quitRequested => L.bQuitRequested;

    /// <summary>Asks the host to end the run once this frame is over (the window closes; headless, the run stops).</summary>
    public static void Quit() => L.bQuitRequested = true;

    /// <summary>
    /// Run once when the run ends, by the window's close button or by <see cref="Quit"/>, while the engine still runs:
    /// the place to write what must not be lost.
    /// </summary>
    public static event Action quitting
    {
        add => L.Quitting.Add(value);
        remove => L.Quitting.Remove(value);
    }

    /// <summary>The host reports the focus; a change pauses or resumes the run's behaviours (OnApplicationPause).</summary>
    internal static void SetFocused(bool focused)
    {
        var l = L;
        if (l.bFocused == focused) return;
        l.bFocused = focused;
        Engine.Current.Lifecycle.RunPause(!focused);
    }

    /// <summary>The host calls it as the run ends; a listener that throws is logged and the others still run.</summary>
    internal static void NotifyQuitting()
    {
        var l = L;
        if (l.bQuitNotified) return;
        l.bQuitNotified = true;
        foreach (var listener in l.Quitting.ToArray())
            Engine.Current.Faults.Run("Application.quitting", listener);
    }
}
