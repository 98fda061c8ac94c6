namespace Tiltfall.Platform;

/// <summary>A rectangle in pixels, origin bottom-left.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public System.Numerics.Vector2 center => new(x + width / 2, y + height / 2);
    public System.Numerics.Vector2 size => new(width, height);
    public bool Contains(System.Numerics.Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
}

internal sealed class ScreenState
{
    public int width = 640, height = 1136;
    public Rect? safeArea;
    public bool neverSleep;
    public bool fullScreen;
    public int targetFrameRate = 60;
    public int vSyncCount = 1;
}

/// <summary>The window or screen the game draws to, in pixels.</summary>
public static class Screen
{
    static ScreenState S => Engine.Current.Screen;

    public static int width => S.width;
    public static int height => S.height;
    /// <summary>The area free of notches and rounded corners; the whole window on desktop.</summary>
    public static Rect safeArea => S.safeArea ?? new Rect(0, 0, S.width, S.height);
    /// <summary>Keeps the display from dimming; nothing to do on a desktop.</summary>
    public static bool neverSleep { get => S.neverSleep; set => S.neverSleep = value; }

    /// <summary>Whether the window covers the whole monitor; the window host follows it at the start of the next frame.</summary>
    public static bool fullScreen { get => S.fullScreen; set => S.fullScreen = value; }

    internal static void SetSize(int w, int h) { S.width = w; S.height = h; }
    internal static void SetSafeArea(Rect? r) => S.safeArea = r;
}

/// <summary>Frame pacing requests; the window host honours them.</summary>
public static partial class Application
{
    public static int targetFrameRate { get => Engine.Current.Screen.targetFrameRate; set => Engine.Current.Screen.targetFrameRate = value; }
    public static int vSyncCount { get => Engine.Current.Screen.vSyncCount; set => Engine.Current.Screen.vSyncCount = value; }
    public static string version => Device.AppVersion;
    public static string persistentDataPath => Device.PersistentDataPath;
    public static bool isHeadless => Device.IsHeadless;
    public static void OpenURL(string url) => Device.OpenUrl(url);
}
