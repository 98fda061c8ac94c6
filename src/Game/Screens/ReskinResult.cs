/*
 * Shows one of two prepared cards after a level and hands each button press to a handler the owner
 * has set. Build makes both cards and leaves them hidden; Show picks one by whether the level was
 * cleared, and SetActive switches the screen as a whole. The texts are fixed when built, so
 * showing a result only changes which card is active.
 */
using System.Numerics;
using Tiltfall.Platform;
using static Tiltfall.UiKit;

namespace Tiltfall;

/// <summary>The other result screen: a plain success or failure panel with its buttons, no countdown.</summary>
public sealed class ReskinResult : Behaviour, IResultControl
{
    RectTransform m_Success = null!;
    RectTransform m_Fail = null!;
    /// <summary>
    /// Null until set, and a press then does nothing. The Home buttons of both cards share
    /// m_OnClickMap.
    /// </summary>
    Action? m_OnClickContinue, m_OnClickMap, m_OnClickNext, m_OnClickRetry;

    /// <summary>Builds the screen ("ReskinResult") over its whole parent: the "SafeArea/Success" and "SafeArea/Fail" cards, both hidden.</summary>
    public static ReskinResult Build(Transform parent)
    {
        var rt = Stretch("ReskinResult", parent);
        Backdrop(rt.transform);
        var safe = SafeArea(rt.transform);
        // Added before the cards because their buttons bind to its methods as they are made.
        var result = rt.gameObject.AddComponent<ReskinResult>();

        var success = Card("Success", safe.transform, new Vector2(520, 440), Centre, Vector2.Zero);
        Icon("Star", success.transform, SpriteIcon.Star, 96, Gold, new Vector2(0, 130));
        Label("Title", success.transform, new Vector2(480, 70), Centre, new Vector2(0, 40), "LEVEL CLEAR!", 48, Ink, bold: true, shadow: false);
        var next = Pill("Next", success.transform, new Vector2(360, 104), Centre, new Vector2(0, -70), Go, "NEXT", Color.white, SpriteIcon.Play);
        next.onClick.AddListener(result.OnNextClick);
        // Enter, Space or the pad's A press NEXT.
        next.isDefault = true;
        // Sits just inside the card: its lower edge is at -176 - 38 = -214, and the card ends at
        // -220.
        RoundButton("Home", success.transform, 76, Centre, new Vector2(0, -176), Ink, SpriteIcon.Map, Color.white).onClick.AddListener(result.OnHomeClick);

        var fail = Card("Fail", safe.transform, new Vector2(520, 440), Centre, Vector2.Zero);
        Label("Title", fail.transform, new Vector2(480, 70), Centre, new Vector2(0, 140), "FAILED", 48, Ink, bold: true, shadow: false);
        Pill("Continue", fail.transform, new Vector2(360, 104), Centre, new Vector2(0, 30), Go, "CONTINUE", Color.white, SpriteIcon.Play, 36)
            .onClick.AddListener(result.OnClickContinue);
        RoundButton("Retry", fail.transform, 76, Centre, new Vector2(-60, -110), Ink, SpriteIcon.Retry, Color.white).onClick.AddListener(result.OnClickRetry);
        RoundButton("Home", fail.transform, 76, Centre, new Vector2(60, -110), Ink, SpriteIcon.Map, Color.white).onClick.AddListener(result.OnHomeClick);

        result.m_Success = success;
        result.m_Fail = fail;
        success.gameObject.SetActive(false);
        fail.gameObject.SetActive(false);
        return result;
    }

    /// <summary>
    /// Only bCleared is read; the level, score and other values change nothing on these cards. The
    /// root's own active state is left alone, so a screen hidden by SetActive(false) stays hidden
    /// until SetActive(true).
    /// </summary>
    public void Show(bool bCleared, bool bShowContinue, bool bNext, int level, int progress, int progressMax, string materialType, int score, int crystalNum)
    {
        // One panel at a time: a success after a failure must not leave the failure up.
        m_Success.gameObject.SetActive(bCleared);
        m_Fail.gameObject.SetActive(!bCleared);
    }

    public void SetOnClickContinue(Action action) => m_OnClickContinue = action;
    public void SetOnClickMap(Action action) => m_OnClickMap = action;
    public void SetOnClickNext(Action action) => m_OnClickNext = action;
    public void SetOnClickRetry(Action action) => m_OnClickRetry = action;

    public void SetActive(bool bActive) => gameObject.SetActive(bActive);

    public void OnNextClick() => m_OnClickNext?.Invoke();
    /// <summary>
    /// Serves the Home button on either card, so the handler cannot tell a success from a failure.
    /// </summary>
    public void OnHomeClick() => m_OnClickMap?.Invoke();
    public void OnClickRetry() => m_OnClickRetry?.Invoke();
    public void OnClickContinue() => m_OnClickContinue?.Invoke();
}
