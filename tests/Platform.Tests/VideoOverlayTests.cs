/*
 * Checks the overlay that LocalRewardedVideoClient shows, from start-up to close or reward. Played
 * chains the client's callbacks: initialized leads to load, loaded leads to show. It then runs
 * frames until the overlay appears, and the tests compare the recorded events in order.
 */
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

public class VideoOverlayTests
{
    sealed class Played
    {
        public readonly List<string> Events = new();
        public readonly UiFixture Ui = new();
        /// <summary>
        /// Field initializers run in order of declaration, so the host in Ui exists before the
        /// client is made.
        /// </summary>
        public readonly LocalRewardedVideoClient Client = new();
        const string UNIT = "0123456789abcdef";

        public Played()
        {
            Client.Hidden += _ => Events.Add("hidden");
            Client.RewardReceived += _ => Events.Add("reward");
            Client.SdkInitialized += _ => Client.LoadRewardedAd(UNIT);
            Client.Loaded += _ => Client.ShowRewardedAd(UNIT);
            Client.InitializeSdk();
            // Gives up after 3 s without failing, so a test must check Overlay itself.
            Ui.Host.RunUntil(() => Overlay != null, 3f);
        }

        /// <summary>
        /// Searches anew on each read, so it turns null once the overlay is gone.
        /// </summary>
        public VideoOverlayScreen? Overlay => Engine.Current.FindAll<VideoOverlayScreen>().FirstOrDefault();
    }

    [Fact]
    public void The_close_button_stops_the_video_without_a_reward()
    {
        var p = new Played();
        Assert.NotNull(p.Overlay);
        var close = p.Overlay!.transform.Find("Close")!.GetComponent<Button>()!;
        p.Ui.Click(close);
        p.Ui.Host.RunFrames(3);
        Assert.Equal(new[] { "hidden" }, p.Events);
        Assert.Null(p.Overlay);
    }

    [Fact]
    public void Presses_elsewhere_are_taken_by_the_overlay_and_the_video_pays_at_the_end()
    {
        var p = new Played();
        var clicks = new List<string>();
        var under = p.Ui.CountingButton("Under", p.Ui.Root, new System.Numerics.Vector2(300, 300), System.Numerics.Vector2.Zero, clicks);
        p.Ui.Click(under);
        Assert.Empty(clicks);
        p.Ui.Host.RunSeconds(5.2f);
        Assert.Equal(new[] { "reward", "hidden" }, p.Events);
        Assert.Null(p.Overlay);
        // The same click now lands, which shows the overlay had taken the first one.
        p.Ui.Click(under);
        Assert.Equal(new[] { "Under" }, clicks);
    }
}
