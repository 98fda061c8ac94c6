/*
 * Checks how pointer, touch, key and motion sensor events given to a headless host show up in the
 * static Input class. The touch tests put events on the host, advance it with Frame, and compare
 * what TouchLog wrote from FixedUpdate with what it wrote from Update. Both views are needed
 * because a frame may run no fixed step, one or two, so a change can reach the steps later than
 * the frames. Setup comes first in every test, as it makes the host and the log that its frames
 * drive.
 */
using System.Numerics;
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

public class InputTests
{
    /// <summary>Records what FixedUpdate and Update see of the touches.</summary>
    sealed class TouchLog : Behaviour
    {
        public readonly List<string> fixedSteps = new();
        public readonly List<string> frames = new();
        public readonly List<Vector2> fixedDeltas = new();

        static string Describe()
        {
            // No touch still writes an entry, so a finger that has gone is visible in the lists.
            // Otherwise the touches are joined in Input's index order, as id and first letter of
            // the phase: finger 0 moving while finger 1 lands gives "0M,1B".
            if (Input.touchCount == 0) return "-";
            return string.Join(",", Enumerable.Range(0, Input.touchCount).Select(i => { var t = Input.GetTouch(i); return $"{t.fingerId}{t.phase.ToString()[0]}"; }));
        }

        protected override void FixedUpdate()
        {
            fixedSteps.Add(Describe());
            // A step without touches adds a zero delta, so entry i here belongs to entry i of
            // fixedSteps as long as neither list is cleared alone.
            fixedDeltas.Add(Input.touchCount > 0 ? Input.GetTouch(0).deltaPosition : Vector2.Zero);
        }
        protected override void Update() => frames.Add(Describe());
    }

    static (HeadlessHost host, TouchLog log) Setup()
    {
        // The object is not handed the host, so the host has to exist before it is made.
        var host = new HeadlessHost();
        var log = new GameObject("Log").AddComponent<TouchLog>();
        return (host, log);
    }

    // Frame times: 0 runs no fixed step, 1 runs one (0.02 s), 2 runs two (0.04 s).
    static void Frame(HeadlessHost host, int steps) => host.Step(steps * 0.02f + (steps == 0 ? 0.005f : 0f));

    [Fact]
    public void Press_and_release_in_frames_without_steps_still_reach_one_step_each()
    {
        var (host, log) = Setup();
        Frame(host, 1);                         // settle: the accumulator now holds nothing
        // Drops what the settling frame wrote, so both lists begin at the press.
        log.fixedSteps.Clear(); log.frames.Clear();
        host.PointerDown(new Vector2(100, 200));
        Frame(host, 0);                         // pressed in a frame that runs no fixed step
        host.PointerUp();
        Frame(host, 1);                         // released: the step first sees the press
        Frame(host, 1);                         // and the next one the release
        Frame(host, 1);
        Assert.Equal(new[] { "0B", "0E", "-" }, log.fixedSteps);
        // Update runs ahead of the steps: in the second frame the step sees 0B while Update
        // already sees 0E, and in the third the step gets 0E when Update sees no touch.
        Assert.Equal(new[] { "0B", "0E", "-", "-" }, log.frames);
    }

    [Fact]
    public void Movement_reaches_one_step_and_later_steps_of_the_frame_see_none()
    {
        var (host, log) = Setup();
        host.PointerDown(new Vector2(100, 100));
        Frame(host, 1);
        host.PointerMove(new Vector2(130, 90));
        Frame(host, 2);
        host.PointerMove(new Vector2(140, 90));
        Frame(host, 0);
        Frame(host, 1);                         // movement of the step-less frame arrives here
        Frame(host, 1);
        host.PointerUp(new Vector2(150, 95));
        Frame(host, 2);
        Assert.Equal(new[] { "0B", "0M", "0S", "0M", "0S", "0E", "-" }, log.fixedSteps);
        Assert.Equal(new Vector2(30, -10), log.fixedDeltas[1]);
        // The first step of the two-step frame takes the whole (30, -10); the second sees a
        // stationary finger, so code that adds up deltas in FixedUpdate counts the movement once.
        Assert.Equal(Vector2.Zero, log.fixedDeltas[2]);
        Assert.Equal(new Vector2(10, 0), log.fixedDeltas[3]);
        // The lift brings its own movement with it: (150, 95) less (140, 90) is (10, 5), seen in
        // the step that reports 0E.
        Assert.Equal(new Vector2(10, 5), log.fixedDeltas[5]);
        Assert.Equal(new[] { "0B", "0M", "0M", "0S", "0S", "0E" }, log.frames);
    }

