using System.Numerics;
using Tiltfall.Platform;
using static Tiltfall.UiKit;

namespace Tiltfall;

/// <summary>
/// A small level dial at the foot of the play screen. Its dot sits where the ball would roll: towards the low side
/// of the platform under the ball, as far out as the platform leans (on the rim at the tilt limit), and in the
/// middle ring when it is level. The tilt stays when the finger lifts, and so does the dot. Shown during play only.
/// </summary>
public sealed class TiltIndicator : Behaviour
{
    public const float SIZE = 92f, DOT = 24f;
    /// <summary>Height of the dial's centre above the foot of the safe area, canvas units.</summary>
    public const float LIFT = 82f;
    const float FADE_PER_SECOND = 5f;
    static readonly float s_LimitSin = MathF.Sin(45f * Mathf.Deg2Rad);

    GameContent m_Content = null!;
    CanvasGroup m_Group = null!;
    RectTransform m_Dot = null!;

    public static TiltIndicator Build(Transform parent, GameContent content)
    {
        var rt = Rect("TiltIndicator", parent, new Vector2(SIZE, SIZE), Bottom, new Vector2(0, LIFT));
        var group = rt.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0;
        group.blocksRaycasts = false;
        Image("Base", rt.transform, new Vector2(SIZE, SIZE), Centre, Vector2.Zero, new Color(0.06f, 0.08f, 0.14f, 0.2f), Sprite.Circle);
        Image("RimEdge", rt.transform, new Vector2(SIZE + 6, SIZE + 6), Centre, Vector2.Zero, TextOutline.WithAlpha(0.6f), Sprite.Ring(0.08f));
        Image("Rim", rt.transform, new Vector2(SIZE, SIZE), Centre, Vector2.Zero, new Color(1, 1, 1, 0.75f), Sprite.Ring(0.05f));
        Image("Level", rt.transform, new Vector2(DOT + 12, DOT + 12), Centre, Vector2.Zero, new Color(1, 1, 1, 0.45f), Sprite.Ring(0.12f));
        // The dot has a dark edge of its own, so that it shows over a pale platform as well as a dark one.
        var dot = Image("Dot", rt.transform, new Vector2(DOT + 6, DOT + 6), Centre, Vector2.Zero, TextOutline, Sprite.Circle);
        Image("Face", dot.transform, new Vector2(DOT, DOT), Centre, Vector2.Zero, Color.white, Sprite.Circle);
        var indicator = rt.gameObject.AddComponent<TiltIndicator>();
        indicator.m_Content = content;
        indicator.m_Group = group;
        indicator.m_Dot = dot.rectTransform;
        return indicator;
    }

    /// <summary>
    /// Which way and how far a platform of this rotation leans, as seen from the camera (x right, y away from it):
    /// its up direction laid flat, 1 long at the 45° tilt limit and never longer.
    /// </summary>
    public static Vector2 Lean(Quaternion tilt)
    {
        var up = Vector3.Transform(Vector3.UnitY, tilt);
        var lean = new Vector2(up.X, up.Z) / s_LimitSin;
        return lean.LengthSquared() > 1f ? Vector2.Normalize(lean) : lean;
    }

    /// <summary>
    /// How far out the dot sits for a lean (0 level, 1 on the rim): the square root of the lean's length, so that the
    /// small tilts one steers with move the dot visibly (5° a third of the way out) and the limit still puts it on the rim.
    /// </summary>
    public static Vector2 DotOffset(Vector2 lean)
    {
        float length = lean.Length();
        return length < 1e-6f ? Vector2.Zero : lean / length * MathF.Sqrt(length);
    }

    /// <summary>Where the dot sits, in canvas units from the dial's centre.</summary>
    public Vector2 DotPosition => m_Dot.anchoredPosition;

    /// <summary>How much the dial shows, 0 (hidden) to 1.</summary>
    public float Shown => m_Group.alpha;

    protected override void LateUpdate()
    {
        bool playing = GameMain.Instance?.gameLogic is GameLogicSeparated logic && logic.State == GameLogicSeparated.GameState.Playing;
        var stage = m_Content.currentStage;
        var lean = stage != null && stage.GetShapeNum() > 0 ? Lean(stage.GetCurrentShape().transform.rotation) : Vector2.Zero;
        m_Dot.anchoredPosition = DotOffset(lean) * ((SIZE - DOT) / 2f);
        m_Group.alpha = Mathf.MoveTowards(m_Group.alpha, playing ? 1f : 0f, FADE_PER_SECOND * Time.unscaledDeltaTime);
    }
}
