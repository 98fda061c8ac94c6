using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// The level map scene "Map2". Until the map itself is built it says what is coming, shows the level
/// reached, and goes back to the game.
/// </summary>
public static class MapScene
{
    public const string NAME = GameLogicSeparated.MAP_SCENE;

    public static void Build()
    {
        var sky = new Material("MapSky", ShadingKind.Sky);
        sky.SetColor("_Color2", new Color(0.45f, 0.6f, 0.95f));
        sky.SetColor("_Color1", new Color(0.98f, 0.82f, 0.78f));
        RenderSettings.skybox = sky;
        new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>().clearFlags = CameraClearFlags.Skybox;
        new GameObject("SoundManager").AddComponent<SoundManager>();

        // Built inactive so that the screen's references are in place before it wakes.
        var canvas = UiFactory.Canvas("UI");
        canvas.SetActive(false);
        var map = PlaceholderMapScreen.Build(canvas.transform);
        canvas.AddComponent<BackKeyRouter>();
        canvas.SetActive(true);
        map.SetOnClose(() => SceneManager.LoadScene(GameScene.NAME));
        map.Show();
    }
}
