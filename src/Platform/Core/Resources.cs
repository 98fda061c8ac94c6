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
    static ResourceRegistry R => Engine.Current.Resources;
    static readonly Lazy<string> s_DefaultRoot = new(FindRoot);

    /// <summary>True while a template is being built: objects made now are inert templates.</summary>
    public static bool IsBuildingTemplate => Engine.HasCurrent && R.BuildingTemplate > 0;

    /// <summary>The folder that holds the text resources.</summary>
    public static string Root
    {
        get => R.Root ?? s_DefaultRoot.Value;
        set { var r = R; lock (r) { r.Root = value; r.Texts.Clear(); } }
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
        var r = R;
        lock (r)
        {
            r.Factories[path] = make;
            r.Loaded.Remove(path);
        }
    }

    /// <summary>Registers an asset that already exists.</summary>
    public static void Add<T>(string path, T asset) where T : class
    {
        var r = R;
        lock (r)
        {
            r.Factories[path] = () => asset;
            r.Loaded[path] = asset;
        }
    }

    /// <summary>Registers a text resource held in memory (tools and tests); it wins over a file of the same path.</summary>
    public static void AddText(string path, string text)
    {
        var r = R;
        lock (r) r.Texts[path] = (new TextAsset(Path.GetFileName(path), text), null);
    }

    public static bool Contains(string path)
    {
        var r = R;
        lock (r) return r.Factories.ContainsKey(path);
    }

    /// <summary>Builds a template now: every object made inside <paramref name="build"/> is inert.</summary>
    public static GameObject BuildTemplate(Func<GameObject> build)
    {
        var r = R;
        r.BuildingTemplate++;
        try { return build(); }
        finally { r.BuildingTemplate--; }
    }

    /// <summary>The largest text resource <see cref="Load{T}"/> reads; callers that know their kind pass their own limit.</summary>
    public const long MAX_TEXT_BYTES = 1024 * 1024;

    public static T? Load<T>(string path) where T : class
    {
        if (typeof(T) == typeof(TextAsset))
        {
            var text = LoadText(path, MAX_TEXT_BYTES, out var problem);
            if (problem != null) Log.Error(problem);
            return text as T;
        }
        var r = R;
        object? asset;
        Func<object>? make;
        lock (r)
        {
            if (r.Loaded.TryGetValue(path, out asset)) return asset as T;
            if (!r.Factories.TryGetValue(path, out make))
            {
                if (typeof(T) != typeof(Sprite)) return null;
                make = () => LoadPicture(path);
            }
        }
        // Made outside the lock: a factory may load other assets.
        asset = make();
        lock (r) r.Loaded[path] = asset;
        return asset as T;
    }

    /// <summary>The largest picture file read (a 1024 × 1024 RGBA picture that does not compress at all).</summary>
    public const long MAX_PICTURE_BYTES = 4 * 1024 * 1024 + 64 * 1024;

    /// <summary>
    /// A picture from "{path}.png" in the resources folder. One that is missing or cannot be read is logged once and
    /// drawn as <see cref="Sprite.Missing"/>, so a screen keeps its layout instead of failing.
    /// </summary>
    static Sprite LoadPicture(string path)
    {
        string file = Path.Combine(Root, path + ".png");
        string? problem;
        try
        {
            var bytes = path.Contains("..") || Path.IsPathRooted(path) ? null : RegularFile.ReadAllBytes(file, MAX_PICTURE_BYTES);
            if (bytes != null)
            {
                var (w, h, rgba) = PngCodec.Decode(bytes);
                return Sprite.FromPixels(path, w, h, rgba);
            }
            problem = $"Sprite not found: {path} (no file {file}).";
        }
        catch (RefusedFileException e) { problem = $"The picture {path} ({file}) cannot be used: {e.Reason}."; }
        catch (BadPngException e) { problem = $"The picture {path} ({file}) cannot be read: {e.Message}."; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = $"The picture {path} ({file}) cannot be read: {e.Message.TrimEnd('.')}."; }
        Log.Error(problem);
        return Sprite.Missing;
    }

    /// <summary>
    /// A text resource from memory or the resources folder, read once. Null when there is none, or when its file
    /// is not a regular file or holds more than <paramref name="maxBytes"/>: then <paramref name="problem"/> is one
    /// sentence saying so, for the caller to report.
    /// </summary>
    public static TextAsset? LoadText(string path, long maxBytes, out string? problem)
    {
        var r = R;
        lock (r)
        {
            if (r.Texts.TryGetValue(path, out var cached)) { problem = cached.problem; return cached.asset; }
        }
        TextAsset? asset = null;
        problem = null;
        if (!path.Contains("..") && !Path.IsPathRooted(path))
        {
            foreach (var ext in new[] { ".txt", ".json", ".csv", "" })
            {
                var file = Path.Combine(Root, path + ext);
                try
                {
                    var text = RegularFile.ReadAllText(file, maxBytes);
                    if (text == null) continue;
                    asset = new TextAsset(Path.GetFileName(path), text);
                }
                catch (RefusedFileException e) { problem = $"The text resource {path} ({file}) cannot be used: {e.Reason}."; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = $"The text resource {path} ({file}) cannot be read: {e.Message.TrimEnd('.')}."; }
                break;
            }
        }
        lock (r) r.Texts[path] = (asset, problem);
        return asset;
    }
}

/// <summary>One engine's assets: registered factories, what they made, and the texts read so far.</summary>
internal sealed class ResourceRegistry
{
    public readonly Dictionary<string, Func<object>> Factories = new();
    public readonly Dictionary<string, object> Loaded = new();
    public readonly Dictionary<string, (TextAsset? asset, string? problem)> Texts = new();
    public string? Root;
    public int BuildingTemplate;
}
