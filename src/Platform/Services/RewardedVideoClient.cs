namespace Tiltfall.Platform;

/// <summary>Whether consent rules apply to this user, as the ad SDK reports it when it initialises.</summary>
public enum ConsentDialogState { Unknown = 0, Applies = 1, DoesNotApply = 2 }

/// <summary>What the ad SDK hands over when it has initialised.</summary>
public sealed class SdkConfiguration
{
    public ConsentDialogState ConsentDialogState { get; }
    public SdkConfiguration(ConsentDialogState state) => ConsentDialogState = state;
}

/// <summary>
/// The ad mediation SDK's rewarded videos. Every event, the initialised one included, is raised on the main
/// thread; each carries the ad unit id, the failures also an error code.
/// </summary>
public interface IRewardedVideoClient
{
    event Action<SdkConfiguration>? SdkInitialized;
    event Action<string>? Loaded;
    event Action<string, int>? LoadFailed;
    event Action<string, int>? FailedToDisplay;
    event Action<string>? Displayed;
    event Action<string>? Clicked;
    event Action<string>? Hidden;
    event Action<string>? RewardReceived;

    void SetSdkKey(string sdkKey);
    void InitializeSdk();
    void SetHasUserConsent(bool consent);
    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    void ShowRewardedAd(string adUnitId);
    /// <summary>Opens the SDK's own diagnostic screen (its state and its ad units), for developers.</summary>
    void ShowMediationDebugger() { }
}

/// <summary>
/// The SDK on this machine. Initialises with the consent state of the setting AD_CONSENT_STATE ("unknown",
/// "applies", "does_not_apply"; default does not apply), loads a video in <see cref="LOAD_SECONDS"/> of real
/// time (the setting AD_LOAD_FAILS makes every load fail), and plays a placeholder video of
/// <see cref="RewardedVideo.DURATION"/> seconds that the window draws over the game (<see cref="VideoOverlay"/>).
/// </summary>
public sealed class LocalRewardedVideoClient : IRewardedVideoClient
{
    public static readonly ChoiceSetting CONSENT_STATE = new("AD_CONSENT_STATE", "does_not_apply", new[] { "unknown", "applies", "does_not_apply" },
        "whether the consent dialog is shown (read in any case)", bAnyCase: true);
    public static readonly SwitchSetting LOAD_FAILS = new("AD_LOAD_FAILS", false, "make every video load fail (to see the 3 s retry)");
    public const float LOAD_SECONDS = 0.5f;
    /// <summary>The error code of a load that found no video to serve.</summary>
    public const int ERROR_NO_FILL = 204;
    /// <summary>The error code of a show with no loaded video, or while another plays.</summary>
    public const int ERROR_NOT_READY = -5601;
    public const int SDK_KEY_LENGTH = 86;

    readonly HashSet<string> m_Loading = new();
    readonly HashSet<string> m_Ready = new();
    RewardedVideo? m_Playing;
    bool m_bInitStarted;

    public event Action<SdkConfiguration>? SdkInitialized;
    public event Action<string>? Loaded;
    public event Action<string, int>? LoadFailed;
    public event Action<string, int>? FailedToDisplay;
    public event Action<string>? Displayed;
    public event Action<string>? Clicked;
    public event Action<string>? Hidden;
    public event Action<string>? RewardReceived;

    public bool HasSdkKey { get; private set; }
    /// <summary>The player's answer given through <see cref="SetHasUserConsent"/>; null until given.</summary>
    public bool? HasUserConsent { get; private set; }

    public void SetSdkKey(string sdkKey)
    {
        // The key is the publisher's secret: its shape is checked, its text never written anywhere.
        HasSdkKey = IsSdkKeyShape(sdkKey);
        if (!HasSdkKey) Log.Error($"The ad SDK key is not {SDK_KEY_LENGTH} letters, digits or underscores; check the setting.");
    }

    public static bool IsSdkKeyShape(string? key) =>
        key != null && key.Length == SDK_KEY_LENGTH && key.All(c => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '_');

    public void InitializeSdk()
    {
        if (m_bInitStarted) return;
        m_bInitStarted = true;
        var state = ReadConsentState();
        Tweens.DelayedCall(0f, () => SdkInitialized?.Invoke(new SdkConfiguration(state)));
    }

    static ConsentDialogState ReadConsentState()
    {
        var text = CONSENT_STATE.Written;
        switch (text)
        {
            case "unknown": return ConsentDialogState.Unknown;
            case "applies": return ConsentDialogState.Applies;
            case "does_not_apply": return ConsentDialogState.DoesNotApply;
            default:
                Log.Warning($"The setting {CONSENT_STATE.Key} is \"{text}\"; expected unknown, applies or does_not_apply. Using does_not_apply.");
                return ConsentDialogState.DoesNotApply;
        }
    }

    public void SetHasUserConsent(bool consent) => HasUserConsent = consent;

    /// <summary>The client's state in lines, as its status panel shows them.</summary>
    public IReadOnlyList<string> StatusLines()
    {
        static string Units(IEnumerable<string> ids) => ids.Any() ? string.Join(", ", ids.OrderBy(x => x, StringComparer.Ordinal)) : "none";
        return new[]
        {
            "SDK key: " + (HasSdkKey ? "set, of the right shape" : "missing or malformed"),
            "Initialised: " + (m_bInitStarted ? "yes" : "no") + ", consent state " + ReadConsentState(),
            "User consent: " + (HasUserConsent is bool b ? (b ? "given" : "refused") : "not asked"),
            "Loads fail (AD_LOAD_FAILS): " + (LOAD_FAILS.Value ? "yes" : "no"),
            "Rewarded ready: " + Units(m_Ready),
            "Rewarded loading: " + Units(m_Loading),
            "Playing: " + (m_Playing != null ? "a video" : "nothing"),
        };
    }

    /// <summary>The client's own status panel over everything; its close button (or Escape) removes it.</summary>
    public void ShowMediationDebugger() => RewardedStatusScreen.Open(this);

    public void LoadRewardedAd(string adUnitId)
    {
        if (m_Ready.Contains(adUnitId) || !m_Loading.Add(adUnitId)) return;
        Tweens.DelayedCall(LOAD_SECONDS, () =>
        {
            m_Loading.Remove(adUnitId);
            if (LOAD_FAILS.Value)
            {
                LoadFailed?.Invoke(adUnitId, ERROR_NO_FILL);
                return;
            }
            m_Ready.Add(adUnitId);
            Loaded?.Invoke(adUnitId);
        });
    }

    public bool IsRewardedAdReady(string adUnitId) => m_Ready.Contains(adUnitId);

    public void ShowRewardedAd(string adUnitId)
    {
        if (m_Playing != null || !m_Ready.Remove(adUnitId))
        {
            Tweens.DelayedCall(0f, () => FailedToDisplay?.Invoke(adUnitId, ERROR_NOT_READY));
            return;
        }
        var video = new RewardedVideo(adUnitId);
        m_Playing = video;
        var overlay = Engine.Current.Service<VideoOverlay>();
        overlay.Current = video;
        VideoOverlayScreen.Open(video);
        video.Start(
            onDisplayed: () => Displayed?.Invoke(adUnitId),
            onClicked: () => Clicked?.Invoke(adUnitId),
            onEnded: bPlayedToEnd =>
            {
                m_Playing = null;
                if (overlay.Current == video) overlay.Current = null;
                if (bPlayedToEnd) RewardReceived?.Invoke(adUnitId);
                Hidden?.Invoke(adUnitId);
            });
    }
}
