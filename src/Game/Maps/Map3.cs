using System.Globalization;
using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// The path level map: a landscape along the world X axis with the levels as flags on a winding path, 32 to a piece.
/// Dragging slides the camera along it (and it coasts on when let go); five pieces are recycled around the camera,
/// and the ground, fog and sky colours blend along the way. A press on a reached flag opens the level box.
/// </summary>
public sealed class Map3 : Behaviour
{
    public const int PATH_NUM = 5;
    public const float MIN_CAMERA_X = -25.0f;
    public const float SCROLL_SENSITIVITY = 0.4f;
    public const float SCROLL_ATTENUATION = 0.95f;
    /// <summary>
    /// The path map shows the levels of the set in play, so it reads that set's crystal table, as the grid map does
    /// ("Lv{index}/crystal"): a table of its own could fall out of step with the levels it marks.
    /// </summary>
    public const string CRYSTAL_TABLE = "Lv{0}/crystal";

    public Camera m_Camera = null!;
    public GameObject m_PathPrefab = null!;
    public Map3Popup m_Popup = null!;
    public Button m_CurrentButton = null!;
    public Button? m_BackButton;
    public List<Color> m_TopColors = new(), m_FrontTopColors = new(), m_FrontBottomColors = new();
    /// <summary>Where the level numbers float over their flags.</summary>
    public RectTransform? m_LabelView;

    public Map3Path[] m_MapPaths = Array.Empty<Map3Path>();
    readonly Dictionary<int, int> m_CrystalMap = new();
    bool m_bTouch;
    float m_TouchStartY, m_TouchEndY;
    bool m_bClick;
    float m_ScrollVelocity;
    float m_MaxCameraX;
    readonly List<Text> m_Labels = new();
    int m_FirstWanted;

    public float MaxCameraX => m_MaxCameraX;
    public float ScrollVelocity => m_ScrollVelocity;

    /// <summary>Opens the path map from anywhere (the debug panel), as its own scene.</summary>
    public static void Open() => SceneManager.LoadScene(Map3Scene.NAME);

    public static int CalcPathNo(int level) => (level - 1) / Map3Path.MAX_FLAG_NUM + 1;

    public static int CalcPathNo(float posX) => (int)MathF.Floor(MathF.Max(posX - Map3Path.OFFSET, 0) / Map3Path.DISTANCE) + 1;

    /// <summary>The five piece numbers wanted around a camera at <paramref name="cameraX"/>.</summary>
    public static int[] WantedPaths(float cameraX)
    {
        int b = Math.Max(CalcPathNo(cameraX) - 3, 0);
        return Enumerable.Range(b + 1, PATH_NUM).ToArray();
    }

    public void SetCameraPos(int pathNo)
    {
        var p = m_Camera.transform.position;
        m_Camera.transform.position = new Vector3(Map3Path.DISTANCE * (pathNo - 1) + Map3Path.OFFSET - 3, p.Y, p.Z);
    }

    protected override void Awake()
    {
        m_BackButton?.onClick.AddListener(OnBackClick);
        m_CurrentButton.onClick.AddListener(OnCurrentClick);
        m_Popup.m_OnClose = () => m_CurrentButton.gameObject.SetActive(true);
    }

