using System.Globalization;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>The path map's level box: the level, its crystals, its best time, PLAY; its close button and the back key put it away.</summary>
public sealed class Map3Popup : Behaviour, IBackKeyHandler
{
    public Text m_LevelText = null!;
    public Text m_CrystalText = null!;
    public Image m_CrystalImage = null!;
    public Text m_BestText = null!;
    int m_Level;
    Action<int>? m_OnClick;
    /// <summary>What putting the box away brings back (the current-level button).</summary>
    public Action? m_OnClose;

    public void Show(int level, int crystalNum, int maxCrystalNum, Action<int> onClick)
    {
        m_Level = level;
        m_OnClick = onClick;
        m_LevelText.text = level.ToString(CultureInfo.InvariantCulture);
        if (maxCrystalNum <= 0)
        {
            m_CrystalText.text = "";
            m_CrystalImage.gameObject.SetActive(false);
        }
        else
        {
            m_CrystalText.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", crystalNum, maxCrystalNum);
            m_CrystalImage.gameObject.SetActive(true);
        }
        m_BestText.text = MapDialog.BestLine(level);
        gameObject.SetActive(true);
    }

    public void OnClick() => m_OnClick?.Invoke(m_Level);

    public void Close()
    {
        gameObject.SetActive(false);
        m_OnClose?.Invoke();
    }

    public bool OnBackKey()
    {
        Close();
        return true;
    }
}
