using System.Diagnostics;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// The grid level map: pieces of ten levels stacked from level 1 upwards, each a tinted tile picture on a tinted
/// background, with a button for every level reached. It opens scrolled to the current level and gliding onto it;
/// a press on a button opens the level box, whose play button starts that level in the game scene.
/// </summary>
public sealed class Map2 : Behaviour
{
    public const float MAP_HEIGHT = 511f;
    public const int MAX_PIECES = 100;
    public const string BG_MATERIAL = "Map2/Material/Bg", MAP_MATERIAL = "Map2/Material/Map";
    public const string BG_PREFAB = "Map2/Prefab/Bg", MAP_PREFAB = "Map2/Prefab/Map";
    public const string GRID_PREFAB = "Map2/Prefab/Grid", GRID_BOSS_PREFAB = "Map2/Prefab/GridBoss";
    public const string TILE_SPRITE = "Map2/Texture/TILES-{0:00}", POSITION_PREFAB = "Map2/Prefab/Position/Map{0}";
    const float SCROLL_DELAY = 0.2f, SCROLL_SECONDS = 2f;

    public RectTransform scrollContent = null!;
    public RectTransform bgView = null!;
    public RectTransform mapView = null!;
    public RectTransform gridView = null!;
    public MapDialog mapDialog = null!;
    public List<Color> colors = new();
    public ScrollRect scrollRect = null!;
    public Button? backButton;

    public readonly List<(Color first, Color second)> colorList = new();
    Material? m_BgMaterial, m_MapMaterial;
    GameObject? m_BgPrefab, m_MapPrefab;
    readonly Dictionary<int, Material> bgMaterialMap = new();
    readonly Dictionary<int, Material> mapMaterialMap = new();
    Dictionary<int, int> crystalMap = new();
    bool m_bClicked;
    Tween? m_Scroll;
    /// <summary>Each piece's picture, by piece number, and those already being made away from the frames.</summary>
    readonly List<Sprite?> m_Pictures = new();
    readonly HashSet<Sprite> m_Baking = new();
    /// <summary>Pieces either side of the one in view whose pictures are made ahead of time.</summary>
    const int BAKE_AHEAD = 4;

    /// <summary>How long building the pieces took when the screen opened (milliseconds).</summary>
    public double buildMilliseconds { get; private set; }

