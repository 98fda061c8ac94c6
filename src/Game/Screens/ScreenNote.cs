using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// A short line of text along the top edge of the screen, over every screen and across scenes, that goes away by itself
/// (where a screenshot went, say). It does not take presses.
/// </summary>
public sealed class ScreenNote : Behaviour
{
    public const float SHOW_SEC = 3f;

    Text m_Text = null!;
    float m_Left;

    /// <summary>Shows <paramref name="message"/> for <see cref="SHOW_SEC"/> seconds of real time, replacing any note shown.</summary>
    public static void Show(string message)
    {
        var note = Current ?? Build();
        note.m_Text.text = message;
        note.m_Left = SHOW_SEC;
        note.gameObject.SetActive(true);
    }

    /// <summary>Takes the note down at once (before a screenshot, so that it is not in the picture).</summary>
    public static void Hide()
    {
        if (Current is { } n) n.gameObject.SetActive(false);
    }

    /// <summary>The text shown now, or null when no note is up.</summary>
    public static string? Shown => Current is { } n && n.gameObject.activeInHierarchy ? n.m_Text.text : null;

    static ScreenNote? Current
    {
        get
        {
            foreach (var n in Engine.Current.FindAll<ScreenNote>(includeInactive: true)) if (n) return n;
            return null;
        }
    }

    static ScreenNote Build()
    {
        var canvas = UiFactory.Canvas("ScreenNote", sortingOrder: 1000);
        canvas.SetActive(false);
        // A thin strip along the top edge, above the screens' titles, gauges and buttons: at the foot it covered the
        // title's buttons for as long as it showed.
        var pill = UiKit.Image("Back", canvas.transform, new Vector2(420, 44), UiKit.Top, new Vector2(0, -26), new Color(0.06f, 0.08f, 0.14f, 0.8f), Sprite.RoundedRect(18));
        var text = UiFactory.Text("Text", pill.transform, Vector2.Zero, Vector2.Zero, "", 22, Color.white);
        text.rectTransform.Stretch();
        text.resizeTextForBestFit = true;
        var note = canvas.AddComponent<ScreenNote>();
        note.m_Text = text;
        DontDestroyOnLoad(canvas);
        return note;
    }

    protected override void Update()
    {
        m_Left -= Time.unscaledDeltaTime;
        if (m_Left <= 0f) gameObject.SetActive(false);
    }
}
