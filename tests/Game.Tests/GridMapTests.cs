using System.Globalization;
using Tiltfall.Platform;
using Xunit;
using State = Tiltfall.GameLogicSeparated.GameState;

namespace Tiltfall.Tests;

/// <summary>The grid level map as a player meets it: its pieces, its buttons, its glide to the current level, the level box and play.</summary>
public class GridMapTests
{
    const string TWO_SHAPES = "two\nSquare 0 0\nSquare 90 0\n";

    /// <summary>The map scene on its own at <paramref name="level"/>, with a crystal table for the test level set when given.</summary>
    sealed class MapHost : MapSceneHost
    {
        public MapHost(int level, string? crystals = "1 2\n2 2\n", Action? before = null)
            : base(MapScene.NAME, level, crystals, before, 640, 1136) { }

        public ScrollRect Scroll => Player.Find<ScrollRect>("Map/Scroll");
        public float ContentHeight => Player.Find<RectTransform>("Scroll/Content").sizeDelta.Y;
        public List<GameObject> Pieces => Player.FindAll("Maps/Map(Clone)");

        /// <summary>The levels that have a button, each with whether it is a boss button.</summary>
        public List<(int level, bool boss)> Buttons() => Host.Engine.FindAll<Map2Grid>()
            .Select(g => (int.Parse(g.GetComponentInChildren<Text>()!.text, CultureInfo.InvariantCulture), g.gameObject.name.StartsWith("GridBoss", StringComparison.Ordinal)))
            .OrderBy(b => b.Item1).ToList();
    }

    [Theory]
    // level, pieces built, content height, opening position, position after the glide
    [InlineData(1, 5, 3066f, 0f, 255.5f / 1930f)]
    [InlineData(10, 5, 3066f, 0f, 255.5f / 1930f)]
    [InlineData(35, 6, 3577f, 511f / 2441f, 1788.5f / 2441f)]
    [InlineData(57, 8, 4599f, 1533f / 3463f, 2810.5f / 3463f)]
    [InlineData(999, 100, 52122f, 49567f / 50986f, 50844.5f / 50986f)]
    public void The_map_builds_the_pieces_up_to_the_current_level_and_glides_onto_it(int level, int pieces, float height, float start, float end)
    {
        var m = new MapHost(level);
        Assert.Equal(pieces, m.Pieces.Count);
        Assert.Equal(height, m.ContentHeight);
        Assert.Equal(start, m.Scroll.verticalNormalizedPosition, 3);
        m.Host.RunSeconds(0.15f);
        Assert.Equal(start, m.Scroll.verticalNormalizedPosition, 3);
        m.Host.RunSeconds(0.6f);
        float midway = m.Scroll.verticalNormalizedPosition;
        m.Host.RunSeconds(1.6f);
        Assert.Equal(end, m.Scroll.verticalNormalizedPosition, 3);
        // A quartic ease-out covers most of the way early on.
        if (end - start > 0.01f) Assert.InRange((midway - start) / (end - start), 0.6f, 0.95f);
    }

    [Fact]
    public void Only_reached_levels_have_buttons_and_every_fifth_is_a_boss()
    {
        Assert.Equal(new[] { (1, false) }, new MapHost(1).Buttons());
        var ten = new MapHost(10).Buttons();
        Assert.Equal(Enumerable.Range(1, 10), ten.Select(b => b.level));
        Assert.Equal(new[] { 5, 10 }, ten.Where(b => b.boss).Select(b => b.level));

        var all = new MapHost(1000);
        var buttons = all.Buttons();
        Assert.Equal(Enumerable.Range(1, 999), buttons.Select(b => b.level));
        Assert.Equal(Enumerable.Range(1, 199).Select(k => 5 * k), buttons.Where(b => b.boss).Select(b => b.level));
        // The first and the last piece reach twice as high as the others.
        var bgs = all.Player.FindAll("Bg/Bg(Clone)").Select(b => b.GetComponent<RectTransform>()!).OrderBy(r => r.anchoredPosition.Y).ToList();
        Assert.Equal(100, bgs.Count);
        Assert.Equal(new[] { 1022f, 511f, 1022f }, new[] { bgs[0].sizeDelta.Y, bgs[1].sizeDelta.Y, bgs[99].sizeDelta.Y });
        Assert.Equal(52122f, bgs[99].anchoredPosition.Y + bgs[99].sizeDelta.Y);
        // The last picture covers only the lower half of its background, so the water under it shades to halfway.
        var (b0, b1) = bgs[99].GetComponent<Image>()!.TintEdges(bgs[99].GetComponent<Image>()!.color);
        var last = all.Pieces.Select(p => p.GetComponent<Image>()!).MaxBy(i => i.rectTransform.anchoredPosition.Y)!;
        var pair = (MapKit.COLORS[4], MapKit.COLORS[0]);
        AssertBaked(last, 99 % MapTiles.COUNT + 1, bottom: (b0, pair.Item2), top: (Color.Lerp(b0, b1, 0.5f), pair.Item1));
    }