    protected override void Awake()
    {
        Application.vSyncCount = 1;
        Application.targetFrameRate = 60;
        BuildColorList();
        backButton?.onClick.AddListener(OnBackClick);
        var table = CrystalTable.Load(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Lv{0}/crystal", ABTest.GetLevelIndex()));
        if (table == null) return;
        crystalMap = table;
        UserDataUtil.Load();
    }

    /// <summary>Each colour plain, then a blend from it to the next; the last blends back to the first.</summary>
    void BuildColorList()
    {
        colorList.Clear();
        int n = colors.Count;
        if (n < 2) return;
        for (int k = 0; k < n; k++)
        {
            colorList.Add((colors[k], colors[k]));
            colorList.Add((colors[k], colors[(k + 1) % n]));
        }
    }

    protected override void Start()
    {
        var watch = Stopwatch.StartNew();
        int level = UserDataUtil.GetCurrentLevel();
        int last = 0;
        bool early = false;
        MapTiles.Prepare(Enumerable.Range(0, Math.Min(MAX_PIECES, Math.Max(5, level / 10 + 2))).Select(i => i % MapTiles.COUNT + 1));
        for (int i = 0; i < MAX_PIECES; i++)
        {
            CreateMap(i);
            last = i;
            if (i >= 4 && 10 * i > level + 10) { early = true; break; }
        }
        float height = early ? MAP_HEIGHT * last + 2 * MAP_HEIGHT : MAP_HEIGHT * MAX_PIECES + 2 * MAP_HEIGHT;
        scrollContent.sizeDelta = new System.Numerics.Vector2(scrollContent.sizeDelta.X, height);
        buildMilliseconds = watch.Elapsed.TotalMilliseconds;
        Bench.Report("grid map build", buildMilliseconds);

        var (start, end) = ScrollPositions(level, height);
        scrollRect.verticalNormalizedPosition = start;
        m_Scroll = Tweens.To(() => scrollRect.verticalNormalizedPosition, v => scrollRect.verticalNormalizedPosition = v, end, SCROLL_SECONDS)
            .SetDelay(SCROLL_DELAY).SetEase(Ease.OutQuart);
        BakeAhead();
    }

    /// <summary>
    /// Where the map opens and where it glides to, as scroll fractions (0 the bottom): from three pieces below the
    /// piece of the current level to that piece.
    /// </summary>
    public static (float start, float end) ScrollPositions(int level, float contentHeight)
    {
        int piece = (level - 1) / 10;
        float hidden = contentHeight - Constant.FIX_HEIGHT;
        return (Mathf.Clamp01(((piece - 3) * MAP_HEIGHT + MAP_HEIGHT) / hidden), Mathf.Clamp01((piece * MAP_HEIGHT + MAP_HEIGHT / 2) / hidden));
    }

    protected override void Update()
    {
        // The player's own touch takes over from the opening glide.
        if (m_Scroll is { IsActive: true } && Input.GetMouseButtonDown(0)) { m_Scroll.Kill(); m_Scroll = null; }
        BakeAhead();
    }

    /// <summary>
    /// Starts making the pictures of the pieces near the one in view on another thread: making one takes a
    /// millisecond or two, which the frame that first shows it would otherwise pay. Nothing is drawn headless.
    /// </summary>
    void BakeAhead()
    {
        if (Device.IsHeadless || m_Pictures.Count == 0 || scrollRect.viewport == null) return;
        var view = scrollRect.viewport.canvasRect;
        float middle = view.yMin - scrollContent.canvasRect.yMin + view.height / 2;
        // A piece's picture starts one piece up the content, above the first piece's lower band.
        int piece = (int)MathF.Floor(middle / MAP_HEIGHT) - 1;
        for (int i = Math.Max(0, piece - BAKE_AHEAD); i <= piece + BAKE_AHEAD && i < m_Pictures.Count; i++)
            if (m_Pictures[i] is { } picture && m_Baking.Add(picture))
                Task.Run(() => _ = picture.pixels);
    }

    public int GetMaxCrystalNum(int level) => crystalMap.GetValueOrDefault(level);

    /// <summary>Builds piece <paramref name="index"/>: its background, its picture and the buttons of its reached levels.</summary>
    public void CreateMap(int index)
    {
        if (colorList.Count == 0) return;
        int p = index % colorList.Count;
        var pair = colorList[p];
        int tile = index % MapTiles.COUNT + 1;
        m_BgMaterial ??= Resources.Load<Material>(BG_MATERIAL);
        m_MapMaterial ??= Resources.Load<Material>(MAP_MATERIAL);
        m_BgPrefab ??= Resources.Load<GameObject>(BG_PREFAB);
        m_MapPrefab ??= Resources.Load<GameObject>(MAP_PREFAB);

        if (!bgMaterialMap.TryGetValue(p, out var bgMaterial))
        {
            bgMaterial = new Material(m_BgMaterial!);
            bgMaterial.SetColor("_Color", pair.first);
            bgMaterial.SetColor("_Color2", pair.second);
            bgMaterialMap[p] = bgMaterial;
        }
        var bg = Instantiate(m_BgPrefab!, bgView.transform);
        bg.GetComponent<Image>()!.material = bgMaterial;
        var bgRect = bg.GetComponent<RectTransform>()!;
        bgRect.anchoredPosition = new System.Numerics.Vector2(bgRect.anchoredPosition.X, index == 0 ? 0 : MAP_HEIGHT * (index + 1));
        if (index == 0 || index == MAX_PIECES - 1) bgRect.sizeDelta = new System.Numerics.Vector2(bgRect.sizeDelta.X, bgRect.sizeDelta.Y * 2);
        bg.transform.SetSiblingIndex(index);

        if (!mapMaterialMap.TryGetValue(p, out var mapMaterial))
        {
            mapMaterial = new Material(m_MapMaterial!);
            mapMaterial.SetColor("_Color", pair.second);
            mapMaterial.SetColor("_Color2", pair.first);
            mapMaterialMap[p] = mapMaterial;
        }
        var map = Instantiate(m_MapPrefab!, mapView.transform);
        var mapImage = map.GetComponent<Image>()!;
        mapImage.material = mapMaterial;
        mapImage.sprite = Resources.Load<Sprite>(string.Format(System.Globalization.CultureInfo.InvariantCulture, TILE_SPRITE, tile));
        var mapRect = map.GetComponent<RectTransform>()!;
        mapRect.anchoredPosition = new System.Numerics.Vector2(mapRect.anchoredPosition.X, MAP_HEIGHT * index);
        map.transform.SetAsFirstSibling();
        Bake(bg.GetComponent<Image>()!, bgRect, mapImage, mapView.anchoredPosition.Y + mapRect.anchoredPosition.Y);
        while (m_Pictures.Count <= index) m_Pictures.Add(null);
        m_Pictures[index] = mapImage.sprite;

        var positions = Resources.Load<GameObject>(string.Format(System.Globalization.CultureInfo.InvariantCulture, POSITION_PREFAB, tile))!;
        var grid = Resources.Load<GameObject>(GRID_PREFAB)!;
        var boss = Resources.Load<GameObject>(GRID_BOSS_PREFAB)!;
        int current = UserDataUtil.GetCurrentLevel();
        int count = 0;
        for (int c = 0; c < positions.transform.childCount; c++)
        {
            int level = 10 * index + 1 + count;
            if (level > current || level >= 1000) continue;
            var marker = positions.transform.GetChild(c).gameObject.GetComponent<RectTransform>()!;
            var button = Instantiate(count % 5 == 4 ? boss : grid, gridView.transform);
            var mg = button.GetComponent<Map2Grid>()!;
            mg.Setup(level, OnGridClick);
            if (level == current) mg.MarkCurrent();
            button.GetComponent<RectTransform>()!.anchoredPosition =
                new System.Numerics.Vector2(marker.anchoredPosition.X, MAP_HEIGHT * (index + 1) + marker.anchoredPosition.Y);
            count++;
        }
    }

    /// <summary>
    /// Lays the picture over the part of its background it covers as one opaque picture, drawn without a material:
    /// two see-through layers over the whole screen cost the renderer more than everything else on the map.
    /// <paramref name="pictureY"/> is the picture's bottom edge in the background's space.
    /// </summary>
    static void Bake(Image bg, RectTransform bgRect, Image picture, float pictureY)
    {
        if (picture.sprite is not { shape: SpriteShape.Bitmap } sprite || bg.sprite != null) return;
        var (b0, b1) = bg.TintEdges(bg.color);
        if (b0.a < 1 || b1.a < 1) return;
        float y0 = bgRect.anchoredPosition.Y, h = bgRect.sizeDelta.Y;
        var under = (Color.Lerp(b0, b1, (pictureY - y0) / h), Color.Lerp(b0, b1, (pictureY + picture.rectTransform.sizeDelta.Y - y0) / h));
        picture.sprite = MapTiles.Baked(sprite, under, picture.TintEdges(picture.color));
        picture.material = null;

        // The background now shows only where the picture does not reach: a band below or above it (the first and
        // last pieces) and the sides of a screen wider than the picture. It still takes the presses over all of it.
        float ph = picture.rectTransform.sizeDelta.Y;
        float below = (pictureY - y0) / h, above = (y0 + h - pictureY - ph) / h;
        if (below > 0.001f && above > 0.001f) return;
        bg.type = Image.Type.Filled;
        bg.fillMethod = Image.FillMethod.Vertical;
        bg.fillOrigin = (int)(below >= above ? Image.OriginVertical.Bottom : Image.OriginVertical.Top);
        bg.fillAmount = MathF.Max(0, MathF.Max(below, above));
        float half = picture.rectTransform.sizeDelta.X / 2;
        foreach (var left in new[] { true, false })
        {
            var side = UiFactory.Rect(left ? "Left" : "Right", bg.transform, new System.Numerics.Vector2(-half, 0));
            side.anchorMin = new System.Numerics.Vector2(left ? 0 : 0.5f, 0);
            side.anchorMax = new System.Numerics.Vector2(left ? 0.5f : 1, 1);
            side.pivot = new System.Numerics.Vector2(left ? 0 : 1, 0);
            var img = side.gameObject.AddComponent<Image>();
            img.color = bg.color;
            img.material = bg.material;
            img.raycastTarget = false;
        }
    }

    public void OnGridClick(int level)
    {
        if (level > UserDataUtil.GetCurrentLevel()) return;
        mapDialog.Show(level, CrystalTable.Collected(level), GetMaxCrystalNum(level), OnPlayClick);
    }

    public void OnPlayClick(int level)
    {
        if (level > UserDataUtil.GetCurrentLevel() || m_bClicked) return;
        GameMain.s_Level = level;
        SceneManager.LoadScene(GameScene.NAME);
        m_bClicked = true;
    }

    public void OnCloseClick() { }

    /// <summary>Back to the title screen of the current level, starting nothing (the window's way out of the map).</summary>
    public void OnBackClick()
    {
        if (m_bClicked) return;
        m_bClicked = true;
        GameMain.s_Level = 0;
        SceneManager.LoadScene(GameScene.NAME);
    }
}
