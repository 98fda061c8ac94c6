using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall.Tests;

/// <summary>
/// The game scene's screen layer on a headless host, with a camera looking at the origin, a fresh save in a
/// temporary data folder and no browser: presses go through the injected pointer.
/// </summary>
public sealed class ScreensHost : IDisposable
{
    public HeadlessHost Host { get; }
    public GameSceneScreens Ui { get; }
    public Camera Camera { get; }
    public string DataDir { get; }
    /// <summary>Reads and presses the screens as a player does.</summary>
    public Player Player => m_Player ??= new Player(Host);
    Player? m_Player;

    public ScreensHost(int width = 640, int height = 1136, Rect? safeArea = null, Action? beforeBuild = null)
    {
        Host = new HeadlessHost(new HostOptions { Width = width, Height = height });
        DataDir = Path.Combine(Path.GetTempPath(), "tiltfall-screens-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(DataDir);
        Device.PersistentDataPath = DataDir;
        Device.LaunchBrowser = false;
        // The boot scene loads the texts before the game scene exists.
        Device.OverrideLocale("en_GB");
        Language.Load();
        Host.SetSafeArea(safeArea);
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        Camera = camGo.AddComponent<Camera>();
        camGo.transform.position = new Vector3(0, 6, -12);
        camGo.transform.LookAt(Vector3.Zero);
        beforeBuild?.Invoke();
        Ui = GameSceneUi.Build();
        Host.Step();
    }

    /// <summary>A press and release on the middle of a control, as a player's finger does it.</summary>
    public void Click(Component control) => Host.Click(control.GetComponent<RectTransform>()!.screenRect.center);

    public void Click(GameObject control) => Host.Click(control.GetComponent<RectTransform>()!.screenRect.center);

    public void Run(float seconds) => Host.RunSeconds(seconds);

    public static string[] OpenedUrls()
    {
        lock (Device.OpenedUrls) return Device.OpenedUrls.ToArray();
    }

    public void Dispose()
    {
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
