namespace Tiltfall;

/// <summary>What the command line asked the game for before its scenes start.</summary>
public static class GameLaunch
{
    /// <summary>The level given with --level, if any.</summary>
    public static int? Level { get; set; }
}
