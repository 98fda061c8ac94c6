namespace Tiltfall;

/// <summary>
/// The screens the game can start with (--open NAME): each row names a screen and makes it the start, returning
/// the scene to load first.
/// </summary>
public static class StartScreens
{
    static readonly Dictionary<string, Func<string>> TABLE = new()
    {
        ["map"] = () => MapScene.NAME,
        ["map3"] = () => Map3Scene.NAME,
    };

    public static IEnumerable<string> Names => TABLE.Keys.Order(StringComparer.Ordinal);

    /// <summary>Prepares the start on screen <paramref name="name"/> and gives the scene to load first; null for an unknown name.</summary>
    public static string? Open(string name) => TABLE.TryGetValue(name, out var open) ? open() : null;
}
