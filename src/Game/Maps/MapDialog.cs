using System.Globalization;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>The grid map's level box: the level number, the crystals collected of those placed, the best time, and its play button.</summary>
public sealed class MapDialog : Behaviour, IBackKeyHandler
{
    public Text levelText = null!;
    public Text crystalText = null!;
    /// <summary>"BEST 23.46 S" once the level has been cleared from its first shape; empty before.</summary>
    public Text bestText = null!;
    /// <summary>Shown while some of the level's crystals are still to find.</summary>
    public Image crystalImage = null!;
    /// <summary>Shown when every crystal of the level is collected.</summary>
    public Image crystalFullImage = null!;
    int m_Level;
    Action<int>? m_OnClick;

    public void Show(int level, int crystalNum, int crystalMax, Action<int> onClick)
    {
        m_Level = level;
        m_OnClick = onClick;
        levelText.text = level.ToString(CultureInfo.InvariantCulture);
        if (crystalMax != 0)
        {
            crystalImage.gameObject.SetActive(crystalNum != crystalMax);
            crystalFullImage.gameObject.SetActive(crystalNum == crystalMax);
            crystalText.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", crystalNum, crystalMax);
        }
        else
        {
            crystalImage.gameObject.SetActive(false);
            crystalFullImage.gameObject.SetActive(false);
            crystalText.text = "";
        }
        bestText.text = BestLine(level);
        gameObject.SetActive(true);
    }

    /// <summary>"BEST 23.46 S", or nothing for a level without a best time.</summary>
    public static string BestLine(int level) => UserDataUtil.GetBestMillis(level) is int ms ? "BEST " + TimeText.Seconds(ms) : "";

    public void Close() => gameObject.SetActive(false);

    public void OnClick() => m_OnClick?.Invoke(m_Level);

    public bool OnBackKey()
    {
        Close();
        return true;
    }
}
