using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>Registers the game's scenes and assets with the engine; the executable calls it once at start.</summary>
public static class GameSetup
{
    static readonly EngineSlot<bool> s_bDone = new();

    /// <summary>The scene the game starts with.</summary>
    public const string START_SCENE = BootScene.NAME;

    /// <summary>
    /// The physics step. The tilt follows the finger with a gain of 180 × step per step, so at 1/180 s it lands
    /// on the desired tilt in one step; longer steps overshoot and wobble.
    /// </summary>
    public static float FixedDeltaTime => SettingsTable.PHYSICS_STEP.Value;

    /// <summary>
    /// Checks every setting's kind and range before anything starts, and derives the save file's key from them; a
    /// bad one raises <see cref="SettingsException"/> with a sentence that names it, its file and what is allowed.
    /// </summary>
    public static void CheckSettings()
    {
        if (SettingsCheck.FirstProblem() is { } problem) throw new SettingsException(problem);
        // The caller prints the one sentence; the log would only say it twice.
        bool wasOn = Log.enabled;
        Log.enabled = false;
        try { SaveCipher.EnsureReady(); }
        catch (SaveCipherException e) { throw new SettingsException(e.Message); }
        finally { Log.enabled = wasOn; }
    }

    public static void Register()
    {
        {
            if (s_bDone.Value) return;
            s_bDone.Value = true;
            SceneManager.Register(BootScene.NAME, BootScene.Build);
            SceneManager.Register(GameScene.NAME, GameScene.Build);
            SceneManager.Register(MapScene.NAME, MapScene.Build);
            ThumbnailScenes.Register();
            SceneManager.Register(Map3Scene.NAME, Map3Scene.Build);
            MaterialLibrary.Register();
            ShapeLibrary.Register();
            Templates.Register();
            Effects.Register();
            Sounds.Prepare();
            GDPRConsentDialog.Register();
            GDPRConsentDialog.OnConsentChanged = AdManager.SetGDPRConsent;
            IdleUI.IsConsentApplicable = () => AdManager.Instance?.IsInEEA() ?? false;
            Scenery.Register();
            MapKit.Register();
            Map3Scene.Register();
            WindowKeys.Ensure();
            Application.quitting += SaveOnQuit;
        }
    }

    /// <summary>The run is ending (the window's close button, QUIT): the records in memory are written, once they have been read.</summary>
    static void SaveOnQuit()
    {
        if (UserDataUtil.SAVE_PATH.Length > 0) UserDataUtil.Save();
    }
}
