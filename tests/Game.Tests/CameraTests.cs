using System.Numerics;
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

public class CameraTests
{
    /// <summary>How far Setup moves the camera along its facing, for a screen size (the game scene's 60° camera).</summary>
    [Theory]
    [InlineData(640, 1136, 0.0, 17.16)]
    [InlineData(1125, 2436, -3.77, 20.93)]
    [InlineData(1536, 2048, 4.27, 12.89)]
    public void SetupScalesTheDistanceToTheScreen(int w, int h, double forward, double distance)
    {
        var g = new GameHost(width: w, height: h);
        var cam = g.Content.camaraControl;
        var before = CameraControl.INIT_POS_PORTRAIT;
        float d = before.Length();
        Assert.Equal(17.16, d, 2);
        // Setup ran when the ball was made; it moved the camera along the facing it had then.
        var facing = Vector3.Normalize(Templates.BALL_START - before);
        var ball = g.Ball.transform.position;
        var placed = ball + cam.Offset;
        Assert.Equal(forward, Vector3.Dot(placed - before, facing), 2);
        Assert.Equal(distance, (double)d - forward, 2);
    }

    [Fact]
    public void ResetPutsTheCameraOnTheFollowPointAndTraceKeepsIt()
    {
        var g = new GameHost();
        var cam = g.Content.camaraControl;
        cam.transform.position += new Vector3(5, 5, 5);
        cam.Reset();
        var at = cam.transform.position;
        Assert.Equal(g.Ball.transform.position + cam.Offset, at);
        g.Host.RunFrames(5);
        Assert.True(Vector3.Distance(at, cam.transform.position) < 1e-4f);
    }

    [Fact]
    public void OverviewOfOneShapeEndsWhereItStarts()
    {
        var g = GameHost.ForLevelText("one\nSquare 0 0\n");
        var cam = g.Content.camaraControl;
        Assert.True(cam.IsOverviewFinished());
        var end = g.Ball.transform.position;
        cam.PlayOverview(end, g.Stage);
        Assert.False(cam.IsOverviewFinished());
        g.Host.RunSeconds(0.85f);
        Assert.False(cam.IsOverviewFinished());
        g.Host.RunSeconds(0.1f);
        Assert.True(cam.IsOverviewFinished());
        Assert.True(Vector3.Distance(end + cam.Offset, cam.transform.position) < 1e-3f);
        cam.PlayOverview(end, g.Stage);
        cam.ForceFinishOverview();
        Assert.True(cam.IsOverviewFinished());
    }
}
