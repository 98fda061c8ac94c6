namespace Tiltfall;

public static partial class UserDataUtil
{
    /// <summary>The settings panel's ghost switch: the best run's ball shows, translucent, during play. Off until the player turns it on.</summary>
    public static bool IsGhostOn() => userData.ghostOn;
    public static void SetGhostOn(bool b) => userData.ghostOn = b;
}
