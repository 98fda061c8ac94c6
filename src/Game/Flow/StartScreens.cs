using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// The screens the game can start with open (--open NAME): the game scene opens the one asked for once, when it
/// first starts, after its own set-up.
/// </summary>
public static class StartScreens
{
    /// <summary>Name → what opens it on the running game scene.</summary>
    static readonly Dictionary<string, Action<GameMain>> TABLE = new(StringComparer.Ordinal)
    {
        ["debug"] = main => main.gameContent.debugUI?.Show(),
    };

    static readonly EngineSlot<string?> s_Requested = new();

    public static IEnumerable<string> Names => TABLE.Keys.OrderBy(n => n, StringComparer.Ordinal);

    public static bool Has(string name) => TABLE.ContainsKey(name);

    /// <summary>Asks the next game scene to start with <paramref name="name"/> open.</summary>
    public static void Request(string name)
    {
        if (!Has(name)) throw new ArgumentException("There is no start screen " + name, nameof(name));
        s_Requested.Value = name;
    }

    /// <summary>Opens the screen asked for, if any, once.</summary>
    public static void OpenRequested(GameMain main)
    {
        var name = s_Requested.Value;
        if (name == null) return;
        s_Requested.Value = null;
        TABLE[name](main);
    }
}
