using System.Numerics;
using Tiltfall.Platform;
using Xunit;
using Xunit.Abstractions;

namespace Tiltfall.Tests;

/// <summary>Every shape template as the stage uses it: complete, routed, and a ball dropped on it comes to rest at its root.</summary>
public class ShapeTemplateTests
{
    readonly ITestOutputHelper m_Out;
    public ShapeTemplateTests(ITestOutputHelper output) => m_Out = output;

    public static IEnumerable<object[]> Names => ShapeLibrary.Designs.Select(d => new object[] { d.name });

    [Fact]
    public void The_library_has_twenty_four_designs_over_five_tiers()
    {
        Assert.True(ShapeLibrary.Designs.Count >= 24);
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, ShapeLibrary.Designs.Select(d => d.tier).Distinct().OrderBy(t => t));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_ball_dropped_on_the_shape_rests_within_half_a_unit_of_the_root(string name)
    {
        var g = GameHost.ForLevelText($"rest\n{name} 0 1\n");
        var shape = g.Stage.GetCurrentShape();
        g.PressStart();
        g.Host.RunSeconds(1.5f);
        float above = g.Ball.transform.position.Y - shape.transform.position.Y;
        Assert.InRange(above, 0f, Stage.ENOUGH_CLOSE_DISTANCE);
        Assert.True(g.Body.velocity.Length() < 0.05f, $"the ball still moves at {g.Body.velocity.Length()}");

        // The parts the stage relies on, and a route for the autoplayer that ends over the exit.
        Assert.NotNull(shape.transform.Find("container/Goal")?.GetComponent<Goal>());
        Assert.NotNull(shape.transform.Find("container/GoalBottom"));
        Assert.NotNull(shape.transform.Find("container/FlagPosition")?.GetComponent<FlagPosition>());
        // The level generator's crystal tables count spots from the map alone: the built shape must agree.
        Assert.Equal(ShapeLibrary.ByName[name].CrystalCount, shape.GetComponentsInChildren<CrystalPosition>(true).Length);
        var route = shape.GetComponent<ShapeRoute>()!.waypoints;
        var goalLocal = shape.Container.transform.InverseTransformPoint(shape.GetGoalPosition());
        Assert.True(Vector2.Distance(new(route[^1].X, route[^1].Z), new(goalLocal.X, goalLocal.Z)) < 0.01f);
        int boxes = shape.GetComponentsInChildren<BoxCollider>(true).Count(b => !b.isTrigger);
        m_Out.WriteLine($"{name}: {boxes} boxes, {route.Length} waypoints");
        Assert.InRange(boxes, 1, 40);
    }
}
