/*
 * Checks that settings, resources and random numbers belong to the current engine, that queued
 * work runs at its set point in the frame, that a fault in one script, handler or tween stays
 * contained, and that FindAll keeps up with the scene. Static calls such as AppSettings.Set act on
 * the current engine, so order matters: a new HeadlessHost becomes current, and MakeCurrent
 * switches back to an older one. The fault tests collect error lines through Log.LineWritten,
 * subscribed before the first frame runs.
 */
using System.Numerics;
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>What an engine owns and how its frame treats work from elsewhere: the queue and contained faults.</summary>
public class EngineWorldTests
{
    /// <summary>
    /// Counts before it throws, so the count shows whether the engine still calls it after a fault.
    /// </summary>
    sealed class Throws : Behaviour
    {
        public int Updates;
        protected override void Update() { Updates++; throw new InvalidOperationException("broken on purpose"); }
    }

    /// <summary>
    /// Keeps the two counts apart, to show whether a fault in another object's Update cost this one
    /// either call.
    /// </summary>
    sealed class Counts : Behaviour
    {
        public int Updates, LateUpdates;
        protected override void Update() => Updates++;
        protected override void LateUpdate() => LateUpdates++;
    }

    /// <summary>
    /// The caller passes in the act of subscribing, because an event cannot be handed over as a
    /// value. The returned list goes on filling as lines are logged, under a lock since they may
    /// come from several threads.
    /// </summary>
    static List<string> Errors(Action<Action<LogLevel, string>> listen)
    {
        var errors = new List<string>();
        listen((level, line) => { if (level == LogLevel.Error) lock (errors) errors.Add(line); });
        return errors;
    }

    [Fact]
    public void With_no_engine_running_the_stores_refuse_instead_of_making_a_world()
    {
        // A thread of its own starts with no engine, whatever the test runner's threads carry.
        Exception? seen = null;
        // Caught inside the thread, because an unhandled exception there would end the test
        // process. Join makes the result ready to read.
        var t = new Thread(() => { try { _ = AppSettings.GetString("PASS", ""); } catch (Exception e) { seen = e; } });
        t.Start();
        t.Join();
        Assert.IsType<InvalidOperationException>(seen);
        Assert.Contains("No engine is running", seen!.Message);
    }

