using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>The catalogue of events and user properties the game sends, each with its fixed name and parameters.</summary>
public static class AnalyticsEvents
{
    public const string OPEN_APP = "open_app";
    public const string INSTALL_VERSION = "install_version";
    public const string INSTALL_UNIXTIME = "install_unixtime";
    public const string PLAY_DAY = "play_day";
    public const string LEVEL_COMPLETED = "level_completed";
    public const string LEVEL_FAILED = "level_failed";
    public const string FAILED_SHAPE = "failed_shape";
    public const string CONTINUE = "continue";
    public const string AD_IMP_REWARD = "ad_imp_reward";
    public const string AD_RCV_REWARD = "ad_rcv_reward";

    /// <summary>Every start, once the remote values are active.</summary>
    public static void OpenApp() => AnalyticsWrapper.LogEvent(OPEN_APP);

    /// <summary>First start: the app's version as an event and a user property.</summary>
    public static void InstallVersion(string version)
    {
        CloudServiceWrapper.SetUserProperty(INSTALL_VERSION, version);
        AnalyticsWrapper.LogEvent(INSTALL_VERSION, new AnalyticsParameter(INSTALL_VERSION, version));
    }

    /// <summary>First start: the install time (Unix seconds) as an event and a user property.</summary>
    public static void InstallUnixtime(int unixtime)
    {
        CloudServiceWrapper.SetUserProperty(INSTALL_UNIXTIME, unixtime.ToString(System.Globalization.CultureInfo.InvariantCulture));
        AnalyticsWrapper.LogEvent(INSTALL_UNIXTIME, new AnalyticsParameter(INSTALL_UNIXTIME, (long)unixtime));
    }

    public static void PlayDay(int days) =>
        CloudServiceWrapper.SetUserProperty(PLAY_DAY, days.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Entering play: the client's predefined level-start event.</summary>
    public static void LevelStart(int level) =>
        AnalyticsWrapper.LogEvent(AnalyticsNames.EVENT_LEVEL_START, new AnalyticsParameter(AnalyticsNames.PARAMETER_LEVEL, (long)level));

    public static void LevelCompleted(int level) =>
        AnalyticsWrapper.LogEvent(LEVEL_COMPLETED, new AnalyticsParameter(AnalyticsNames.PARAMETER_LEVEL, (long)level));

    /// <summary>A lost ball: the level, the shape index where it was lost, and both joined ("12_3").</summary>
    public static void LevelFailed(int level, int shapeIndex) =>
        AnalyticsWrapper.LogEvent(LEVEL_FAILED,
            new AnalyticsParameter(AnalyticsNames.PARAMETER_LEVEL, (long)level),
            new AnalyticsParameter("platform", (long)shapeIndex),
            new AnalyticsParameter("level_name", string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_{1}", level, shapeIndex)));

    /// <summary>Right after <see cref="LevelFailed"/>, when the stage has a current shape: its object's name.</summary>
    public static void FailedShape(string shapeName) =>
        AnalyticsWrapper.LogEvent(FAILED_SHAPE, new AnalyticsParameter("shape", shapeName));

    /// <summary>A continue: to the analytics client only, with no parameter at all.</summary>
    public static void Continue() => CloudServiceWrapper.LogEvent(CONTINUE);
}
