namespace Tiltfall.Platform;

/// <summary>
/// The placeholder video the local ad SDK plays: it runs for <see cref="DURATION"/> seconds of real time (a
/// paused game does not stop it). The window draws it over everything with a progress bar and a close
/// button; <see cref="Close"/> asks to stop early, which the next frame carries out without a reward.
/// </summary>
public sealed class RewardedVideo
{
    public const float DURATION = 5f;

    public string AdUnitId { get; }
    public float Duration => DURATION;
    public float Elapsed { get; private set; }
    public float Progress => Math.Clamp(Elapsed / DURATION, 0f, 1f);
    public bool IsPlaying { get; private set; }
    public bool CloseRequested { get; private set; }
    /// <summary>True once the video has ended by playing to its end (the reward is granted).</summary>
    public bool PlayedToEnd { get; private set; }

    Action? m_OnClicked;

    internal RewardedVideo(string adUnitId) => AdUnitId = adUnitId;

    /// <summary>The close button: the video stops on the next frame, without a reward.</summary>
    public void Close()
    {
        if (IsPlaying) CloseRequested = true;
    }

    /// <summary>A press on the video itself.</summary>
    public void Click()
    {
        if (IsPlaying) m_OnClicked?.Invoke();
    }

    internal void Start(Action onDisplayed, Action onClicked, Action<bool> onEnded)
    {
        IsPlaying = true;
        m_OnClicked = onClicked;
        bool bDisplayed = false;
        Tween? tween = null;
        tween = Tweens.To(() => Elapsed, v => Elapsed = v, DURATION, DURATION).SetEase(Ease.Linear).SetUpdate(true)
            .OnUpdate(() =>
            {
                if (!bDisplayed) { bDisplayed = true; onDisplayed(); }
                if (!CloseRequested || !IsPlaying) return;
                tween!.Kill();
                IsPlaying = false;
                onEnded(false);
            })
            .OnComplete(() =>
            {
                if (!IsPlaying) return;
                IsPlaying = false;
                PlayedToEnd = true;
                onEnded(true);
            });
    }
}

/// <summary>The video now showing over the game, for the window to draw (one per engine).</summary>
public sealed class VideoOverlay
{
    public RewardedVideo? Current { get; internal set; }
    public bool IsShowing => Current != null;
}
