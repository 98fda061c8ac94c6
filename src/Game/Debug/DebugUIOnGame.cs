using System.Numerics;
using Tiltfall.Platform;
using static Tiltfall.UiKit;

namespace Tiltfall;

/// <summary>
/// The ball marker: a ring on the screen that follows the point where the main camera sees the ball, after every
/// other per-frame update (the camera's follow included), for looking at the ball's path with its mesh hidden.
/// </summary>
public sealed class DebugUIOnGame : Behaviour
{
    public GameContent gameContent = null!;
    public RectTransform ballMarker = null!;
    public bool bPlayerMalker;

    /// <summary>Builds the marker layer over its whole parent ("DebugUIOnGame", the ring "BallMarker"), marker hidden.</summary>
    public static DebugUIOnGame Build(Transform parent, GameContent content)
    {
        var rt = Stretch("DebugUIOnGame", parent);
        rt.gameObject.SetActive(false);
        var marker = Rect("BallMarker", rt.transform, new Vector2(72, 72), new Vector2(0, 0), Vector2.Zero);
        Image("Ring", marker.transform, new Vector2(72, 72), Centre, Vector2.Zero, new Color(1f, 0.2f, 0.45f, 0.95f), Sprite.Ring(0.16f));
        Image("Dot", marker.transform, new Vector2(12, 12), Centre, Vector2.Zero, new Color(1f, 0.2f, 0.45f, 0.95f), Sprite.Circle);
        var ui = rt.gameObject.AddComponent<DebugUIOnGame>();
        ui.ballMarker = marker;
        ui.Setup(content);
        rt.gameObject.SetActive(true);
        return ui;
    }

    public void Setup(GameContent gameContent) => this.gameContent = gameContent;

    protected override void OnEnable()
    {
        if (!bPlayerMalker) ballMarker.gameObject.SetActive(false);
    }

    public void ShowPlayerMalker()
    {
        ballMarker.gameObject.SetActive(true);
        bPlayerMalker = true;
        Follow();
    }

    protected override void LateUpdate()
    {
        if (bPlayerMalker) Follow();
    }

    void Follow()
    {
        var cam = Camera.main;
        var ball = gameContent?.playerControl;
        var parent = transform.gameObject.GetComponent<RectTransform>();
        if (cam == null || ball == null || !ball || parent == null) return;
        var sp = cam.WorldToScreenPoint(ball.transform.position);
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, new Vector2(sp.X, sp.Y), out var local)) return;
        // The marker is anchored at the parent's bottom-left; the local point is relative to the parent's centre pivot.
        var pr = parent.rect;
        ballMarker.anchoredPosition = local - new Vector2(pr.x, pr.y);
    }
}