    protected override void Start()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        UserDataUtil.Load();
        m_MapPaths = new Map3Path[PATH_NUM];
        for (int i = 0; i < PATH_NUM; i++) m_MapPaths[i] = Instantiate(m_PathPrefab).GetComponent<Map3Path>()!;
        int p = CalcPathNo(UserDataUtil.GetCurrentLevel());
        m_MaxCameraX = Map3Path.DISTANCE * (p - 1) + Map3Path.OFFSET + 50;
        SetCameraPos(p);
        UpdatePaths();
        UpdateColors();
        if (m_CurrentButton.GetComponentInChildren<Text>() is { } caption)
            caption.text = string.Format(CultureInfo.InvariantCulture, "LEVEL {0}", Math.Min(UserDataUtil.GetCurrentLevel(), Constant.MAX_LEVEL));
        if (m_LabelView != null)
            for (int i = 0; i < PATH_NUM * Map3Path.MAX_FLAG_NUM; i++) m_Labels.Add(MakeLabel(m_LabelView.transform));
        Bench.Report("path map build", watch.Elapsed.TotalMilliseconds);
    }

    protected override void Update()
    {
        Scroll();
        UpdatePaths();
        UpdateColors();
    }

    protected override void LateUpdate() => PlaceLabels();

    void Scroll()
    {
        float y = Input.mousePosition.Y;
        if (m_bTouch)
        {
            if (y != m_TouchStartY)
            {
                float v = Math.Clamp(y - m_TouchStartY, -200f, 200f);
                MoveCamera(v);
                m_ScrollVelocity = v;
            }
            m_TouchStartY = m_TouchEndY = y;
        }
        else
        {
            m_ScrollVelocity *= SCROLL_ATTENUATION;
            MoveCamera(m_ScrollVelocity);
        }
        if (Input.GetMouseButtonDown(0)) { m_bTouch = true; m_TouchStartY = y; }
        if (Input.GetMouseButtonUp(0)) { m_bTouch = false; m_TouchStartY = m_TouchEndY = 0; }
    }

    void MoveCamera(float v)
    {
        var p = m_Camera.transform.position;
        float x = Mathf.Lerp(p.X, p.X - v, Time.deltaTime * SCROLL_SENSITIVITY);
        m_Camera.transform.position = new Vector3(Math.Clamp(x, MIN_CAMERA_X, m_MaxCameraX), p.Y, p.Z);
    }

    void UpdatePaths()
    {
        // The pieces change only when the camera crosses into another piece.
        int first = Math.Max(CalcPathNo(m_Camera.transform.position.X) - 3, 0) + 1;
        if (first == m_FirstWanted) return;
        m_FirstWanted = first;
        var wanted = WantedPaths(m_Camera.transform.position.X);
        var shown = m_MapPaths.Select(m => m.GetNo()).ToArray();
        var free = new Queue<Map3Path>(m_MapPaths.Where(m => m.GetNo() == 0 || !wanted.Contains(m.GetNo())));
        if (free.Count == 0) return;
        foreach (int no in wanted)
        {
            if (shown.Contains(no)) continue;
            SetupPath(free.Dequeue(), no);
        }
        while (free.Count > 0) free.Dequeue().Clear();
    }

    void SetupPath(Map3Path path, int no)
    {
        int current = UserDataUtil.GetCurrentLevel();
        var list = new List<Map3Flag.Data>();
        for (int i = 1; i <= Map3Path.MAX_FLAG_NUM; i++)
        {
            int level = (no - 1) * Map3Path.MAX_FLAG_NUM + i;
            if (level >= 1000) break;
            int got = CrystalTable.Collected(level);
            int max = GetMaxCrystalNum(level);
            var type = level >= current ? Map3Flag.Type.None : got == max ? Map3Flag.Type.Complete : Map3Flag.Type.Clear;
            list.Add(new Map3Flag.Data(level, type, got, max, level == current));
        }
        path.Setup(no, list, OnFlagClick);
        var pos = path.transform.position;
        path.transform.position = new Vector3(Map3Path.DISTANCE * (no - 1), pos.Y, pos.Z);
        // The flags were placed at the markers before the piece moved; they move with it as its children.
    }

    void UpdateColors()
    {
        int n = m_TopColors.Count;
        if (n == 0) return;
        float x = m_Camera.transform.position.X;
        float d0 = Math.Clamp(x - Map3Path.OFFSET, 0, MathF.Max(0, x + 24));
        float seg = Map3Path.DISTANCE / 3;
        int k = (int)MathF.Floor(d0 / seg);
        float f = (d0 - seg * k) / seg;
        int i0 = k % n, i1 = (k + 1) % n, i2 = (k + 2) % n;
        var c1 = Color.Lerp(m_TopColors[i0], m_TopColors[i1], f);
        var c2 = Color.Lerp(m_FrontTopColors[i0], m_FrontTopColors[i1], f);
        var c3 = Color.Lerp(m_FrontBottomColors[i0], m_FrontBottomColors[i1], f);
        var c6 = Color.Lerp(m_FrontTopColors[i1], m_FrontTopColors[i2], f);
        foreach (var path in m_MapPaths) path.SetColor(c1, c2, c3, c3, c3, c6, c3);
    }

    public int GetMaxCrystalNum(int level)
    {
        if (m_CrystalMap.Count == 0)
        {
            var table = CrystalTable.Load(string.Format(CultureInfo.InvariantCulture, CRYSTAL_TABLE, ABTest.GetLevelIndex()));
            if (table == null) return 0;
            foreach (var (k, v) in table) m_CrystalMap[k] = v;
        }
        return m_CrystalMap.GetValueOrDefault(level);
    }

    public void OnFlagClick(int level)
    {
        if (level > UserDataUtil.GetCurrentLevel()) return;
        m_Popup.Show(level, CrystalTable.Collected(level), GetMaxCrystalNum(level), OnPopupClick);
        m_CurrentButton.gameObject.SetActive(false);
    }

    public void OnPopupClick(int level)
    {
        if (level > UserDataUtil.GetCurrentLevel() || m_bClick) return;
        GameMain.s_Level = level;
        SceneManager.LoadScene(GameScene.NAME);
        m_bClick = true;
    }

    public void OnCurrentClick() => OnFlagClick(UserDataUtil.GetCurrentLevel());

    /// <summary>Back to the title screen of the current level, starting nothing.</summary>
    public void OnBackClick()
    {
        if (m_bClick) return;
        m_bClick = true;
        GameMain.s_Level = 0;
        SceneManager.LoadScene(GameScene.NAME);
    }

    // ---- level numbers over the flags ----

    static readonly string[] s_LevelTexts = Enumerable.Range(0, Constant.MAX_LEVEL + 1).Select(l => l.ToString(CultureInfo.InvariantCulture)).ToArray();

    static string LevelText(int level) => level >= 0 && level < s_LevelTexts.Length ? s_LevelTexts[level] : level.ToString(CultureInfo.InvariantCulture);

    /// <summary>Flags further than this (world units from the camera) get no number: far numbers only clutter.</summary>
    public const float LABEL_DISTANCE = 56f;
    /// <summary>From here to <see cref="LABEL_DISTANCE"/> a number fades out.</summary>
    const float LABEL_FADE = 46f;
    /// <summary>
    /// A number stands on the flag's top, over its diamonds; at the same height on every flag, so that where the path
    /// turns and flags crowd, their numbers stay in the order of their flags.
    /// </summary>
    const float LABEL_HEIGHT = 2.4f;
    /// <summary>
    /// A number's font size as a share of what one world unit measures on the screen at its flag. Flags stand about
    /// 1.3 units apart along the path, so a three-digit number on a flag leaves room for its neighbours' at any
    /// distance and any window size.
    /// </summary>
    const float LABEL_SIZE_PER_UNIT = 0.4f;
    const float LABEL_MIN_SIZE = 10f, LABEL_MAX_SIZE = 30f;

    static readonly Color LABEL_PLATE = new(0.1f, 0.13f, 0.22f, 0.62f);

    /// <summary>Where a flag's number stands (its bottom edge), in world space.</summary>
    public static Vector3 LabelFoot(Map3Flag flag) => flag.transform.position + new Vector3(0, LABEL_HEIGHT, 0);

    /// <summary>A level number on a small dark plate, so it reads over grass, snow and sky alike; a press on it opens its level.</summary>
    Text MakeLabel(Transform parent)
    {
        var rt = UiFactory.Rect("FlagLabel", parent, new Vector2(60, 34));
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        var plate = rt.gameObject.AddComponent<Image>();
        plate.sprite = Sprite.RoundedRect(14);
        plate.color = LABEL_PLATE;
        rt.gameObject.AddComponent<CanvasGroup>();
        rt.gameObject.AddComponent<Map3FlagLabel>().m_OnClick = OnFlagClick;
        var textRt = UiKit.Stretch("Number", rt.transform);
        var t = textRt.gameObject.AddComponent<Text>();
        t.alignment = TextAnchor.MiddleCenter;
        t.fontStyle = FontStyle.Bold;
        t.color = Color.white;
        t.raycastTarget = false;
        rt.gameObject.SetActive(false);
        return t;
    }

    readonly List<(Map3Flag flag, Vector2 at, float dist, float unit)> m_LabelWanted = new();
    readonly List<Rect> m_LabelTaken = new();

    /// <summary>
    /// Stands the numbers of near flags on their flags, sized by how large the flag shows. The level to play next
    /// comes first, then the nearest; a number that would cover one already placed is left out.
    /// </summary>
    void PlaceLabels()
    {
        if (m_LabelView == null) return;
        var canvas = m_LabelView.canvas;
        float k = canvas?.scaleFactor ?? 1f;
        var eye = m_Camera.transform.position;
        // Screen pixels one world unit measures at depth 1.
        float unitAtOne = Screen.height / (2f * MathF.Tan(m_Camera.fieldOfView * Mathf.Deg2Rad / 2f));
        m_LabelWanted.Clear();
        foreach (var path in m_MapPaths)
        {
            if (!path.gameObject.activeSelf) continue;
            foreach (var flag in path.m_Flags)
            {
                var foot = LabelFoot(flag);
                float dist = Vector3.Distance(foot, eye);
                if (dist > LABEL_DISTANCE && !flag.m_Data.bCurrent) continue;
                var s = m_Camera.WorldToScreenPoint(foot);
                if (s.Z <= 0 || s.X < -40 || s.X > Screen.width + 40 || s.Y < -40 || s.Y > Screen.height + 40) continue;
                m_LabelWanted.Add((flag, new Vector2(s.X / k, s.Y / k), flag.m_Data.bCurrent ? -1 : dist, unitAtOne / s.Z / k));
            }
        }
        m_LabelWanted.Sort((a, b) => a.dist.CompareTo(b.dist));
        m_LabelTaken.Clear();
        int used = 0;
        foreach (var (flag, at, _, unit) in m_LabelWanted)
        {
            if (used >= m_Labels.Count) break;
            float dist = Vector3.Distance(LabelFoot(flag), eye);
            int size = (int)Math.Clamp(unit * LABEL_SIZE_PER_UNIT, LABEL_MIN_SIZE, LABEL_MAX_SIZE);
            var text = LevelText(flag.m_Data.level);
            var box = new Vector2(text.Length * size * 0.62f + size * 0.6f, size * 1.15f);
            // Standing on the flag's top: centred over its pole, or where the path turns and flags crowd, reaching to
            // one side of it.
            if (!FreeSpot(at, box, out var rect)) continue;
            m_LabelTaken.Add(rect);
            var label = m_Labels[used++];
            // The same string each frame: the renderer only looks again at texts that changed.
            if (!ReferenceEquals(label.text, text)) label.text = text;
            label.fontSize = size;
            float alpha = dist <= LABEL_FADE || flag.m_Data.bCurrent ? 1f : 1f - (dist - LABEL_FADE) / (LABEL_DISTANCE - LABEL_FADE);
            bool reached = flag.m_Data.type != Map3Flag.Type.None || flag.m_Data.bCurrent;
            label.color = new Color(1, 1, 1, reached ? 1f : 0.7f);
            var plate = label.transform.parent!.GetComponent<RectTransform>()!;
            plate.sizeDelta = box;
            plate.anchoredPosition = rect.center;
            plate.GetComponent<CanvasGroup>()!.alpha = alpha;
            plate.GetComponent<Map3FlagLabel>()!.m_Level = flag.m_Data.level;
            // The level to play next stands out in its flag's colour.
            plate.GetComponent<Image>()!.color = flag.m_Data.bCurrent ? flag.m_CurrentColor.WithAlpha(0.95f) : LABEL_PLATE;
            if (!plate.gameObject.activeSelf) plate.gameObject.SetActive(true);
        }
        for (int i = used; i < m_Labels.Count; i++)
        {
            var plate = m_Labels[i].transform.parent!.gameObject;
            if (plate.activeSelf) plate.SetActive(false);
        }
    }

    bool FreeSpot(Vector2 foot, Vector2 box, out Rect rect)
    {
        // Centred, then its far corner, then its near one on the pole.
        float inset = MathF.Min(box.Y * 0.4f, box.X / 2);
        foreach (float left in stackalloc[] { foot.X - box.X / 2, foot.X - inset, foot.X - box.X + inset })
        {
            rect = new Rect(left, foot.Y, box.X, box.Y);
            if (!Covers(rect)) return true;
        }
        rect = default;
        return false;
    }

    bool Covers(Rect r)
    {
        foreach (var t in m_LabelTaken)
            if (r.x < t.xMax + 1 && r.xMax > t.x - 1 && r.y < t.yMax + 1 && r.yMax > t.y - 1) return true;
        return false;
    }
}
