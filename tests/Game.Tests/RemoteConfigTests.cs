/*
 * Checks how remote values and analytics events pass from a service client to ABTest and the logs.
 * The boot order is Initialize, polling IsInitialized, InitializeRemoteConfig, then polling
 * IsRemoteConfigLoaded; StartCloud covers it for tests that need no stop on the way. ServiceWorld
 * supplies the host, the remote file and the logs, and some tests swap in a ThreadedAnalytics
 * client before the boot to control failures, timing and threads.
 */
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>The service client brought up the way the boot does it: a check, then the remote values, polled each frame.</summary>
public class RemoteConfigTests
{
    /// <summary>
    /// Null leaves the remote file unwritten; the other case is JSON that breaks off before its
    /// closing brace.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ \"ad_interval\": 15,")]
    public void With_no_usable_remote_file_the_game_plays_with_the_defaults(string? remote)
    {
        using var w = new ServiceWorld();
        if (remote != null) w.WriteRemoteConfig(remote);
        w.StartCloud();
        // CouldNotLoad speaks of the dependency check, which passed; a failed fetch shows only as
        // a warning and as defaults.
        Assert.False(CloudServiceWrapper.CouldNotLoad());
        Assert.Equal((0, 30, true, "-"), (ABTest.GetLevelIndex(), ABTest.GetAdInterval(), ABTest.IsAutoTransition(), ABTest.GetABPattern1()));
        Assert.Contains("RemoteConfig fetch failed", w.Lines(LogLevel.Warning));
        Assert.Empty(w.UserProperties());
    }

    [Theory]
    [InlineData("15", 15)]
    [InlineData("4294967311", 15)]              // 2^32 + 15: the low 32 bits
    [InlineData("2147483648", int.MinValue)]    // 2^31
    [InlineData("-7", -7)]
    public void Remote_values_are_activated_and_integers_cut_to_their_low_32_bits(string interval, int expected)
    {
        using var w = new ServiceWorld();
        // The interval goes in unquoted, as a JSON number. The level index is 2^32, whose low 32
        // bits are all zero, so it reads as 0.
        w.WriteRemoteConfig($$"""{ "ab_pattern1": "B", "auto_transition": false, "ad_interval": {{interval}}, "level_index": 4294967296 }""");
        w.StartCloud();
        Assert.Equal(expected, ABTest.GetAdInterval());
        Assert.Equal(0, ABTest.GetLevelIndex());
        Assert.False(ABTest.IsAutoTransition());
        Assert.Equal("B", ABTest.GetABPattern1());
        Assert.Equal(new[] { "ab_pattern1=B" }, w.UserProperties());
        Assert.DoesNotContain("RemoteConfig fetch failed", w.Lines(LogLevel.Warning));
        AnalyticsEvents.OpenApp();
        Assert.Equal(new[] { "open_app(ab_pattern1:text=B)" }, w.Events());
    }

    [Fact]
    public void A_failed_dependency_check_skips_the_fetch_and_drops_everything_but_the_social_half()
    {
        using var w = new ServiceWorld();
        w.Analytics.ForcedDependencyStatus = DependencyStatus.UnavailableUpdating;
        w.WriteRemoteConfig("""{ "ad_interval": 15 }""");
        CloudServiceWrapper.Initialize();
        // IsInitialized means the check has ended, not that it succeeded; a boot waiting on it
        // would otherwise hang after a failure.
        Assert.True(w.PollFrames(CloudServiceWrapper.IsInitialized));
        Assert.True(CloudServiceWrapper.CouldNotLoad());
        Assert.Contains(w.Lines(LogLevel.Error), l => l.Contains("UnavailableUpdating"));
        CloudServiceWrapper.InitializeRemoteConfig();
        Assert.True(CloudServiceWrapper.IsRemoteConfigLoaded());   // at once, without a fetch
        Assert.Equal(30, ABTest.GetAdInterval());
        // Counted after the failed check has logged its own error, so the later comparison covers
        // only the two events sent below.
        int errors = w.Lines(LogLevel.Error).Count;
        AnalyticsEvents.OpenApp();
        AnalyticsEvents.PlayDay(0);
        Assert.Empty(w.AnalyticsLog());
        Assert.Equal(errors, w.Lines(LogLevel.Error).Count);       // dropped silently
        // PlayDay leaves no trace in either log, while OpenApp still reaches the app events, with
        // the default pattern.
        Assert.Equal(new[] { "open_app(ab_pattern1=-)" }, w.AppEvents());
    }

