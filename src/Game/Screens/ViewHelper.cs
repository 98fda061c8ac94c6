using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>Layout questions about the screen.</summary>
public static partial class ViewHelper
{
    /// <summary>True on a screen of exactly 1125 × 2436 pixels (a tall notched phone).</summary>
    public static bool IsMatchedIPhoneXScreenSize() => Screen.width == 1125 && Screen.height == 2436;
}
