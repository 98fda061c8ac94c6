/*
 * Checks how AdManager turns the ad SDK's callbacks into one true or false for each ShowReward
 * call. Most tests use ScriptedAds, whose Raise methods fire a callback on the spot while its
 * Calls, Subscriptions and LoadTimes record what AdManager did; the last two leave the local SDK
 * in place and run the host's frames until it acts. Services.Ads and AdManager.Instance are
 * static, so each test works in its own ServiceWorld and disposes it at the end. Answers are
 * collected in a list rather than a flag, so that a callback called twice shows up.
 */
using System.Text.RegularExpressions;
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>The rewarded video: initialisation and consent, one answer per request, reload and retry.</summary>
public class AdManagerTests
{
    /// <summary>Services up, the ad SDK replaced by a scripted one and initialised with the given consent state.</summary>
    static (ServiceWorld w, ScriptedAds sdk, AdManager ads) Ready(ConsentDialogState consent = ConsentDialogState.DoesNotApply)
    {
        var w = new ServiceWorld();
        w.StartCloud();
        var sdk = new ScriptedAds();
        // The scripted SDK has to be in Services.Ads before Initialize, which at once hands it the
        // key and starts it. Calls therefore already holds "key" and "init" when a test receives
        // the tuple.
        Services.Ads = sdk;
        AdManager.Initialize();
        sdk.RaiseInitialized(consent);
        return (w, sdk, AdManager.Instance!);
    }

    /// <summary>
    /// Only Applies counts as inside the EEA; Unknown gives false just as DoesNotApply does.
    /// </summary>
    [Theory]
    [InlineData(ConsentDialogState.Unknown, false)]
    [InlineData(ConsentDialogState.Applies, true)]
    [InlineData(ConsentDialogState.DoesNotApply, false)]
    public void Initialisation_registers_the_handlers_in_order_then_records_the_consent_state(ConsentDialogState consent, bool inEea)
    {
        using var w = new ServiceWorld();
        var sdk = new ScriptedAds();
        Services.Ads = sdk;
        AdManager.Initialize();
        AdManager.Initialize();
        // One "key" and one "init" after two calls show that the second Initialize did not reach
        // the SDK.
        Assert.Equal(new[] { "key", "init" }, sdk.Calls);
        Assert.Equal(new[] { "initialized" }, sdk.Subscriptions);
        Assert.False(AdManager.Instance!.IsInitialized());
        sdk.RaiseInitialized(consent);
        sdk.RaiseInitialized(consent);   // a second report changes nothing
        // The other seven handlers are added only once the SDK has reported in. Comparing the
        // whole list catches a handler subscribed again by the second report, which would make one
        // callback count twice.
        Assert.Equal(new[] { "initialized", "loaded", "load failed", "failed to display", "displayed", "clicked", "hidden", "reward received" }, sdk.Subscriptions);
        Assert.True(AdManager.Instance.IsInitialized());
        Assert.Equal(consent, AdManager.Instance.GetConsentDialogState());
        Assert.Equal(inEea, AdManager.Instance.IsInEEA());
        AdManager.SetGDPRConsent(true);
        Assert.Equal("consent True", sdk.Calls.Last());
    }

    [Fact]
    public void The_secrets_are_settings_with_defaults_of_the_right_shape()
    {
        using var w = new ServiceWorld();
        var sdk = new ScriptedAds();
        Services.Ads = sdk;
        AdManager.Initialize();
        // Only length and alphabet are checked, so a default may change as long as it keeps its
        // shape.
        Assert.Matches(new Regex("^[A-Za-z0-9_]{86}$"), sdk.SdkKey);
        Assert.Matches(new Regex("^[0-9a-f]{16}$"), AdManager.ADUNIT_ID_REWARD);
        AppSettings.Set(SettingsTable.AD_UNIT_ID_REWARD.Key, "00000000000000aa");
        // The setting was changed after Initialize, yet the load carries the new value: the unit
        // ID is looked up when it is used, not kept from start-up.
        AdManager.LoadFirstOnly();
        Assert.Equal(new[] { "key", "init", "load 00000000000000aa" }, sdk.Calls);
    }