    [Fact]
    public void A_check_that_ends_with_an_error_still_lets_the_boot_go_on()
    {
        using var w = new ServiceWorld();
        // The client is replaced before StartCloud, so the check itself meets the exception; it
        // ends up as CouldNotLoad and an error line instead of escaping to the caller.
        Services.Analytics = new ThreadedAnalytics { CheckError = new InvalidOperationException("no services here") };
        w.StartCloud();
        Assert.True(CloudServiceWrapper.CouldNotLoad());
        Assert.Contains(w.Lines(LogLevel.Error), l => l.Contains("no services here"));
    }

    [Fact]
    public void Answers_from_another_thread_reach_the_game_on_the_main_thread_at_the_next_frame()
    {
        using var w = new ServiceWorld();
        var client = new ThreadedAnalytics { Remote = { ["ad_interval"] = "15", ["ab_pattern1"] = "C" } };
        Services.Analytics = client;
        // Frames are stepped from this test's thread, so its id stands for the main thread in the
        // checks at the end.
        int main = Environment.CurrentManagedThreadId;

        // Hold comes before Initialize so the check cannot answer early. Release lets the answer
        // go, and Settle waits until it has been handed over, which makes the next assertion
        // independent of thread timing.
        client.Hold();
        CloudServiceWrapper.Initialize();
        w.Host.RunFrames(5);
        Assert.False(CloudServiceWrapper.IsInitialized());   // frames go on while the check is out
        client.Release();
        client.Settle();
        // The answer is in, but it waits in the queue for the start of the next frame.
        Assert.False(CloudServiceWrapper.IsInitialized());
        w.Host.Step();
        Assert.True(CloudServiceWrapper.IsInitialized());
        Assert.False(CloudServiceWrapper.CouldNotLoad());

        CloudServiceWrapper.InitializeRemoteConfig();
        Assert.False(CloudServiceWrapper.IsRemoteConfigLoaded());
        // The values must already be in force on the frame the flag is first seen.
        int seenInterval = 0;
        // The interval is read inside the same poll that first sees the flag. Read after the loop,
        // it could not show that value and flag arrive together.
        Assert.True(w.PollFrames(() => { bool done = CloudServiceWrapper.IsRemoteConfigLoaded(); if (done) seenInterval = ABTest.GetAdInterval(); return done; }));
        Assert.Equal(15, seenInterval);
        Assert.Equal("C", ABTest.GetABPattern1());

        var property = Assert.Single(client.Calls, c => c.call.StartsWith("user_property"));
        Assert.Equal("user_property ab_pattern1=C", property.call);
        Assert.Equal(main, property.thread);
        // Fetching may happen elsewhere, but activating the values and setting the user property
        // must run on the main thread.
        Assert.Equal(main, client.Calls.Single(c => c.call == "activate").thread);
    }

    [Fact]
    public void A_failed_fetch_from_another_thread_keeps_the_defaults()
    {
        using var w = new ServiceWorld();
        // The client does hold an interval of 15, so reading 30 afterwards shows that a failed
        // fetch lets none of it through.
        Services.Analytics = new ThreadedAnalytics { FetchFails = true, Remote = { ["ad_interval"] = "15" } };
        w.StartCloud();
        Assert.Equal(30, ABTest.GetAdInterval());
        Assert.Contains("RemoteConfig fetch failed", w.Lines(LogLevel.Warning));
    }
}
