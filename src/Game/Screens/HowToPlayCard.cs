using System.Numerics;
using Tiltfall.Platform;
using static Tiltfall.UiKit;

namespace Tiltfall;

/// <summary>
/// A short card of the controls on the title screen: shown there until the player's first game, and again from the
/// settings panel. It stands above the level and leaves the title's buttons and the middle of the screen free.
/// </summary>
public sealed class HowToPlayCard : Behaviour
{
    /// <summary>The lines of the card, by their keys in the language files.</summary>
    public static readonly string[] LINE_KEYS = { "howto_drag", "howto_keys", "howto_pause", "howto_fullscreen", "howto_screenshot" };

    sealed class State { public bool? bShowOnFirstStart; public bool bClosed; }
    static State S => Engine.Current.Service<State>();

    /// <summary>
    /// Whether a player who has not played yet finds the card on the title: in the window, unless the setting
    /// HOW_TO_PLAY is false (or a test says otherwise).
    /// </summary>
    public static bool ShowsOnFirstStart
    {
        get => S.bShowOnFirstStart ?? (!Device.IsHeadless && SettingsTable.HOW_TO_PLAY.Value);
        set => S.bShowOnFirstStart = value;
    }

    Button m_Close = null!;

    /// <summary>Builds the card ("HowToPlayCard": "Title", "Line1" … "Line5", "CloseButton"), hidden.</summary>
    public static HowToPlayCard Build(Transform parent)
    {
        var card = Rect("HowToPlayCard", parent, new Vector2(580, 300), Top, new Vector2(0, -400));
        Image("Back", card.transform, card.sizeDelta, Centre, Vector2.Zero, new Color(0.06f, 0.08f, 0.14f, 0.78f), Sprite.RoundedRect(30), hits: true);
        var title = Label("Title", card.transform, new Vector2(440, 56), Top, new Vector2(0, -40), "", 32, Color.white, bold: true);
        LocalisedText.Bind(title, "how_to_play");
        for (int i = 0; i < LINE_KEYS.Length; i++)
        {
            var line = Label("Line" + (i + 1), card.transform, new Vector2(520, 40), Top, new Vector2(0, -92 - i * 40), "", 24, new Color(1, 1, 1, 0.92f));
            line.resizeTextForBestFit = true;
            LocalisedText.Bind(line, LINE_KEYS[i]);
        }
        var close = RoundButton("CloseButton", card.transform, 56, TopRight, new Vector2(-40, -40), Glass, SpriteIcon.Close, Color.white);
        var c = card.gameObject.AddComponent<HowToPlayCard>();
        c.m_Close = close;
        card.gameObject.SetActive(false);
        return c;
    }

    protected override void Awake() => m_Close.onClick.AddListener(Close);

    public bool IsShown => gameObject.activeSelf;

    /// <summary>On the title: the card comes up while the player has not played a game, unless they closed it.</summary>
    public void ReflectFirstStart()
    {
        gameObject.SetActive(ShowsOnFirstStart && !S.bClosed && UserDataUtil.GetPlayCount() == 0);
    }

    public void Show() => gameObject.SetActive(true);

    public void Close()
    {
        S.bClosed = true;
        gameObject.SetActive(false);
    }
}
