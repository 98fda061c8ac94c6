using System.Globalization;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// The desktop's window keys, on every scene: F11 or Alt+Enter switch full screen on and off, F12 writes a screenshot
/// into the user's pictures folder and says where it went.
/// </summary>
public sealed class WindowKeys : IFrameSystem
{
    public const string FOLDER = "Tiltfall";

    /// <summary>Makes the current engine watch the window keys (once).</summary>
    public static void Ensure() => Engine.Current.AddFrameSystem(Engine.Current.Service<WindowKeys>());

    public void FrameStep()
    {
        bool alt = Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt);
        if (Input.GetKeyDown(KeyCode.F11) || (alt && Input.GetKeyDown(KeyCode.Return))) Screen.fullScreen = !Screen.fullScreen;
        if (Input.GetKeyDown(KeyCode.F12)) TakeScreenshot();
    }

    static void TakeScreenshot()
    {
        // The last shot's note would be in this one: the capture reads the frame drawn after this.
        ScreenNote.Hide();
        string path;
        try { path = NextPath(Path.Combine(Device.PicturesPath, FOLDER), DateTime.Now); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ScreenNote.Show("Screenshot not saved: " + e.Message);
            return;
        }
        Graphics.CaptureScreen(path, ok =>
        {
            var message = ok ? "Screenshot saved: " + Shorten(path) : "Screenshot not saved (" + Shorten(path) + ")";
            Log.Info(message);
            ScreenNote.Show(message);
        });
    }

    /// <summary>
    /// A new file in <paramref name="folder"/> (made if missing) named after the time, "Tiltfall-2024-05-01_18-30-05.png";
    /// a second shot in the same second gets "-2", and so on, so nothing is overwritten.
    /// </summary>
    public static string NextPath(string folder, DateTime when)
    {
        Directory.CreateDirectory(folder);
        var stem = "Tiltfall-" + when.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + ".png");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".png");
        return path;
    }

    /// <summary>The path with the home folder written "~", so the note fits on a narrow window.</summary>
    static string Shorten(string path)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 1 && path.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return "~" + path[home.Length..];
        return path;
    }
}
