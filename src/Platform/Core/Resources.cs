namespace Tiltfall.Platform;

/// <summary>A text file loaded from the resources folder.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text) { this.name = name; this.text = text; }
    public string name { get; }
    public string text { get; }
}

/// <summary>
/// Assets addressed by path without extension ("Lv0/7", "Shape/Ring"). Templates, materials, sprites and
/// sounds are made by code and registered; text files come from the resources folder. A miss returns null.
/// </summary>
public static class Resources
{
    static readonly object s_Lock = new();
    static readonly Dictionary<string, Func<object>> s_Factories = new();
    static readonly Dictionary<string, object> s_Loaded = new();
    static readonly Dictionary<string, TextAsset?> s_Texts = new();
    [ThreadStatic] static int t_BuildingTemplate;
    static string? s_Root;

    /// <summary>True while a template is being built: objects made now are inert templates.</summary>
    public static bool IsBuildingTemplate => t_BuildingTemplate > 0;

    /// <summary>The folder that holds the text resources.</summary>
    public static string Root
    {
        get => s_Root ??= FindRoot();
        set { lock (s_Lock) { s_Root = value; s_Texts.Clear(); } }
    }

    static string FindRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "Resources");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "Resources");
            if (Directory.Exists(candidate)) return candidate;
        }
        return beside;
    }

    /// <summary>Registers a template built on first load; the builder's objects are inert until instantiated.</summary>
    public static void RegisterTemplate(string path, Func<GameObject> build) => Register(path, () => BuildTemplate(build));

    /// <summary>Registers any asset made on first load (material, sprite, sound, mesh).</summary>
    public static void Register<T>(string path, Func<T> make) where T : class
    {
        lock (s_Lock)
        {
            s_Factories[path] = make;
            s_Loaded.Remove(path);
        }
    }

    /// <summary>Registers an asset that already exists.</summary>
    public static void Add<T>(string path, T asset) where T : class
    {
        lock (s_Lock)
        {
            s_Factories[path] = () => asset;
            s_Loaded[path] = asset;
        }
    }

    /// <summary>Registers a text resource held in memory (tools and tests); it wins over a file of the same path.</summary>
    public static void AddText(string path, string text)
    {
        lock (s_Lock) s_Texts[path] = new TextAsset(Path.GetFileName(path), text);
    }

    public static bool Contains(string path)
    {
        lock (s_Lock) return s_Factories.ContainsKey(path);
    }

    /// <summary>Builds a template now: every object made inside <paramref name="build"/> is inert.</summary>
    public static GameObject BuildTemplate(Func<GameObject> build)
    {
        t_BuildingTemplate++;
        try { return build(); }
        finally { t_BuildingTemplate--; }
    }

    public static T? Load<T>(string path) where T : class
    {
        if (typeof(T) == typeof(TextAsset)) return LoadText(path) as T;
        object? asset;
        lock (s_Lock)
        {
            if (!s_Loaded.TryGetValue(path, out asset))
            {
                if (!s_Factories.TryGetValue(path, out var make)) return null;
                asset = make();
                s_Loaded[path] = asset;
            }
        }
        return asset as T;
    }

    static TextAsset? LoadText(string path)
    {
        lock (s_Lock)
        {
            if (s_Texts.TryGetValue(path, out var cached)) return cached;
            TextAsset? asset = null;
            if (!path.Contains("..") && !Path.IsPathRooted(path))
            {
                foreach (var ext in new[] { ".txt", ".json", ".csv", "" })
                {
                    var file = Path.Combine(Root, path + ext);
                    if (File.Exists(file)) { asset = new TextAsset(Path.GetFileName(path), File.ReadAllText(file)); break; }
                }
            }
            s_Texts[path] = asset;
            return asset;
        }
    }
}
