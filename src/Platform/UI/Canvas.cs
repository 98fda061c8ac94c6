using System.Numerics;

namespace Tiltfall.Platform;

/// <summary>
/// The root of a screen layout, designed at 640 × 1136 and scaled to the screen so that the whole design
/// width or height fits (the smaller ratio); the canvas grows on the other axis.
/// </summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 ReferenceResolution = new(640, 1136);
    /// <summary>Canvases with a larger order draw on top.</summary>
    public int sortingOrder { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float scaleFactor => MathF.Min(Screen.width / ReferenceResolution.X, Screen.height / ReferenceResolution.Y);

    /// <summary>The canvas size in canvas units (the screen divided by the scale factor).</summary>
    public Vector2 size => new(Screen.width / scaleFactor, Screen.height / scaleFactor);

    /// <summary>Canvas units → screen pixels (origin bottom-left).</summary>
    public Rect ToScreen(Rect r)
    {
        float k = scaleFactor;
        return new Rect(r.x * k, r.y * k, r.width * k, r.height * k);
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A line or block of text in its rectangle.</summary>
public sealed class Text : Behaviour
{
    public string text { get; set; } = "";
    public int fontSize { get; set; } = 32;
    public Color color { get; set; } = Color.white;
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;
}
