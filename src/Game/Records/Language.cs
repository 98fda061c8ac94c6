using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// The translated texts for the device's language, from the text file "Language/&lt;name&gt;": one entry per
/// line, key and text separated by one tab. The player does not choose the language; the device does.
/// </summary>
public static class Language
{
    public static readonly IReadOnlySet<SystemLanguage> ValidLanguages = new HashSet<SystemLanguage>
    {
        SystemLanguage.ChineseSimplified, SystemLanguage.ChineseTraditional, SystemLanguage.Chinese,
        SystemLanguage.English, SystemLanguage.German, SystemLanguage.Italian, SystemLanguage.Japanese,
        SystemLanguage.Korean, SystemLanguage.Portuguese, SystemLanguage.Russian, SystemLanguage.Spanish,
    };

    sealed class Texts { public SystemLanguage Language = SystemLanguage.English; public readonly Dictionary<string, string> Map = new(); }
    static Texts T => Engine.Current.Service<Texts>();
    static SystemLanguage s_Language { get => T.Language; set => T.Language = value; }
    static Dictionary<string, string> s_Map => T.Map;

    /// <summary>
    /// The longest text an entry may have. The shipped texts are under 100 characters; a text of this length
    /// still draws in a few milliseconds a frame, while one of megabytes takes seconds a frame.
    /// </summary>
    public const int MAX_TEXT_LENGTH = 1000;

    /// <summary>The largest language file read (the shipped ones are under 200 bytes).</summary>
    public const long MAX_FILE_BYTES = 64 * 1024;

    /// <summary>The language in use.</summary>
    public static SystemLanguage Current => s_Language;

    public static void Load()
    {
        var lang = SystemLanguages.FromLocale(Device.SystemLocale);
        if (!ValidLanguages.Contains(lang)) lang = SystemLanguage.English;
        // Generic Chinese has no file of its own.
        if (lang == SystemLanguage.Chinese) lang = SystemLanguage.ChineseTraditional;
        s_Language = lang;
        s_Map.Clear();

        var path = "Language/" + lang;
        var asset = Resources.LoadText(path, MAX_FILE_BYTES, out var problem);
        if (asset == null)
        {
            Log.Error(problem ?? path + " not found.");
            return;
        }
        // Nothing is trimmed: a carriage return before the line feed stays part of the text.
        var lines = asset.text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var fields = lines[i].Split('\t');
            if (fields.Length != 2) continue;
            if (fields[1].Length > MAX_TEXT_LENGTH)
            {
                Log.Error($"{path} line {i + 1}: the text of \"{Shortened(fields[0])}\" has {fields[1].Length} characters, more than the {MAX_TEXT_LENGTH} a text may have; it is left out.");
                continue;
            }
            s_Map[fields[0]] = fields[1];
        }
    }

    static string Shortened(string key) => key.Length <= 40 ? key : key[..40] + "…";

    /// <summary>The text under key, or the empty string when there is none.</summary>
    public static string Get(string key) => s_Map.GetValueOrDefault(key, "");
}
