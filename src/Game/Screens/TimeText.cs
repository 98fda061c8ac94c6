using System.Globalization;

namespace Tiltfall;

/// <summary>Times as the screens write them: a clear's time and how far a run is ahead of or behind the best one.</summary>
public static class TimeText
{
    /// <summary>"23.46 S".</summary>
    public static string Seconds(int millis) => string.Format(CultureInfo.InvariantCulture, "{0:F2} S", millis / 1000.0);

    /// <summary>"−0.8 s" when the run is ahead of the best (a negative difference), "+1.2 s" when behind, "±0.0 s" level.</summary>
    public static string Split(int deltaMillis)
    {
        double s = Math.Round(Math.Abs(deltaMillis) / 1000.0, 1, MidpointRounding.AwayFromZero);
        string sign = s == 0 ? "±" : deltaMillis < 0 ? "\u2212" : "+";
        return sign + s.ToString("F1", CultureInfo.InvariantCulture) + " s";
    }
}
