using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>Registers the game's scenes and assets with the engine; the executable calls it once at start.</summary>
public static class GameSetup
{
    static bool s_bDone;
    static readonly object s_Lock = new();

    /// <summary>The scene the game starts with.</summary>
    public const string START_SCENE = BootScene.NAME;

    /// <summary>
    /// The physics step. The tilt follows the finger with a gain of 180 × step per step, so at 1/180 s it lands
    /// on the desired tilt in one step; longer steps overshoot and wobble.
    /// </summary>
    public static float FixedDeltaTime => AppSettings.GetFloat("PHYSICS_STEP", 1f / 180f);

    public static void Register()
    {
        lock (s_Lock)
        {
            if (s_bDone) return;
            s_bDone = true;
            SceneManager.Register(PlaceholderScene.NAME, PlaceholderScene.Build);
            SceneManager.Register(BootScene.NAME, BootScene.Build);
            SceneManager.Register(GameScene.NAME, GameScene.Build);
            SceneManager.Register(MapScene.NAME, MapScene.Build);
            MaterialLibrary.Register();
            ShapeLibrary.Register();
            Templates.Register();
            Effects.Register();
            GDPRConsentDialog.Register();
            GDPRConsentDialog.OnConsentChanged = AdManager.SetGDPRConsent;
            IdleUI.IsConsentApplicable = () => AdManager.Instance?.IsInEEA() ?? false;
            Scenery.Register();
        }
    }
}
