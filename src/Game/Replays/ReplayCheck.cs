using System.Globalization;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>Whether a replay read from a file can be played here: same version, a level and shape that exist, a physics step the game allows.</summary>
public static class ReplayCheck
{
    /// <summary>Null when <paramref name="r"/> can be played on this game and its active level set; else one sentence saying why not.</summary>
    public static string? WhyNotPlayable(Replay r, string name)
    {
        var inv = CultureInfo.InvariantCulture;
        if (r.gameVersion != Device.AppVersion)
            return $"{name} was recorded by version {r.gameVersion} of the game and this is version {Device.AppVersion}; its play could differ, so it is not played.";
        if (!(r.physicsStep >= SettingsTable.PHYSICS_STEP.Min && r.physicsStep <= SettingsTable.PHYSICS_STEP.Max))
            return string.Format(inv, "{0} was recorded with a physics step of {1} s, outside what the game allows ({2} to {3} s).",
                name, r.physicsStep, SettingsTable.PHYSICS_STEP.Min, SettingsTable.PHYSICS_STEP.Max);
        if (r.level < Constant.MIN_LEVEL || r.level > Constant.MAX_LEVEL)
            return string.Format(inv, "{0} is for level {1}, and the levels run from {2} to {3}.", name, r.level, Constant.MIN_LEVEL, Constant.MAX_LEVEL);
        int shapes;
        try { shapes = StageBuilder.CachedStageInfo(r.level).shapeList.Count; }
        catch (StageBuildException)
        {
            return string.Format(inv, "{0} is for level {1} of level set {2}, which does not exist here.", name, r.level, r.levelSet);
        }
        if (r.startShape < 0 || r.startShape >= shapes)
            return string.Format(inv, "{0} starts on shape {1} of level {2}, which has {3} shapes.", name, r.startShape, r.level, shapes);
        return null;
    }
}
