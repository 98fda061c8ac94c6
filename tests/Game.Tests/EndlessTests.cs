using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>The endless column played through the real game: level changes, the sky blend, the final goal, the mode's records.</summary>
public class EndlessTests
{
    /// <summary>The game in the endless column over fixture levels (a level set of their own), from <paramref name="currentLevel"/>.</summary>
    static GameHost Column(int currentLevel, params (int level, string text)[] levels) =>
        new(currentLevel, beforeScene: () =>
        {
            ABTest.Activate(new Dictionary<string, string> { [ABTest.REMOTE_CONFIG_LEVEL_INDEX] = "77" });
            foreach (var (level, text) in levels) Resources.AddText("Lv77/" + level, text);
            UserDataUtil.SetCurrentLevel(currentLevel, true);
            GameMain.s_bEndless = true;
        });

    static List<string> Patterns(StageShape shape) => shape.GetComponentsInChildren<MeshRenderer>(true).SelectMany(r => r.materials)
        .Where(m => m != null && m.name.StartsWith("Pattern", StringComparison.Ordinal)).Select(m => m!.name).ToList();

    static int LiveShapes(GameHost g) => g.Host.Engine.FindAll<StageShape>(includeInactive: true).Count(s => s);

    [Fact]
    public void Past_the_last_shape_of_level_five_the_ball_lands_on_level_six_in_its_colours_and_the_sky_blends()
    {
        var g = Column(5, (5, "five\nSquare 0 1\nTurn 90 1\n"), (6, "six\nSquare 0 1\nRound 0 0\nSquare 90 0\n"), (7, "seven\nSquare 0 0\n"));
        var column = g.Content.stageContinuous!;
        Assert.Null(g.Content.stage);
        var lands = new List<string>();
        var land = column.onLand;
        column.onLand = (l, i, n) => { lands.Add($"{l}/{i}/{n}"); land?.Invoke(l, i, n); };
        var sky5 = StageContinuous.GetSkyboxResource(StageBuilder.GetMaterialType(5))!;
        var sky6 = StageContinuous.GetSkyboxResource(StageBuilder.GetMaterialType(6))!;
        Assert.Same(column.BlendedSky, RenderSettings.skybox);
        Assert.Equal(sky5.GetColor("_Color2"), column.BlendedSky!.GetColor("_Color2"));

        // A pattern given to the column dresses the two live shapes only; the stage's own stays its level's.
        column.SetMaterial("Pattern20");
        Assert.Equal(2, LiveShapes(g));
        Assert.All(g.Host.Engine.FindAll<StageShape>(includeInactive: true), s => Assert.Contains(Patterns(s), n => n.StartsWith("Pattern20/", StringComparison.Ordinal)));
        Assert.Equal(StageBuilder.GetMaterialType(5), column.GetMaterial());

        g.PressStart();
        Housekeeping.Take();
        int mostShapes = 0, blendFrames = 0;
        var seen = new List<Color>();
        bool Watch()
        {
            mostShapes = Math.Max(mostShapes, LiveShapes(g));
            if (column.IsBlendingSky) { blendFrames++; seen.Add(column.BlendedSky!.GetColor("_Color2")); }
            return g.Logic.State == GameLogicSeparated.GameState.Dead;
        }
        Assert.True(g.PlayUntil(() => Watch() || column.GetCurrentLevel() == 6, 60), "the ball never reached level 6");
        Assert.Equal(6, column.GetCurrentLevel());
        Assert.Equal(0, column.GetCurrentIndex());
        // The column built level 6 as the ball got there: the window's moment to give memory back.
        Assert.Equal(HousekeepingMoment.LevelBuilt, Housekeeping.Take());
        var shape = column.GetCurrentShape();
        var patterns = Patterns(shape);
        Assert.NotEmpty(patterns);
        Assert.All(patterns, n => Assert.StartsWith(StageBuilder.GetMaterialType(6) + "/", n));
        // Level 5's pickups do not take the crystal of level 6's shape with the same index.
        Assert.NotNull(shape.GetComponentInChildren<Crystal>());
        g.Player.Until("the blend ends", () => { Watch(); return !column.IsBlendingSky && column.TransitionState == StageContinuous.State.Idle; }, 5);
        Assert.Equal(new[] { "5/1/2", "6/0/3" }, lands);
        // From level 5's top colour to level 6's over a third of a second (20 frames at 60 a second, and the last).
        Assert.InRange(blendFrames, 20, 22);
        Assert.Equal(sky5.GetColor("_Color2"), seen[0]);
        Assert.NotEqual(sky5.GetColor("_Color2"), seen[blendFrames / 2]);
        Assert.NotEqual(sky6.GetColor("_Color2"), seen[blendFrames / 2]);
        Assert.Equal(sky6.GetColor("_Color2"), column.BlendedSky!.GetColor("_Color2"));
        Assert.Equal(sky6.GetColor("_Color1"), column.BlendedSky!.GetColor("_Color1"));

        // The level left counts as cleared: progress, its crystal, the HUD on the new level.
        Assert.Equal(6, UserDataUtil.GetCurrentLevel());
        Assert.Equal(new List<int> { 0, 1 }, UserDataUtil.GetUserLevelData(5)!.gotCrystals);
        Assert.Equal(2, UserDataUtil.GetCrystalNum());
        Assert.Equal("ENDLESS · 2 SHAPES", g.Player.TextOf("Hud/SafeArea/Endless"));
        // Passed shapes are destroyed: the current one and the next are all that live.
        Assert.InRange(mostShapes, 2, 3);
        Assert.Equal(2, LiveShapes(g));
    }

