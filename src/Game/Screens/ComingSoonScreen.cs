using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// A screen that stands in for one still to be built: it says what is coming, and its back button hides it
/// and hands control back. Starts hidden; its button is wired when it first wakes or is first shown.
/// </summary>
public abstract class ComingSoonScreen : Behaviour
{
    public Button m_BackButton = null!;
    Action? m_OnClose;
    bool m_bInit;

    protected override void OnEnable() => Init();

    protected void Init()
    {
        if (m_bInit) return;
        m_bInit = true;
        m_BackButton.onClick.AddListener(OnBack);
        gameObject.SetActive(false);
    }

    public void SetOnClose(Action action) => m_OnClose = action;

    /// <summary>The back press hides the screen, then lets the scene carry on.</summary>
    public void OnBack()
    {
        gameObject.SetActive(false);
        m_OnClose?.Invoke();
    }
}
