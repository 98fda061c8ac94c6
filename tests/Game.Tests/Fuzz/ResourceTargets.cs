using System.Globalization;
using System.Text;
using Tiltfall.Platform;

namespace Tiltfall.Fuzz;

/// <summary>The shipped text resources, read once: the originals that the resource kinds mutate.</summary>
static class ShippedResources
{
    static readonly Lazy<string> s_Root = new(() =>
    {
        new Engine().MakeCurrent();
        return Resources.Root;
    });

    public static byte[] Read(string relativePath) => File.ReadAllBytes(Path.Combine(s_Root.Value, relativePath));
}

/// <summary>
/// A level text read from the resources folder: the stage builder's parse and cache and a whole build on a
/// headless host, then a few frames of the built level.
/// </summary>
public sealed class LevelTextTarget : FuzzTarget
{
    /// <summary>More shapes than any level could sensibly hold; such a text is to be refused.</summary>
    public const int ABSURD_SHAPES = 10_000;

    public override InputKind Kind => InputKind.LevelText;
    public override Mutator.Format Format => new(TextForm.Lines, ' ');

    public override (string relativePath, byte[] bytes) Original(Random rng)
    {
        int set = rng.Next(2), level = rng.Next(Constant.MIN_LEVEL, Constant.MAX_LEVEL + 1);
        var bytes = ShippedResources.Read(Path.Combine("Lv" + set.ToString(CultureInfo.InvariantCulture), level.ToString(CultureInfo.InvariantCulture)));
        // Played as level set 0, where the builder looks by default.
        return (Path.Combine("res", "Lv0", level.ToString(CultureInfo.InvariantCulture)), bytes);
    }

    public override byte[] Oversize()
    {
        var text = new StringBuilder("Level 1\n");
        for (int i = 0; i < 2 * ABSURD_SHAPES; i++) text.Append("Square 90 1\n");
        return Encoding.ASCII.GetBytes(text.ToString());
    }

    public override (Outcome outcome, string detail) Load(CaseFolder folder)
    {
        int level = int.Parse(Path.GetFileName(folder.FilePath), CultureInfo.InvariantCulture);
        var (engine, lines) = Fresh();
        Directory.CreateDirectory(folder.DataDir);
        Device.PersistentDataPath = folder.DataDir;
        UserDataUtil.Load();
        GameSetup.Register();
        var host = new HeadlessHost(new HostOptions { FixedDeltaTime = GameSetup.FixedDeltaTime }, engine);
        Resources.Root = folder.ResourceDir;
        var builder = new GameObject("StageBuilder").AddComponent<StageBuilder>();
        GameObject stage;
        try { stage = builder.Build(level, 0, false, StageBuilder.GetMaterialType(level), _ => { }, null, null); }
        catch (StageBuildException e) { return (Outcome.Unreadable, FirstLine(e.Message)); }
        int shapes = stage.GetComponent<Stage>()!.GetShapeNum();
        if (shapes > ABSURD_SHAPES) return (Outcome.Failed, $"a level of {shapes} shapes was built");
        host.RunFrames(3);
        builder.DestroyStage(stage);
        host.Step();
        if (ContainedFault(lines) is { } fault) return (Outcome.Failed, fault);
        if (folder.bIrregular) return (Outcome.Failed, $"a {folder.Special} in place of the level text was built as a level");
        return (Outcome.Loaded, $"{shapes} shapes");
    }
}

/// <summary>
/// A level set's crystal table through the resource text reader. The game has no reader of the table's lines
/// yet (the grid level map that would read it is not built), so this kind checks how the file itself is read.
/// </summary>
public sealed class CrystalTableTarget : FuzzTarget
{
    public override InputKind Kind => InputKind.CrystalTable;
    public override Mutator.Format Format => new(TextForm.Lines, ' ');

    public override (string relativePath, byte[] bytes) Original(Random rng) =>
        (Path.Combine("res", "Lv0", "crystal"), ShippedResources.Read(Path.Combine("Lv" + rng.Next(2).ToString(CultureInfo.InvariantCulture), "crystal")));

    public override byte[] Oversize() => Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("999 3\n", 400_000)));

    public override (Outcome outcome, string detail) Load(CaseFolder folder)
    {
        var (_, lines) = Fresh();
        Resources.Root = folder.ResourceDir;
        var table = Resources.Load<TextAsset>("Lv0/crystal");
        if (ContainedFault(lines) is { } fault) return (Outcome.Failed, fault);
        if (table == null) return (Outcome.Unreadable, "no table");
        if (folder.bIrregular) return (Outcome.Failed, $"a {folder.Special} in place of the crystal table was read as one");
        return (Outcome.Loaded, $"{table.text.Length} characters");
    }
}

/// <summary>A language file through Language.Load for the device's locale, then the one text the game shows.</summary>
public sealed class LanguageTarget : FuzzTarget
{
    /// <summary>Longer than any translated text could be; such a text is not to be taken in whole.</summary>
    public const int ABSURD_TEXT = 1_000_000;

    static readonly (string file, string locale)[] LANGUAGES =
    {
        ("English", "en_US"), ("German", "de_DE"), ("Italian", "it_IT"), ("Japanese", "ja_JP"), ("Korean", "ko_KR"),
        ("Portuguese", "pt_BR"), ("Russian", "ru_RU"), ("Spanish", "es_ES"), ("ChineseSimplified", "zh_CN"), ("ChineseTraditional", "zh_TW"),
    };

    public override InputKind Kind => InputKind.Language;
    public override Mutator.Format Format => new(TextForm.Lines, '\t');

    public override (string relativePath, byte[] bytes) Original(Random rng)
    {
        var (file, _) = LANGUAGES[rng.Next(LANGUAGES.Length)];
        return (Path.Combine("res", "Language", file + ".txt"), ShippedResources.Read(Path.Combine("Language", file + ".txt")));
    }

    public override byte[] Oversize() =>
        Encoding.UTF8.GetBytes("Texts\nguide\t" + string.Concat(Enumerable.Repeat("Drag to tilt the platform. ", (4 << 20) / 27)) + "\n");

    public override (Outcome outcome, string detail) Load(CaseFolder folder)
    {
        var name = Path.GetFileNameWithoutExtension(folder.FilePath);
        var locale = LANGUAGES.First(l => l.file == name).locale;
        var (_, lines) = Fresh();
        Device.OverrideLocale(locale);
        Resources.Root = folder.ResourceDir;
        Language.Load();
        var guide = Language.Get("guide");
        if (ContainedFault(lines) is { } fault) return (Outcome.Failed, fault);
        var errors = Lines(lines, LogLevel.Error);
        if (errors.Count > 0) return (Outcome.Unreadable, FirstLine(errors[0]));
        if (Language.Current.ToString() != name) return (Outcome.Failed, $"the locale {locale} chose {Language.Current}, not {name}");
        if (guide.Length > ABSURD_TEXT) return (Outcome.Failed, $"a text of {guide.Length} characters was taken in whole");
        if (folder.bIrregular) return (Outcome.Failed, $"a {folder.Special} in place of the language file was read as one");
        return (Outcome.Loaded, $"guide of {guide.Length} characters");
    }
}