    [Fact]
    public void Reward_then_hidden_answers_true_once_and_loads_the_next_video()
    {
        var (w, sdk, ads) = Ready();
        using var _ = w;
        sdk.RaiseLoaded();
        var answers = new List<bool>();
        ads.ShowReward(answers.Add);
        Assert.Empty(answers);
        sdk.RaiseDisplayed();
        sdk.RaiseReward();
        // The reward alone does not answer; it is remembered until the video is hidden.
        Assert.Empty(answers);
        sdk.RaiseHidden();
        Assert.Equal(new[] { true }, answers);
        // Skip(2) drops the "key" and "init" left by Ready. What remains is one show and then one
        // load for the next video.
        Assert.Equal(new[] { "show " + AdManager.ADUNIT_ID_REWARD, "load " + AdManager.ADUNIT_ID_REWARD }, sdk.Calls.Skip(2));
        Assert.Equal(new[] { "ad_imp_reward[1](ab_pattern1=-)", "ad_rcv_reward[1](ab_pattern1=-)" }, w.AppEvents());
        Assert.Equal(new[] { "ad_imp_reward(ab_pattern1:text=-)", "ad_rcv_reward(ab_pattern1:text=-)" }, w.Events());
    }

    [Fact]
    public void Hidden_before_the_reward_answers_false_and_a_late_reward_counts_for_nothing()
    {
        var (w, sdk, ads) = Ready();
        using var _ = w;
        sdk.RaiseLoaded();
        var answers = new List<bool>();
        ads.ShowReward(answers.Add);
        sdk.RaiseHidden();
        sdk.RaiseReward();   // too late for that video
        Assert.Equal(new[] { false }, answers);
        sdk.RaiseLoaded();
        ads.ShowReward(answers.Add);
        // No reward was raised for this second video, so a true here would mean that the late one
        // had been carried over.
        sdk.RaiseHidden();
        Assert.Equal(new[] { false, false }, answers);
    }

    [Fact]
    public void A_second_request_while_a_video_shows_gets_false_at_once_and_the_first_is_unaffected()
    {
        var (w, sdk, ads) = Ready();
        using var _ = w;
        sdk.RaiseLoaded();
        var first = new List<bool>();
        var second = new List<bool>();
        ads.ShowReward(first.Add);
        // With a video ready, the refusal below can only come from the one still showing, not from
        // having nothing to play.
        sdk.Ready = true;   // even with another video ready
        ads.ShowReward(second.Add);
        Assert.Equal(new[] { false }, second);
        Assert.Contains("Reward is already shown", w.Lines(LogLevel.Error));
        Assert.Equal(1, sdk.Count("show"));
        sdk.RaiseReward();
        sdk.RaiseHidden();
        Assert.Equal(new[] { true }, first);
        Assert.Equal(new[] { false }, second);
    }

