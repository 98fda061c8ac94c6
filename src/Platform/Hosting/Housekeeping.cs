namespace Tiltfall.Platform;

/// <summary>Moments after which the game holds memory it no longer needs: the window gives it back then.</summary>
[Flags]
public enum HousekeepingMoment
{
    None = 0,
    /// <summary>A level was built: the last level's meshes, textures and objects are gone.</summary>
    LevelBuilt = 1,
    /// <summary>A screen was left (a scene replaced, a panel closed): its pictures and glyphs are gone.</summary>
    ScreenLeft = 2,
    /// <summary>The window let go of a picture it keeps only while the scene stands still (the smoothed copy during play).</summary>
    PictureLetGo = 4,
}

/// <summary>
/// Where the game names its moments for housekeeping. It only notes them: the window decides what to give back and
/// does it after the frame; without a window (headless, tests) nothing is done.
/// </summary>
public static class Housekeeping
{
    static HousekeepingState S => Engine.Current.Service<HousekeepingState>();

    public static void LevelBuilt() => S.Noted |= HousekeepingMoment.LevelBuilt;

    public static void ScreenLeft() => S.Noted |= HousekeepingMoment.ScreenLeft;

    public static void PictureLetGo() => S.Noted |= HousekeepingMoment.PictureLetGo;

    /// <summary>The moments noted since the last call, for the host; they are cleared.</summary>
    public static HousekeepingMoment Take()
    {
        var s = S;
        var noted = s.Noted;
        s.Noted = HousekeepingMoment.None;
        return noted;
    }
}

/// <summary>One engine's moments noted since the host last took them.</summary>
public sealed class HousekeepingState
{
    public HousekeepingMoment Noted;
}
