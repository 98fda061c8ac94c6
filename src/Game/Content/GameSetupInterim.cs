using Tiltfall.Platform;
namespace Tiltfall;
// TEMPORARY: registers what builds today until the stage pieces can be compiled.
public static class GameSetup
{
    public const string START_SCENE = PlaceholderScene.NAME;
    public static float FixedDeltaTime => AppSettings.GetFloat("PHYSICS_STEP", 1f / 180f);
    public static void Register() { SceneManager.Register(PlaceholderScene.NAME, PlaceholderScene.Build); }
}
public sealed class GameMain { public static int s_Level; }