    [Fact]
    public void No_video_ready_answers_false_at_once_and_a_failed_display_answers_the_reward_so_far()
    {
        var (w, sdk, ads) = Ready();
        using var _ = w;
        var answers = new List<bool>();
        ads.ShowReward(answers.Add);
        Assert.Equal(new[] { false }, answers);
        Assert.Equal(0, sdk.Count("show"));
        sdk.RaiseLoaded();
        ads.ShowReward(answers.Add);
        sdk.RaiseFailedToDisplay();
        Assert.Equal(new[] { false, false }, answers);
        // Ready asks for no load, so this counts every load across the refused request and the
        // failed display together.
        Assert.Equal(1, sdk.Count("load"));
        Assert.Empty(w.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_caller_may_ask_for_the_next_video_from_inside_its_answer()
    {
        var (w, sdk, ads) = Ready();
        using var _ = w;
        sdk.RaiseLoaded();
        var answers = new List<bool>();
        // The inner request succeeds only if the first one is fully closed before its callback
        // runs. The count check nests just once: the first video answers true and starts the
        // second, which is hidden without a reward and answers false.
        ads.ShowReward(ok => { answers.Add(ok); if (answers.Count == 1) { sdk.Ready = true; ads.ShowReward(answers.Add); } });
        sdk.RaiseReward();
        sdk.RaiseHidden();
        Assert.Equal(new[] { true }, answers);
        Assert.Equal(2, sdk.Count("show"));
        Assert.DoesNotContain("Reward is already shown", w.Lines(LogLevel.Error));
        sdk.RaiseHidden();
        Assert.Equal(new[] { true, false }, answers);
    }

    [Fact]
    public void A_load_failure_is_retried_three_seconds_of_real_time_later_while_the_game_is_paused()
    {
        var (w, sdk, ads) = Ready();
        using var _ = w;
        // Scaled time now stands still, so a retry that waited on it would never come and RunUntil
        // would give up after 4 seconds.
        Time.timeScale = 0;
        AdManager.LoadFirstOnly();
        float failedAt = Time.unscaledTime;
        sdk.RaiseLoadFailed();
        Assert.True(w.Host.RunUntil(() => sdk.Count("load") == 2, 4f));
        // LoadTimes[0] is the first load and [1] the retry. The retry can only start on a frame,
        // hence the allowance of one and a half frames at 60 per second, 0.025 s; the millisecond
        // below 3 covers float rounding.
        Assert.InRange(sdk.LoadTimes[1] - failedAt, 3.0f - 1e-3f, 3.0f + 1.5f / 60f);
        // No frame runs between the retry being seen and this failure, so LoadTimes[1] also serves
        // as the time of the second failure.
        sdk.RaiseLoadFailed();
        Assert.True(w.Host.RunUntil(() => sdk.Count("load") == 3, 4f));
        Assert.InRange(sdk.LoadTimes[2] - sdk.LoadTimes[1], 3.0f - 1e-3f, 3.0f + 1.5f / 60f);
    }

    [Fact]
    public void The_local_sdk_plays_the_video_to_its_reward_or_closes_it_early_without()
    {
        using var w = new ServiceWorld();
        w.StartCloud();
        AdManager.Initialize();
        // The local SDK reports back while frames run, so the test has to wait here where the
        // scripted one is simply told to answer.
        Assert.True(w.Host.RunUntil(() => AdManager.Instance!.IsInitialized(), 1f));
        Assert.Equal(ConsentDialogState.DoesNotApply, AdManager.Instance!.GetConsentDialogState());
        AdManager.LoadFirstOnly();
        var ads = AdManager.Instance;
        var answers = new List<bool>();
        Assert.True(w.Host.RunUntil(() => Services.Ads.IsRewardedAdReady(AdManager.ADUNIT_ID_REWARD), 2f));
        // The pause stays on for both videos, so they must play and close without the game's
        // scaled time.
        Time.timeScale = 0;
        ads.ShowReward(answers.Add);
        var overlay = Engine.Current.Service<VideoOverlay>();
        Assert.True(overlay.IsShowing);
        Assert.True(w.Host.RunUntil(() => answers.Count > 0, RewardedVideo.DURATION + 0.5f));
        Assert.Equal(new[] { true }, answers);
        Assert.False(overlay.IsShowing);

        // The next video was asked for at once; close it after a second.
        Assert.True(w.Host.RunUntil(() => Services.Ads.IsRewardedAdReady(AdManager.ADUNIT_ID_REWARD), 2f));
        // One second is short of the video's full length, so closing it now ends it before its
        // reward and the answer is false.
        ads.ShowReward(answers.Add);
        w.Host.RunSeconds(1);
        overlay.Current!.Close();
        Assert.True(w.Host.RunUntil(() => answers.Count > 1, 0.1f));
        Assert.Equal(new[] { true, false }, answers);
        // The second video adds its impression but no ad_rcv_reward, because it was closed early.
        Assert.Equal(new[] { "ad_imp_reward[1](ab_pattern1=-)", "ad_rcv_reward[1](ab_pattern1=-)", "ad_imp_reward[1](ab_pattern1=-)" }, w.AppEvents());

        // Neither secret reaches the engine log or the service logs.
        string unit = AdManager.ADUNIT_ID_REWARD;
        Assert.DoesNotContain(w.AllLines(), l => l.Contains(unit));
        foreach (var file in Directory.GetFiles(w.DataDir)) Assert.DoesNotContain(unit, File.ReadAllText(file));
    }

    [Fact]
    public void With_loads_failing_the_local_sdk_is_retried_until_a_video_loads()
    {
        using var w = new ServiceWorld();
        w.StartCloud();
        AppSettings.Set(LocalRewardedVideoClient.LOAD_FAILS.Key, true);
        AdManager.Initialize();
        w.Host.RunFrames(2);
        AdManager.LoadFirstOnly();
        // Long enough for the first load to fail and the three-second wait to pass, so the check
        // below also covers a retry that failed.
        w.Host.RunSeconds(7);
        Assert.False(Services.Ads.IsRewardedAdReady(AdManager.ADUNIT_ID_REWARD));
        AppSettings.Set(LocalRewardedVideoClient.LOAD_FAILS.Key, false);
        // The longest wait allowed is one full retry delay, one load and 0.1 s to spare for
        // frames.
        Assert.True(w.Host.RunUntil(() => Services.Ads.IsRewardedAdReady(AdManager.ADUNIT_ID_REWARD), 3.0f + LocalRewardedVideoClient.LOAD_SECONDS + 0.1f));
    }
}