    [Fact]
    public void A_falling_ball_is_held_to_40_and_a_rolling_one_is_not()
    {
        var g = Column(3, (3, "three\nSquare 0 0\n"), (4, "four\nSquare 0 0\n"));
        var column = g.Content.stageContinuous!;
        g.PressStart();
        g.Body.velocity = new System.Numerics.Vector3(0, 0, 50);
        g.Host.Step();
        Assert.True(g.Body.velocity.Length() > 40.5f);
        Assert.True(g.PlayUntil(() => column.TransitionState == StageContinuous.State.FallFromShape && g.Ball.transform.position.Y < -4f, 30));
        g.Body.velocity = new System.Numerics.Vector3(0, -50, 0);
        g.Host.Step();
        Assert.InRange(g.Body.velocity.Length(), 39.9f, 40f + 9.81f / 180f + 1e-3f);
        Assert.False(column.IsDead());
    }

    [Fact]
    public void Shape_three_of_level_999_is_the_final_goal_even_with_more_shapes_after_it()
    {
        var g = Column(999, (999, "last\nSquare 0 0\nSquare 90 0\nSquare 180 0\nSquare 270 0\nSquare 0 0\nSquare 0 0\n"));
        var column = g.Content.stageContinuous!;
        g.PressStart();
        Assert.True(g.PlayUntil(() => column.GetCurrentIndex() == 3, 90), "the ball never reached shape 3");
        Assert.Null(column.GetNextShape());
        Assert.True(column.GetCurrentShape().IsGoalShape());
        Assert.True(g.PlayUntil(() => g.Logic.State is GameLogicSeparated.GameState.Clear or GameLogicSeparated.GameState.Dead, 30), "the level did not end");
        Assert.Equal(GameLogicSeparated.GameState.Clear, g.Logic.State);
        Assert.Equal(StageContinuous.State.Goal, column.TransitionState);
        Assert.Equal(1000, UserDataUtil.GetCurrentLevel());
        g.Player.Until("the result", () => g.Player.Shows("ENDLESS · LEVEL 999 · 3 SHAPES"), 3);
    }
}

