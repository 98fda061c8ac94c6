using System.Numerics;
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

public class CameraTests
{
    /// <summary>How far Setup moves the camera along its facing, for a screen size (the game scene's camera).</summary>
    [Theory]
    [InlineData(640, 1136, 0.0, 17.16)]
    [InlineData(1125, 2436, -3.77, 20.93)]
    [InlineData(1536, 2048, 4.27, 12.89)]
    public void Setup_scales_the_distance_to_the_screen(int w, int h, double forward, double distance)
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
    public void Reset_puts_the_camera_on_the_follow_point_and_trace_keeps_it()
    {
        var g = new GameHost();
        var cam = g.Content.camaraControl;
        cam.transform.position += new Vector3(5, 5, 5);
        cam.Reset();
        var at = cam.transform.position;
        Assert.Equal(g.Ball.transform.position + cam.FollowOffset, at);
        g.Host.RunFrames(5);
        Assert.True(Vector3.Distance(at, cam.transform.position) < 1e-4f);
    }

    [Fact]
    public void On_the_title_the_camera_comes_to_rest_exactly()
    {
        // A still camera lets the window keep the scene's picture; frames of uneven length, as a window's are.
        var g = new GameHost();
        var cam = g.Content.camaraControl;
        g.Host.RunSeconds(3f);
        var at = cam.transform.position;
        for (int i = 0; i < 240; i++)
        {
            g.Host.Step(1f / 60f + (i % 7 - 3) * 0.0004f);
            Assert.True(at == cam.transform.position, $"frame {i}: {cam.transform.position:R} after {at:R}");
        }
    }

    [Fact]
    public void Overview_of_one_shape_ends_where_it_starts()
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
        Assert.True(Vector3.Distance(end + cam.FollowOffset, cam.transform.position) < 1e-3f);
        cam.PlayOverview(end, g.Stage);
        cam.ForceFinishOverview();
        Assert.True(cam.IsOverviewFinished());
    }

    public static TheoryData<string> ShapeTemplates => new(ShapeLibrary.Designs.Select(d => d.name));
    static readonly int[] Yaws = { 0, 45, 90, 135, 180, 225, 270, 315 };

    /// <summary>
    /// Once the ball rests on the landing point of a template, at every yaw the level texts give (45° steps), a
    /// 450 × 800 window shows the whole exit, with no wall in front of it, and at least 80 % of the floor.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShapeTemplates))]
    public void Every_template_fits_the_window_at_every_yaw(string template)
    {
        var misses = new List<string>();
        foreach (int yaw in Yaws)
        {
            var g = GameHost.ForLevelText($"fit\n{template} {yaw} 0\n", 450, 800);
            g.PressStart();
            g.Host.RunSeconds(1.5f);
            var shape = g.Stage.GetCurrentShape();
            Assert.True(Vector3.Distance(g.Ball.transform.position, shape.transform.position) < 0.5f, $"{yaw}°: the ball is not at rest on the landing point");
            var view = ViewFit.Measure(Camera.main!, shape);
            if (!view.exitInView || view.exitHidden || view.floorShare < 0.8f)
                misses.Add($"{yaw}°: floor {view.floorShare:P0}, exit {(view.exitInView ? "on screen" : "off screen")}{(view.exitHidden ? ", behind a wall" : "")}");
        }
        Assert.True(misses.Count == 0, template + ": " + string.Join("; ", misses));
    }

    /// <summary>
    /// Landing on the next shape in play, after a fall: the camera has moved to the new shape's framing as the
    /// ball fell, so the window shows it from the landing on (a shape turned so that it once ran off the side).
    /// </summary>
    [Fact]
    public void The_next_shape_is_framed_when_the_ball_lands_on_it()
    {
        var g = GameHost.ForLevelText("fit\nCorridor 0 0\nElbow 90 0\n", 450, 800);
        g.PressStart();
        Assert.True(g.PlayUntil(() => g.Stage.GetCurrentIndex() == 1 && g.Stage.TransitionState == Stage.State.Idle, 30f), "the ball did not land on shape 1");
        var atLanding = ViewFit.Measure(Camera.main!, g.Stage.GetCurrentShape());
        Assert.True(atLanding.exitInView && atLanding.floorShare >= 0.8f, $"at the landing: floor {atLanding.floorShare:P0}, exit in view {atLanding.exitInView}");
        g.Host.RunSeconds(1f);
        var settled = ViewFit.Measure(Camera.main!, g.Stage.GetCurrentShape());
        Assert.True(settled.exitInView && settled.floorShare >= 0.95f, $"settled: floor {settled.floorShare:P0}, exit in view {settled.exitInView}");
    }

    /// <summary>
    /// The camera frames the platform, not the ball: in every frame of play of shapes that run wide or far (a long
    /// one whose exit is at the end of a lower level, a ring round a hole), the exit stays in view with at least
    /// 90 % of the floor; and each platform left behind is gone once the ball has dropped out of it, so that in a
    /// drop nothing nearer than the ball covers half the screen.
    /// </summary>
    [Theory]
    [InlineData("Cascade 0 0\nOrbit 90 0\nIslands 45 0\n")]
    [InlineData("Zigzag 180 0\nSpiral 270 0\nMoat 0 0\n")]
    public void The_platform_stays_in_view_while_the_ball_rolls_and_drops(string shapes)
    {
        var g = GameHost.ForLevelText("view\n" + shapes, 450, 800);
        g.PressStart();
        float worstFloor = 1f, worstCover = 0f;
        int exitOut = 0, dropFrames = 0, leftShown = 0;
        bool cleared = g.PlayUntil(() =>
        {
            var camera = Camera.main!;
            var stage = g.Stage;
            if (stage.TransitionState == Stage.State.Idle)
            {
                var view = ViewFit.Measure(camera, stage.GetCurrentShape());
                worstFloor = MathF.Min(worstFloor, view.floorShare);
                if (!view.exitInView) exitOut++;
            }
            else if (stage.TransitionState == Stage.State.FallFromShape)
            {
                dropFrames++;
                worstCover = MathF.Max(worstCover, ViewFit.NearerCover(camera, g.Ball.transform.position));
                var left = stage.GetCurrentShape();
                if (g.Ball.transform.position.Y < left.GetGoalPosition().Y - 2f && left.gameObject.activeSelf) leftShown++;
            }
            return g.Logic.State == GameLogicSeparated.GameState.Clear;
        }, 150f);
        Assert.True(cleared, "the autopilot did not clear the level");
        Assert.True(worstFloor >= 0.9f && exitOut == 0, $"worst floor share {worstFloor:P0}, exit out of view in {exitOut} frames");
        Assert.True(dropFrames > 0 && leftShown == 0, $"{leftShown} of {dropFrames} drop frames still show the platform left behind");
        Assert.True(worstCover < 0.5f, $"nearer parts covered {worstCover:P0} of the screen in a drop");
    }
}