    [Fact]
    public void Pieces_are_tinted_from_each_colour_then_a_blend_to_the_next()
    {
        var c = new[] { Color.red, Color.green, Color.blue };
        // Seven pieces come to level 45's map; piece 6 starts the round again.
        var m = new MapHost(45, before: () => SceneManager.Register(MapScene.NAME, () => MapScene.Build(c)));
        var pairs = m.Player.FindAll("Bg/Bg(Clone)").Select(b => b.GetComponent<Image>()!)
            .OrderBy(i => i.rectTransform.anchoredPosition.Y)
            .Select(i => (i.material!.GetColor("_Color"), i.material.GetColor("_Color2"))).ToList();
        Assert.Equal(new[] { (c[0], c[0]), (c[0], c[1]), (c[1], c[1]), (c[1], c[2]), (c[2], c[2]), (c[2], c[0]), (c[0], c[0]) }, pairs);
        // The picture over a piece takes its pair the other way round, laid over its background in one opaque picture.
        var second = m.Pieces.Select(p => p.GetComponent<Image>()!).Single(i => i.rectTransform.anchoredPosition.Y == Map2.MAP_HEIGHT);
        var bg = m.Player.FindAll("Bg/Bg(Clone)").Select(b => b.GetComponent<Image>()!).Single(i => i.rectTransform.anchoredPosition.Y == 2 * Map2.MAP_HEIGHT);
        Assert.Null(second.material);
        var (bgBottom, bgTop) = bg.TintEdges(bg.color);
        AssertBaked(second, 2, bottom: (bgBottom, c[1]), top: (bgTop, c[0]));
    }

    /// <summary>
    /// The baked picture of <paramref name="tile"/> at its bottom and top rows: where the tile is water the
    /// background's colour, where it is solid land its grey times the tint.
    /// </summary>
    static void AssertBaked(Image picture, int tile, (Color water, Color tint) bottom, (Color water, Color tint) top)
    {
        var baked = picture.sprite!;
        var src = MapTiles.Picture(tile);
        Assert.Equal((src.width, src.height), (baked.width, baked.height));
        foreach (var (row, want) in new[] { (src.height - 1, bottom), (0, top) })
        {
            int Find(byte alpha) => Enumerable.Range(0, src.width).First(x => src.pixels![(row * src.width + x) * 4 + 3] == alpha);
            Color At(int x)
            {
                int i = (row * src.width + x) * 4;
                return new Color(baked.pixels![i] / 255f, baked.pixels[i + 1] / 255f, baked.pixels[i + 2] / 255f, baked.pixels[i + 3] / 255f);
            }
            int land = Find(255);
            float grey = src.pixels![(row * src.width + land) * 4] / 255f;
            AssertNear(want.water, At(Find(0)));
            AssertNear(want.tint * new Color(grey, grey, grey), At(land));
        }

        static void AssertNear(Color want, Color got) =>
            Assert.True(MathF.Abs(want.r - got.r) < 0.02f && MathF.Abs(want.g - got.g) < 0.02f && MathF.Abs(want.b - got.b) < 0.02f && got.a == 1,
                $"wanted {want}, got {got}");
    }

