using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>Reports the app's return from the background to the social SDK, starting the SDK first when it is not up.</summary>
public sealed class SingletonComponent : Behaviour
{
    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus) return;
        var social = Services.Social;
        if (social.IsInitialized) social.ActivateApp();
        else social.Init(social.ActivateApp);
    }
}
