/*
 * Checks trigger colliders and ray queries in a physics world that moves only when the test steps
 * it. Tests build a PhysicsFixture first, then add a floor, a gate and a ball, and step the world.
 * Gate pairs a trigger box with an EntryCounter, which fills during those steps and is read
 * afterwards. The last test casts rays at a mesh floor instead, with a gate in the way that must
 * not stop them.
 */
using System.Numerics;
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

public class TriggerAndQueryTests
{
    const float R = PhysicsFixture.RADIUS;

    /// <summary>
    /// Keeps all entries apart from those tagged "Player", so a test can tell a body that went
    /// unreported from one reported without being the player.
    /// </summary>
    sealed class EntryCounter : Behaviour
    {
        public readonly List<Collider> entries = new();
        public int playerEntries;
        protected override void OnTriggerEnter(Collider other)
        {
            entries.Add(other);
            if (other.CompareTag("Player")) playerEntries++;
        }
    }

    static (GameObject gate, EntryCounter counter) Gate(Vector3 at)
    {
        var go = new GameObject("Gate");
        go.transform.position = at;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(1f, 2f, 4f);
        return (go, go.AddComponent<EntryCounter>());
    }

    [Fact]
    public void Trigger_reports_one_entry_per_pass_and_does_not_push()
    {
        var f = new PhysicsFixture();
        f.BoxFloor(40f);
        var (_, counter) = Gate(new Vector3(0, 1f, 0));
        var ball = f.Ball(new Vector3(-4f, R, 0));
        f.Step(5);
        for (int pass = 0; pass < 3; pass++)
        {
            // Passes run right, left, right, so each one starts on the side where the last one
            // ended.
            var v = new Vector3(pass % 2 == 0 ? 4f : -4f, 0, 0);
            ball.velocity = v;
            // Spin for rolling without slipping: for v = (4, 0, 0) the cross product gives (0, 0,
            // -4) / R. Without it, friction with the floor would slow the ball and spoil the speed
            // check.
            ball.angularVelocity = Vector3.Cross(Vector3.UnitY, v) / R;
            float minSpeed = float.MaxValue;
            for (int i = 0; i < 100; i++)
            {
                f.Step();
                // Samples speed only near the gate, where a push from it would show.
                if (MathF.Abs(ball.transform.position.X) < 1f) minSpeed = MathF.Min(minSpeed, MathF.Abs(ball.velocity.X));
            }
            // The counter is never reset, so it grows by one per crossing, however many steps the
            // ball spends inside.
            Assert.Equal(pass + 1, counter.playerEntries);
            // Crossing the trigger did not slow the ball (only its slight rolling drag).
            Assert.True(minSpeed > 3.9f, $"pass {pass}: speed in the trigger {minSpeed}");
        }
        Assert.All(counter.entries, c => Assert.Same(ball.GetComponent<SphereCollider>(), c));
    }

    [Fact]
    public void Untagged_body_is_reported_but_not_as_the_player()
    {
        var f = new PhysicsFixture();
        f.BoxFloor(40f);
        var (_, counter) = Gate(new Vector3(0, 1f, 0));
        var stone = f.Ball(new Vector3(-4f, R, 0), tag: "Untagged", name: "Stone");
        stone.velocity = new Vector3(5f, 0, 0);
        f.Step(100);
        // Proves the stone went right through the gate; without this, the zero below could just
        // mean it never arrived.
        Assert.True(stone.transform.position.X > 2f);
        Assert.Equal(0, counter.playerEntries);
        Assert.Single(counter.entries);
    }

    [Fact]
    public void Static_scenery_never_triggers_and_hidden_triggers_stay_silent()
    {
        var f = new PhysicsFixture();
        var floor = f.BoxFloor(40f);
        var (gate, counter) = Gate(new Vector3(0, 0, 0)); // overlaps the static floor
        f.Step(5);
        Assert.Empty(counter.entries);

        gate.SetActive(false);
        // Placed inside the hidden gate, so only the inactive state can explain the silence.
        var ball = f.Ball(new Vector3(0, R, 0));
        f.Step(5);
        Assert.Empty(counter.entries);
        gate.SetActive(true);
        // A body already inside when the gate comes back counts as an entry on the next step; it
        // need not cross the edge.
        f.Step(1);
        Assert.Equal(1, counter.playerEntries);
        Assert.True(floor.activeSelf);
    }

    [Fact]
    public void Ground_ray_hits_from_the_resting_ball_and_misses_from_higher()
    {
        var f = new PhysicsFixture();
        // 1-unit cells with the origin on a shared vertex, and a hole at cell (2, 2) → x, z ∈ [−3, −2].
        var floor = f.MeshFloor(10, 1f, hole: (x, z) => x == 2 && z == 2);
        Gate(new Vector3(0, 1f, 3f)); // a trigger right above: rays go through it
        var ball = f.Ball(new Vector3(0, R, 0));
        f.Step(50);
        var c = ball.transform.position;

        // The ray starts inside the ball's own collider, yet the hit must be the floor.
        Assert.True(Physics.Raycast(c, Vector3.UnitY * -1f, out var hit, 2f));
        Assert.Same(floor.GetComponent<MeshCollider>(), hit.collider);
        Assert.InRange(hit.distance, R - 0.02f, R + 0.02f);
        // From 3 units higher the floor is about 3 + R away, beyond the ray's length of 2.
        Assert.False(Physics.Raycast(c + new Vector3(0, 3f, 0), -Vector3.UnitY, 2f));

        // Exactly through shared vertices and edges of the mesh, from 0.5 above the floor.
        foreach (var p in new[] { new Vector3(1, 0.5f, 1), new Vector3(1.5f, 0.5f, 1), new Vector3(1, 0.5f, -1.5f), new Vector3(2.5f, 0.5f, 2.5f), new Vector3(0, 0.5f, 3f) })
            Assert.True(Physics.Raycast(p, -Vector3.UnitY, 2f), $"missed at {p}");
        Assert.False(Physics.Raycast(new Vector3(-2.5f, 0.5f, -2.5f), -Vector3.UnitY, 2f), "hit inside the hole");
        // Pointing away from everything.
        Assert.False(Physics.Raycast(c, Vector3.UnitY, 2f));
    }
}
