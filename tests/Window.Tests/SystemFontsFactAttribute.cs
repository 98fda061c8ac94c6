using Xunit;

namespace Tiltfall.Tests;

/// <summary>
/// A window test that needs the system fonts the screens draw with: skipped, with the reason naming the packages,
/// where they are not installed (CI installs them, and fails when a test was skipped for them).
/// </summary>
public sealed class SystemFontsFactAttribute : FactAttribute
{
    public const string SKIP_REASON = "needs the system fonts: install fonts-dejavu-core and fonts-wqy-microhei";

    static readonly string[] LATIN = { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf" };
    static readonly string[] CJK =
    {
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc", "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
    };

    public SystemFontsFactAttribute()
    {
        if (Display.Get(out var why) == null) Skip = "needs an X display: " + why;
        else if (!LATIN.Any(File.Exists) || !CJK.Any(File.Exists)) Skip = SKIP_REASON;
    }
}
