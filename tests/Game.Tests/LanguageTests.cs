/*
 * Checks how the game's texts are picked and read: the device locale selects a language,
 * Language.Load fills a table from the Language folder under Resources.Root, and Language.Get
 * answers from that table. LanguageFixture changes the locale and, through UseFile, the folder, so
 * tests set both before they call Load and load again after a change. One test skips Load and
 * inspects the language assets directly.
 */
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

public class LanguageTests
{
    // Settings, stored values and resources belong to an engine: each test gets a world of its own.
    public LanguageTests() => new Engine().MakeCurrent();

    /// <summary>Runs with the device set to a locale and, if given, the texts read from another folder.</summary>
    sealed class LanguageFixture : IDisposable
    {
        /// <summary>
        /// Taken when the fixture is created, before UseFile can move the root, so Dispose returns
        /// to the starting folder however often UseFile ran.
        /// </summary>
        readonly string m_OldRoot = Resources.Root;
        readonly List<string> m_Dirs = new();
        public readonly List<string> Errors = new();

        public LanguageFixture(string locale)
        {
            Device.OverrideLocale(locale);
            Log.LineWritten += OnLine;
        }

        void OnLine(LogLevel level, string text) { if (level == LogLevel.Error) Errors.Add(text); }

        /// <summary>A resources folder holding one file Language/&lt;name&gt;.txt with exactly these bytes.</summary>
        public void UseFile(string name, string content)
        {
            var dir = Path.Combine(Path.GetTempPath(), "tiltfall-lang-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path.Combine(dir, "Language"));
            // Empty content writes no file at all: the Language folder exists but holds nothing,
            // which is how a test gets a missing file.
            if (content.Length > 0) File.WriteAllText(Path.Combine(dir, "Language", name + ".txt"), content);
            m_Dirs.Add(dir);
            Resources.Root = dir;
        }

        public void Dispose()
        {
            Log.LineWritten -= OnLine;
            Device.OverrideLocale(null);
            Resources.Root = m_OldRoot;
            // A folder that cannot be deleted because of an IOException stays behind instead of
            // failing the test.
            foreach (var d in m_Dirs) try { Directory.Delete(d, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A bare zh means Traditional Chinese, while CN or Hans selects Simplified. Both fr_FR and xx
    /// fall back to English, and that fallback must not log an error.
    /// </summary>
    [Theory]
    [InlineData("fr_FR", SystemLanguage.English)]
    [InlineData("en_GB", SystemLanguage.English)]
    [InlineData("zh", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans-SG", SystemLanguage.ChineseSimplified)]
    [InlineData("de_AT", SystemLanguage.German)]
    [InlineData("pt_BR", SystemLanguage.Portuguese)]
    [InlineData("ja_JP", SystemLanguage.Japanese)]
    [InlineData("xx", SystemLanguage.English)]
    public void The_device_language_picks_the_file(string locale, SystemLanguage expected)
    {
        using var f = new LanguageFixture(locale);
        Language.Load();
        Assert.Equal(expected, Language.Current);
        Assert.Empty(f.Errors);
        var file = File.ReadAllText(Path.Combine(Resources.Root, "Language", expected + ".txt"));
        Assert.Contains("guide\t" + Language.Get("guide") + "\n", file);
    }

    [Fact]
    public void Every_language_has_its_own_guide_text()
    {
        var texts = new Dictionary<SystemLanguage, string>();
        // Chinese counts as a valid language but has no file of its own, as the last assertion
        // confirms.
        foreach (var lang in Language.ValidLanguages.Where(l => l != SystemLanguage.Chinese))
        {
            var asset = Resources.Load<TextAsset>("Language/" + lang);
            Assert.True(asset != null, $"Language/{lang} is missing");
            Assert.DoesNotContain("\r", asset!.text);
            // Single throws unless exactly one two-field guide row exists, so a missing or doubled
            // guide fails here.
            var guide = asset.text.Split('\n').Select(l => l.Split('\t')).Single(p => p.Length == 2 && p[0] == "guide")[1];
            Assert.True(guide.Length > 10, $"{lang}: guide text too short");
            texts[lang] = guide;
        }
        Assert.Equal(10, texts.Count);
        Assert.Equal(10, texts.Values.Distinct().Count()); // no copies of another language
        Assert.Null(Resources.Load<TextAsset>("Language/Chinese"));
    }

    [Fact]
    public void Lines_are_split_at_tabs_and_nothing_is_trimmed()
    {
        using var f = new LanguageFixture("en_US");
        // Rows end at the line feed alone, so the carriage return stays in the guide text. A row
        // needs exactly two fields: bad splits into three and is dropped. The later dup wins, and
        // an empty key is a key like another.
        f.UseFile("English", "a comment without a tab\nguide\tRoll on!\r\n\nbad\tone\ttab too many\ndup\tfirst\ndup\tsecond\n\tempty key\nlast\tno line feed");
        Language.Load();
        Assert.Equal("Roll on!\r", Language.Get("guide"));
        Assert.Equal("", Language.Get("bad"));
        Assert.Equal("second", Language.Get("dup"));
        Assert.Equal("empty key", Language.Get(""));
        Assert.Equal("no line feed", Language.Get("last"));
        Assert.Equal("", Language.Get("missing"));

        // A second Load starts from an empty table.
        f.UseFile("English", "other\ttext\n");
        Language.Load();
        Assert.Equal(("", "text"), (Language.Get("guide"), Language.Get("other")));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_missing_file_is_logged_and_every_text_is_empty()
    {
        using var f = new LanguageFixture("ko_KR");
        // Loading a real text first shows that the failed Load empties the table instead of
        // keeping the old text.
        f.UseFile("Korean", "guide\told\n");
        Language.Load();
        Assert.Equal("old", Language.Get("guide"));
        f.UseFile("Korean", "");
        Language.Load();
        Assert.Equal(new[] { "Language/Korean not found." }, f.Errors);
        Assert.Equal("", Language.Get("guide"));
    }
}
