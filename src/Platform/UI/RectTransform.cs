using System.Numerics;

namespace Tiltfall.Platform;

/// <summary>
/// A screen rectangle placed inside its parent's rectangle by anchors (fractions of the parent), a pivot
/// (fraction of itself), an anchored position and a size delta, in canvas units (y up).
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchoredPosition { get; set; }
    public Vector2 sizeDelta { get; set; } = new(100, 100);

    RectTransform? ParentRect => transform.parent?.gameObject.GetComponent<RectTransform>();

    /// <summary>The rectangle of the parent in canvas units (the canvas itself for a root).</summary>
    Rect ParentArea()
    {
        var p = ParentRect;
        if (p != null) return p.canvasRect;
        var canvas = GetComponent<Canvas>();
        return canvas != null ? new Rect(0, 0, canvas.size.X, canvas.size.Y) : new Rect(0, 0, Screen.width, Screen.height);
    }

    /// <summary>This rectangle in its own pivot-relative frame, as the toolkit reports it.</summary>
    public Rect rect
    {
        get
        {
            var c = canvasRect;
            return new Rect(-pivot.X * c.width, -pivot.Y * c.height, c.width, c.height);
        }
    }

    /// <summary>This rectangle in canvas units, origin at the canvas's bottom-left.</summary>
    public Rect canvasRect
    {
        get
        {
            var canvas = GetComponent<Canvas>();
            if (canvas != null && ParentRect == null) return new Rect(0, 0, canvas.size.X, canvas.size.Y);
            var pa = ParentArea();
            float minX = pa.x + pa.width * anchorMin.X, maxX = pa.x + pa.width * anchorMax.X;
            float minY = pa.y + pa.height * anchorMin.Y, maxY = pa.y + pa.height * anchorMax.Y;
            float w = maxX - minX + sizeDelta.X, h = maxY - minY + sizeDelta.Y;
            // The pivot sits at the anchor reference point plus the anchored position.
            float refX = minX + (maxX - minX) * pivot.X + anchoredPosition.X;
            float refY = minY + (maxY - minY) * pivot.Y + anchoredPosition.Y;
            var s = transform.localScale;
            return new Rect(refX - pivot.X * w * s.X, refY - pivot.Y * h * s.Y, w * s.X, h * s.Y);
        }
    }
}
