/*
 * Sends events through the static wrappers and compares them with what the two local logs
 * recorded. Events() gives the analytics client's lines, where each parameter shows its kind as
 * name:kind=value, and AppEvents() gives the social service's, as plain name=value. StartCloud
 * opens the client's side and has to come before the sending; the last test leaves it out at first
 * to see what is dropped. The A/B label reads "-" throughout.
 */
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>Events through the wrapper into both local logs: the A/B label first, the catalogue's parameters, the gate.</summary>
public class AnalyticsTests
{
    [Fact]
    public void An_event_with_no_parameters_carries_exactly_the_AB_label_on_both_services()
    {
        using var w = new ServiceWorld();
        w.StartCloud();
        AnalyticsWrapper.LogEvent("open_app");
        Assert.Equal(new[] { "open_app(ab_pattern1:text=-)" }, w.Events());
        Assert.Equal(new[] { "open_app(ab_pattern1=-)" }, w.AppEvents());
    }

    /// <summary>
    /// The client receives a list, so both entries survive in order. The social side is keyed by
    /// name, so "mine" overwrites the "-" put there first.
    /// </summary>
    [Fact]
    public void A_parameter_named_like_the_label_is_sent_twice_to_the_client_and_replaces_it_in_the_social_map()
    {
        using var w = new ServiceWorld();
        w.StartCloud();
        AnalyticsWrapper.LogEvent("x", new AnalyticsParameter("ab_pattern1", "mine"), new AnalyticsParameter("n", 2L));
        Assert.Equal(new[] { "x(ab_pattern1:text=-, ab_pattern1:text=mine, n:integer=2)" }, w.Events());
        Assert.Equal(new[] { "x(ab_pattern1=mine, n=2)" }, w.AppEvents());
    }

    /// <summary>
    /// The columns are the value, the client's text, the social text and the expected error, null
    /// for none. Kinds are matched exactly: 12L is accepted as an integer, while the int 12 is
    /// logged as System.Int32 and sent empty.
    /// </summary>
    public static TheoryData<object?, string, string, string?> Conversions => new()
    {
        { "twelve", "p:text=twelve", "p=twelve", null },
        { 12L, "p:integer=12", "p=12", null },
        { 0.5, "p:real=0.5", "p=0.5", null },
        { 12, "p:text=", "p=", "Invalid Parameter Type.System.Int32" },
        { 0.5f, "p:text=", "p=", "Invalid Parameter Type.System.Single" },
        { null, "p:text=", "p=", "Invalid Parameter Type.null" },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Parameters_keep_their_kind_and_an_unsupported_kind_is_logged_and_sent_empty(object? value, string client, string social, string? error)
    {
        using var w = new ServiceWorld();
        w.StartCloud();
        // The initialiser replaces the constructor's value, which lets a row carry an int, a float
        // or null.
        var p = new AnalyticsParameter("p", "") { parameterValue = value };
        AnalyticsWrapper.LogEvent("e", p);
        Assert.Equal(new[] { $"e(ab_pattern1:text=-, {client})" }, w.Events());
        Assert.Equal(new[] { $"e(ab_pattern1=-, {social})" }, w.AppEvents());
        Assert.Equal(error == null ? Array.Empty<string>() : new[] { error }, w.Lines(LogLevel.Error).ToArray());
    }

    /// <summary>
    /// Each row holds a delegate, so nothing is sent until the test has started the services. A
    /// null last column means that no social event may appear: Continue reaches the client alone,
    /// and without the label. LevelFailed(12, 3) also joins its two numbers into the level name
    /// 12_3.
    /// </summary>
    public static TheoryData<Action, string, string?> Catalogue => new()
    {
        { () => AnalyticsEvents.LevelStart(7), "level_start(ab_pattern1:text=-, level:integer=7)", "level_start(ab_pattern1=-, level=7)" },
        { () => AnalyticsEvents.LevelCompleted(7), "level_completed(ab_pattern1:text=-, level:integer=7)", "level_completed(ab_pattern1=-, level=7)" },
        { () => AnalyticsEvents.LevelFailed(12, 3), "level_failed(ab_pattern1:text=-, level:integer=12, platform:integer=3, level_name:text=12_3)", "level_failed(ab_pattern1=-, level=12, platform=3, level_name=12_3)" },
        { () => AnalyticsEvents.FailedShape("Square(Clone)"), "failed_shape(ab_pattern1:text=-, shape:text=Square(Clone))", "failed_shape(ab_pattern1=-, shape=Square(Clone))" },
        { () => AnalyticsEvents.InstallUnixtime(1700000000), "install_unixtime(ab_pattern1:text=-, install_unixtime:integer=1700000000)", "install_unixtime(ab_pattern1=-, install_unixtime=1700000000)" },
        { () => AnalyticsEvents.InstallVersion("1.2.0"), "install_version(ab_pattern1:text=-, install_version:text=1.2.0)", "install_version(ab_pattern1=-, install_version=1.2.0)" },
        { AnalyticsEvents.Continue, "continue()", null },
    };

    [Theory]
    [MemberData(nameof(Catalogue))]
    public void The_catalogue_sends_each_event_with_its_parameters(Action send, string client, string? social)
    {
        using var w = new ServiceWorld();
        w.StartCloud();
        send();
        Assert.Equal(new[] { client }, w.Events());
        Assert.Equal(social == null ? Array.Empty<string>() : new[] { social }, w.AppEvents().ToArray());
    }

    [Fact]
    public void The_install_events_also_set_their_user_properties_and_play_day_is_a_property_only()
    {
        using var w = new ServiceWorld();
        w.StartCloud();
        AnalyticsEvents.InstallVersion("1.2.0");
        AnalyticsEvents.InstallUnixtime(1700000000);
        AnalyticsEvents.PlayDay(0);
        Assert.Equal(new[] { "install_version=1.2.0", "install_unixtime=1700000000", "play_day=0" }, w.UserProperties());
        // Three properties but two events: PlayDay sends no event of its own.
        Assert.Equal(2, w.Events().Count);
    }

    [Fact]
    public void Before_initialisation_events_and_properties_are_dropped_with_an_error_but_the_social_half_goes_out()
    {
        using var w = new ServiceWorld();
        AnalyticsWrapper.LogEvent("open_app");
        CloudServiceWrapper.SetUserProperty("play_day", "0");
        CloudServiceWrapper.LogEvent("continue");
        Assert.Empty(w.AnalyticsLog());
        // One error for each of the three calls. The wrapper's event fails only in its client
        // half, which is why the social line still appears below.
        Assert.Equal(3, w.Lines(LogLevel.Error).Count(l => l.Contains("not initialized")));
        Assert.Equal(new[] { "open_app(ab_pattern1=-)" }, w.AppEvents());
        w.StartCloud();
        AnalyticsWrapper.LogEvent("open_app");
        // Only the new event is here, so those dropped before initialisation are not kept and sent
        // later.
        Assert.Equal(new[] { "open_app(ab_pattern1:text=-)" }, w.Events());
    }
}
