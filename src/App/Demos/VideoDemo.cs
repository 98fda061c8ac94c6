using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall.App;

/// <summary>--demo video: the placeholder rewarded video over a scene, shown as soon as one has loaded.</summary>
internal static class VideoDemo
{
    public const string NAME = "Demo.Video";

    public static void Build()
    {
        RenderDemo.Build();
        var client = new LocalRewardedVideoClient();
        const string UNIT = "0123456789abcdef";
        client.Loaded += _ => client.ShowRewardedAd(UNIT);
        client.SdkInitialized += _ => client.LoadRewardedAd(UNIT);
        client.InitializeSdk();
        _ = Vector3.Zero;
    }
}
