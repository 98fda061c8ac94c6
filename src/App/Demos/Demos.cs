namespace Tiltfall.App;

/// <summary>Engine demo scenes reachable with --demo NAME, each registered by its own file.</summary>
internal static partial class Demos
{
    static readonly Dictionary<string, string> s_Scenes = new();

    public static IEnumerable<string> Names => s_Scenes.Keys.OrderBy(n => n);

    public static string? SceneFor(string name) => s_Scenes.TryGetValue(name, out var s) ? s : null;

    static void Add(string demo, string scene, Action build)
    {
        Tiltfall.Platform.SceneManager.Register(scene, build);
        s_Scenes[demo] = scene;
    }

    public static void Register()
    {
        // Each demo file adds itself here with one line.
        RegisterTilt();
        RegisterText();
        Add("render", RenderDemo.SCENE, RenderDemo.Build);
        Add("ui", UiDemo.NAME, UiDemo.Build);
        Add("video", VideoDemo.NAME, VideoDemo.Build);
    }
}
