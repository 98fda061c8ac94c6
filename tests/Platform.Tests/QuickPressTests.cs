/*
 * Feeds pointer changes to a headless host faster than it steps and checks that they are spread
 * over the frames in order. A press or release that cannot join the current frame is seen in a
 * later one. One test watches a button's click, the other has FrameLog record what Input shows in
 * each Update.
 */
using System.Numerics;
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>Pointer changes that come faster than the frames: every frame sees one of them, none is lost.</summary>
public class QuickPressTests
{
    sealed class FrameLog : Behaviour
    {
        public readonly List<string> frames = new();
        protected override void Update() =>
            frames.Add(Input.touchCount == 0 ? "-" : Input.GetTouch(0).phase.ToString()[0] + (Input.GetMouseButton(0) ? "+" : ""));
    }

    [Fact]
    public void A_press_and_release_within_one_frame_clicks()
    {
        var ui = new UiFixture();
        var log = new List<string>();
        var button = ui.CountingButton("Ok", ui.Root, new Vector2(200, 100), new Vector2(320, 568), log);
        ui.Host.Step();
        var at = ui.CentreOf(button);
        ui.Host.PointerDown(at);
        ui.Host.PointerUp(at);
        // The first frame sees the press and the second the release, so the click needs both
        // steps.
        ui.Host.Step();
        ui.Host.Step();
        Assert.Equal(new[] { "Ok" }, log);
    }

    // Changes given before each frame: d = down, u = up, m = move. What each frame sees: phase, "+" while held.
    [Theory]
    [InlineData(new[] { "du", "", "" }, new[] { "B+", "E", "-" })]
    [InlineData(new[] { "d", "ud", "", "u" }, new[] { "B+", "E", "B+", "E" })]
    [InlineData(new[] { "dmu", "", "" }, new[] { "B+", "E", "-" })]
    [InlineData(new[] { "d", "m", "u", "" }, new[] { "B+", "M+", "E", "-" })]
    public void Each_frame_sees_one_change_and_the_rest_wait_for_the_next(string[] changes, string[] seen)
    {
        var host = new HeadlessHost();
        var log = new GameObject("Log").AddComponent<FrameLog>();
        host.Step();
        // The frame run during set-up must not count.
        log.frames.Clear();
        var at = new Vector2(100, 100);
        foreach (var frame in changes)
        {
            // With "d" then "ud", the second frame sees only the release and the third the new
            // press. In "dmu" the move gets no frame of its own.
            foreach (var c in frame)
            {
                if (c == 'd') host.PointerDown(at);
                else if (c == 'u') host.PointerUp(at);
                else { at += new Vector2(5, 0); host.PointerMove(at); }
            }
            host.Step();
        }
        Assert.Equal(seen, log.frames);
    }
}
