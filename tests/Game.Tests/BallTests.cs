using System.Numerics;
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>The ball's rolling sound, impact ticks and trail, in the real game scene.</summary>
public sealed class BallTests
{
    sealed class RecordingRuntime : IAndroidRuntime
    {
        /// <summary>
        /// Durations in call order, so a test can check both how many ticks came and how long each
        /// was.
        /// </summary>
        public readonly List<long> OneShots = new();
        public bool IsAvailable => true;
        public int GetApiLevel() => 30;
        public void VibrateOneShot(long milliseconds) => OneShots.Add(milliseconds);
        public void VibrateWaveform(long[] timings) { }
    }

    readonly RecordingRuntime m_Runtime = new();

    [Fact]
    public void The_rolling_loop_is_silent_at_rest_and_in_the_air_and_follows_the_speed_on_the_ground()
    {
        var g = GameHost.ForLevelText("t\nSquare 0 0\nSquare 0 0\n");
        g.PressStart();
        g.Host.RunSeconds(1f);
        var sound = g.Ball.RollingSound!;
        Assert.True(sound.isPlaying);
        Assert.Equal(0f, sound.volume, 2);
        // Rolling at 10 units a second: half volume.
        g.Body.velocity = new Vector3(10, 0, 0);
        g.Host.Step();
        Assert.InRange(sound.volume, 0.4f, 0.55f);
        // In the air the loop goes on at volume 0.
        g.Body.velocity = new Vector3(10, 30, 0);
        g.Host.RunSeconds(0.3f);
        Assert.True(g.Ball.transform.position.Y > 2.5f);
        Assert.True(sound.isPlaying);
        Assert.Equal(0f, sound.volume);
    }

    /// <summary>A ball let go on a level floor slows down by itself instead of running on across the platform.</summary>
    [Fact]
    public void A_ball_rolling_on_a_level_floor_slows_down_by_itself()
    {
        var g = GameHost.ForLevelText("t\nPlaza 0 0\n");
        g.PressStart();
        g.Host.RunSeconds(1f);
        g.Body.velocity = new Vector3(-1.5f, 0, 0);
        g.Host.RunSeconds(0.3f);
        float rolling = g.Body.velocity.Length();
        Assert.True(rolling > 0.8f, $"the ball hardly rolls: {rolling:0.00}");
        g.Host.RunSeconds(2f);
        float later = g.Body.velocity.Length();
        Assert.True(later < 0.7f * rolling, $"two seconds on, the ball still rolls at {later:0.00} of {rolling:0.00} units a second");
    }

    /// <summary>
    /// A ball rolling along the bowl's upper floor past the way down is not caught at the ramp: the ramp has no rails
    /// along its sides whose ends stand up like posts.
    /// </summary>
    [Fact]
    public void A_ball_rolling_past_the_way_down_is_not_caught_on_a_post()
    {
        var g = GameHost.ForLevelText("t\nBowl 0 0\n");
        g.PressStart();
        g.Host.RunSeconds(1f);
        // Two cells to the left of the ramp, in the ramp's row (a cell is 1.5 wide; the landing cell is the origin).
        g.Ball.transform.position = new Vector3(-1.5f, 0.3f, 1.5f);
        g.Body.velocity = new Vector3(3.5f, 0, 0);
        float farthest = float.MinValue;
        for (int i = 0; i < 72; i++) { g.Host.Step(); farthest = MathF.Max(farthest, g.Ball.transform.position.X); }
        Assert.True(farthest > 0.9f, $"the ball stopped at x = {farthest:0.00}, at the ramp's side");
    }

    [Fact]
    public void With_sound_off_the_loop_does_not_start()
    {
        var g = GameHost.ForLevelText("t\nSquare 0 0\n", beforeStart: () => UserDataUtil.SetSeOn(false));
        g.PressStart();
        Assert.False(g.Ball.RollingSound!.isPlaying);
    }

    [Theory]
    [InlineData(450f, 1)]
    [InlineData(650f, 1)]
    [InlineData(200f, 0)]
    public void A_hard_impact_ticks_once_within_a_tenth_of_a_second(float accel, int ticks)
    {
        var g = GameHost.ForLevelText("t\nSquare 0 0\n");
        g.PressStart();
        AndroidRuntime.Current = m_Runtime;
        g.Host.RunSeconds(1f);
        m_Runtime.OneShots.Clear();
        // A change of velocity within one physics step is an acceleration of Δv / Δt.
        g.Body.velocity += new Vector3(accel * Time.fixedDeltaTime, 0, 0);
        g.Host.Step();
        g.Host.Step();   // 1/30 s later, a second knock: still inside the 0.1 s spacing
        g.Body.velocity += new Vector3(-accel * Time.fixedDeltaTime, 0, 0);
        g.Host.Step();
        Assert.Equal(ticks, m_Runtime.OneShots.Count);
        if (ticks == 1) Assert.Equal(1, m_Runtime.OneShots[0]);
    }

    [Fact]
    public void The_trail_grows_towards_one_second_when_slow_and_shortens_when_fast()
    {
        var g = GameHost.ForLevelText("t\nSquare 0 0\n");
        var trail = g.Content.playerTrail.Trail!;
        Assert.True(trail.time < 0.05f, "set up at 0, one frame grown");
        g.Host.RunSeconds(3f);
        Assert.InRange(trail.time, 0.8f, 1.0f);
        g.PressStart();
        g.Body.velocity = new Vector3(0, 0, 10);
        g.Host.RunFrames(20);
        Assert.InRange(trail.time, 0.49f, 0.8f);
    }
}
