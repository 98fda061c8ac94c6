namespace Tiltfall;

/// <summary>
/// The screens the game can start with open (--open NAME), for screenshots and checks: each opens the way a
/// player's press would, once the game scene has built its first level and shown the title screen.
/// </summary>
public static class StartScreens
{
    static readonly Tiltfall.Platform.EngineSlot<string?> s_Requested = new();

    /// <summary>What opens each screen, by its command-line name.</summary>
    public static readonly IReadOnlyDictionary<string, Action<GameMain>> SCREENS = new Dictionary<string, Action<GameMain>>
    {
        ["shop"] = game => game.OnClickShop(),
    };

    /// <summary>The screen to open when the game scene first starts; cleared once it is open, so a later load starts on the title.</summary>
    public static string? Requested { get => s_Requested.Value; set => s_Requested.Value = value; }

    internal static void OpenRequested(GameMain game)
    {
        if (Requested is not { } name || !SCREENS.TryGetValue(name, out var open)) return;
        Requested = null;
        open(game);
    }
}
