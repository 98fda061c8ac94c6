/*
 * Checks tweens, delayed calls, sequences and paths by stepping a headless host. Each test creates
 * its host first, starts the tween, then runs frames; where FixedFrameTime is set, a frame count
 * converts directly to seconds. Most tweens read and write a local variable through a getter and a
 * setter, so the test can inspect the value between frames.
 */
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

public class TweenTests
{
    [Fact]
    public void Delayed_call_runs_on_real_time_when_time_is_stopped()
    {
        var host = new HeadlessHost(new HostOptions { FixedFrameTime = 0.1f });
        Time.timeScale = 0;
        bool fired = false;
        Tweens.DelayedCall(0.5f, () => fired = true);
        // Four frames make 0.4 s, short of the 0.5 s delay; two more make 0.6 s, a frame past it,
        // so rounding cannot decide the result.
        host.RunFrames(4);
        Assert.False(fired);
        host.RunFrames(2);
        Assert.True(fired);
    }

    [Fact]
    public void Yoyo_loop_stays_within_its_bounds_and_comes_back()
    {
        var host = new HeadlessHost(new HostOptions { FixedFrameTime = 0.05f });
        float v = 2f, min = float.MaxValue, max = float.MinValue;
        Tweens.To(() => v, x => v = x, 5f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        var seen = new List<float>();
        // One leg takes 20 frames, so 80 frames cover two full trips there and back.
        for (int i = 0; i < 80; i++) { host.Step(); min = MathF.Min(min, v); max = MathF.Max(max, v); seen.Add(v); }
        // A frame moves the value by 3 * 0.05 = 0.15, so a sample may miss a turning point by that
        // much; the inner bounds allow 0.2.
        Assert.InRange(min, 2f - 1e-4f, 2.2f);
        Assert.InRange(max, 4.8f, 5f + 1e-4f);
        Assert.Equal(2f, seen[39], 3);  // after 2 s: forward and back once
    }

    [Fact]
    public void Kill_skips_the_completion_and_complete_runs_it()
    {
        var host = new HeadlessHost();
        float v = 0; int done = 0;
        var t = Tweens.To(() => v, x => v = x, 10f, 1f).OnComplete(() => done++);
        host.RunFrames(10);
        t.Kill();
        host.RunFrames(120);
        Assert.Equal(0, done);
        // A killed tween stays where it was, neither jumping to its end nor returning to its
        // start.
        Assert.InRange(v, 0.1f, 9.9f);

        float w = 0;
        var u = Tweens.To(() => w, x => w = x, 10f, 1f).OnComplete(() => done++);
        host.RunFrames(5);
        u.Complete();
        // The callback runs inside Complete itself, before another frame, and the later frames
        // must not run it again.
        Assert.Equal(1, done);
        Assert.Equal(10f, w);
        host.RunFrames(120);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Eases_sequences_and_paths()
    {
        var host = new HeadlessHost(new HostOptions { FixedFrameTime = 0.25f });
        float a = 0, b = 0;
        var order = new List<string>();
        // Timeline: a runs from 0 to 0.5 s, the pause lasts until 1.0 s, the callback follows, and
        // b runs until 1.5 s.
        var s = Tweens.Sequence();
        s.Append(Tweens.To(() => a, x => a = x, 1f, 0.5f).SetEase(Ease.Linear));
        s.AppendInterval(0.5f);
        s.AppendCallback(() => order.Add("after pause"));
        s.Append(Tweens.To(() => b, x => b = x, 1f, 0.5f).SetEase(Ease.OutQuart));
        s.OnComplete(() => order.Add("done"));
        host.Step();                        // 0.25 s
        Assert.Equal(0.5f, a, 3);
        Assert.Equal(0f, b);
        host.RunFrames(3);                  // 1.0 s: pause over
        Assert.Equal(new[] { "after pause" }, order);
        host.Step();                        // 1.25 s: quartic ease-out at half time = 1 - 0.5^4
        Assert.Equal(1 - MathF.Pow(0.5f, 4), b, 3);
        host.RunFrames(2);
        Assert.Equal(new[] { "after pause", "done" }, order);

        var go = new GameObject("mover");
        Tweens.Path(go.transform, new[] { new System.Numerics.Vector3(1, 0, 0), new System.Numerics.Vector3(2, 1, 0) }, 1f);
        host.RunFrames(2);
        Assert.Equal(1f, go.transform.position.X, 2);   // half way in time = the middle point of three
        // Reaches 1.25 s, past the end of the path, where the position must equal the last point
        // exactly.
        host.RunFrames(3);
        Assert.Equal(new System.Numerics.Vector3(2, 1, 0), go.transform.position);
    }
}
