using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// The service clients the game talks to, per engine: the local ones of this machine unless replaced (tests
/// install recording fakes here before the services start).
/// </summary>
public static class Services
{
    static readonly EngineSlot<IAnalyticsClient> s_Analytics = new(() => new LocalAnalyticsClient());
    static readonly EngineSlot<ISocialClient> s_Social = new(() => new LocalSocialClient());
    static readonly EngineSlot<IRewardedVideoClient> s_Ads = new(() => new LocalRewardedVideoClient());

    public static IAnalyticsClient Analytics { get => s_Analytics.Value; set => s_Analytics.Value = value; }
    public static ISocialClient Social { get => s_Social.Value; set => s_Social.Value = value; }
    public static IRewardedVideoClient Ads { get => s_Ads.Value; set => s_Ads.Value = value; }

}
