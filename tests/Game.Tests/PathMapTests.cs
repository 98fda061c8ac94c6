using System.Numerics;
using Tiltfall.Platform;
using Xunit;
using FlagType = Tiltfall.Map3Flag.Type;

namespace Tiltfall.Tests;

/// <summary>The path level map: its camera, its recycled pieces, its flags, the drag and coast, the level box.</summary>
public class PathMapTests
{
    sealed class PathHost : MapSceneHost
    {
        public PathHost(int level, string? crystals = "1 2\n2 2\n3 1\n", Action? before = null, int width = 450, int height = 800)
            : base(Map3Scene.NAME, level, crystals, before, width, height) { }

        public Map3 Map => Host.Engine.FindAll<Map3>().Single();
        public float CameraX => Camera.main!.transform.position.X;
        public List<Map3Path> Paths => Host.Engine.FindAll<Map3Path>(includeInactive: true);
        public int[] Shown => Paths.Where(p => p.gameObject.activeSelf).Select(p => p.GetNo()).Order().ToArray();
        /// <summary>The flag of <paramref name="level"/>, found by its name as the map shows it.</summary>
        public Map3Flag Flag(int level) => Player.Find<Map3Flag>(Map3Flag.NameOf(level));
        /// <summary>How a flag is dressed, as a player reads it: "complete" (grass and the gold flower), "clear" (grass and the pink one) or "none".</summary>
        public static string Dress(Map3Flag f) => !Wears(f, "Grass") ? "none" : Wears(f, "GoldFlower") ? "complete" : Wears(f, "PinkFlower") ? "clear" : "grass only";
        /// <summary>The level to play next wears the halo.</summary>
        public static bool IsCurrent(Map3Flag f) => Wears(f, "Halo");
        public static int LevelOf(Map3Flag f) => int.Parse(f.name["Flag".Length..], System.Globalization.CultureInfo.InvariantCulture);
        static bool Wears(Map3Flag f, string part) => f.transform.Find(part)!.gameObject.activeSelf;
        public Vector2 ScreenOf(Map3Flag f) { var s = Camera.main!.WorldToScreenPoint(f.transform.position + new Vector3(0, 1.2f, 0)); return new Vector2(s.X, s.Y); }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(500)]
    public void Level_numbers_show_near_flags_only_never_cover_each_other_and_always_show_the_level_to_play(int level)
    {
        var m = new PathHost(level);
        m.Host.Step();
        var labels = m.Host.Engine.FindAll<Text>().Where(t => t.transform.parent?.name == "FlagLabel").ToList();
        Assert.NotEmpty(labels);
        Assert.Contains(labels, t => t.text == level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var rects = labels.Select(t => t.transform.parent!.GetComponent<RectTransform>()!.screenRect).ToList();
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(rects[i].x < rects[j].xMax && rects[j].x < rects[i].xMax && rects[i].y < rects[j].yMax && rects[j].y < rects[i].yMax, $"numbers {labels[i].text} and {labels[j].text} overlap");
        var eye = Camera.main!.transform.position;
        foreach (var t in labels)
        {
            var flag = m.Flag(int.Parse(t.text, System.Globalization.CultureInfo.InvariantCulture));
            Assert.True(PathHost.IsCurrent(flag) || Vector3.Distance(flag.transform.position, eye) <= Map3.LABEL_DISTANCE + 3, $"far flag {t.text} numbered");
        }
    }

    [Theory]
    [InlineData(14, 450, 800)]
    [InlineData(57, 450, 800)]
    [InlineData(57, 1125, 2436)]
    [InlineData(500, 450, 800)]
    public void Every_near_flag_wears_its_own_number_and_a_press_on_a_number_opens_that_level(int level, int width, int height)
    {
        // Every level places a crystal or two, so cleared flags wear their diamonds and the numbers stand higher.
        var crystals = string.Concat(Enumerable.Range(1, Constant.MAX_LEVEL).Select(l => $"{l} {1 + l % 2}\n"));
        var m = new PathHost(level, crystals, width: width, height: height);
        m.Host.Step();
        var eye = Camera.main!.transform.position;
        var labels = m.Host.Engine.FindAll<Text>().Where(t => t.transform.parent?.name == "FlagLabel")
            .ToDictionary(t => int.Parse(t.text, System.Globalization.CultureInfo.InvariantCulture), t => t.transform.parent!.GetComponent<RectTransform>()!.screenRect);
        var near = m.Host.Engine.FindAll<Map3Flag>().Where(f =>
        {
            var s = Camera.main!.WorldToScreenPoint(Map3.LabelFoot(f));
            return Vector3.Distance(Map3.LabelFoot(f), eye) < Map3.LABEL_DISTANCE - 10 && s.X > 20 && s.X < width - 20 && s.Y > 0 && s.Y < height - 60;
        }).ToList();
        Assert.True(near.Count > 20, $"only {near.Count} flags near");
        foreach (var flag in near)
        {
            Assert.True(labels.TryGetValue(PathHost.LevelOf(flag), out var r), $"flag {flag.name} has no number");
            // The number stands on its own flag: its foot on the flag's top, the pole under it, not at its very edge.
            var foot = Camera.main!.WorldToScreenPoint(Map3.LabelFoot(flag));
            Assert.InRange(r.y - foot.Y, -2f, 2f);
            Assert.InRange(foot.X, r.x + 2, r.xMax - 2);
        }
        // Every reached number between the current-level button and the title opens its own level.
        var pressable = labels.Where(l => l.Key <= level && l.Value.center.Y > height * 0.25f && l.Value.center.Y < height * 0.85f).ToList();
        Assert.True(pressable.Count > 5, $"only {pressable.Count} numbers to press");
        foreach (var (number, r) in pressable)
        {
            m.Host.Click(r.center);
            Assert.True(m.Player.IsShown("Map3Popup"), $"the number {number} opened no box");
            Assert.Equal(number.ToString(System.Globalization.CultureInfo.InvariantCulture), m.Player.TextOf("Map3Popup/Window/LevelText"));
            m.Player.Press("CloseButton");
        }
        // A drag that starts on a number only drags.
        var first = pressable[0].Value.center;
        m.Host.Drag(first, first + new Vector2(0, -60), 6);
        Assert.False(m.Player.IsShown("Map3Popup"));
    }

    /// <summary>
    /// A piece holds 32 levels, so 33 opens piece 2 and 999 is on piece 32. The camera starts at
    /// -27 + 19 * (piece - 1): -8 for piece 2 and 562 for piece 32. The highest camera X is 53
    /// beyond that start: 26, 45 and 615.
    /// </summary>
    [Theory]
    // current level, camera X, highest camera X, pieces set up
    // Level 1's piece puts the camera at -27, which the first frame's scroll holds at the lowest camera X.
    [InlineData(1, Map3.MIN_CAMERA_X, 26f, new[] { 1, 2, 3, 4, 5 })]
    [InlineData(33, -8f, 45f, new[] { 1, 2, 3, 4, 5 })]
    [InlineData(999, 562f, 615f, new[] { 29, 30, 31, 32, 33 })]
    public void The_camera_opens_at_the_current_levels_piece_with_the_five_pieces_around_it(int level, float x, float max, int[] pieces)
    {
        var m = new PathHost(level);
        Assert.Equal(x, m.CameraX, 3);
        Assert.Equal(max, m.Map.MaxCameraX, 3);
        Assert.Equal(pieces, m.Shown);
        Assert.Equal(Map3.PATH_NUM, m.Paths.Count);
        foreach (var p in m.Paths) Assert.Equal(Map3Path.DISTANCE * (p.GetNo() - 1), p.transform.position.X, 3);
    }

    [Fact]
    public void Flags_show_how_far_each_level_got_and_the_last_pieces_hold_levels_up_to_999_only()
    {
        var m = new PathHost(33, before: () =>
        {
            UserDataUtil.SetUserLevelData(new UserDataUtil.UserLevelDataV3 { level = 1, gotCrystals = { 0, 1 } });
            UserDataUtil.SetUserLevelData(new UserDataUtil.UserLevelDataV3 { level = 2, gotCrystals = { 1 } });
        });
        Assert.Equal("complete", PathHost.Dress(m.Flag(1)));
        Assert.Equal("clear", PathHost.Dress(m.Flag(2)));
        // Level 3 places a crystal that was not found; level 4 places none, so it is complete once cleared.
        Assert.Equal("clear", PathHost.Dress(m.Flag(3)));
        Assert.Equal("complete", PathHost.Dress(m.Flag(4)));
        Assert.All(Enumerable.Range(1, 32), l => Assert.NotEqual("none", PathHost.Dress(m.Flag(l))));
        Assert.Equal(("none", true), (PathHost.Dress(m.Flag(33)), PathHost.IsCurrent(m.Flag(33))));
        Assert.Single(m.Host.Engine.FindAll<Map3Flag>(), PathHost.IsCurrent);

        var end = new PathHost(999);
        var flags = end.Paths.ToDictionary(p => p.GetNo(), p => p.GetComponentsInChildren<Map3Flag>().Select(PathHost.LevelOf).ToList());
        Assert.Empty(flags[33]);
        Assert.Equal(Enumerable.Range(993, 7), flags[32]);
    }

    [Theory]
    // type, current, placed, collected: grass, pink, gold, ground, halo, diamond 1 (shown, lit), diamond 2 (shown, lit)
    [InlineData(FlagType.Complete, false, 0, 0, true, false, true, true, false, false, false, false, false)]
    [InlineData(FlagType.Clear, false, 2, 0, true, true, false, true, false, true, false, true, false)]
    [InlineData(FlagType.Clear, false, 2, 1, true, true, false, true, false, true, true, true, false)]
    [InlineData(FlagType.Complete, false, 2, 2, true, false, true, true, false, true, true, true, true)]
    [InlineData(FlagType.Complete, false, 1, 1, true, false, true, true, false, true, true, false, true)]
    [InlineData(FlagType.None, true, 2, 0, false, false, false, true, true, false, false, false, false)]
    [InlineData(FlagType.None, false, 2, 0, false, false, false, false, false, false, false, false, false)]
    public void A_flag_is_dressed_by_its_levels_progress(FlagType type, bool current, int max, int got,
        bool grass, bool pink, bool gold, bool ground, bool halo, bool d1, bool d1Lit, bool d2, bool d2Lit)
    {
        var m = new PathHost(1);
        var flag = Dressed(type, current, max, got);
        string[] PARTS = { "Grass", "PinkFlower", "GoldFlower", "Ground", "Halo", "Diamond1", "Diamond2" };
        Assert.Equal(new[] { grass, pink, gold, ground, halo, d1, d2 }, PARTS.Select(n => flag.transform.Find(n)!.gameObject.activeSelf));
        // A diamond is lit as on a flag with every crystal, or dim as on one with none.
        var lit = ColourOf(Dressed(FlagType.Complete, false, 2, 2), "Diamond1");
        var dim = ColourOf(Dressed(FlagType.Clear, false, 2, 0), "Diamond1");
        Assert.NotEqual(lit, dim);
        if (d1) Assert.Equal(d1Lit ? lit : dim, ColourOf(flag, "Diamond1"));
        if (d2) Assert.Equal(d2Lit ? lit : dim, ColourOf(flag, "Diamond2"));
        // The cloth: one colour for every reached level, one for the level to play, one for the others.
        var cleared = ColourOf(Dressed(FlagType.Clear, false, 0, 0), "Cloth");
        var toPlay = ColourOf(Dressed(FlagType.None, true, 0, 0), "Cloth");
        var locked = ColourOf(Dressed(FlagType.None, false, 0, 0), "Cloth");
        Assert.Equal(3, new[] { cleared, toPlay, locked }.Distinct().Count());
        Assert.Equal(type != FlagType.None ? cleared : current ? toPlay : locked, ColourOf(flag, "Cloth"));
        // What is drawn is the merged body: the colours of exactly the shown lit parts, and none of their own draws.
        string[] LIT = { "Ground", "Grass", "Pole", "Cloth", "PinkFlower" }, UNLIT = { "GoldFlower", "Diamond1", "Diamond2" };
        Assert.Equal(ShownColours(flag, LIT), MeshColours(flag, "Body"));
        Assert.Equal(ShownColours(flag, UNLIT), MeshColours(flag, "UnlitBody"));
        Assert.All(LIT.Concat(UNLIT), n => Assert.False(flag.transform.Find(n)!.GetComponent<MeshRenderer>()!.enabled, n + " draws on its own"));
        Assert.Throws<ArgumentOutOfRangeException>(() => flag.Setup(new Map3Flag.Data(5, (FlagType)7, 0, 0, false), _ => { }));
    }

    static Map3Flag Dressed(FlagType type, bool current, int max, int got)
    {
        var flag = GameObject.Instantiate(Resources.Load<GameObject>(Map3Scene.FLAG_PREFAB)!).GetComponent<Map3Flag>()!;
        flag.Setup(new Map3Flag.Data(5, type, got, max, current), _ => { });
        return flag;
    }

    static Color ColourOf(Map3Flag flag, string part) => flag.transform.Find(part)!.GetComponent<MeshRenderer>()!.material!.color;

    static HashSet<Color> ShownColours(Map3Flag flag, string[] parts) =>
        parts.Where(n => flag.transform.Find(n)!.gameObject.activeSelf).Select(n => ColourOf(flag, n)).ToHashSet();

    static HashSet<Color> MeshColours(Map3Flag flag, string part) =>
        flag.transform.Find(part)!.GetComponent<MeshFilter>()!.sharedMesh!.colors.ToHashSet();

    [Fact]
    public void A_piece_refuses_more_than_32_flags_and_keeps_what_it_had()
    {
        var m = new PathHost(1);
        var piece = m.Paths.Single(p => p.GetNo() == 2);
        var tooMany = Enumerable.Range(33, 33).Select(l => new Map3Flag.Data(l, FlagType.None, 0, 0, false)).ToList();
        piece.Setup(7, tooMany, _ => { });
        Assert.Contains("over max flag num", m.Errors);
        Assert.Equal(2, piece.GetNo());
        Assert.Equal(Enumerable.Range(33, 32), piece.GetComponentsInChildren<Map3Flag>().Select(PathHost.LevelOf));
    }

    [Fact]
    public void Dragging_slides_the_camera_within_its_bounds_and_the_pieces_follow_it_round()
    {
        var m = new PathHost(200);
        var pieces = m.Paths.ToHashSet();
        float x0 = m.CameraX;
        // Dragging down the screen moves on to later levels, up to two pieces past the current one.
        for (int k = 0; k < 16; k++) m.Host.Drag(new Vector2(225, 700), new Vector2(225, 100), 8);
        // Gives the coast after the last drag time to end, so the camera is at rest when it is
        // compared.
        m.Host.RunSeconds(3);
        Assert.Equal(m.Map.MaxCameraX, m.CameraX, 3);
        Assert.Equal(Map3.WantedPaths(m.CameraX), m.Shown);
        // Dragging up goes back to level 1's end of the path and stops there.
        for (int k = 0; k < 60; k++) m.Host.Drag(new Vector2(225, 100), new Vector2(225, 700), 8);
        m.Host.RunSeconds(5);
        Assert.Equal(Map3.MIN_CAMERA_X, m.CameraX, 3);
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, m.Shown);
        // The start must lie strictly between the bounds, or reaching one of them would not prove
        // that the camera moved.
        Assert.True(x0 > Map3.MIN_CAMERA_X && x0 < m.Map.MaxCameraX);
        // The same five pieces, set up again with other numbers.
        Assert.True(pieces.SetEquals(m.Paths));
    }

