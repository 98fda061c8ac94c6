namespace Tiltfall.Platform;

/// <summary>Scenes are builder functions registered by name; loading one replaces the current scene at the end of the frame.</summary>
public static class SceneManager
{
    static readonly Dictionary<string, Action> s_Builders = new();

    public static void Register(string name, Action builder)
    {
        lock (s_Builders) s_Builders[name] = builder;
    }

    public static bool IsRegistered(string name)
    {
        lock (s_Builders) return s_Builders.ContainsKey(name);
    }

    internal static Action? GetBuilder(string name)
    {
        lock (s_Builders) return s_Builders.TryGetValue(name, out var b) ? b : null;
    }

    /// <summary>Requests <paramref name="name"/>; the change happens at the end of the current frame.</summary>
    public static void LoadScene(string name)
    {
        if (!IsRegistered(name)) { Log.Error("Scene not found. scene=" + name); return; }
        Engine.Current.RequestScene(name);
    }

    public static string ActiveSceneName => Engine.Current.ActiveSceneName;
}
