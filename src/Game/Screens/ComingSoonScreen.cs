using System.Numerics;
using Tiltfall.Platform;
using static Tiltfall.UiKit;

namespace Tiltfall;

/// <summary>
/// A screen that stands in for one still to be built: it says what is coming, and its back button hides it
/// and hands control back. Starts hidden; its button is wired when it first wakes or is first shown.
/// </summary>
public abstract class ComingSoonScreen : Behaviour, IBackKeyHandler
{
    Button m_BackButton = null!;
    Action? m_OnClose;
    bool m_bInit;

    /// <summary>
    /// Lays the screen out over its whole parent (a title, a badge with the icon, "COMING SOON", the body text and
    /// "SafeArea/BackButton") and puts a <typeparamref name="T"/> on it.
    /// </summary>
    protected static T Build<T>(Transform parent, string name, string title, SpriteIcon icon, string body) where T : ComingSoonScreen, new()
    {
        var rt = Stretch(name, parent);
        Backdrop(rt.transform, new Color(0.09f, 0.11f, 0.19f, 0.97f));
        var safe = SafeArea(rt.transform);
        var back = RoundButton("BackButton", safe.transform, 84, TopLeft, new Vector2(70, -80), Glass, SpriteIcon.Close, Color.white);
        Label("Title", safe.transform, new Vector2(520, 80), Top, new Vector2(0, -190), title, 60, Color.white, bold: true);
        var badge = Image("Badge", safe.transform, new Vector2(220, 220), Centre, new Vector2(0, 150), new Color(1, 1, 1, 0.1f), Sprite.Circle);
        Icon("Icon", badge.transform, icon, 120, Gold);
        Label("Soon", safe.transform, new Vector2(520, 60), Centre, new Vector2(0, -10), "COMING SOON", 40, Gold, bold: true);
        Label("Body", safe.transform, new Vector2(520, 200), Centre, new Vector2(0, -140), body, 30, new Color(1, 1, 1, 0.88f));
        ComingSoonScreen screen = rt.gameObject.AddComponent<T>();
        screen.m_BackButton = back;
        return (T)screen;
    }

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

    public bool OnBackKey()
    {
        OnBack();
        return true;
    }
}
