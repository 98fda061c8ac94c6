using Tiltfall.Platform;

namespace Tiltfall.Tests;

/// <summary>
/// A level map scene on its own, in a new engine and save at <c>level</c>, with a crystal table for the test level
/// set when given; the errors logged are kept.
/// </summary>
public class MapSceneHost
{
    public const string LEVEL_SET = "77";

    public readonly HeadlessHost Host;
    public readonly Player Player;
    public readonly List<string> Errors = new();

    public MapSceneHost(string scene, int level, string? crystals, Action? before, int width, int height)
    {
        var engine = new Engine();
        engine.MakeCurrent();
        var dir = Path.Combine(Path.GetTempPath(), "tiltfall-map-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        Device.PersistentDataPath = dir;
        Log.LineWritten += (lv, text) => { if (lv == LogLevel.Error) Errors.Add(text); };
        UserDataUtil.Load();
        UserDataUtil.SetCurrentLevel(level, true);
        GameSetup.Register();
        ABTest.Activate(new Dictionary<string, string> { [ABTest.REMOTE_CONFIG_LEVEL_INDEX] = LEVEL_SET });
        if (crystals != null) Resources.AddText("Lv" + LEVEL_SET + "/crystal", crystals);
        before?.Invoke();
        Host = new HeadlessHost(new HostOptions { Width = width, Height = height }, engine);
        Player = new Player(Host);
        Host.LoadScene(scene);
        Host.Step();
    }
}
