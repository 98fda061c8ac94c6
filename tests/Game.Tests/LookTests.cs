/*
 * Checks the looks the game fetches by path: it loads materials, ball skins, meshes and effect
 * templates through Resources and compares their properties. xUnit builds the class anew for each
 * test case, so the constructor makes a fresh engine current before the body runs. Tests that only
 * read assets or palettes then call GameSetup.Register, while those that need a stage or a rolling
 * ball build a GameHost from a short level text.
 */
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>The materials and ball skins the game looks up by name.</summary>
public class LookTests
{
    // Settings, stored values and resources belong to an engine: each test gets a world of its own.
    public LookTests() => new Engine().MakeCurrent();

    [Fact]
    public void Every_material_type_dresses_every_part_of_every_shape()
    {
        // One line per design puts every shape on the same stage, so a single host serves all the
        // material types.
        var g = GameHost.ForLevelText("look\n" + string.Join("\n", ShapeLibrary.Designs.Select(d => d.name + " 0 1")) + "\n");
        foreach (var type in MaterialLibrary.MaterialTypes())
        {
            // The same stage is dressed again for each type, so a renderer that SetMaterial passes
            // over keeps the previous type's material and fails the name check below.
            g.Stage.SetMaterial(type);
            foreach (var shape in g.Stage.GetShapes())
                foreach (var mr in shape.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                    foreach (var m in mr.materials)
                    {
                        Assert.True(m != null, $"{type}: a slot of {mr.gameObject.name} on {shape.GetName()} is empty");
                        // The slash stops a type whose name begins another's from matching it:
                        // "Ab/" does not fit "Abc/Top". Crystal is the one material accepted under
                        // every type.
                        Assert.True(m!.name.StartsWith(type + "/", StringComparison.Ordinal) || m.name == "Crystal", $"{type}: {mr.gameObject.name} wears {m.name}");
                    }
            var sky = Resources.Load<Material>("Material/" + type + "/Skybox")!;
            Assert.Equal(ShadingKind.Sky, sky.shading);
            Assert.True(sky.TryGetColor("_Color1", out _) && sky.TryGetColor("_Color2", out _));
            Assert.False(Resources.Load<Material>("Material/" + type + "/FlatNoShadow")!.receiveShadows);
            Assert.False(Resources.Load<Material>("Material/" + type + "/GradientNoShadow")!.receiveShadows);
        }
        Assert.NotNull(Resources.Load<Material>("Material/BaseMover"));
        Assert.False(Resources.Load<Material>("Material/BaseMoverNoShadow")!.receiveShadows);
    }

    [Fact]
    public void The_patterns_are_distinct_and_the_floor_is_lighter_than_the_sky()
    {
        GameSetup.Register();
        var floors = new HashSet<(int, int, int)>();
        foreach (var type in MaterialLibrary.MaterialTypes())
        {
            var p = Palette.For(type);
            // Each channel is cut to steps of 0.02, so near-equal floors count once: 0.50 and 0.51
            // both give 25, while 0.53 gives 26.
            floors.Add(((int)(p.floorTop.r * 50), (int)(p.floorTop.g * 50), (int)(p.floorTop.b * 50)));
            float Lum(Color c) => 0.3f * c.r + 0.59f * c.g + 0.11f * c.b;
            // The platform must stand out against the sky behind it.
            Assert.True(Lum(p.floorTop) > Lum(p.skyTop) + 0.03f, $"{type}: floor {p.floorTop} against sky {p.skyTop}");
            Assert.True(Lum(p.floorTop) > Lum(p.sideBottom), $"{type}: the floor's top is darker than its sides");
        }
        // Patterns may share a floor colour, as long as 25 different ones remain.
        Assert.True(floors.Count >= 25, $"only {floors.Count} distinct floor colours over {MaterialLibrary.MaterialTypes().Count()} patterns");
    }

    [Fact]
    public void Every_skin_of_the_achievement_table_has_its_own_look()
    {
        GameSetup.Register();
        // Ids are not made distinct, so an id listed twice below 300 also fails the final count.
        var ids = Constant.ACHIEVEMENT_DATA_LIST.Where(a => a.itemId < 300).Select(a => a.itemId).ToList();
        var looks = new HashSet<string>();
        foreach (int id in ids)
        {
            var m = Resources.Load<Material>("Player/Player" + id);
            Assert.True(m != null, $"Player/Player{id} is missing");
            var c = m!.color;
            // Two skins may share a colour if their template group or shading differs; colours
            // that agree to two decimals count as equal.
            looks.Add($"{GameMain.TemplateGroup(id)} {m.shading} {c.r:F2} {c.g:F2} {c.b:F2}");
        }
        Assert.Equal(ids.Count, looks.Count);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(214)]
    [InlineData(301)]
    [InlineData(401)]
    public void Every_ball_template_rolls_as_a_radius_half_sphere(int playerId)
    {
        var g = GameHost.ForLevelText("ball\nPlaza 0 0\n");
        // The ball is read after this call, so the checks below see the requested skin.
        GameMain.Instance!.ReCreatePlayer(playerId);
        var ball = g.Ball.gameObject;
        var sphere = ball.GetComponent<SphereCollider>()!;
        Assert.Equal(0.5f, sphere.radius);
        Assert.Equal("Player", ball.tag);
        Assert.Single(ball.GetComponentsInChildren<MeshRenderer>(true));
        g.PressStart();
        g.Host.RunSeconds(1.5f);
        // A ball that sank through the floor gives a height below this range, and one left hanging
        // gives a height above it.
        float above = ball.transform.position.Y - g.Stage.GetCurrentShape().transform.position.Y;
        Assert.InRange(above, 0.25f, 0.35f);
    }

    [Fact]
    public void The_four_ball_templates_have_different_meshes()
    {
        GameSetup.Register();
        var meshes = Enumerable.Range(1, 4).Select(gr => Resources.Load<GameObject>("Player/PlayerPrefs" + gr)!.GetComponent<MeshFilter>()!.sharedMesh!).ToList();
        Assert.Equal(4, meshes.Select(m => m.name).Distinct().Count());
        // Going through the triangle indices measures only vertices that are drawn.
        foreach (var m in meshes)
            Assert.All(m.triangles, i => Assert.InRange(m.vertices[i].Length(), 0.3f, 0.6f));
    }

    [Fact]
    public void Grass_tree_and_effect_templates_exist()
    {
        GameSetup.Register();
        // A missing template, filter or mesh makes the comparison null > 0, which is false, so the
        // test fails naming the path instead of throwing.
        foreach (var path in new[] { "Grass/Grass1", "Grass/Grass2", "Grass/Grass3", "Grass/Grass4", "Grass/Grass5", "Grass/GrassTree" })
            Assert.True(Resources.Load<GameObject>(path)?.GetComponent<MeshFilter>()?.sharedMesh?.vertexCount > 0, path);
        Assert.NotNull(Resources.Load<GameObject>("FX/CrystalParticle")!.GetComponent<ParticleDestroy>());
        foreach (var path in new[] { "FX/GoalParticle", "FX/ResultParticle", "FX/StarParticle" })
            Assert.NotNull(Resources.Load<GameObject>(path)?.GetComponent<ParticleSystem>());
    }
}
