using System.Globalization;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>A level text that cannot be used: missing, malformed, or naming a template that does not exist.</summary>
public sealed class StageBuildException : Exception
{
    public StageBuildException(string message) : base(message) { }
}

/// <summary>
/// Reads level texts (cached for the whole run), picks a level's colour pattern, and builds a level: one
/// "stage" object with a <see cref="Stage"/> sequencer and one <see cref="StageShape"/> per listed shape.
/// </summary>
public sealed class StageBuilder : Behaviour
{
    public readonly record struct ShapeInfo(string name, int rotation, int crystal);

    public sealed class StageInfo
    {
        public List<ShapeInfo> shapeList { get; } = new();
    }

    public readonly record struct ShapeIndex(int level, int index);

    static readonly EngineSlot<Dictionary<int, StageInfo>> s_StageCache = new(() => new());
    static Dictionary<int, StageInfo> stageCachedMap { get => s_StageCache.Value; set => s_StageCache.Value = value; }

    /// <summary>
    /// The most shapes a level may list. The shipped levels have at most 11; a level of this many still builds
    /// in a fraction of a second, while one of thousands would take minutes.
    /// </summary>
    public const int MAX_SHAPES_PER_LEVEL = 100;

    /// <summary>The largest level text read (the shipped ones are under 200 bytes; 100 shapes with long names fit).</summary>
    public const long MAX_LEVEL_TEXT_BYTES = 64 * 1024;

    /// <summary>Parses a level text: a header line, then one "name rotation crystal" line per shape, up to the first empty line.</summary>
    public static StageInfo ParseLevelText(string text)
    {
        var info = new StageInfo();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0) break;
            if (i == 0) continue;
            if (info.shapeList.Count == MAX_SHAPES_PER_LEVEL)
                throw new FormatException($"A level may have at most {MAX_SHAPES_PER_LEVEL} shapes; this one lists more");
            var fields = line.Split(' ');
            if (fields.Length < 3)
                throw new FormatException($"Malformed shape line {i + 1}: expected 'name rotation crystal', got \"{Quoted(line)}\"");
            info.shapeList.Add(new ShapeInfo(fields[0], ParseInt(fields[1], i), ParseInt(fields[2], i)));
        }
        return info;
    }

    static int ParseInt(string field, int lineIndex)
    {
        var s = field.Trim();
        if (s.Length == 0 || !int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
            throw new FormatException($"Malformed shape line {lineIndex + 1}: \"{Quoted(field)}\" is not a whole number");
        return v;
    }

    /// <summary>A line or field for a message: without its carriage return, and cut short when long.</summary>
    static string Quoted(string s)
    {
        s = s.TrimEnd('\r');
        return s.Length <= 80 ? s : s[..80] + "…";
    }

    public static string LevelPath(int level) =>
        string.Format(CultureInfo.InvariantCulture, "Lv{0}/{1}", ABTest.GetLevelIndex(), level);

    public static string? GetLevelText(int level)
    {
        var text = ReadLevelText(level, out var problem);
        if (problem != null) Log.Error(problem);
        return text;
    }

    /// <summary>The level's text; null when there is none (logged as not found) or its file cannot be used (said in <paramref name="problem"/>, for the caller).</summary>
    static string? ReadLevelText(int level, out string? problem)
    {
        var asset = Resources.LoadText(LevelPath(level), MAX_LEVEL_TEXT_BYTES, out problem);
        if (asset == null && problem == null) Log.Error("Level not found. level=" + level.ToString(CultureInfo.InvariantCulture));
        return asset?.text;
    }

    /// <summary>The parsed level, read and parsed on first use; a level that fails to parse is not cached.</summary>
    public static StageInfo CachedStageInfo(int level)
    {
        if (stageCachedMap.TryGetValue(level, out var cached)) return cached;
        var text = ReadLevelText(level, out var problem)
            ?? throw new StageBuildException(problem ?? "Level not found. level=" + level.ToString(CultureInfo.InvariantCulture));
        StageInfo info;
        try { info = ParseLevelText(text); }
        catch (FormatException e) { throw new StageBuildException($"{LevelPath(level)}: {e.Message}"); }
        stageCachedMap[level] = info;
        return info;
    }

    public static void ClearCache() => stageCachedMap = new Dictionary<int, StageInfo>();

    public static bool IsCached(int level) => stageCachedMap.ContainsKey(level);

    public static string GetMaterialType(int level) =>
        "Pattern" + (((level - 1) % 31 + 31) % 31).ToString(CultureInfo.InvariantCulture);

    /// <summary>Makes one shape from "Shape/" + name under <paramref name="parent"/>.</summary>
    public static GameObject GenerateShape(string name, GameObject parent)
    {
        var template = Resources.Load<GameObject>("Shape/" + name);
        if (template == null)
        {
            Log.Error("Shape not found.name=" + name);
            throw new StageBuildException("Shape not found.name=" + name);
        }
        var shape = Instantiate(template, parent.transform);
        bool receive = !ViewHelper.IsMatchedIPhoneXScreenSize();
        // Renderers on objects that are active in the template: the copy mirrors the template's switches.
        foreach (var mr in shape.GetComponentsInChildren<MeshRenderer>(includeInactive: false))
            mr.receiveShadows = receive;
        return shape;
    }

    public GameObject Build(int level, int beginningShapeIndex, bool bVisibleAll, string materialType,
        Action<StageShape?> onShapeChanged, Action<int, int>? onLand, Action<int, int>? onFall, Func<int, bool>? hasGotCrystal = null)
    {
        var list = CachedStageInfo(level).shapeList;
        // A replay builds the stage as its attempt found it, whatever the player has taken since.
        hasGotCrystal ??= i => UserDataUtil.HasGotCrystal(level, i);
        if (list.Count == 0) throw new StageBuildException($"{LevelPath(level)} lists no shapes");
        if (beginningShapeIndex < 0 || beginningShapeIndex >= list.Count)
            throw new StageBuildException($"{LevelPath(level)} has no shape {beginningShapeIndex}");
        var stageObject = new GameObject("stage");
        try
        {
            var stage = stageObject.AddComponent<Stage>();
            var shapes = new List<StageShape>();
            for (int i = 1; i <= list.Count; i++)
            {
                var info = list[i - 1];
                var shape = GenerateShape(info.name, stageObject).GetComponent<StageShape>()
                    ?? throw new StageBuildException("Shape/" + info.name + " has no StageShape");
                int crystalNo = hasGotCrystal(i - 1) ? 0 : info.crystal;
                shape.Setup(i - 1, i == list.Count, materialType, info.rotation, crystalNo, info.name);
                shapes.Add(shape);
            }
            stage.Setup(shapes, materialType, beginningShapeIndex, bVisibleAll, onShapeChanged, onLand, onFall);
        }
        catch
        {
            DestroyImmediate(stageObject);
            throw;
        }
        return stageObject;
    }

    public void DestroyStage(GameObject? stage)
    {
        if (stage != null) Destroy(stage);
    }
}
