using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// The screens the game can start with open (--open NAME), for screenshots and checks: each opens the way a
/// player's press would, once the game scene has built its first level and shown the title screen.
/// </summary>
public static class StartScreens
{
    /// <summary>What opens each screen, by its command-line name.</summary>
    public static readonly IReadOnlyDictionary<string, Action<GameMain>> SCREENS = new Dictionary<string, Action<GameMain>>(StringComparer.Ordinal)
    {
        ["shop"] = game => game.OnClickShop(),
        ["debug"] = game => game.gameContent.debugUI?.Show(),
    };

    static readonly EngineSlot<string?> s_Requested = new();

    public static IEnumerable<string> Names => SCREENS.Keys.OrderBy(n => n, StringComparer.Ordinal);

    public static bool Has(string name) => SCREENS.ContainsKey(name);

    /// <summary>The screen to open when the game scene first starts; cleared once it is open, so a later load starts on the title.</summary>
    public static string? Requested
    {
        get => s_Requested.Value;
        set
        {
            if (value != null && !Has(value)) throw new ArgumentException("There is no start screen " + value, nameof(value));
            s_Requested.Value = value;
        }
    }

    /// <summary>Asks the next game scene to start with <paramref name="name"/> open.</summary>
    public static void Request(string name) => Requested = name;

    /// <summary>Opens the screen asked for, if any, once.</summary>
    internal static void OpenRequested(GameMain game)
    {
        if (Requested is not { } name) return;
        s_Requested.Value = null;
        SCREENS[name](game);
    }
}
