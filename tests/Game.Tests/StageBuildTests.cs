/*
 * Builds levels from short text scripts on a GameHost and inspects the resulting objects, without
 * playing them. A test normally makes a host first, then passes a script to Build, which registers
 * the text as a resource and runs the host's StageBuilder on it. The parse cache and the temporary
 * user data are reached through static members, so what a test puts there before building decides
 * what the builder sees. The last test swaps the player ball instead of building a level.
 */
using System.Numerics;
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>Building levels: shapes, goal parts, crystals, materials, errors and the cache.</summary>
public class StageBuildTests
{
    /// <summary>
    /// The text has to be registered before the builder runs, because the builder finds a level by
    /// its number. Each test calls this at most once, so a parse cached earlier in the same test
    /// cannot hide its text. Both callbacks after the no-op are left null.
    /// </summary>
    static Stage Build(GameHost g, string text, int level = 5)
    {
        Resources.AddText($"Lv77/{level}", text);
        var go = g.Content.stageBuilder.Build(level, 0, false, "Pattern7", _ => { }, null, null);
        return go.GetComponent<Stage>()!;
    }

    static GameHost Host(int w = 640, int h = 1136) => GameHost.ForLevelText("t\nSquare 0 0\n", w, h);

    /// <summary>
    /// In a shape line the first number is the yaw in degrees and the second the crystal slot, so
    /// the containers are expected at 30 and 90.
    /// </summary>
    [Fact]
    public void Only_the_last_shape_is_the_goal_with_flag_and_bottom_and_the_flag_keeps_its_yaw()
    {
        var g = Host();
        var stage = Build(g, "t\nSquare 30 0\nTurn 90 0\n");
        var (first, last) = (stage.GetShapes()[0], stage.GetShapes()[1]);
        Assert.False(first.IsGoalShape());
        Assert.Null(first.GoalFlag);
        Assert.False(first.GoalBottom.activeSelf);
        Assert.True(last.IsGoalShape());
        Assert.True(last.GoalBottom.activeSelf);
        Assert.NotNull(last.GoalFlag);
        Assert.Equal(90f, last.Container.transform.eulerAngles.Y, 2);
        Assert.Equal(30f, first.Container.transform.eulerAngles.Y, 2);
        // The flag keeps its template's yaw (0) whatever the level turns the container by.
        Assert.Equal(0f, Mathf.Wrap(last.GoalFlag!.transform.eulerAngles.Y), 2);
        // Only the starting shape is shown.
        Assert.True(first.gameObject.activeSelf);
        Assert.False(last.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(-2, false)]
    [InlineData(1, true)]
    [InlineData(3, true)]
    public void Crystal_slots(int slot, bool placed)
    {
        var g = Host();
        // "Square" has one crystal spot: any slot ≥ 1 uses it ((slot − 1) mod 1 = 0).
        var stage = Build(g, $"t\nSquare 0 {slot}\nRound 0 0\n");
        // The true argument includes inactive objects, so a crystal is counted whether or not its
        // shape is shown.
        var crystals = stage.GetShapes()[0].GetComponentsInChildren<Crystal>(true);
        Assert.Equal(placed ? 1 : 0, crystals.Length);
        if (placed)
        {
            var spot = stage.GetShapes()[0].GetComponentsInChildren<CrystalPosition>(true)[0];
            Assert.True(Vector3.Distance(spot.transform.position, crystals[0].transform.position) < 1e-4f);
            Assert.Equal(0, crystals[0].ShapeIndex);
        }
    }

    /// <summary>
    /// Slot 1 on Square would normally place a crystal. The temporary data is prepared for level 5,
    /// the default level of Build, and crystal 0 is marked as taken before the build reads it.
    /// </summary>
    [Fact]
    public void A_crystal_already_taken_is_not_placed_again()
    {
        var g = Host();
        UserDataUtil.PrepareTempUserLevelData(5);
        UserDataUtil.SetTempCrystal(0);
        UserDataUtil.FixTempUserLevelData();
        var stage = Build(g, "t\nSquare 0 1\nRound 0 0\n");
        Assert.Empty(stage.GetShapes()[0].GetComponentsInChildren<Crystal>(true));
    }

    [Fact]
    public void Materials_follow_the_table_and_a_second_dressing_matches_the_first()
    {
        var g = Host();
        var stage = Build(g, "t\nSquare 0 1\nRound 0 0\n");
        var shape = stage.GetShapes()[1];
        // These helpers look the renderer up on every call, so the same call reports the new
        // material after SetMaterial.
        string Floor() => shape.transform.Find("container/Floor")!.GetComponent<MeshRenderer>()!.material!.name;
        string Walls(StageShape s) => s.transform.Find("container/Walls")!.GetComponent<MeshRenderer>()!.material!.name;
        string Cloth() => shape.GoalFlag!.transform.Find("Cloth")!.GetComponent<MeshRenderer>()!.material!.name;
        string Pole() => shape.GoalFlag!.transform.Find("Pole")!.GetComponent<MeshRenderer>()!.material!.name;
        Assert.Equal("Pattern7/Gradient", Floor());
        Assert.Equal("Pattern7/FlatNoShadow", Cloth());
        Assert.Equal("Pattern7/FlatNoShadow", Pole());
        Assert.Equal("Pattern7/Flat", Walls(stage.GetShapes()[0]));
        var crystal = stage.GetShapes()[0].GetComponentsInChildren<Crystal>(true)[0];
        Assert.Equal("Crystal", crystal.transform.Find("Body")!.GetComponent<MeshRenderer>()!.material!.name);
        // Two changes in a row make the second start from Pattern12 materials rather than those of
        // the build. The suffixes (Gradient, Flat, FlatNoShadow) must survive both, and the
        // crystal keeps its own material.
        stage.SetMaterial("Pattern12");
        stage.SetMaterial("Pattern20");
        Assert.Equal("Pattern20/Gradient", Floor());
        Assert.Equal("Pattern20/FlatNoShadow", Cloth());
        Assert.Equal("Pattern20/Flat", Walls(stage.GetShapes()[0]));
        Assert.Equal("Crystal", crystal.transform.Find("Body")!.GetComponent<MeshRenderer>()!.material!.name);
        Assert.Equal("Pattern20", stage.GetMaterial());
    }

    [Theory]
    [InlineData(640, 1136, true)]
    [InlineData(1125, 2436, false)]
    public void Shadows_are_received_except_on_the_notched_phone_size(int w, int h, bool receive)
    {
        var g = Host(w, h);
        var stage = Build(g, "t\nSquare 0 0\n");
        foreach (var mr in stage.GetShapes()[0].GetComponentsInChildren<MeshRenderer>(true))
            if (mr.gameObject.name is "Floor" or "Walls") Assert.Equal(receive, mr.receiveShadows);
    }

    [Fact]
    public void Missing_levels_and_templates_fail_with_their_messages_and_cache_nothing()
    {
        var g = Host();
        var lines = new List<string>();
        Log.LineWritten += (_, l) => lines.Add(l);
        Assert.Throws<StageBuildException>(() => g.Content.stageBuilder.Build(4321, 0, false, "Pattern0", _ => { }, null, null));
        Assert.Contains("Level not found. level=4321", lines);
        Assert.False(StageBuilder.IsCached(4321));
        // Counted before the failing build: Square is valid and only the second shape is unknown,
        // so an equal count afterwards shows that nothing half-built stays in the engine.
        int objects = g.Host.Engine.AllObjects.Count;
        Assert.Throws<StageBuildException>(() => Build(g, "t\nSquare 0 0\nNoSuchShape 0 0\n", 6));
        Assert.Contains("Shape not found.name=NoSuchShape", lines);
        Assert.Equal(objects, g.Host.Engine.AllObjects.Count);
        // The word "zero" stands where a number belongs, so parsing itself throws, and the failed
        // parse must not enter the cache.
        Resources.AddText("Lv77/7", "t\nSquare zero 0\n");
        Assert.Throws<StageBuildException>(() => StageBuilder.CachedStageInfo(7));
        Assert.False(StageBuilder.IsCached(7));
    }

    [Fact]
    public void The_cache_keeps_a_parse_until_cleared()
    {
        var g = Host();
        Resources.AddText("Lv77/8", "t\nSquare 0 0\n");
        Assert.Single(StageBuilder.CachedStageInfo(8).shapeList);
        // The replaced text has two shapes, yet the count stays 1 because the level number is
        // already cached. Only after ClearCache is the text parsed again, giving 2.
        Resources.AddText("Lv77/8", "t\nSquare 0 0\nRound 0 0\n");
        Assert.Single(StageBuilder.CachedStageInfo(8).shapeList);
        StageBuilder.ClearCache();
        Assert.Equal(2, StageBuilder.CachedStageInfo(8).shapeList.Count);
    }

    /// <summary>
    /// Ids 1 and 115 both use group 1, 212 uses group 2. In groups 1 and 2 the ball wears the
    /// material named after its id; for 301 and 401 it keeps the one on the group's template.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(115, 1, true)]
    [InlineData(212, 2, true)]
    [InlineData(301, 3, false)]
    [InlineData(401, 4, false)]
    public void Re_create_player_picks_the_template_group_and_skin_material(int id, int group, bool skinMaterial)
    {
        var g = new GameHost();
        GameMain.Instance!.ReCreatePlayer(id);
        var ball = g.Ball;
        Assert.Equal($"PlayerPrefs{group}(Clone)", ball.name);
        Assert.True(ball.GetComponent<Rigidbody>()!.isKinematic);
        var used = ball.GetComponent<MeshRenderer>()!.material;
        var expected = skinMaterial
            ? Resources.Load<Material>($"Player/Player{id}")
            : Resources.Load<GameObject>($"Player/PlayerPrefs{group}")!.GetComponent<MeshRenderer>()!.material;
        Assert.NotNull(expected);
        // Compares references, so the ball must carry the loaded material itself and not a copy
        // with equal values.
        Assert.Same(expected, used);
        // The stage watches the new ball: dropped far below the lowest shape, it counts as lost.
        Assert.False(g.Stage.IsDead());
        ball.transform.position = new System.Numerics.Vector3(0, -1000, 0);
        Assert.True(g.Stage.IsDead());
    }
}
