using System.Globalization;
using System.Numerics;
using Tiltfall.Platform;
using static Tiltfall.UiKit;

namespace Tiltfall;

/// <summary>
/// Says that a replay is playing ("REPLAY · LEVEL 12" under the score), holds its controls at the foot of the screen
/// (<see cref="WatchBar"/>), then says how it ended. A press anywhere else or the back key closes it, and with it the replay.
/// </summary>
public sealed class ReplayBanner : Behaviour, IBackKeyHandler
{
    Text m_Title = null!;
    WatchBar m_Bar = null!;
    GameObject m_End = null!;
    Text m_EndText = null!;
    Action? m_OnClose;
    Tween? m_CloseCall;
    bool m_bInit;

    /// <summary>Builds the banner ("ReplayBanner", hidden once it wakes) over its whole parent: "SafeArea/Title", "SafeArea/WatchBar", "SafeArea/End/Text".</summary>
    public static ReplayBanner Build(Transform parent)
    {
        var rt = Stretch("ReplayBanner", parent);
        // The whole screen takes the press that ends the replay, so nothing under it starts a level meanwhile.
        var catcher = rt.gameObject.AddComponent<Image>();
        catcher.color = Color.clear;
        var button = rt.gameObject.AddComponent<Button>();
        button.pressedScale = 1f;
        button.pressedColor = Color.white;
        var safe = SafeArea(rt.transform);

        var title = Rect("Title", safe.transform, new Vector2(420, 58), Top, new Vector2(0, -300));
        Image("Back", title.transform, title.sizeDelta, Centre, Vector2.Zero, new Color(0.85f, 0.16f, 0.22f, 0.92f), Sprite.RoundedRect(29));
        Icon("Icon", title.transform, SpriteIcon.Play, 30, Color.white, new Vector2(-176, 0));
        var titleText = Label("Text", title.transform, new Vector2(360, 58), Centre, new Vector2(18, 0), "REPLAY", 30, Color.white, bold: true, shadow: false);

        // The controls at the foot of the screen (they say how to leave), the end above them.
        var bar = WatchBar.Build(safe.transform);
        var end = Rect("End", safe.transform, new Vector2(560, 84), Bottom, new Vector2(0, 390));
        Image("Back", end.transform, end.sizeDelta, Centre, Vector2.Zero, CaptionBack, Sprite.RoundedRect(42));
        var endText = Label("Text", end.transform, end.sizeDelta, Centre, Vector2.Zero, "", 34, Color.white, bold: true);

        var banner = rt.gameObject.AddComponent<ReplayBanner>();
        banner.m_Title = titleText;
        banner.m_Bar = bar;
        banner.m_End = end.gameObject;
        banner.m_EndText = endText;
        button.onClick.AddListener(banner.OnClick);
        return banner;
    }

    protected override void OnEnable() => Init();

    void Init()
    {
        if (m_bInit) return;
        m_bInit = true;
        gameObject.SetActive(false);
    }

    /// <summary>What a press or the back key does while the banner is up (the game flow ends the replay).</summary>
    public void SetOnClose(Action action) => m_OnClose = action;

    public void Show(int level)
    {
        Init();
        m_CloseCall?.Kill();
        m_CloseCall = null;
        m_Title.text = "REPLAY · LEVEL " + level.ToString(CultureInfo.InvariantCulture);
        m_End.SetActive(false);
        gameObject.SetActive(true);
    }

    /// <summary>The replay the controls work; null when none plays.</summary>
    public void SetWatch(ReplayWatch? watch) => m_Bar.SetWatch(watch);

    /// <summary>A seek back from the end plays the replay again: its end goes until it comes again.</summary>
    public void HideEnd() => m_End.SetActive(false);

    /// <summary>The replay has ended: how, in a few words.</summary>
    public void ShowEnd(string text)
    {
        m_EndText.text = text;
        m_End.SetActive(true);
    }

    /// <summary>Closes by itself after <paramref name="seconds"/> of real time, unless it is closed before.</summary>
    public void CloseAfter(float seconds)
    {
        m_CloseCall?.Kill();
        m_CloseCall = Tweens.DelayedCall(seconds, () => { m_CloseCall = null; Close(); });
    }

    public void Hide()
    {
        m_CloseCall?.Kill();
        m_CloseCall = null;
        gameObject.SetActive(false);
    }

    public bool IsShowing() => gameObject.activeSelf;

    void OnClick() => Close();

    void Close()
    {
        if (!this || !gameObject.activeSelf) return;
        m_OnClose?.Invoke();
    }

    public bool OnBackKey()
    {
        Close();
        return true;
    }
}