    [Fact]
    public void A_second_finger_is_reported_behind_the_first_and_does_not_disturb_it()
    {
        var (host, log) = Setup();
        host.PointerDown(new Vector2(10, 10));
        Frame(host, 1);
        host.TouchDown(1, new Vector2(300, 400));
        host.PointerMove(new Vector2(20, 10));
        Frame(host, 1);
        host.TouchMove(1, new Vector2(320, 400));
        Frame(host, 1);
        host.TouchUp(1);
        Frame(host, 1);
        Frame(host, 1);
        host.PointerUp();
        Frame(host, 1);
        Assert.Equal(new[] { "0B", "0M,1B", "0S,1M", "0S,1E", "0S", "0E" }, log.fixedSteps);
        // With one step in every frame the two views agree entry for entry.
        Assert.Equal(log.fixedSteps, log.frames);
    }

    [Fact]
    public void Fingers_are_reported_in_id_order_whatever_order_they_came_in()
    {
        var (host, log) = Setup();
        host.TouchDown(3, new Vector2(30, 30));
        Frame(host, 1);
        host.TouchDown(1, new Vector2(10, 10));
        host.PointerDown(new Vector2(5, 5));
        Frame(host, 1);
        host.TouchUp(3);
        Frame(host, 1);
        Frame(host, 1);
        // Finger 3 was forgotten once it had lifted; coming back, it goes behind finger 1 again.
        host.TouchDown(3, new Vector2(30, 30));
        host.TouchDown(2, new Vector2(20, 20));
        Frame(host, 1);
        // Finger 3 slides from index 0 to index 2 when fingers 0 and 1 arrive, so a finger must be
        // followed by fingerId and not by its index.
        Assert.Equal(new[] { "3B", "0B,1B,3S", "0S,1S,3E", "0S,1S", "0S,1S,2B,3B" }, log.frames);
    }

    [Fact]
    public void Back_key_pointer_and_neutral_motion_sensors()
    {
        var (host, _) = Setup();
        Assert.Equal(new Vector3(0, 0, -1), Input.acceleration);
        Assert.False(Input.gyro.enabled);
        Assert.Equal(Quaternion.Identity, Input.gyro.attitude);

        bool backSeen = false;
        host.KeyDown(KeyCode.Escape);
        host.PointerMove(new Vector2(33, 44));
        host.Step();
        // Read between the two steps, because the key counts as down only in the first frame after
        // the press.
        backSeen = Input.GetKeyDown(KeyCode.Escape);
        Assert.Equal(new Vector3(33, 44, 0), Input.mousePosition);
        host.Step();
        Assert.True(backSeen);
        Assert.False(Input.GetKeyDown(KeyCode.Escape));

        var tilt = Rotation.Euler(10, 0, 0);
        // The sensor values are readable at once, with no step between setting and reading them.
        host.SetGyro(true, tilt);
        host.SetAcceleration(new Vector3(0.1f, 0, -0.99f));
        Assert.True(Input.gyro.enabled);
        Assert.Equal(tilt, Input.gyro.attitude);
        Assert.Equal(new Vector3(0.1f, 0, -0.99f), Input.acceleration);
        // Moving the pointer without pressing it made no touch, so even index 0 is out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }
}
