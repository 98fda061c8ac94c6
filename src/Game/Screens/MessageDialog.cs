using System.Numerics;
using Tiltfall.Platform;
using static Tiltfall.UiKit;

namespace Tiltfall;

/// <summary>A plain message box with a close button; the back key closes it too.</summary>
public sealed class MessageDialog : Behaviour, IBackKeyHandler
{
    public bool isShowing;
    Text m_Text = null!;
    bool m_bInit;

    /// <summary>Builds the box ("MessageDialog", hidden once it wakes) over its whole parent: a card ("Window") with "Text" and "CloseButton".</summary>
    public static MessageDialog Build(Transform parent)
    {
        var rt = Stretch("MessageDialog", parent);
        Backdrop(rt.transform);
        var card = Card("Window", rt.transform, new Vector2(520, 360), Centre, Vector2.Zero);
        var text = Label("Text", card.transform, new Vector2(460, 200), Centre, new Vector2(0, 50), "", 30, Ink, shadow: false);
        var dialog = rt.gameObject.AddComponent<MessageDialog>();
        dialog.m_Text = text;
        var ok = Pill("CloseButton", card.transform, new Vector2(240, 92), Centre, new Vector2(0, -116), Go, "OK", Color.white);
        ok.onClick.AddListener(dialog.OnClose);
        // Enter, Space or the pad's A press OK.
        ok.isDefault = true;
        return dialog;
    }

    protected override void OnEnable() => Init();

    void Init()
    {
        if (m_bInit) return;
        m_bInit = true;
        isShowing = false;
        gameObject.SetActive(false);
    }

    public void Show(string message)
    {
        Init();
        m_Text.text = message;
        gameObject.SetActive(true);
        isShowing = true;
    }

    public void OnClose()
    {
        gameObject.SetActive(false);
        isShowing = false;
    }

    public bool IsShowing() => isShowing;

    /// <summary>The back key closes the box while it is the topmost thing shown.</summary>
    public bool OnBackKey()
    {
        OnClose();
        return true;
    }
}
