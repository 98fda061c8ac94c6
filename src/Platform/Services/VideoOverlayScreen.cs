/*
 * Builds a full-window overlay for a rewarded video and keeps it in step with that video. Open
 * creates the canvas and its widgets, attaches the screen component to the canvas and hands it the
 * video, the bar and the countdown text. From then on LateUpdate copies the video's progress into
 * those widgets and destroys the canvas once the video is no longer playing. The overlay only
 * reads the video's state, except for the close button, which calls the video's Close.
 */
using System.Numerics;

namespace Tiltfall.Platform;

/// <summary>
/// Shows the placeholder rewarded video over everything: a dark full-window panel that takes every press,
/// a clearly labelled "video" card with a progress bar, and a close button that stops it without reward.
/// </summary>
public sealed class VideoOverlayScreen : Behaviour
{
    RewardedVideo? m_Video;
    Image? m_Bar;
    Text? m_Seconds;

    /// <summary>Builds the overlay for <paramref name="video"/>; it removes itself when the video ends.</summary>
    public static VideoOverlayScreen Open(RewardedVideo video)
    {
        var canvas = UiFactory.Canvas("VideoOverlay", sortingOrder: 10_000);
        var shade = UiFactory.Image("Shade", canvas.transform, Vector2.Zero, Vector2.Zero, new Color(0.05f, 0.06f, 0.12f, 0.94f));
        shade.rectTransform.Stretch();
        shade.raycastTarget = true;
        var card = UiFactory.Image("Card", canvas.transform, new Vector2(560, 420), new Vector2(0, 40), new Color(0.16f, 0.18f, 0.3f), Sprite.RoundedRect(36));
        var play = UiFactory.Image("PlayIcon", card.transform, new Vector2(130, 130), new Vector2(0, 70), new Color(1f, 1f, 1f, 0.9f), Sprite.Icon(SpriteIcon.Play));
        play.raycastTarget = false;
        UiFactory.Text("Label", card.transform, new Vector2(520, 60), new Vector2(0, -40), "Sponsored video (placeholder)", 32, Color.white, style: FontStyle.Bold);
        var seconds = UiFactory.Text("Seconds", card.transform, new Vector2(520, 44), new Vector2(0, -90), "", 26, new Color(1f, 1f, 1f, 0.7f));
        var back = UiFactory.Image("BarBack", card.transform, new Vector2(460, 18), new Vector2(0, -150), new Color(1f, 1f, 1f, 0.18f), Sprite.RoundedRect(9));
        var bar = UiFactory.Image("Bar", back.transform, new Vector2(460, 18), Vector2.Zero, new Color(1f, 0.72f, 0.2f), Sprite.RoundedRect(9));
        // fillAmount takes effect only on a Filled image: progress 0.25 shows 115 of the bar's 460
        // units.
        bar.type = Image.Type.Filled;
        bar.fillMethod = Image.FillMethod.Horizontal;
        var close = UiFactory.Button("Close", canvas.transform, new Vector2(84, 84), new Vector2(240, 420), new Color(1f, 1f, 1f, 0.16f), sprite: Sprite.Circle);
        var x = UiFactory.Image("X", close.transform, new Vector2(40, 40), Vector2.Zero, Color.white, Sprite.Icon(SpriteIcon.Close));
        // The icon lies over the button, so it must let presses through to it.
        x.raycastTarget = false;
        close.onClick.AddListener(video.Close);
        // The component sits on the canvas object, so destroying its gameObject removes every
        // widget built above.
        var screen = canvas.AddComponent<VideoOverlayScreen>();
        screen.m_Video = video;
        screen.m_Bar = bar;
        screen.m_Seconds = seconds;
        // Fills in the countdown now, as its text was created empty.
        screen.Refresh();
        return screen;
    }

    void Refresh()
    {
        if (m_Video == null) return;
        if (m_Bar != null) m_Bar.fillAmount = m_Video.Progress;
        if (m_Seconds != null)
        {
            // Rounds up, so 0.8 s left reads 1 and zero appears only when the full duration has
            // elapsed; Max stops an overshoot from going negative.
            int left = (int)MathF.Ceiling(MathF.Max(0f, m_Video.Duration - m_Video.Elapsed));
            m_Seconds.text = left > 0 ? $"Reward in {left} s" : "Reward granted";
        }
    }

    protected override void LateUpdate()
    {
        Refresh();
        // A screen without a video also removes itself, so Open must set m_Video before the first
        // LateUpdate.
        if (m_Video == null || !m_Video.IsPlaying) Destroy(gameObject);
    }
}
