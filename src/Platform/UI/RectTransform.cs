using System.Numerics;

namespace Tiltfall.Platform;

/// <summary>
/// A screen rectangle placed inside its parent's rectangle by anchors (fractions of the parent), a pivot
/// (fraction of itself), an anchored position and a size delta, in canvas units (y up). The object's local
/// scale scales the rectangle and everything under it about the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchoredPosition { get; set; }
    public Vector2 sizeDelta { get; set; } = new(100, 100);
    /// <summary>
    /// Everything below lies within this rectangle: when it is out of sight (off the screen or its mask) the
    /// drawing and the pointer skip the whole branch, which keeps screens of a thousand buttons cheap.
    /// </summary>
    public bool childrenInside { get; set; }

    /// <summary>A held button's press-in, kept apart from the object's own scale.</summary>
    internal float m_PressScale = 1f;

    RectTransform? ParentRect => transform.parent?.gameObject.GetComponent<RectTransform>();

    /// <summary>The canvas this rectangle belongs to (the nearest one above it, itself included).</summary>
    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>
    /// Maps the frame children are laid out in to canvas units: canvas = offset + scale × local. Returns this
    /// rectangle unscaled, in its parent's frame.
    /// </summary>
    internal Rect Layout(out Vector2 offset, out Vector2 scale)
    {
        var parent = ParentRect;
        var ownCanvas = GetComponent<Canvas>();
        Rect area;
        Vector2 pOffset, pScale;
        if (parent == null || ownCanvas != null)
        {
            pOffset = Vector2.Zero; pScale = Vector2.One;
            if (ownCanvas != null) { offset = Vector2.Zero; scale = Vector2.One; var s = ownCanvas.size; return new Rect(0, 0, s.X, s.Y); }
            area = new Rect(0, 0, Screen.width, Screen.height);
        }
        else area = parent.Layout(out pOffset, out pScale);
        return LayoutIn(area, pOffset, pScale, out offset, out scale);
    }

    /// <summary>
    /// This rectangle laid out in a parent area given in the parent's frame (<paramref name="pOffset"/>,
    /// <paramref name="pScale"/>); returns it unscaled and gives the frame its children use.
    /// </summary>
    internal Rect LayoutIn(Rect area, Vector2 pOffset, Vector2 pScale, out Vector2 offset, out Vector2 scale)
    {
        float minX = area.x + area.width * anchorMin.X, maxX = area.x + area.width * anchorMax.X;
        float minY = area.y + area.height * anchorMin.Y, maxY = area.y + area.height * anchorMax.Y;
        float w = maxX - minX + sizeDelta.X, h = maxY - minY + sizeDelta.Y;
        // The pivot sits at the anchor reference point plus the anchored position.
        float px = minX + (maxX - minX) * pivot.X + anchoredPosition.X;
        float py = minY + (maxY - minY) * pivot.Y + anchoredPosition.Y;
        var own = new Rect(px - pivot.X * w, py - pivot.Y * h, w, h);

        // Own scale about the pivot, composed with the parent's frame.
        var ls = transform.localScale;
        var k = new Vector2(ls.X, ls.Y) * m_PressScale;
        scale = pScale * k;
        offset = pOffset + pScale * (new Vector2(px, py) * (Vector2.One - k));
        return own;
    }

    /// <summary>A rectangle of a frame (offset + scale × point) in canvas units.</summary>
    internal static Rect ToCanvas(Rect r, Vector2 o, Vector2 s)
    {
        float x0 = o.X + s.X * r.x, y0 = o.Y + s.Y * r.y;
        float x1 = o.X + s.X * r.xMax, y1 = o.Y + s.Y * r.yMax;
        return new Rect(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
    }

    /// <summary>This rectangle in canvas units, origin at the canvas's bottom-left, with every scale above applied.</summary>
    public Rect canvasRect
    {
        get
        {
            var r = Layout(out var o, out var s);
            return ToCanvas(r, o, s);
        }
    }

    /// <summary>The product of the scales from the canvas down to this rectangle.</summary>
    public Vector2 canvasScale
    {
        get { Layout(out _, out var s); return s; }
    }

    /// <summary>This rectangle unscaled, relative to its own pivot, as the toolkit reports it.</summary>
    public Rect rect
    {
        get
        {
            var r = Layout(out _, out _);
            return new Rect(-pivot.X * r.width, -pivot.Y * r.height, r.width, r.height);
        }
    }

    /// <summary>This rectangle in screen pixels (origin bottom-left).</summary>
    public Rect screenRect
    {
        get
        {
            var c = canvas;
            var r = canvasRect;
            return c == null ? r : c.ToScreen(r);
        }
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var r = Layout(out _, out _);
        var d = sizeDelta;
        if (axis == Axis.Horizontal) d.X += size - r.width; else d.Y += size - r.height;
        sizeDelta = d;
    }

    /// <summary>Stretches the rectangle over its whole parent.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero; anchoredPosition = Vector2.Zero;
    }

    public int GetSiblingIndex() => transform.GetSiblingIndex();
    public void SetSiblingIndex(int index) => transform.SetSiblingIndex(index);
    /// <summary>Drawn first among its siblings, so behind them.</summary>
    public void SetAsFirstSibling() => transform.SetAsFirstSibling();
    /// <summary>Drawn last among its siblings, so in front of them.</summary>
    public void SetAsLastSibling() => transform.SetAsLastSibling();

    public enum Axis { Horizontal, Vertical }
}

/// <summary>Conversions between screen pixels and rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The point of the screen (pixels, origin bottom-left) in <paramref name="rect"/>'s own frame, relative to its
    /// pivot, unscaled; false when the rectangle has no canvas or is scaled to nothing.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        localPoint = default;
        var canvas = rect.canvas;
        if (canvas == null) return false;
        var c = screenPoint / canvas.scaleFactor;
        var r = rect.Layout(out var o, out var s);
        if (s.X == 0 || s.Y == 0) return false;
        var pivotPoint = new Vector2(r.x + rect.pivot.X * r.width, r.y + rect.pivot.Y * r.height);
        localPoint = (c - o) / s - pivotPoint;
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) => rect.screenRect.Contains(screenPoint);
}
