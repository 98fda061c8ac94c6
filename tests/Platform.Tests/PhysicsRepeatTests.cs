using System.Numerics;
using Tiltfall.Platform;
using Xunit;
using Xunit.Abstractions;

namespace Tiltfall.Tests;

/// <summary>
/// The same scene with the same input must end in the same state to the last bit, in any world of any process:
/// replays and the autopilot's results depend on it.
/// </summary>
public class PhysicsRepeatTests
{
    const float R = PhysicsFixture.RADIUS;
    readonly ITestOutputHelper m_Out;
    public PhysicsRepeatTests(ITestOutputHelper output) { m_Out = output; }

    readonly record struct BallState(Vector3 Position, Quaternion Rotation, Vector3 Velocity, Vector3 Spin);

    /// <summary>
    /// A ball dropped onto a vertex of a bumpy triangle floor (so several contacts start in one step), then
    /// rolled across many triangle edges by a wandering tilt. <paramref name="farBoxes"/> out-of-reach boxes made first
    /// change nothing the ball can touch, only the broad phase's numbering of everything after them, and with it
    /// the order in which new contacts are found (a hash of that numbering with a per-process seed).
    /// </summary>
    static BallState Play(int farBoxes, int steps)
    {
        var f = new PhysicsFixture();
        for (int i = 0; i < farBoxes; i++)
        {
            var far = new GameObject("Far");
            far.AddComponent<BoxCollider>();
            far.transform.position = new Vector3(500f + 3f * i, -200f, 0);
        }
        var floor = new GameObject("Bumps");
        floor.AddComponent<MeshCollider>().sharedMesh = Bumps(14, 1.5f);
        var ball = f.Ball(new Vector3(0.01f, R + 0.6f, 0.02f));
        for (int s = 0; s < steps; s++)
        {
            float t = s * 0.02f;
            floor.transform.rotation = Rotation.Euler(7f * MathF.Sin(t * 1.3f), 0, 7f * MathF.Sin(t * 0.9f + 1f));
            f.Step();
        }
        var b = ball.transform;
        return new BallState(b.position, b.rotation, ball.velocity, ball.angularVelocity);
    }

    /// <summary>A grid floor with low bumps: neighbouring triangles lean apart, so a ball on an edge touches two
    /// faces along different normals, whose contacts give a different sum when solved in the other order.</summary>
    static Mesh Bumps(int cells, float cellSize)
    {
        var mesh = PhysicsFixture.GridMesh(cells, cellSize);
        var v = mesh.vertices;
        for (int i = 0; i < v.Length; i++)
            v[i].Y = 0.06f * MathF.Sin(v[i].X * 1.7f) * MathF.Cos(v[i].Z * 2.3f);
        return new Mesh { vertices = v, triangles = mesh.triangles };
    }

    [Fact]
    public void Same_scene_ends_bit_identical_whatever_the_broad_phase_numbering()
    {
        const int STEPS = 300;
        var reference = Play(0, STEPS);
        m_Out.WriteLine($"reference: {reference}");
        // The ball really rolled and stayed on the floor: the run crossed edges, it did not sit still or fall off.
        Assert.InRange(reference.Position.Y, -3f, 3f);
        Assert.True(reference.Velocity.Length() > 0.1f, $"the ball hardly moves: {reference.Velocity}");
        // Each numbering tosses a coin for the order of every pair of contacts that begin together, and the run has
        // many such pairs: an order-dependent solver parts from the reference at once.
        for (int far = 1; far <= 4; far++)
        {
            var other = Play(far, STEPS);
            Assert.True(reference == other, $"{far} far boxes: {other}\n differs from {reference}");
        }
    }

    /// <summary>
    /// The broad phase's table of candidate pairs starts small; a pile of overlapping boxes (far more pairs than it
    /// has slots) makes it grow, and a ball dropped on the pile still lands and rests on its top.
    /// </summary>
    [Fact]
    public void Pair_table_grows_past_its_start_when_a_scene_piles_up_pairs()
    {
        var f = new PhysicsFixture();
        var table = () => PhysicsWorld.Current.World.DynamicTree.HashSetInfo;
        var floor = f.BoxFloor();
        var ball = f.Ball(new Vector3(0.2f, R + 2f, 0.1f));
        f.Step();
        Assert.Equal(PhysicsWorld.PAIR_SLOTS, table().TotalSize);
        // 50 boxes in one place: 1,225 pairs among them, more than the small table holds at half load.
        for (int i = 0; i < 50; i++)
        {
            var box = new GameObject("Pile").AddComponent<BoxCollider>();
            box.size = new Vector3(4f, 1f, 4f);
            box.transform.position = new Vector3(0.001f * i, 0.5f, 0);
        }
        f.Step(150);
        m_Out.WriteLine($"table {table()}, ball at {ball.transform.position}");
        Assert.True(table().Count > PhysicsWorld.PAIR_SLOTS / 2, $"too few pairs to test the growth: {table()}");
        Assert.True(table().TotalSize >= 2 * table().Count, $"the table is over half full: {table()}");
        Assert.InRange(ball.transform.position.Y, 1f + R - 0.03f, 1f + R + 0.01f);
        Assert.InRange(ball.velocity.Length(), 0f, 0.05f);
    }
}
