using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// The screens the game can start with open (--open NAME), for screenshots and checks. A screen of the game scene
/// opens the way a player's press would, once the game scene has built its first level and shown the title; a
/// screen that is a scene of its own (the maps) is the scene the game starts in instead of the title.
/// </summary>
public static class StartScreens
{
    /// <summary>What opens each screen of the game scene, by its command-line name.</summary>
    public static readonly IReadOnlyDictionary<string, Action<GameMain>> SCREENS = new Dictionary<string, Action<GameMain>>(StringComparer.Ordinal)
    {
        ["shop"] = game => game.OnClickShop(),
        ["debug"] = game => game.gameContent.debugUI?.Show(),
    };

    /// <summary>The screens that are scenes of their own, by command-line name: the scene to start in.</summary>
    public static readonly IReadOnlyDictionary<string, string> SCENES = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["map"] = MapScene.NAME,
        ["map3"] = Map3Scene.NAME,
    };

    static readonly EngineSlot<string?> s_Requested = new();

    public static IEnumerable<string> Names => SCREENS.Keys.Concat(SCENES.Keys).Order(StringComparer.Ordinal);

    public static bool Has(string name) => SCREENS.ContainsKey(name) || SCENES.ContainsKey(name);

    /// <summary>The scene to start in for <paramref name="name"/>; null when it opens over the game scene.</summary>
    public static string? SceneFor(string name) => SCENES.TryGetValue(name, out var scene) ? scene : null;

    /// <summary>The game-scene screen to open when the game scene first starts; cleared once it is open, so a later load starts on the title.</summary>
    public static string? Requested
    {
        get => s_Requested.Value;
        set
        {
            if (value != null && !Has(value)) throw new ArgumentException("There is no start screen " + value, nameof(value));
            s_Requested.Value = value != null && SCREENS.ContainsKey(value) ? value : null;
        }
    }

    /// <summary>Asks for the game to start with <paramref name="name"/> open (a scene of its own is started by the caller, see <see cref="SceneFor"/>).</summary>
    public static void Request(string name) => Requested = name;

    /// <summary>Opens the screen asked for, if any, once.</summary>
    internal static void OpenRequested(GameMain game)
    {
        if (Requested is not { } name) return;
        s_Requested.Value = null;
        SCREENS[name](game);
    }
}
