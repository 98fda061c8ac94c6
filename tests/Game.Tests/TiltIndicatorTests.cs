using System.Numerics;
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>The tilt dial of the play screen, read in the real game while a finger tilts the platform.</summary>
public class TiltIndicatorTests
{
    /// <summary>On a walled spiral, where the ball cannot run into the exit or off the edge while the finger works.</summary>
    [Fact]
    public void The_dot_leans_with_the_platform_and_stays_when_the_finger_lifts()
    {
        var g = GameHost.ForLevelText("dial\nSpiral 0 0\n");
        var dial = Engine.Current.FindAll<TiltIndicator>().Single();
        g.Host.RunFrames(30);
        Assert.Equal(0f, dial.Shown);
        g.PressStart();
        g.Host.RunSeconds(0.5f);
        Assert.Equal(1f, dial.Shown);
        Assert.True(dial.DotPosition.Length() < 0.1f, $"level, yet the dot is at {dial.DotPosition}");

        const float TRAVEL = (TiltIndicator.SIZE - TiltIndicator.DOT) / 2f;
        // 100 px up the screen aims at 5°, a steering tilt: the dot moves a third of its way out, not a ninth.
        g.Host.Drag(new Vector2(320, 300), new Vector2(320, 400), 10);
        g.Host.PointerUp(); g.Host.RunFrames(20);
        Assert.True(dial.DotPosition.Y >= TRAVEL / 3f, $"a 5° tilt moved the dot only {dial.DotPosition.Y:0.0} of {TRAVEL}");
        // 350 px more aims at 22.5°: the far side goes down, and the dot goes up by √(sin 22.5° / sin 45°).
        g.Host.Drag(new Vector2(320, 300), new Vector2(320, 650), 30);
        g.Host.PointerUp(); g.Host.RunFrames(20);
        var up = dial.DotPosition;
        Assert.Equal(TRAVEL * MathF.Sqrt(MathF.Sin(22.5f * Mathf.Deg2Rad) / MathF.Sin(45f * Mathf.Deg2Rad)), up.Y, 0);
        Assert.Equal(0f, up.X, 0);
        g.Host.RunFrames(30);
        Assert.Equal(up, dial.DotPosition);

        // Right past the limit: the right side goes down, and the dot stops on the rim.
        g.Host.Drag(new Vector2(20, 500), new Vector2(620, 500), 20);
        g.Host.Drag(new Vector2(20, 500), new Vector2(620, 500), 20);
        g.Host.PointerUp(); g.Host.RunFrames(20);
        Assert.True(dial.DotPosition.X > up.Y, $"the dot did not go right: {dial.DotPosition}");
        Assert.Equal(TRAVEL, dial.DotPosition.Length(), 0);
    }
}
