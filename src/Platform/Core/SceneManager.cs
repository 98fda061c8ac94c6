namespace Tiltfall.Platform;

/// <summary>Scenes are builder functions registered by name with the current engine; loading one replaces the
/// current scene at the end of the frame.</summary>
public static class SceneManager
{
    static SceneRegistry R => Engine.Current.Scenes;

    public static void Register(string name, Action builder) => R.Builders[name] = builder;

    public static bool IsRegistered(string name) => R.Builders.ContainsKey(name);

    internal static Action? GetBuilder(string name) => R.Builders.TryGetValue(name, out var b) ? b : null;

    /// <summary>Requests <paramref name="name"/>; the change happens at the end of the current frame.</summary>
    public static void LoadScene(string name)
    {
        if (!IsRegistered(name)) { Log.Error("Scene not found. scene=" + name); return; }
        Engine.Current.RequestScene(name);
    }

    public static string ActiveSceneName => Engine.Current.ActiveSceneName;
}

/// <summary>One engine's scene builders.</summary>
internal sealed class SceneRegistry
{
    public readonly Dictionary<string, Action> Builders = new();
}
