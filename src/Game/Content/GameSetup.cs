using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>Registers the game's scenes and assets with the engine; the executable calls it once at start.</summary>
public static class GameSetup
{
    static bool s_bDone;
    static readonly object s_Lock = new();

    /// <summary>The scene the game starts with.</summary>
    public const string START_SCENE = PlaceholderScene.NAME;

    public static void Register()
    {
        lock (s_Lock)
        {
            if (s_bDone) return;
            s_bDone = true;
            SceneManager.Register(PlaceholderScene.NAME, PlaceholderScene.Build);
        }
    }
}
