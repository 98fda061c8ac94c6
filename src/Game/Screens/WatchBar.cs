using System.Globalization;
using System.Numerics;
using Tiltfall.Platform;
using static Tiltfall.UiKit;

namespace Tiltfall;

/// <summary>
/// The controls of a replay being watched, on the screen and on the keys: pause and go on (Space; at the end, play
/// again from the start), 5 s back and forward (Left, Right), a frame back and forward while paused (",", "."), the
/// speed (1 to 4: 0.25×, 0.5×, 1×, 2×), and a time line that can be dragged, with the time played and the whole.
/// </summary>
public sealed class WatchBar : Behaviour
{
    public const float JUMP_SECONDS = 5f;
    static readonly string[] SPEED_CAPTIONS = { "0.25×", "0.5×", "1×", "2×" };
    static readonly KeyCode[] SPEED_KEYS = { KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4 };

    ReplayWatch? m_Watch;
    Text m_Time = null!;
    Slider m_Line = null!;
    Button m_Pause = null!;
    Image m_PauseIcon = null!;
    Sprite m_PlaySprite = null!, m_PauseSprite = null!;
    readonly Image[] m_SpeedPlates = new Image[4];
    int m_DraggedAt = -10;

    /// <summary>
    /// Builds the bar ("WatchBar": "Time", "Line", "Back", "FrameBack", "Pause", "FrameForward", "Forward", "Speed0" to
    /// "Speed3") at the foot of <paramref name="parent"/>; its backdrop takes the presses that would end the replay.
    /// </summary>
    public static WatchBar Build(Transform parent)
    {
        var bar = Rect("WatchBar", parent, new Vector2(620, 300), Bottom, new Vector2(0, 180));
        Image("Back", bar.transform, bar.sizeDelta, Centre, Vector2.Zero, new Color(0.05f, 0.07f, 0.13f, 0.72f), Sprite.RoundedRect(34), hits: true);
        var time = Label("Time", bar.transform, new Vector2(560, 40), Centre, new Vector2(0, 112), "", 28, Color.white, bold: true, shadow: false);
        var line = TimeLine(bar.transform, new Vector2(0, 62));
        var back = Pill("Back", bar.transform, new Vector2(104, 64), Centre, new Vector2(-228, -12), Glass, "\u22125 S", Color.white, null, 24);
        var frameBack = Pill("FrameBack", bar.transform, new Vector2(84, 64), Centre, new Vector2(-112, -12), Glass, "\u2039", Color.white, null, 40);
        var pause = RoundButton("Pause", bar.transform, 84, Centre, new Vector2(0, -12), Plate, SpriteIcon.Pause, Ink);
        var frameForward = Pill("FrameForward", bar.transform, new Vector2(84, 64), Centre, new Vector2(112, -12), Glass, "\u203a", Color.white, null, 40);
        var forward = Pill("Forward", bar.transform, new Vector2(104, 64), Centre, new Vector2(228, -12), Glass, "+5 S", Color.white, null, 24);
        var w = bar.gameObject.AddComponent<WatchBar>();
        for (int i = 0; i < SPEED_CAPTIONS.Length; i++)
        {
            var b = Pill("Speed" + i, bar.transform, new Vector2(118, 50), Centre, new Vector2(-207 + 138 * i, -88), Glass, SPEED_CAPTIONS[i], Color.white, null, 24);
            w.m_SpeedPlates[i] = b.transform.Find("Plate")!.GetComponent<Image>()!;
            float speed = ReplayWatch.SPEEDS[i];
            b.onClick.AddListener(() => w.m_Watch?.SetSpeed(speed));
        }
        Label("Hint", bar.transform, new Vector2(560, 30), Centre, new Vector2(0, -132), "ESC OR A TAP ABOVE TO RETURN", 18, new Color(1, 1, 1, 0.75f), bold: true, shadow: false);
        w.m_Time = time;
        w.m_Line = line;
        w.m_Pause = pause;
        w.m_PauseIcon = pause.transform.Find("Icon")!.GetComponent<Image>()!;
        w.m_PlaySprite = Sprite.Icon(SpriteIcon.Play);
        w.m_PauseSprite = Sprite.Icon(SpriteIcon.Pause);
        line.onValueChanged = w.OnLineDragged;
        pause.onClick.AddListener(w.TogglePause);
        back.onClick.AddListener(() => w.Jump(-JUMP_SECONDS));
        forward.onClick.AddListener(() => w.Jump(JUMP_SECONDS));
        frameBack.onClick.AddListener(() => w.StepFrame(-1));
        frameForward.onClick.AddListener(() => w.StepFrame(1));
        return w;
    }

