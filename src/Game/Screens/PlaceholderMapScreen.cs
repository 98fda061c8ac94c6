using System.Globalization;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>Stands in for the level map until it is built: says what is coming, shows the level reached, and goes back.</summary>
public sealed class PlaceholderMapScreen : ComingSoonScreen
{
    public Text m_LevelText = null!;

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