/// <summary>The endless mode as a player reaches it: the title's button, a fall, the result, the retry.</summary>
public class EndlessModeTests
{
    [Fact]
    public void From_the_title_a_loss_shows_the_level_reached_and_a_retry_starts_that_level_again()
    {
        // Single levels at 2 on the title, while the player has reached level 5.
        var faults = new List<string>();
        var g = new GameHost(2, beforeScene: () =>
        {
            Log.LineWritten += (level, line) => { if (level == LogLevel.Error && line.Contains(" failed: ")) faults.Add(line); };
            ABTest.Activate(new Dictionary<string, string> { [ABTest.REMOTE_CONFIG_LEVEL_INDEX] = "77" });
            Resources.AddText("Lv77/2", "two\nSquare 0 0\n");
            Resources.AddText("Lv77/5", "five\nSquare 0 0\n");
            Resources.AddText("Lv77/6", "six\nRound 0 0\nSquare 0 0\n");
            UserDataUtil.SetCurrentLevel(5, true);
        });
        Assert.Null(g.Content.stageContinuous);
        Assert.False(g.Player.IsShown("Hud/SafeArea/Endless"));
        g.Player.Press("ENDLESS");
        g.Host.Step();
        // The column starts at once at the player's level, and the HUD says so.
        Assert.Equal(GameLogicSeparated.GameState.Playing, g.Logic.State);
        var column = g.Content.stageContinuous!;
        Assert.Equal(5, column.GetCurrentLevel());
        Assert.Equal("ENDLESS · 0 SHAPES", g.Player.TextOf("Hud/SafeArea/Endless"));
        Assert.True(g.PlayUntil(() => column.GetCurrentLevel() == 6 && column.TransitionState == StageContinuous.State.Idle, 30), "the ball never got to level 6");
        g.Host.Step();
        Assert.Equal(6, UserDataUtil.GetCurrentLevel());
        Assert.Equal(6, g.Logic.TempLevel);

        // Tilted hard to the left, the ball rolls off the open round platform of level 6.
        g.Host.PointerDown(new System.Numerics.Vector2(600, 500)); g.Host.Step();
        for (int i = 0; i < 30; i++) { g.Host.PointerMove(new System.Numerics.Vector2(600 - 30 * i, 500)); g.Host.Step(); }
        g.Player.Until("the ball is lost", () => g.Logic.State == GameLogicSeparated.GameState.Dead, 10);
        g.Host.PointerUp();
        g.Player.Until("the result", () => g.Player.Shows("ENDLESS · LEVEL 6 · 1 SHAPE"), 3);
        Assert.False(g.Player.IsShown("Hud/SafeArea/Endless"));
        // A replay rebuilds one level from one shape: the column is not recorded, so there is nothing to watch.
        Assert.False(g.Player.Shows("WATCH"));
        Assert.True(!Directory.Exists(ReplayFolder.Path) || Directory.GetFiles(ReplayFolder.Path).Length == 0);
        // The countdown runs out and the result starts the level again by itself: level 6 from its first shape, still endless.
        g.Player.Until("the retry", () => g.Logic.State == GameLogicSeparated.GameState.WaitingToStart, 8);
        column = g.Content.stageContinuous!;
        Assert.NotNull(column);
        Assert.Equal((6, 0), (column.GetCurrentLevel(), column.GetCurrentIndex()));
        Assert.Equal("ENDLESS · 0 SHAPES", g.Player.TextOf("Hud/SafeArea/Endless"));
        Assert.Equal(6, UserDataUtil.GetCurrentLevel());
        // The column's title leads back to single levels, at the level it was in.
        g.Player.Press(IdleUI.SINGLE_LEVELS_CAPTION);
        g.Host.Step();
        Assert.Null(g.Content.stageContinuous);
        Assert.Equal(6, g.Logic.TempLevel);
        Assert.Equal(GameLogicSeparated.GameState.WaitingToStart, g.Logic.State);
        Assert.False(g.Player.IsShown("Hud/SafeArea/Endless"));
        Assert.Empty(faults);
    }

    [Fact]
    public void The_endless_pills_arrow_moves_with_its_caption_to_stand_just_before_it()
    {
        static float ArrowX(GameHost g) => g.Player.Find<RectTransform>("EndlessButton/Icon").anchoredPosition.X;
        float besideEndless = ArrowX(GameHost.ForLevelText("two\nSquare 0 0\n"));

        var g = GameHost.ForLevelText("two\nSquare 0 0\n", beforeStart: () => GameMain.s_bEndless = true);
        Assert.True(g.Player.Shows(IdleUI.SINGLE_LEVELS_CAPTION));
        // The longer caption starts further left, and so does its arrow.
        Assert.True(ArrowX(g) < besideEndless - 10, $"the arrow stands at {ArrowX(g)}, as beside ENDLESS ({besideEndless})");
        g.Player.Press(IdleUI.SINGLE_LEVELS_CAPTION);
        g.Host.Step();
        Assert.True(g.Player.Shows(IdleUI.ENDLESS_CAPTION));
        Assert.Equal(besideEndless, ArrowX(g));
    }
}

/// <summary>The autoplayer down the endless column, as the command line runs it.</summary>
public class EndlessAutoplayTests
{
    [Fact]
    public void The_last_levels_as_one_column_end_at_the_final_goal()
    {
        var r = AppRunner.Run(new[] { "--headless", "--autoplay", "--endless", "--levels", "996-999" });
        var lines = r.Stdout.Replace("\r", "").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Equal(new[] { 996, 997, 998, 999 }, lines[..^1].Select(l => AutoPlayer.LevelResult.TryParse(l, out var x) && x.bCleared ? x.level : -1));
        Assert.StartsWith("endless: got through level 999 of 996-999", lines[^1]);
    }

    [Theory]
    // A level set without the levels: nothing is got through, and the exit says so.
    [InlineData(1, "stopped after level 4 of 5-6", "--levels", "5-6", "--level-set", "4242")]
    [InlineData(2, "one unbroken range", "--levels", "3,9")]
    [InlineData(2, "--jobs does not go with it", "--levels", "1-9", "--jobs", "2")]
    public void A_column_that_cannot_be_played_through_exits_with_its_reason(int exitCode, string says, params string[] args)
    {
        var r = AppRunner.Run(new[] { "--headless", "--autoplay", "--endless" }.Concat(args));
        Assert.Equal(exitCode, r.ExitCode);
        Assert.Contains(says, r.Stdout + r.Stderr);
    }
}
