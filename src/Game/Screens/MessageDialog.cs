using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>A plain message box with a close button; the back key closes it too.</summary>
public sealed class MessageDialog : Behaviour
{
    public bool isShowing;
    bool m_bInit;

    protected override void OnEnable() => Init();

    void Init()
    {
        if (m_bInit) return;
        m_bInit = true;
        isShowing = false;
        // Enter, Space or the pad's A press OK.
        if (transform.Find("Window/CloseButton")?.gameObject.GetComponent<Button>() is { } ok) ok.isDefault = true;
        gameObject.SetActive(false);
    }

    public void Show(string message)
    {
        Init();
        var text = transform.Find("Window/Text")?.gameObject.GetComponent<Text>();
        if (text != null) text.text = message;
        else Log.Error("MessageDialog: child not found: Window/Text");
        gameObject.SetActive(true);
        isShowing = true;
    }

    public void OnClose()
    {
        gameObject.SetActive(false);
        isShowing = false;
    }

    public bool IsShowing() => isShowing;

    protected override void Update()
    {
        if (isShowing && Input.GetKeyDown(KeyCode.Escape)) OnClose();
    }
}
