using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// The translated texts for the language in use, from the text file "Language/&lt;name&gt;": one entry per line, key
/// and text separated by one tab. The player's choice in the settings (kept in the save) picks the language, and
/// "system" (the default) leaves it to the system's locale. Texts the screen's fonts cannot draw (Japanese without
/// a CJK font) give way to English.
/// </summary>
public static class Language
{
    public static readonly IReadOnlySet<SystemLanguage> ValidLanguages = new HashSet<SystemLanguage>
    {
        SystemLanguage.ChineseSimplified, SystemLanguage.ChineseTraditional, SystemLanguage.Chinese,
        SystemLanguage.English, SystemLanguage.German, SystemLanguage.Italian, SystemLanguage.Japanese,
        SystemLanguage.Korean, SystemLanguage.Portuguese, SystemLanguage.Russian, SystemLanguage.Spanish,
    };

    sealed class Texts
    {
        public SystemLanguage Language = SystemLanguage.English;
        public readonly Dictionary<string, string> Map = new();
        public int Version;
    }
    static Texts T => Engine.Current.Service<Texts>();
    static SystemLanguage s_Language { get => T.Language; set => T.Language = value; }
    static Dictionary<string, string> s_Map => T.Map;

    /// <summary>
    /// The longest text an entry may have. The shipped texts are under 100 characters; a text of this length
    /// still draws in a few milliseconds a frame, while one of megabytes takes seconds a frame.
    /// </summary>
    public const int MAX_TEXT_LENGTH = 1000;

    /// <summary>The largest language file read (the shipped ones are under 2 KB).</summary>
    public const long MAX_FILE_BYTES = 64 * 1024;

    /// <summary>The stored choice that leaves the language to the system's locale.</summary>
    public const string SYSTEM = "system";

    /// <summary>The key of each file's own name for its language ("Deutsch", "日本語").</summary>
    public const string NAME_KEY = "language_name";

    /// <summary>The languages a player can choose, in the order the settings list them (after "system").</summary>
    public static readonly IReadOnlyList<SystemLanguage> Choices = new[]
    {
        SystemLanguage.English, SystemLanguage.German, SystemLanguage.Spanish, SystemLanguage.Italian, SystemLanguage.Portuguese,
        SystemLanguage.Russian, SystemLanguage.Japanese, SystemLanguage.Korean, SystemLanguage.ChineseSimplified, SystemLanguage.ChineseTraditional,
    };

    /// <summary>The language in use.</summary>
    public static SystemLanguage Current => s_Language;

    /// <summary>Grows each time the texts are loaded again: shown texts compare it to know they must be set again.</summary>
    public static int Version => T.Version;

    /// <summary>Loads the texts of the player's choice (the save's <c>language</c>), or of the system's locale.</summary>
    public static void Load()
    {
        var lang = Chosen(UserDataUtil.GetLanguage()) ?? SystemLanguages.FromLocale(Device.SystemLocale);
        if (!ValidLanguages.Contains(lang)) lang = SystemLanguage.English;
        // Generic Chinese has no file of its own.
        if (lang == SystemLanguage.Chinese) lang = SystemLanguage.ChineseTraditional;
        Fill(lang);
        if (lang != SystemLanguage.English && !s_Map.Values.All(TextCoverage.CanDraw))
        {
            Log.Warning($"The {lang} texts need a font this machine lacks (install fonts-wqy-microhei); English is shown instead.");
            Fill(SystemLanguage.English);
        }
        T.Version++;
    }

    /// <summary>The player picks a language (<see cref="SYSTEM"/> for the system's): stored in the save, every text loaded again.</summary>
    public static void Choose(string choice)
    {
        UserDataUtil.SetLanguage(Chosen(choice) is { } lang ? lang.ToString() : SYSTEM);
        Load();
    }

    /// <summary>The language a stored choice names, or null for "system", empty and anything not offered.</summary>
    public static SystemLanguage? Chosen(string choice) =>
        Enum.TryParse<SystemLanguage>(choice, ignoreCase: false, out var lang) && Choices.Contains(lang) ? lang : null;

    /// <summary>A language's own name from its file, or its English name when the file has none or it cannot be drawn here.</summary>
    public static string OwnName(SystemLanguage lang)
    {
        var name = Read(lang, quiet: true).GetValueOrDefault(NAME_KEY, "");
        return name.Length > 0 && TextCoverage.CanDraw(name) ? name : lang.ToString();
    }

    static void Fill(SystemLanguage lang)
    {
        s_Language = lang;
        s_Map.Clear();
        foreach (var (k, v) in Read(lang, quiet: false)) s_Map[k] = v;
    }

    static Dictionary<string, string> Read(SystemLanguage lang, bool quiet)
    {
        var map = new Dictionary<string, string>();
        var path = "Language/" + lang;
        var asset = Resources.LoadText(path, MAX_FILE_BYTES, out var problem);
        if (asset == null)
        {
            if (!quiet) Log.Error(problem ?? path + " not found.");
            return map;
        }
        // Nothing is trimmed: a carriage return before the line feed stays part of the text.
        var lines = asset.text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var fields = lines[i].Split('\t');
            if (fields.Length != 2) continue;
            if (fields[1].Length > MAX_TEXT_LENGTH)
            {
                if (!quiet) Log.Error($"{path} line {i + 1}: the text of \"{Shortened(fields[0])}\" has {fields[1].Length} characters, more than the {MAX_TEXT_LENGTH} a text may have; it is left out.");
                continue;
            }
            map[fields[0]] = fields[1];
        }
        return map;
    }

    static string Shortened(string key) => key.Length <= 40 ? key : key[..40] + "…";

    /// <summary>The text under key, or the empty string when there is none.</summary>
    public static string Get(string key) => s_Map.GetValueOrDefault(key, "");
}
