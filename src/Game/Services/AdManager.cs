using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// The rewarded video: initialises the ad SDK, records the consent state it reports, keeps a video loaded
/// and shows it on request, telling the caller once per request whether the reward was earned.
/// </summary>
public sealed class AdManager
{
    /// <summary>Seconds of real time before a failed load is tried again.</summary>
    public const float RELOAD_DELAY_SEC = 3.0f;

    static readonly EngineSlot<AdManager?> s_Instance = new();
    public static AdManager? Instance { get => s_Instance.Value; private set => s_Instance.Value = value; }

    /// <summary>The rewarded-video ad unit (a setting; never written to the log).</summary>
    public static string ADUNIT_ID_REWARD => SettingsTable.AD_UNIT_ID_REWARD.Value;
    static string SdkKey => SettingsTable.AD_SDK_KEY.Value;

    public bool m_bInitialized;
    public ConsentDialogState m_ConsentDialogState;
    Action<bool>? m_RewardCloseHandler;
    bool m_bRewarded;
    readonly IRewardedVideoClient m_Sdk;

    AdManager(IRewardedVideoClient sdk) => m_Sdk = sdk;

    /// <summary>Makes the one instance and starts the SDK; a second call does nothing.</summary>
    public static void Initialize()
    {
        if (Instance != null) return;
        var sdk = Services.Ads;
        Instance = new AdManager(sdk);
        sdk.SdkInitialized += Instance.OnSdkInitialized;
        sdk.SetSdkKey(SdkKey);
        sdk.InitializeSdk();
    }

    void OnSdkInitialized(SdkConfiguration config)
    {
        // The SDK says it raises this once; unhooking makes sure the handlers below are never doubled.
        m_Sdk.SdkInitialized -= OnSdkInitialized;
        m_Sdk.Loaded += OnRewardedAdLoaded;
        m_Sdk.LoadFailed += OnRewardedAdLoadFailed;
        m_Sdk.FailedToDisplay += OnRewardedAdFailedToDisplay;
        m_Sdk.Displayed += OnRewardedAdDisplayed;
        m_Sdk.Clicked += OnRewardedAdClicked;
        m_Sdk.Hidden += OnRewardedAdHidden;
        m_Sdk.RewardReceived += OnRewardedAdReceivedReward;
        m_bInitialized = true;
        m_ConsentDialogState = config.ConsentDialogState;
    }

    public bool IsInitialized() => m_bInitialized;
    public bool IsInEEA() => m_ConsentDialogState == ConsentDialogState.Applies;
    public ConsentDialogState GetConsentDialogState() => m_ConsentDialogState;

    /// <summary>Starts loading the first video, right after the SDK is up.</summary>
    public static void LoadFirstOnly() => Instance?.LoadRewardedAd();

    public void LoadRewardedAd() => m_Sdk.LoadRewardedAd(ADUNIT_ID_REWARD);

    public static void SetGDPRConsent(bool flg) => Services.Ads.SetHasUserConsent(flg);

    /// <summary>Shows the video; <paramref name="onClosed"/> is called exactly once, maybe inside this call.</summary>
    public void ShowReward(Action<bool> onClosed)
    {
        if (m_RewardCloseHandler != null)
        {
            Log.Error("Reward is already shown");
            onClosed(false);
            return;
        }
        if (!m_Sdk.IsRewardedAdReady(ADUNIT_ID_REWARD))
        {
            onClosed(false);
            return;
        }
        m_bRewarded = false;
        m_RewardCloseHandler = onClosed;
        m_Sdk.ShowRewardedAd(ADUNIT_ID_REWARD);
    }

    void OnRewardedAdLoaded(string adUnitId) { }

    void OnRewardedAdLoadFailed(string adUnitId, int errorCode) =>
        Tweens.DelayedCall(RELOAD_DELAY_SEC, LoadRewardedAd, ignoreTimeScale: true);

    void OnRewardedAdFailedToDisplay(string adUnitId, int errorCode) => CloseAndLoadNext();

    void OnRewardedAdDisplayed(string adUnitId) => AnalyticsWrapper.LogEvent(AnalyticsEvents.AD_IMP_REWARD, 1.0f);

    void OnRewardedAdClicked(string adUnitId) { }

    void OnRewardedAdHidden(string adUnitId) => CloseAndLoadNext();

    void OnRewardedAdReceivedReward(string adUnitId)
    {
        m_bRewarded = true;
        AnalyticsWrapper.LogEvent(AnalyticsEvents.AD_RCV_REWARD, 1.0f);
    }

    void CloseAndLoadNext()
    {
        var handler = m_RewardCloseHandler;
        bool rewarded = m_bRewarded;
        // Cleared before the call, so a caller that asks for another video from inside it is not refused.
        m_bRewarded = false;
        m_RewardCloseHandler = null;
        handler?.Invoke(rewarded);
        LoadRewardedAd();
    }
}
