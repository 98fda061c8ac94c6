using System.Globalization;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>Stands in for the level map until it is built: says what is coming, shows the level reached, and goes back.</summary>
public sealed class PlaceholderMapScreen : Behaviour
{
    public Button m_BackButton = null!;
    public Text m_LevelText = null!;
    Action? m_OnClose;
    bool m_bInit;

    protected override void OnEnable() => Init();

    void Init()
    {
        if (m_bInit) return;
        m_bInit = true;
        m_BackButton.onClick.AddListener(OnBack);
        gameObject.SetActive(false);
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

    public void SetOnClose(Action action) => m_OnClose = action;

    public void OnBack()
    {
        Hide();
        m_OnClose?.Invoke();
    }
}
