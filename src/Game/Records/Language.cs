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
        var asset = Resources.Load<TextAsset>(path);
        if (asset == null)
        {
            Log.Error(path + " not found.");
            return;
        }
        // Nothing is trimmed: a carriage return before the line feed stays part of the text.
        foreach (var line in asset.text.Split('\n'))
        {
            var fields = line.Split('\t');
            if (fields.Length == 2) s_Map[fields[0]] = fields[1];
        }
    }

    /// <summary>The text under key, or the empty string when there is none.</summary>
    public static string Get(string key) => s_Map.GetValueOrDefault(key, "");
}