    [Fact]
    public void Two_engines_keep_their_own_settings_resources_and_random_numbers()
    {
        var a = new HeadlessHost();
        AppSettings.Set("K", "a");
        Resources.AddText("T/x", "from a");
        SharedRandom.InitState(5);
        float first = SharedRandom.value;
        // The new host is now the current one, so the reads below ask b and must not find what was
        // set in a.
        var b = new HeadlessHost();
        Assert.Equal("none", AppSettings.GetString("K", "none"));
        Assert.Null(Resources.Load<TextAsset>("T/x"));
        SharedRandom.InitState(5);
        Assert.Equal(first, SharedRandom.value);
        a.Engine.MakeCurrent();
        Assert.Equal("a", AppSettings.GetString("K", "none"));
        Assert.Equal("from a", Resources.Load<TextAsset>("T/x")!.text);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_main_thread_at_the_start_of_the_next_frame()
    {
        var host = new HeadlessHost();
        var counter = new GameObject("counter").AddComponent<Counts>();
        host.Step();
        int main = Environment.CurrentManagedThreadId;
        var seen = new List<(int thread, int updatesBefore)>();
        var t = new Thread(() => host.Engine.Post(() => seen.Add((Environment.CurrentManagedThreadId, counter.Updates))));
        t.Start();
        t.Join();
        // Join shows that Post has returned, yet nothing has run: posting only queues the work
        // until the next frame.
        Assert.Empty(seen);
        host.Step();
        // Before this frame's Update: the count is still the one of the frame before.
        Assert.Equal(new[] { (main, 1) }, seen);
    }

    [Fact]
    public void Work_booked_for_later_frames_runs_in_the_frame_it_is_due_in_the_order_it_was_booked()
    {
        var host = new HeadlessHost();
        var ran = new List<string>();
        // Booked at frame 0, so a delay of 2 falls due in frame 2. The second booking runs first
        // because it is due sooner, while b and c share a frame and keep their booking order.
        host.Engine.PostAfterFrames(2, () => ran.Add("b@" + Time.frameCount));
        host.Engine.PostAfterFrames(1, () => ran.Add("a@" + Time.frameCount));
        host.Engine.PostAfterFrames(2, () => ran.Add("c@" + Time.frameCount));
        host.RunFrames(3);
        Assert.Equal(new[] { "a@1", "b@2", "c@2" }, ran);
    }

    [Fact]
    public void An_update_that_throws_is_logged_once_with_its_object_and_the_frame_goes_on()
    {
        var host = new HeadlessHost();
        var errors = Errors(h => Log.LineWritten += h);
        var parent = new GameObject("Stage");
        var bad = new GameObject("Broken");
        bad.transform.SetParent(parent.transform);
        var thrower = bad.AddComponent<Throws>();
        var other = new GameObject("Other").AddComponent<Counts>();
        host.RunFrames(5);
        // The faulty script stays in use and throws in all five frames, but only its first fault
        // is logged.
        Assert.Equal(5, thrower.Updates);
        Assert.Equal((5, 5), (other.Updates, other.LateUpdates));
        // The line names the object by its path from the root, Stage/Broken, so the parent set
        // above is part of what is checked.
        var line = Assert.Single(errors);
        Assert.StartsWith("Update of 'Stage/Broken' (Throws) failed: InvalidOperationException: broken on purpose", line);
        Assert.Contains(nameof(Throws), line.Split('\n')[1]);   // the stack follows
    }

    [Fact]
    public void A_faulty_button_handler_or_tween_ends_only_itself()
    {
        var ui = new UiFixture();
        var errors = Errors(h => Log.LineWritten += h);
        var log = new List<string>();
        var button = ui.CountingButton("B", ui.Root, new Vector2(200, 100), Vector2.Zero, log);
        // Added ahead of the handler that logs "after", so finding that word shows that the later
        // handlers still ran.
        button.onClick.AddListener(() => throw new ArgumentException("bad handler"));
        button.onClick.AddListener(() => log.Add("after"));
        float value = 0;
        // The setter stores v before it throws, so value keeps the first step past 0.5. A tween
        // that went on would carry it to 1.
        Tweens.To(() => value, v => { value = v; if (v > 0.5f) throw new InvalidOperationException("bad tween"); }, 1f, 1f);
        int done = 0;
        Tweens.DelayedCall(0.5f, () => done++);
        ui.Host.Step();
        ui.Click(button);
        ui.Host.RunSeconds(2f);
        Assert.Contains("after", log);
        Assert.Equal(1, done);
        Assert.InRange(value, 0.5f, 0.6f);     // the tween stopped at its fault
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.Contains("bad handler"));
        Assert.Contains(errors, e => e.Contains("bad tween"));
    }

    [Fact]
    public void Find_all_sees_every_change_between_two_asks()
    {
        var host = new HeadlessHost();
        var found = new List<Camera>();
        // Asks with the same list each time, so names left over from the ask before would show up.
        string Names() => string.Join(",", host.Engine.FindAll(found).Select(c => c.gameObject.name));
        var parent = new GameObject("Parent");
        var a = new GameObject("A");
        a.AddComponent<Camera>();
        Assert.Equal("A", Names());
        var b = new GameObject("B");
        Assert.Equal("A", Names());
        b.AddComponent<Camera>();
        Assert.Equal("A,B", Names());
        a.SetActive(false);
        Assert.Equal("B", Names());
        a.SetActive(true);
        parent.SetActive(false);
        // B is active itself but now sits under a hidden parent, which is enough to leave it out.
        b.transform.SetParent(parent.transform);
        Assert.Equal("A", Names());
        // The copy starts under the hidden parent and is found only once it is moved to the root.
        var copy = Tiltfall.Platform.Object.Instantiate(a, parent.transform);
        Assert.Equal("A", Names());
        copy.transform.SetParent(null);
        Assert.Equal("A,A(Clone)", Names());
        // Only the camera goes; object A stays in the scene but no longer counts.
        Tiltfall.Platform.Object.DestroyImmediate(a.GetComponent<Camera>());
        Assert.Equal("A(Clone)", Names());
        Tiltfall.Platform.Object.DestroyImmediate(copy);
        Assert.Equal("", Names());
        // B is still under the hidden parent, so it is found only when inactive objects are asked
        // for.
        Assert.Equal("B", string.Join(",", host.Engine.FindAll(found, includeInactive: true).Select(c => c.gameObject.name)));
    }
}