    static Slider TimeLine(Transform parent, Vector2 position)
    {
        var rt = Rect("Line", parent, new Vector2(560, 56), Centre, position);
        Image("Hit", rt.transform, rt.sizeDelta, Centre, Vector2.Zero, new Color(0, 0, 0, 0), null, hits: true);
        Image("Track", rt.transform, new Vector2(560, 12), Centre, Vector2.Zero, Glass, Sprite.RoundedRect(6));
        var fill = Image("Fill", rt.transform, new Vector2(560, 12), Centre, Vector2.Zero, Alert, Sprite.RoundedRect(6));
        fill.type = Platform.Image.Type.Filled;
        fill.fillMethod = Platform.Image.FillMethod.Horizontal;
        var handle = Rect("Handle", rt.transform, new Vector2(36, 36), Centre, Vector2.Zero);
        Image("Knob", handle.transform, handle.sizeDelta, Centre, Vector2.Zero, Color.white, Sprite.Circle);
        var slider = rt.gameObject.AddComponent<Slider>();
        slider.fillImage = fill;
        slider.handleRect = handle;
        return slider;
    }

    /// <summary>The replay the bar works; null puts it away.</summary>
    public void SetWatch(ReplayWatch? watch)
    {
        m_Watch = watch;
        m_DraggedAt = -10;
        Reflect();
    }

    /// <summary>Pauses or goes on; at the end, where the button shows play, plays the replay again from its start.</summary>
    public void TogglePause()
    {
        if (m_Watch is not { } w) return;
        if (w.Played != null)
        {
            w.SeekFrame(0);
            w.SetPaused(false);
        }
        else w.SetPaused(!w.IsPaused);
    }

    public void Jump(float seconds)
    {
        if (m_Watch is { } w) w.Seek(w.SecondsAt(w.SeekTargetFrame ?? w.FramesPlayed) + seconds);
    }

    public void StepFrame(int frames)
    {
        if (m_Watch is not { } w) return;
        // A frame step is for a still picture: it pauses first.
        if (!w.IsPaused) w.SetPaused(true);
        w.StepFrames(frames);
    }

    void OnLineDragged(float v)
    {
        if (m_Watch is not { } w) return;
        m_DraggedAt = Time.frameCount;
        w.Seek(v * w.TotalSeconds);
    }

    protected override void Update()
    {
        if (m_Watch is not { } w) return;
        if (Input.GetKeyDown(KeyCode.Space)) TogglePause();
        if (Input.GetKeyDown(KeyCode.Left)) Jump(-JUMP_SECONDS);
        if (Input.GetKeyDown(KeyCode.Right)) Jump(JUMP_SECONDS);
        if (Input.GetKeyDown(KeyCode.Comma)) StepFrame(-1);
        if (Input.GetKeyDown(KeyCode.Period)) StepFrame(1);
        for (int i = 0; i < SPEED_KEYS.Length; i++)
            if (Input.GetKeyDown(SPEED_KEYS[i])) w.SetSpeed(ReplayWatch.SPEEDS[i]);
        Reflect();
    }

    void Reflect()
    {
        if (m_Watch is not { } w) return;
        float shown = w.SecondsAt(w.SeekTargetFrame ?? w.FramesPlayed), total = w.TotalSeconds;
        // Hundredths, so that a step of one frame shows.
        m_Time.text = string.Format(CultureInfo.InvariantCulture, "{0:F2} / {1:F2} S", shown, total);
        // While the finger drags the line, the line follows the finger, not the seek behind it.
        if (Time.frameCount - m_DraggedAt > 1) m_Line.value = total > 0 ? shown / total : 0;
        m_PauseIcon.sprite = w.IsPaused || w.IsOver ? m_PlaySprite : m_PauseSprite;
        for (int i = 0; i < m_SpeedPlates.Length; i++)
            m_SpeedPlates[i].color = ReplayWatch.SPEEDS[i] == w.Speed ? Alert : Glass;
    }
}
