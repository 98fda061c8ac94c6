using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>Which level map the map buttons open: the setting MAP_VARIANT, "grid" (the default) or "path".</summary>
public static class MapVariant
{
    public const string KEY = "MAP_VARIANT";
    public const string GRID = "grid", PATH = "path";

    public static string SceneName() => AppSettings.GetString(KEY, GRID) == PATH ? Map3Scene.NAME : MapScene.NAME;
}