    [Fact]
    public void After_a_drag_the_camera_coasts_on_slowing_by_five_percent_a_frame()
    {
        // Level 100 opens well away from both ends of the path, so no bound cuts the coast short.
        var m = new PathHost(100);
        var h = m.Host;
        h.PointerDown(new Vector2(225, 300)); h.Step();
        h.PointerMove(new Vector2(225, 340)); h.Step();
        h.PointerUp(new Vector2(225, 340)); h.Step();
        // Sampling starts after the release frame, so the differences below contain coasting alone
        // and no dragging.
        var xs = new List<float> { m.CameraX };
        for (int i = 0; i < 4; i++) { h.Step(); xs.Add(m.CameraX); }
        float dt = 1f / 60f;
        // The last drag frame moved 40 pixels. The first coasting frame moves as if by 40 * 0.95 =
        // 38, the next by 36.1, scaled by frame time and sensitivity; the sign is negative because
        // dragging up the screen lowers camera X.
        for (int i = 0; i < 4; i++)
            Assert.Equal(-40f * MathF.Pow(0.95f, i + 1) * dt * Map3.SCROLL_SENSITIVITY, xs[i + 1] - xs[i], 4);
    }

    [Fact]
    public void A_flag_pressed_through_the_camera_opens_its_level_box_and_play_starts_it()
    {
        var m = new PathHost(40);
        var p = m.Player;
        // A locked flag does nothing; a drag that starts on a flag only drags.
        m.Host.Click(m.ScreenOf(m.Flag(41)));
        Assert.False(p.IsShown("Map3Popup"));
        // Level 38 is cleared and could be opened by a click, so only the movement of the pointer
        // keeps its box closed here.
        var near = m.ScreenOf(m.Flag(38));
        m.Host.Drag(near, near + new Vector2(0, -60), 6);
        Assert.False(p.IsShown("Map3Popup"));

        // Lets the drag's coast run out first; a camera still moving would carry flag 3 away from
        // the point computed for the click.
        m.Host.RunSeconds(2);
        m.Host.Click(m.ScreenOf(m.Flag(3)));
        Assert.True(p.IsShown("Map3Popup"), "the flag's press did not open its box");
        Assert.Equal("3", p.TextOf("Map3Popup/Window/LevelText"));
        Assert.Equal("0/1", p.TextOf("CrystalText"));
        Assert.False(p.IsShown("CurrentButton"));
        p.Press("CloseButton");
        Assert.True(p.IsShown("CurrentButton"));

        p.Press("CurrentButton");
        Assert.Equal("40", p.TextOf("Map3Popup/Window/LevelText"));
        // Level 40 has no row in the crystal table, so the box shows neither a count nor the
        // crystal picture, unlike level 3 with its 0/1.
        Assert.Equal("", p.Find<Text>("CrystalText").text);
        Assert.False(p.IsShown("Map3Popup/Window/CrystalImage"));
        p.Press("PLAY");
        // The scene is checked after one more frame, which gives the change asked for by PLAY time
        // to take place.
        m.Host.Step();
        Assert.Equal(GameScene.NAME, SceneManager.ActiveSceneName);
        Assert.Equal(40, GameMain.s_Level);
    }

    [Fact]
    public void Without_a_crystal_table_every_lookup_logs_the_error_and_finds_no_crystals()
    {
        var m = new PathHost(2, crystals: null);
        Assert.Contains("Crystal.txt not found", m.Errors);
        int before = m.Errors.Count;
        Assert.Equal(0, m.Map.GetMaxCrystalNum(1));
        Assert.Equal(before + 1, m.Errors.Count);
        // With no crystals placed, a cleared level counts as complete.
        Assert.Equal("complete", PathHost.Dress(m.Flag(1)));
    }

    [Fact]
    public void The_map_setting_chooses_the_path_map_for_the_levels_button()
    {
        var g = GameHost.ForLevelText("two\nSquare 0 0\nSquare 90 0\n", beforeStart: () => AppSettings.Set(SettingsTable.MAP_VARIANT.Key, SettingsTable.MAP_PATH));
        g.Player.Press("LEVELS");
        Assert.Equal(Map3Scene.NAME, SceneManager.ActiveSceneName);
        g.Host.Step();
        g.Host.PressKey(KeyCode.Escape);
        g.Host.Step();
        Assert.Equal(GameScene.NAME, SceneManager.ActiveSceneName);
    }
}
