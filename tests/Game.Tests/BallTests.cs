/*
 * Runs the game scene headless and checks what the ball's motion produces: the volume of the
 * rolling loop, vibration ticks on hard impacts and the length of the trail. Each test builds its
 * own GameHost from a short level text, writes a velocity straight into the ball's body and steps
 * the host, so the result depends on simulated time and not on the clock. Vibrations are caught by
 * a recording runtime put in place of the platform's.
 */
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
    public void TheRollingLoopIsSilentAtRestAndInTheAirAndFollowsTheSpeedOnTheGround()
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
        // The upward 30 lifts the ball off the floor, and 0.3 s is short enough that it is still
        // above 2.5 when checked.
        g.Host.RunSeconds(0.3f);
        Assert.True(g.Ball.transform.position.Y > 2.5f);
        Assert.True(sound.isPlaying);
        Assert.Equal(0f, sound.volume);
    }

    [Fact]
    public void WithSoundOffTheLoopDoesNotStart()
    {
        var g = GameHost.ForLevelText("t\nSquare 0 0\n", beforeStart: () => UserDataUtil.SetSeOn(false));
        g.PressStart();
        Assert.False(g.Ball.RollingSound!.isPlaying);
    }

    [Theory]
    [InlineData(450f, 1)]
    [InlineData(650f, 1)]
    [InlineData(200f, 0)]
    public void AHardImpactTicksOnceWithinATenthOfASecond(float accel, int ticks)
    {
        var g = GameHost.ForLevelText("t\nSquare 0 0\n");
        g.PressStart();
        // The recorder goes in after the start, and the list is cleared once the ball has had a
        // second to settle, so a tick from landing is not counted.
        AndroidRuntime.Current = m_Runtime;
        g.Host.RunSeconds(1f);
        m_Runtime.OneShots.Clear();
        // A change of velocity within one physics step is an acceleration of Δv / Δt.
        g.Body.velocity += new Vector3(accel * Time.fixedDeltaTime, 0, 0);
        g.Host.Step();
        g.Host.Step();   // 1/30 s later, a second knock: still inside the 0.1 s spacing
        // Taking the same amount away again is a second change of equal size. At 450 or 650 it
        // would tick too but for the spacing, so the count stays 1; at 200 neither knock ticks.
        g.Body.velocity += new Vector3(-accel * Time.fixedDeltaTime, 0, 0);
        g.Host.Step();
        Assert.Equal(ticks, m_Runtime.OneShots.Count);
        if (ticks == 1) Assert.Equal(1, m_Runtime.OneShots[0]);
    }

    [Fact]
    public void TheTrailGrowsTowardsOneSecondWhenSlowAndShortensWhenFast()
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
