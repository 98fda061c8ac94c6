using System.Numerics;

namespace Tiltfall.Platform;

/// <summary>
/// The local rewarded-video client's diagnostic screen: what it knows about its key, consent and ad units, kept up to
/// date while it is open, over everything, with a close button.
/// </summary>
public sealed class RewardedStatusScreen : Behaviour
{
    LocalRewardedVideoClient m_Client = null!;
    Text m_Lines = null!;

    public static RewardedStatusScreen Open(LocalRewardedVideoClient client)
    {
        CloseOpen();
        var canvas = UiFactory.Canvas("RewardedStatus", sortingOrder: 9_000);
        var shade = UiFactory.Image("Shade", canvas.transform, Vector2.Zero, Vector2.Zero, new Color(0.03f, 0.04f, 0.08f, 0.7f));
        shade.rectTransform.Stretch();
        shade.raycastTarget = true;
        var card = UiFactory.Image("Card", canvas.transform, new Vector2(580, 520), new Vector2(0, 0), new Color(0.12f, 0.14f, 0.22f, 0.98f), Sprite.RoundedRect(28));
        UiFactory.Text("Title", card.transform, new Vector2(520, 56), new Vector2(0, 210), "Rewarded video: status", 34, Color.white, style: FontStyle.Bold);
        var lines = UiFactory.Text("Lines", card.transform, new Vector2(520, 340), new Vector2(0, 0), "", 24, new Color(1f, 1f, 1f, 0.85f));
        lines.alignment = TextAnchor.UpperLeft;
        var close = UiFactory.Button("Close", card.transform, new Vector2(220, 70), new Vector2(0, -200), new Color(1f, 1f, 1f, 0.16f), "CLOSE", 28);
        var screen = canvas.AddComponent<RewardedStatusScreen>();
        screen.m_Client = client;
        screen.m_Lines = lines;
        close.onClick.AddListener(screen.Close);
        screen.Refresh();
        return screen;
    }

    public void Close() => Destroy(gameObject);

    /// <summary>Closes any open status panel; whether there was one (for a back key).</summary>
    public static bool CloseOpen()
    {
        var open = Engine.Current.FindAll<RewardedStatusScreen>().Where(s => s).ToList();
        foreach (var s in open) s.Close();
        return open.Count > 0;
    }

    void Refresh() => m_Lines.text = string.Join("\n", m_Client.StatusLines());

    protected override void Update() => Refresh();
}
