using System.Globalization;
using System.Numerics;
using Tiltfall.Platform;
using static Tiltfall.UiKit;

namespace Tiltfall;

/// <summary>
/// The grid map's assets as code: the two tinted materials, the piece background and picture templates, the 14 tile
/// pictures with their position templates, and the ordinary and boss level buttons.
/// </summary>
public static class MapKit
{
    /// <summary>The colours the pieces are tinted from, in order: soft sea, meadow, sand, coral and lilac.</summary>
    public static readonly Color[] COLORS =
    {
        new(0.55f, 0.83f, 0.86f), new(0.66f, 0.86f, 0.6f), new(0.96f, 0.84f, 0.55f), new(0.98f, 0.68f, 0.62f), new(0.78f, 0.7f, 0.95f),
    };

    /// <summary>The water under the pictures is the tint a little deeper.</summary>
    static readonly Color WATER = new(0.74f, 0.76f, 0.82f);

    public const float GRID_SIZE = 76f, BOSS_SIZE = 100f;

    public static void Register()
    {
        Resources.Register(Map2.BG_MATERIAL, () => Tinted("Map2Bg"));
        Resources.Register(Map2.MAP_MATERIAL, () => Tinted("Map2Map"));
        Resources.Register(Map2.BG_PREFAB, BuildBg);
        Resources.Register(Map2.MAP_PREFAB, BuildMap);
        for (int t = 1; t <= MapTiles.COUNT; t++)
        {
            int tile = t;
            Resources.Register(string.Format(CultureInfo.InvariantCulture, Map2.TILE_SPRITE, tile), () => MapTiles.Picture(tile));
            Resources.Register(string.Format(CultureInfo.InvariantCulture, Map2.POSITION_PREFAB, tile), () => BuildPositions(tile));
        }
        Resources.Register(Map2.GRID_PREFAB, () => BuildGrid(false));
        Resources.Register(Map2.GRID_BOSS_PREFAB, () => BuildGrid(true));
    }

    static Material Tinted(string name)
    {
        var m = new Material(name, ShadingKind.Unlit);
        m.SetColor("_Color", Color.white);
        m.SetColor("_Color2", Color.white);
        return m;
    }

    /// <summary>A piece's background: the whole width of the map, one piece high, from its bottom edge.</summary>
    static GameObject BuildBg() => Resources.BuildTemplate(() =>
    {
        var rt = UiFactory.Rect("Bg", null, new Vector2(0, Map2.MAP_HEIGHT));
        rt.anchorMin = new Vector2(0, 0); rt.anchorMax = new Vector2(1, 0); rt.pivot = new Vector2(0.5f, 0);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = WATER;
        // The background takes the presses that drag the map.
        img.raycastTarget = true;
        return rt.gameObject;
    });

    /// <summary>A piece's picture, a tile wide and high, from its bottom edge.</summary>
    static GameObject BuildMap() => Resources.BuildTemplate(() =>
    {
        var rt = UiFactory.Rect("Map", null, new Vector2(MapTiles.WIDTH, MapTiles.HEIGHT));
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0); rt.pivot = new Vector2(0.5f, 0);
        var img = rt.gameObject.AddComponent<Image>();
        img.raycastTarget = false;
        return rt.gameObject;
    });

    /// <summary>Ten markers at the level places of a tile, x from the tile's middle and y from its bottom edge.</summary>
    static GameObject BuildPositions(int tile) => Resources.BuildTemplate(() =>
    {
        var root = UiFactory.Rect("Map" + tile, null, new Vector2(MapTiles.WIDTH, MapTiles.HEIGHT));
        var places = MapTiles.Places(tile);
        for (int i = 0; i < places.Length; i++)
            UiFactory.Rect("Position" + (i + 1), root.transform, Vector2.Zero, new Vector2(places[i].X - MapTiles.WIDTH / 2, places[i].Y));
        return root.gameObject;
    });

    /// <summary>A level button's soft shadow, disc and ring as one sprite: the disc gold for the level to play next.</summary>
    static Sprite Badge(bool boss, bool current)
    {
        float d = boss ? BOSS_SIZE : GRID_SIZE;
        var disc = current ? Map2Grid.CURRENT_COLOR : boss ? new Color(0.97f, 0.42f, 0.42f) : Color.white;
        return Sprite.Layered(d + 18,
            new SpriteLayer(Sprite.SoftShadow(d / 2, 6), new Color(0, 0, 0, 0.3f), d + 8, new Vector2(0, -5)),
            new SpriteLayer(Sprite.Circle, disc, d, Vector2.Zero),
            new SpriteLayer(Sprite.Ring(boss ? 0.12f : 0.08f), boss ? Gold : new Color(0.13f, 0.15f, 0.22f, 0.2f), d, Vector2.Zero));
    }

    /// <summary>
    /// A level button: a white disc with its number and a ring, on a soft shadow; the boss button is larger, coral,
    /// with a star over its number. Everything lies inside its rectangle, so the map skips it whole when out of sight.
    /// </summary>
    static GameObject BuildGrid(bool boss) => Resources.BuildTemplate(() =>
    {
        float d = boss ? BOSS_SIZE : GRID_SIZE;
        var holder = UiFactory.Rect(boss ? "GridBoss" : "Grid", null, new Vector2(d + 30, d + 30));
        holder.anchorMin = holder.anchorMax = new Vector2(0.5f, 0);
        holder.childrenInside = true;
        var go = holder.gameObject;
        var halo = Image("Halo", holder.transform, new Vector2(d + 26, d + 26), Centre, Vector2.Zero, new Color(1f, 0.95f, 0.7f, 0.9f), Sprite.Ring(0.16f));
        halo.gameObject.SetActive(false);
        // The shadow, disc and ring are one picture, so each button fills its pixels once; the disc keeps the presses.
        var badge = Image("Badge", holder.transform, new Vector2(d + 18, d + 18), Centre, Vector2.Zero, Color.white, Badge(boss, false));
        var plate = Image("Plate", holder.transform, new Vector2(d, d), Centre, Vector2.Zero, Color.clear, Sprite.Circle, hits: true);
        Text label;
        if (boss)
        {
            Icon("Star", holder.transform, SpriteIcon.Star, 30, Gold, new Vector2(0, 24));
            label = Label("Level", holder.transform, new Vector2(d, 40), Centre, new Vector2(0, -10), "", 34, Color.white, bold: true);
        }
        else label = Label("Level", holder.transform, new Vector2(d, 40), Centre, Vector2.Zero, "", 32, Ink, bold: true, shadow: false);
        var button = go.AddComponent<Button>();
        button.targetGraphic = badge;
        var grid = go.AddComponent<Map2Grid>();
        grid.m_Button = button;
        grid.m_LevelText = label;
        grid.m_Plate = plate;
        grid.m_Badge = badge;
        grid.m_CurrentBadge = Badge(boss, true);
        grid.m_Halo = halo.gameObject;
        return go;
    });
}
