using System.Numerics;
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

public class ShadowAndBeamTests
{
    static MeshRenderer Solid(string name, Mesh mesh, Vector3 position, Material? material = null)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var mr = go.AddComponent<MeshRenderer>();
        mr.material = material ?? new Material(name);
        return mr;
    }

    static List<BlobShadow> Shadows(HeadlessHost host)
    {
        var list = new List<BlobShadow>();
        BlobShadows.Collect(host.Engine.FindAll<MeshRenderer>(), list);
        return list;
    }

    [Fact]
    public void A_ball_drops_its_shadow_on_the_tilted_floor_below_it()
    {
        var host = new HeadlessHost();
        host.Engine.MakeCurrent();
        var floor = Solid("Floor", Primitives.Box(new Vector3(6, 0.5f, 6)), new Vector3(0, -0.25f, 0));
        floor.transform.rotation = Rotation.Euler(10, 0, 0);
        var ball = Solid("Ball", Primitives.Sphere(0.5f), new Vector3(0.5f, 1.5f, 1f));

        var s = Assert.Single(Shadows(host));
        // Straight below the ball, on the floor's top face, facing the way the top faces.
        var up = floor.transform.up;
        Assert.Equal(0.5f, s.position.X, 3);
        Assert.Equal(1f, s.position.Z, 3);
        Assert.Equal(0f, Vector3.Dot(s.position - floor.transform.TransformPoint(new Vector3(0, 0.25f, 0)), up), 3);
        Assert.True(Vector3.Dot(s.normal, up) > 0.999f);
        Assert.InRange(s.strength, 0.5f, 1f);

        // Higher up the shadow grows wider and fainter.
        ball.transform.position = new Vector3(0.5f, 4f, 1f);
        var high = Assert.Single(Shadows(host));
        Assert.True(high.radius > s.radius && high.strength < s.strength);
    }

    [Fact]
    public void Shadows_skip_surfaces_that_do_not_receive_them_and_large_casters()
    {
        var host = new HeadlessHost();
        host.Engine.MakeCurrent();
        var floor = Solid("Floor", Primitives.Box(new Vector3(6, 0.5f, 6)), new Vector3(0, -0.25f, 0));
        var ball = Solid("Ball", Primitives.Sphere(0.5f), new Vector3(0, 1f, 0));
        // A see-through ledge above the floor that takes no shadows: the shadow falls past it.
        var ledge = Solid("Ledge", Primitives.Box(new Vector3(1, 0.1f, 1)), new Vector3(0, 0.3f, 0));
        ledge.receiveShadows = false;
        ledge.castShadows = false;
        Assert.Equal(0f, Assert.Single(Shadows(host)).position.Y, 3);

        // A surface whose material says no shadows catches the ray and shows none.
        ledge.receiveShadows = true;
        ledge.material = new Material("FlatNoShadow") { receiveShadows = false };
        Assert.Empty(Shadows(host));
        ledge.gameObject.SetActive(false);

        // Too far above the floor: no shadow; a platform-sized caster never casts one.
        ball.transform.position = new Vector3(0, BlobShadows.MAX_HEIGHT + 2f, 0);
        Assert.Empty(Shadows(host));
        ball.transform.position = new Vector3(0, 1f, 0);
        ball.castShadows = false;
        Solid("Upper", Primitives.Box(new Vector3(5, 0.5f, 5)), new Vector3(0, 3f, 0));
        Assert.Empty(Shadows(host));
        Assert.True(floor.receiveShadows);
    }

    [Fact]
    public void A_light_beam_is_drawn_by_its_beam_geometry_child_and_follows_its_properties()
    {
        var host = new HeadlessHost();
        host.Engine.MakeCurrent();
        var go = new GameObject("GoalLight");
        var beam = go.AddComponent<LightBeam>();
        var geo = go.transform.Find(LightBeam.GEOMETRY_NAME)!.GetComponent<MeshRenderer>()!;
        Assert.Same(geo, beam.geometry);
        Assert.Equal(ShadingKind.Additive, geo.material!.shading);

        beam.coneRadiusStart = 0.5f;
        beam.spotAngle = 90f;
        beam.fadeOutEnd = 2f;
        beam.color = new Color(1f, 0.9f, 0.5f, 0.8f);
        beam.insideOpacity = 0.5f;
        beam.Refresh();
        var mesh = geo.GetComponent<MeshFilter>()!.sharedMesh!;
        // From radius 0.5 at the start to 0.5 + tan(45°) × 2 = 2.5 at the end, 2 units along +Z.
        Assert.Equal(2f, mesh.bounds.max.Z, 3);
        Assert.Equal(2.5f, mesh.bounds.max.X, 2);
        Assert.Equal(0.4f, geo.material!.color.a, 3);
        Assert.Equal(0.9f, geo.material.color.g, 3);

        // A copy has its own material: pulsing one beam leaves the other alone.
        var copy = Tiltfall.Platform.Object.Instantiate(go).GetComponent<LightBeam>()!;
        Assert.Single(copy.transform, t => t.name == LightBeam.GEOMETRY_NAME);
        copy.insideOpacity = 0.1f;
        copy.spotAngle = 10f;
        copy.Refresh();
        Assert.Equal(0.4f, geo.material.color.a, 3);
        Assert.NotSame(geo.material, copy.geometry!.material);
        Assert.Equal(2.5f, mesh.bounds.max.X, 2);

        // Fully faded, nothing is drawn.
        beam.color = beam.color.WithAlpha(0f);
        beam.Refresh();
        Assert.False(geo.enabled);
    }
}
