using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>The other result screen: a plain success or failure panel with its buttons, no countdown.</summary>
public sealed class ReskinResult : Behaviour, IResultControl
{
    public RectTransform m_Success = null!;
    public RectTransform m_Fail = null!;
    Action? m_OnClickContinue, m_OnClickMap, m_OnClickNext, m_OnClickRetry;

    // Enter, Space or the pad's A press NEXT on the success panel.
    protected override void Awake()
    {
        if (m_Success.transform.Find("Next")?.gameObject.GetComponent<Button>() is { } next) next.isDefault = true;
    }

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
    public void OnHomeClick() => m_OnClickMap?.Invoke();
    public void OnClickRetry() => m_OnClickRetry?.Invoke();
    public void OnClickContinue() => m_OnClickContinue?.Invoke();
}
