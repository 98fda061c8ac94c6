using System.Globalization;
using System.Numerics;
using Tiltfall.Platform;
using static Tiltfall.UiKit;

namespace Tiltfall;

/// <summary>Stands in for the level map until it is built: says what is coming, shows the level reached, and goes back.</summary>
public sealed class PlaceholderMapScreen : ComingSoonScreen
{
    Text m_LevelText = null!;

    /// <summary>Builds the stand-in ("Map", hidden once it wakes) over its whole parent, with the level reached ("SafeArea/LevelText").</summary>
    public static PlaceholderMapScreen Build(Transform parent)
    {
        var map = Build<PlaceholderMapScreen>(parent, "Map", "LEVELS", SpriteIcon.Map,
            "A map of every level you have reached is on its way. You will replay any of them from there.");
        map.m_LevelText = Label("LevelText", map.transform.Find("SafeArea")!, new Vector2(520, 50), Top, new Vector2(0, -262), "", 32, Color.white, bold: true);
        return map;
    }

    public void Show()
    {
        Init();
        int level = Math.Clamp(UserDataUtil.GetCurrentLevel(), Constant.MIN_LEVEL, Constant.MAX_LEVEL);
        m_LevelText.text = string.Format(CultureInfo.InvariantCulture, "LEVEL {0}", level);
        gameObject.SetActive(true);
    }

    public void Hide() => gameObject.SetActive(false);

    public bool IsShowing() => gameObject.activeSelf;
}
