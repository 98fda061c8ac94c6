using System.Globalization;
using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>Layout questions about the screen, the offsets of the tall notched screen, and time formatting.</summary>
public static partial class ViewHelper
{
    public static readonly int IPHONE_X_OFFSET_X = 0;
    public static readonly int IPHONE_X_OFFSET_Y = -25;
    public static readonly int IPHONE_X_TOP_OFFSET_Y = -44;
    public static readonly int IPHONE_X_BOTTOM_OFFSET_Y = 70;

    /// <summary>True on a screen of exactly 1125 × 2436 pixels (a tall notched phone).</summary>
    public static bool IsMatchedIPhoneXScreenSize() => Screen.width == 1125 && Screen.height == 2436;

    /// <summary>Moves the object's rectangle by (x, y) layout units.</summary>
    public static void MoveRectTransform(GameObject obj, float x, float y)
    {
        var rt = obj.GetComponent<RectTransform>();
        if (rt == null) return;
        rt.anchoredPosition += new Vector2(x, y);
    }

    /// <summary>Milliseconds as seconds and hundredths (hundredths cut, not rounded): 12345 → "12.34".</summary>
    public static string FormatRecord(int record) =>
        string.Format(CultureInfo.InvariantCulture, "{0:D1}.{1:D2}", record / 1000, record % 1000 / 10);

    /// <summary>Hundredths of a second as seconds and hundredths: 1234 → "12.34".</summary>
    public static string FormatLeaderboardRecord(long record) =>
        string.Format(CultureInfo.InvariantCulture, "{0:D1}.{1:D2}", record / 100, record % 100);
}
