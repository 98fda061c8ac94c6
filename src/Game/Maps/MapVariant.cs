using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>Which level map the map buttons open: the setting MAP_VARIANT, "grid" (the default) or "path".</summary>
public static class MapVariant
{
    public static string SceneName() => SettingsTable.MAP_VARIANT.Value == SettingsTable.MAP_PATH ? Map3Scene.NAME : MapScene.NAME;
}
