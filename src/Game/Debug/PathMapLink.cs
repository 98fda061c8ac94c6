namespace Tiltfall;

/// <summary>
/// Where the debug panel opens the path-shaped level map from. That map is not part of this build yet, so for now
/// the player is told so; once it is, this opens its scene.
/// </summary>
public static class PathMapLink
{
    public const string NOT_YET = "The path map is not in this build yet.";

    public static void Open() => GameMain.Instance?.gameContent.messageDialog?.Show(NOT_YET);
}
