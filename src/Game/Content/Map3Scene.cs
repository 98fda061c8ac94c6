using System.Numerics;
using Tiltfall.Platform;
using static Tiltfall.UiKit;

namespace Tiltfall;

/// <summary>
/// The path map scene "Map3" and its templates: the camera looking along the path, light, fog and sky, the path
/// piece (terraced land, a cobbled path, trees, 32 flag places, three cloud patterns) and the flag, and the screen
/// layer with the level numbers, the back button, the current-level button and the level box.
/// </summary>
public static class Map3Scene
{
    public const string NAME = "Map3";
    public const string PATH_PREFAB = "Map3/Prefab/Path", FLAG_PREFAB = "Map3/Prefab/Flag";

    /// <summary>The colour stops along the way: spring meadow, summer field, autumn, snow, dusk, sea shore.</summary>
    static readonly Color[] TOP = { C(0.62f, 0.86f, 0.47f), C(0.85f, 0.88f, 0.45f), C(0.96f, 0.72f, 0.42f), C(0.93f, 0.96f, 1f), C(0.8f, 0.66f, 0.9f), C(0.55f, 0.86f, 0.8f) };
    /// <summary>
    /// Runs in step with TOP and FRONT_BOTTOM: one index is one colour stop in all three, so a stop
    /// has to be added or removed in each of them at the same place.
    /// </summary>
    static readonly Color[] FRONT_TOP = { C(0.52f, 0.72f, 0.95f), C(0.62f, 0.8f, 0.98f), C(0.98f, 0.68f, 0.55f), C(0.7f, 0.8f, 0.95f), C(0.55f, 0.45f, 0.85f), C(0.4f, 0.72f, 0.95f) };
    static readonly Color[] FRONT_BOTTOM = { C(0.5f, 0.66f, 0.62f), C(0.66f, 0.64f, 0.46f), C(0.72f, 0.5f, 0.42f), C(0.56f, 0.62f, 0.74f), C(0.56f, 0.48f, 0.66f), C(0.44f, 0.64f, 0.68f) };

    static Color C(float r, float g, float b) => new(r, g, b);

    const float PATH_AMPLITUDE = 6f;
    // An even number of bends, so the path leaves a piece as it enters the next: with an odd one, each join was a
    // sharp turn back on which the last flag of a piece stood on the first of the next.
    const int PATH_BENDS = 4;

    public static void Register()
    {
        Resources.Register(PATH_PREFAB, BuildPath);
        Resources.Register(FLAG_PREFAB, BuildFlag);
    }

    /// <summary>The path's lateral place (Z) at <paramref name="x"/> along a piece; 0 at both ends, so pieces join.</summary>
    static float PathZ(float x) => PATH_AMPLITUDE * MathF.Sin(MathF.PI * PATH_BENDS * x / Map3Path.DISTANCE);

    /// <summary>Points along the path of one piece, evenly spaced by length.</summary>
    static List<Vector3> AlongPath(int count, float startFraction)
    {
        // Samples the curve every 0.02 in x and sums the straight distances between samples into
        // len, so len[i] is the way walked up to sample i. Equal steps in x would not do: they lie
        // further apart along the path where it runs steeply sideways. The small addition to the
        // limit keeps rounding in x from losing the last sample.
        var pts = new List<Vector3>();
        for (float x = 0; x <= Map3Path.DISTANCE + 1e-3f; x += 0.02f) pts.Add(new Vector3(x, 0, PathZ(x)));
        var len = new float[pts.Count];
        for (int i = 1; i < pts.Count; i++) len[i] = len[i - 1] + Vector3.Distance(pts[i], pts[i - 1]);
        var result = new List<Vector3>();
        // Only ever moves forward, because the wanted length grows with k; all the picks together
        // cost one walk over the samples.
        int at = 0;
        for (int k = 0; k < count; k++)
        {
            // Divides by count, not count - 1, so the end of the piece is left free for the next
            // one. With count 4 and startFraction 0 the picks lie at 0, 1/4, 1/2 and 3/4 of the
            // length; with 0.5 they lie at 1/8, 3/8, 5/8 and 7/8.
            float want = len[^1] * (k + startFraction) / count;
            while (at < pts.Count - 1 && len[at + 1] < want) at++;
            // Takes the last sample before the wanted length without interpolating, so a point
            // falls short by one sample step at most.
            result.Add(pts[at]);
        }
        return result;
    }