    [Fact]
    public void The_level_box_shows_the_crystals_collected_of_those_placed()
    {
        // A later line wins (level 3 has none after all) and empty lines are skipped; level 4 is not listed.
        var m = new MapHost(5, "1 2\n\n2 2\n3 4\n\n3 0\n", before: () =>
        {
            UserDataUtil.SetUserLevelData(new UserDataUtil.UserLevelDataV3 { level = 1, gotCrystals = { 0, 3 } });
            UserDataUtil.SetUserLevelData(new UserDataUtil.UserLevelDataV3 { level = 2, gotCrystals = { 1 } });
        });
        var p = m.Player;
        foreach (var (level, text, full, missing) in new[] { (1, "2/2", true, false), (2, "1/2", false, true), (3, "", false, false), (4, "", false, false) })
        {
            p.Press(level.ToString(CultureInfo.InvariantCulture));
            Assert.True(p.IsShown("MapDialog"));
            Assert.Equal(level.ToString(CultureInfo.InvariantCulture), p.TextOf("MapDialog/Window/LevelText"));
            Assert.Equal(text, p.Find<Text>("CrystalText").text);
            Assert.Equal((full, missing), (p.IsShown("CrystalFullImage"), p.IsShown("CrystalImage")));
            p.Press("CloseButton");
            Assert.False(p.IsShown("MapDialog"));
        }
        Assert.Empty(m.Errors);
    }

    [Fact]
    public void Without_a_crystal_table_the_error_is_logged_and_the_box_shows_no_crystals()
    {
        var m = new MapHost(3, crystals: null);
        Assert.Contains("Crystal.txt not found", m.Errors);
        m.Player.Press("2");
        Assert.Equal("", m.Player.Find<Text>("CrystalText").text);
        Assert.False(m.Player.IsShown("CrystalImage"));
        Assert.False(m.Player.IsShown("CrystalFullImage"));
    }

    [Fact]
    public void Play_starts_a_reached_level_once_and_never_one_above_the_current_level()
    {
        var m = new MapHost(7);
        var map = m.Host.Engine.FindAll<Map2>().Single();
        map.OnPlayClick(8);
        m.Host.Step();
        Assert.Equal(MapScene.NAME, SceneManager.ActiveSceneName);
        // Two presses before the game scene comes: the first wins.
        map.OnPlayClick(4);
        map.OnPlayClick(6);
        Assert.Equal(4, GameMain.s_Level);
        m.Host.Step();
        Assert.Equal(GameScene.NAME, SceneManager.ActiveSceneName);
        m.Host.Step();
        Assert.Equal(4, ((GameLogicSeparated)GameMain.Instance!.gameLogic!).GetLevel());
    }

    [Fact]
    public void From_the_results_map_button_an_earlier_level_is_chosen_and_played()
    {
        var g = new GameHost(3, beforeScene: () =>
        {
            UserDataUtil.SetCurrentLevel(3, true);
            ABTest.Activate(new Dictionary<string, string> { [ABTest.REMOTE_CONFIG_LEVEL_INDEX] = "77" });
            for (int l = 1; l <= 4; l++) Resources.AddText("Lv77/" + l, TWO_SHAPES);
            Resources.AddText("Lv77/crystal", "1 0\n2 0\n3 0\n4 0\n");
        });
        var p = g.Player;
        g.PressStart();
        Assert.True(g.PlayUntil(() => g.Logic.State == State.Result, 60), "level 3 was not cleared");
        p.Until("the result's map button shows", () => p.IsShown("Buttons/Map/Plate"), 5);
        p.Press("Buttons/Map");
        p.Until("the map opens", () => SceneManager.ActiveSceneName == MapScene.NAME, 1);
        g.Host.Step();
        // Level 3 was cleared, so level 4 is the current level and has its button.
        Assert.Contains("4", p.FindAll("Grids/Grid(Clone)").Select(b => b.GetComponentInChildren<Text>()!.text));
        p.Press("2");
        p.Press("PLAY");
        p.Until("the game scene is back", () => SceneManager.ActiveSceneName == GameScene.NAME && GameMain.Instance != null, 1);
        g.Host.Step();
        Assert.Equal(2, g.Logic.GetLevel());
        Assert.Equal(State.WaitingToStart, g.Logic.State);
        g.PressStart();
        Assert.True(g.PlayUntil(() => g.Logic.State == State.Result, 60), "level 2 was not cleared");
        Assert.Equal(4, UserDataUtil.GetCurrentLevel());
    }
}
