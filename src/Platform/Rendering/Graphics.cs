namespace Tiltfall.Platform;

/// <summary>Host services for drawing that game code may ask for.</summary>
public static class Graphics
{
    /// <summary>Set by a window host on its engine: writes the screen to a PNG after the current frame is drawn.</summary>
    internal static Action<string, Action<bool>?>? Capture { get => Engine.Current.Capture; set => Engine.Current.Capture = value; }

    /// <summary>
    /// Asks for a PNG of the screen once this frame has been drawn; <paramref name="done"/> reports success.
    /// Without a window nothing is written and the answer is false.
    /// </summary>
    public static void CaptureScreen(string path, Action<bool>? done = null)
    {
        if (Capture == null) { done?.Invoke(false); return; }
        Capture(path, done);
    }
}