    /// <summary>
    /// Makes a child object showing one mesh with one material. The position is local to the parent
    /// and defaults to its origin. The mesh is shared, not copied, so one mesh can serve several
    /// parts, as the flowers and diamonds of the flag do.
    /// </summary>
    static GameObject Part(string name, Transform parent, Mesh mesh, Material material, Vector3 position = default)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.material = material;
        // The map casts no blob shadows: a thousand small parts would each look for the ground under them every frame.
        r.castShadows = false;
        return go;
    }

    /// <summary>
    /// Despite the name the shading is the caller's choice. Each call makes a new material, even
    /// when the name repeats, so two parts can be recoloured independently.
    /// </summary>
    static Material Flat(string name, Color c, ShadingKind kind = ShadingKind.Flat)
    {
        var m = new Material(name, kind);
        m.color = c;
        return m;
    }

    static GameObject BuildPath() => Resources.BuildTemplate(() =>
    {
        var root = new GameObject("Path");
        var path = root.AddComponent<Map3Path>();
        float D = Map3Path.DISTANCE;

        // Land: a slab with terraces along both sides and a few knolls, whose faces towards the camera show the blend.
        var boxes = new List<(Vector3, Vector3)> { (new Vector3(0, -2.5f, -12), new Vector3(D, 0, 12)) };
        var rnd = new Random(19);
        for (float x = 0; x < D - 0.01f;)
        {
            float w = 2.5f + (float)rnd.NextDouble() * 3f;
            float x1 = MathF.Min(D, x + w);
            boxes.Add((new Vector3(x, 0, -12), new Vector3(x1, 0.5f + (float)rnd.NextDouble() * 1.6f, -8.6f - (float)rnd.NextDouble() * 0.8f)));
            boxes.Add((new Vector3(x, 0, 8.6f + (float)rnd.NextDouble() * 0.8f), new Vector3(x1, 0.5f + (float)rnd.NextDouble() * 1.6f, 12)));
            x = x1;
        }
        var groundMat = new Material("Map3Ground", ShadingKind.Gradient);
        groundMat.SetColor("_TopColor", TOP[0]); groundMat.SetColor("_FrontTopColor", FRONT_TOP[0]); groundMat.SetColor("_FrontBottomColor", FRONT_BOTTOM[0]);
        var ground = Part("Ground", root.transform, MeshKit.Boxes(boxes), groundMat);
        path.m_Mesh = ground.GetComponent<MeshRenderer>()!;

        // The path: pale cobbles close together.
        var stones = AlongPath(150, 0).Select(p => (p + new Vector3(-0.42f, 0, -0.42f), p + new Vector3(0.42f, 0.06f, 0.42f))).ToList();
        var road = Part("Road", root.transform, MeshKit.Boxes(stones), Flat("Map3Road", new Color(0.99f, 0.96f, 0.88f)));
        road.GetComponent<MeshRenderer>()!.receiveShadows = false;

        // Low-poly trees along both edges of the land, beyond the path's widest bends: between its turns a tree would
        // stand in front of the flags of the turn behind it.
        var trees = new List<(Mesh, Vector3)>();
        var crown = MeshKit.Gem(0.75f, 1.5f, 0.35f, 6);
        var trunk = MeshKit.Cylinder(0.12f, 0.7f, 6);
        var trunks = new List<(Mesh, Vector3)>();
        for (int i = 0; i < 60 && trees.Count < 16; i++)
        {
            float x = (float)rnd.NextDouble() * D, z = (i % 2 == 0 ? -1 : 1) * (PATH_AMPLITUDE + 1.1f + (float)rnd.NextDouble() * 1.3f);
            trees.Add((crown, new Vector3(x, 1.05f, z)));
            trunks.Add((trunk, new Vector3(x, 0, z)));
        }
        Part("Trees", root.transform, MeshKit.Combine(trees), Flat("Map3Tree", new Color(0.36f, 0.66f, 0.42f)));
        Part("Trunks", root.transform, MeshKit.Combine(trunks), Flat("Map3Trunk", new Color(0.55f, 0.4f, 0.3f)));

        // The flag places.
        var places = AlongPath(Map3Path.MAX_FLAG_NUM, 0.5f);
        for (int i = 0; i < places.Count; i++)
        {
            var marker = new GameObject("FlagPosition" + (i + 1));
            marker.transform.SetParent(root.transform, false);
            marker.transform.localPosition = places[i] + new Vector3(0, 0.06f, 0);
            path.m_FlagPositionList.Add(marker.transform);
        }

        // Clouds: puffs of flattened spheres, three arrangements.
        var puff = Primitives.Sphere(1f, 12, 8);
        var cloudMat = Flat("Map3Cloud", new Color(1f, 1f, 1f, 0.92f), ShadingKind.Unlit);
        for (int k = 0; k < 3; k++)
        {
            var pattern = new GameObject("Clouds" + (k + 1));
            pattern.transform.SetParent(root.transform, false);
            var parts = new List<(Mesh, Vector3)>();
            for (int c = 0; c < 3; c++)
            {
                // Beside the land, low, so they frame the path and never hide a flag.
                var at = new Vector3(2 + (float)rnd.NextDouble() * (D - 4), 2.5f + (float)rnd.NextDouble() * 2, (c % 2 == 0 ? -1 : 1) * (12.5f + (float)rnd.NextDouble() * 3));
                for (int b = 0; b < 4; b++)
                    parts.Add((puff, at + new Vector3(b * 0.9f - 1.3f, (b % 2) * 0.35f, (float)rnd.NextDouble() * 0.6f)));
            }
            var cloud = Part("Puffs", pattern.transform, MeshKit.Combine(parts), cloudMat);
            cloud.transform.localScale = new Vector3(1f, 0.55f, 0.8f);
            path.m_CloudPatterns.Add(pattern);
        }
        path.m_FlagPrefab = Resources.Load<GameObject>(FLAG_PREFAB)!;
        return root;
    });

    static GameObject BuildFlag() => Resources.BuildTemplate(() =>
    {
        var root = new GameObject("Flag");
        var flag = root.AddComponent<Map3Flag>();
        var box = root.AddComponent<BoxCollider>();
        // Half the height as centre puts the foot of the box at the flag's base; its top at 2.4
        // lies above the diamonds' centres at 2.2.
        box.size = new Vector3(1.4f, 2.4f, 1.4f);
        box.center = new Vector3(0, 1.2f, 0);
        // The colours are set before the parts because the cloth and the diamonds take their
        // starting colours from these fields.
        flag.m_NoneColor = new Color(0.66f, 0.7f, 0.8f);
        flag.m_CurrentColor = new Color(1f, 0.42f, 0.32f);
        flag.m_ClearColor = new Color(0.22f, 0.62f, 1f);
        flag.m_DiamondEnableColor = new Color(0.4f, 0.95f, 1f);
        flag.m_DiamondDisableColor = new Color(0.46f, 0.5f, 0.58f);

        flag.m_Ground = Part("Ground", root.transform, MeshKit.Cylinder(0.62f, 0.12f, 16), Flat("Map3FlagGround", new Color(1f, 0.86f, 0.55f)));
        var grass = new List<(Mesh, Vector3)>();
        var blade = MeshKit.Gem(0.14f, 0.32f, 0.02f, 4);
        // Seven blades stand evenly on a circle of radius 0.5, about 51 degrees apart: the first
        // at x 0.5, z 0, the second at about x 0.31, z 0.39.
        for (int i = 0; i < 7; i++)
        {
            float a = i * 2 * MathF.PI / 7;
            grass.Add((blade, new Vector3(MathF.Cos(a) * 0.5f, 0.1f, MathF.Sin(a) * 0.5f)));
        }
        flag.m_Grass = Part("Grass", root.transform, MeshKit.Combine(grass), Flat("Map3Grass", new Color(0.3f, 0.74f, 0.36f)));
        Part("Pole", root.transform, MeshKit.Cylinder(0.05f, 1.8f, 8), Flat("Map3Pole", new Color(0.95f, 0.95f, 0.97f)));
        // The cloth is thin in X and broad in Z, so its wide face is turned to the camera, which
        // looks along +X.
        var cloth = Part("Cloth", root.transform, MeshKit.Boxes(new[] { (new Vector3(-0.02f, 1.18f, 0.04f), new Vector3(0.02f, 1.76f, 0.86f)) }),
            Flat("Map3Cloth", flag.m_NoneColor));
        flag.m_ButtonImage = cloth.GetComponent<MeshRenderer>()!;
        var bloom = Primitives.Sphere(0.13f, 10, 6);
        flag.m_PinkFlower = Part("PinkFlower", root.transform, bloom, Flat("Map3Pink", new Color(1f, 0.5f, 0.72f)), new Vector3(-0.35f, 0.2f, -0.35f));
        // Stands on exactly the same spot as the pink flower, so the two overlap if both are
        // shown.
        flag.m_GoldFlower = Part("GoldFlower", root.transform, bloom, Flat("Map3Gold", new Color(1f, 0.8f, 0.15f), ShadingKind.Unlit), new Vector3(-0.35f, 0.2f, -0.35f));
        var pole = root.transform.Find("Pole")!.GetComponent<MeshRenderer>()!;
        // The parts are grouped by shading: this list holds the flat ones, m_UnlitParts the unlit
        // ones, and the additive halo is in neither. Both Body and UnlitBody start with an empty
        // mesh and draw nothing as built.
        flag.m_BodyParts = new[] { flag.m_Ground.GetComponent<MeshRenderer>()!, flag.m_Grass.GetComponent<MeshRenderer>()!, pole, flag.m_ButtonImage,
            flag.m_PinkFlower.GetComponent<MeshRenderer>()! };
        flag.m_Body = Part("Body", root.transform, new Mesh(), Flat("Map3FlagBody", Color.white)).GetComponent<MeshRenderer>()!;
        var halo = Part("Halo", root.transform, MeshKit.Cylinder(1.05f, 0.03f, 24), Flat("Map3Halo", new Color(1f, 0.85f, 0.3f, 0.55f), ShadingKind.Additive));
        flag.m_Halo = halo;
        var gem = MeshKit.Gem(0.17f, 0.1f, 0.22f, 6);
        flag.m_Diamond1 = Part("Diamond1", root.transform, gem, Flat("Map3Diamond", flag.m_DiamondDisableColor, ShadingKind.Unlit), new Vector3(0, 2.2f, 0.2f))
            .GetComponent<MeshRenderer>()!;
        flag.m_Diamond2 = Part("Diamond2", root.transform, gem, Flat("Map3Diamond", flag.m_DiamondDisableColor, ShadingKind.Unlit), new Vector3(0, 2.2f, 0.62f))
            .GetComponent<MeshRenderer>()!;
        flag.m_UnlitParts = new[] { flag.m_GoldFlower.GetComponent<MeshRenderer>()!, flag.m_Diamond1, flag.m_Diamond2 };
        flag.m_UnlitBody = Part("UnlitBody", root.transform, new Mesh(), Flat("Map3FlagUnlit", Color.white, ShadingKind.Unlit)).GetComponent<MeshRenderer>()!;
        return root;
    });

    public static void Build()
    {
        // The fog distances are set before the camera is made, because its far plane is worked out
        // from them: 110 + 5 = 115.
        RenderSettings.fog = true;
        RenderSettings.fogStartDistance = 45f;
        RenderSettings.fogEndDistance = 110f;
        var sky = new Material("Map3Sky", ShadingKind.Sky);
        sky.SetColor("_Color2", FRONT_TOP[0]);
        sky.SetColor("_Color1", FRONT_BOTTOM[0]);
        RenderSettings.skybox = sky;

        new GameObject("SoundManager").AddComponent<SoundManager>();
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 40f;
        // Just past where the fog hides everything: what lies further is never drawn.
        cam.farClipPlane = RenderSettings.fogEndDistance + 5f;
        camGo.AddComponent<Skybox>();
        camGo.AddComponent<PhysicsRaycaster>();
        // From 25.5 up and tilted 35 degrees down, the middle of the view meets the ground about
        // 36 ahead. That is some 44.5 away from the camera, just short of the 45 where the fog
        // begins.
        camGo.transform.position = new Vector3(Map3.MIN_CAMERA_X, 25.5f, 0);
        // Looking along the path (+X), down onto it: later levels lie further up the screen.
        camGo.transform.rotation = Rotation.Euler(35f, 90f, 0f);

        var lightGo = new GameObject("Directional Light");
        var light = lightGo.AddComponent<Light>();
        light.intensity = 0.8f;
        lightGo.transform.rotation = Rotation.Euler(50f, 60f, 0f);

        // The land before the first flag, in the first colours of the way.
        var start = new Material("Map3Start", ShadingKind.Gradient);
        start.SetColor("_TopColor", TOP[0]); start.SetColor("_FrontTopColor", FRONT_TOP[0]); start.SetColor("_FrontBottomColor", FRONT_BOTTOM[0]);
        // The main box ends at x = 0 and has the same bottom, top and width as the slab in
        // BuildPath, so it meets a piece starting there without a step.
        Part("StartLand", new GameObject("Start").transform,
            MeshKit.Boxes(new[] { (new Vector3(-18, -2.5f, -12), new Vector3(0, 0, 12)), (new Vector3(-18, 0, -12), new Vector3(-4, 1.2f, -8.8f)),
                (new Vector3(-18, 0, 8.8f), new Vector3(-6, 1.6f, 12)) }), start);

        var canvas = UiFactory.Canvas("UI");
        canvas.SetActive(false);
        var root = Stretch("Map3", canvas.transform);
        // Created before the safe area and the popup, so the level numbers are drawn beneath the
        // buttons and the box.
        var labels = Stretch("Labels", root.transform);
        var safe = SafeArea(root.transform);
        var back = RoundButton("BackButton", safe.transform, 84, TopLeft, new Vector2(70, -80), Glass, SpriteIcon.Close, Color.white);
        Label("Title", safe.transform, new Vector2(400, 80), Top, new Vector2(0, -80), "LEVELS", 52, Color.white, bold: true);
        var current = Pill("CurrentButton", safe.transform, new Vector2(340, 100), Bottom, new Vector2(0, 110), Go, "LEVEL 1", Color.white, SpriteIcon.Play, 40);
        var popup = BuildPopup(root.transform);

        var go = new GameObject("Map3Screen");
        // Kept inactive until the fields below are filled, so that Map3 does not come to life with
        // missing references.
        go.SetActive(false);
        var map = go.AddComponent<Map3>();
        map.m_Camera = cam;
        map.m_PathPrefab = Resources.Load<GameObject>(PATH_PREFAB)!;
        map.m_Popup = popup;
        map.m_CurrentButton = current;
        map.m_BackButton = back;
        map.m_LabelView = labels;
        // ToList copies, so changes Map3 makes to its lists leave the static arrays as they are.
        map.m_TopColors = TOP.ToList();
        map.m_FrontTopColors = FRONT_TOP.ToList();
        map.m_FrontBottomColors = FRONT_BOTTOM.ToList();
        canvas.AddComponent<BackKeyRouter>().SetOnUnhandled(map.OnBackClick);
        // The order matters: the canvas comes alive with the popup still in it, the popup is then
        // hidden, and Map3 starts last, when the screen layer is ready.
        canvas.SetActive(true);
        popup.gameObject.SetActive(false);
        go.SetActive(true);
    }

    /// <summary>The level box ("Map3Popup"): the level, its crystals, its best time, PLAY and a close button.</summary>
    static Map3Popup BuildPopup(Transform parent)
    {
        var rt = Stretch("Map3Popup", parent);
        Backdrop(rt.transform);
        var card = Card("Window", rt.transform, new Vector2(500, 540), Centre, new Vector2(0, 20));
        Label("Caption", card.transform, new Vector2(400, 50), Top, new Vector2(0, -70), "LEVEL", 34, SoftInk, bold: true, shadow: false);
        var level = Label("LevelText", card.transform, new Vector2(400, 140), Top, new Vector2(0, -170), "", 120, Ink, bold: true, shadow: false);
        var image = Icon("CrystalImage", card.transform, SpriteIcon.Crystal, 46, new Color(0.35f, 0.75f, 1f), new Vector2(-50, -40));
        var crystals = Label("CrystalText", card.transform, new Vector2(140, 60), Centre, new Vector2(30, -40), "", 38, Ink, bold: true, shadow: false);
        var best = Label("BestText", card.transform, new Vector2(400, 40), Centre, new Vector2(0, -100), "", 28, SoftInk, bold: true, shadow: false);
        var play = Pill("PlayButton", card.transform, new Vector2(300, 100), Bottom, new Vector2(0, 95), Go, "PLAY", Color.white, SpriteIcon.Play, 44);
        play.isDefault = true;
        var close = RoundButton("CloseButton", card.transform, 64, TopRight, new Vector2(-50, -50), new Color(0.13f, 0.15f, 0.22f, 0.08f), SpriteIcon.Close, SoftInk);
        var popup = rt.gameObject.AddComponent<Map3Popup>();
        popup.m_LevelText = level;
        popup.m_CrystalText = crystals;
        popup.m_BestText = best;
        popup.m_CrystalImage = image;
        play.onClick.AddListener(popup.OnClick);
        close.onClick.AddListener(popup.Close);
        return popup;
    }
}
