/*
 * Checks how physics bodies follow their objects when these are hidden, disabled, destroyed,
 * cloned, made kinematic or moved by a script. Each test builds its own PhysicsFixture for floors
 * and balls, steps it a set number of times and then reads positions. A resting ball is judged
 * within a narrow band, its centre about one radius R above the floor's height, since contact is
 * not exact.
 */
using System.Numerics;
using Tiltfall.Platform;
using Xunit;
using Object = Tiltfall.Platform.Object;

namespace Tiltfall.Tests;

public class BodyLifecycleTests
{
    const float R = PhysicsFixture.RADIUS;

    [Fact]
    public void Hiding_a_floor_drops_the_ball_and_showing_it_catches_the_next_one()
    {
        var f = new PhysicsFixture();
        var floor = f.BoxFloor();
        var ball = f.Ball(new Vector3(0, R, 0));
        f.Step(20);
        Assert.InRange(ball.transform.position.Y, R - 0.02f, R + 0.01f);
        floor.SetActive(false);
        f.Step(30);
        Assert.True(ball.transform.position.Y < -0.5f);

        // Moved while hidden, below the falling ball: the body must come back at the new height,
        // or the ball would not come to rest at -12 + R.
        floor.transform.position = new Vector3(0, -12f, 0);
        floor.SetActive(true);
        f.Step(150);
        Assert.InRange(ball.transform.position.Y, -12f + R - 0.02f, -12f + R + 0.01f);

        Object.DestroyImmediate(floor);
        f.Step(30);
        Assert.True(ball.transform.position.Y < -13f);
    }

    [Fact]
    public void Disabled_collider_stops_colliding()
    {
        var f = new PhysicsFixture();
        var floor = f.BoxFloor();
        var ball = f.Ball(new Vector3(0, R, 0));
        f.Step(10);
        floor.GetComponent<BoxCollider>()!.enabled = false;
        f.Step(30);
        Assert.True(ball.transform.position.Y < -0.5f);
    }

    [Fact]
    public void Cloned_platforms_have_their_own_bodies()
    {
        var f = new PhysicsFixture();
        var a = f.BoxFloor(4f, "A");
        // The clone starts where A stands and is moved before the first step, so its body must
        // follow its own transform and leave A's alone.
        var b = Object.Instantiate(a);
        b.transform.position = new Vector3(10f, -3f, 0);
        var onA = f.Ball(new Vector3(0, R, 0), name: "OnA");
        var onB = f.Ball(new Vector3(10f, -3f + R, 0), name: "OnB");
        f.Step(50);
        Assert.InRange(onA.transform.position.Y, R - 0.02f, R + 0.01f);
        Assert.InRange(onB.transform.position.Y, -3f + R - 0.02f, -3f + R + 0.01f);

        var ballCopy = Object.Instantiate(onA.gameObject);
        ballCopy.transform.position = new Vector3(0, 5f, 0);
        f.Step(1);
        Assert.InRange(onA.transform.position.Y, R - 0.02f, R + 0.01f);
        Assert.True(ballCopy.transform.position.Y > 4f);
        Assert.NotSame(onA, ballCopy.GetComponent<Rigidbody>());
    }

    [Fact]
    public void Kinematic_ball_hangs_until_released_and_follows_its_transform()
    {
        var f = new PhysicsFixture();
        f.BoxFloor();
        var ball = f.Ball(new Vector3(0, 5f, 0));
        ball.isKinematic = true;
        // A velocity given to a kinematic body must neither move it nor last.
        ball.velocity = new Vector3(3f, 0, 0);
        f.Step(30);
        Assert.Equal(new Vector3(0, 5f, 0), ball.transform.position);
        Assert.Equal(Vector3.Zero, ball.velocity);

        ball.transform.position = new Vector3(1f, 4f, 0); // a reset while frozen
        f.Step(1);
        Assert.Equal(new Vector3(1f, 4f, 0), ball.position);

        // Released from rest at X = 1. Had the velocity of 3 survived, the ball would land well
        // outside the X band.
        ball.isKinematic = false;
        f.Step(100);
        Assert.InRange(ball.transform.position.Y, R - 0.02f, R + 0.01f);
        Assert.InRange(ball.transform.position.X, 0.99f, 1.01f);
    }

    [Fact]
    public void Velocity_set_in_fixed_update_acts_in_that_step()
    {
        var f = new PhysicsFixture();
        var ball = f.Ball(new Vector3(0, 10f, 0));
        ball.useGravity = false;
        var pusher = ball.gameObject.AddComponent<Pusher>();
        f.Step(1);
        // Speed 5 moves the ball 0.1, so a step lasts 0.02 s. A velocity taken up one step late
        // would leave X at 0.
        Assert.InRange(ball.transform.position.X, 0.099f, 0.101f);
        // Moving a dynamic body's transform from a script teleports it and keeps its velocity.
        ball.transform.position = new Vector3(0, 20f, 0);
        // Nothing sets the velocity now, so going from X = 0 to 0.1 again shows that the teleport
        // kept it.
        pusher.enabled = false;
        f.Step(1);
        Assert.InRange(ball.transform.position.X, 0.099f, 0.101f);
        Assert.InRange(ball.transform.position.Y, 19.99f, 20.01f);
    }

    sealed class Pusher : Behaviour
    {
        protected override void FixedUpdate() => GetComponent<Rigidbody>()!.velocity = new Vector3(5f, 0, 0);
    }
}
