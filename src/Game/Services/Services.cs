using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// The service clients the game talks to: the local ones of this machine unless replaced (tests install
/// recording fakes here before the services start).
/// </summary>
public static class Services
{
    public static IAnalyticsClient Analytics { get; set; } = new LocalAnalyticsClient();
    public static ISocialClient Social { get; set; } = new LocalSocialClient();
    public static IRewardedVideoClient Ads { get; set; } = new LocalRewardedVideoClient();

    /// <summary>Fresh local clients (their logs and remote file in the data folder at the time of use).</summary>
    public static void UseLocal()
    {
        Analytics = new LocalAnalyticsClient();
        Social = new LocalSocialClient();
        Ads = new LocalRewardedVideoClient();
    }
}
