namespace Tiltfall.Platform;

/// <summary>
/// A sprite or a plain colour in its rectangle. A filled image shows only <see cref="fillAmount"/> of itself,
/// cut horizontally, vertically or as a clock hand sweeps (radial).
/// </summary>
public sealed class Image : Graphic
{
    public enum Type { Simple, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial360 }
    /// <summary>Where a horizontal fill starts.</summary>
    public enum OriginHorizontal { Left = 0, Right = 1 }
    /// <summary>Where a vertical fill starts.</summary>
    public enum OriginVertical { Bottom = 0, Top = 1 }
    /// <summary>Where a radial fill starts.</summary>
    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    public Sprite? sprite { get; set; }
    public Type type { get; set; }
    public FillMethod fillMethod { get; set; } = FillMethod.Radial360;
    /// <summary>The start edge, as the origin enum of the fill method (0 = left, bottom or bottom).</summary>
    public int fillOrigin { get; set; }
    /// <summary>A radial fill sweeps clockwise from its origin.</summary>
    public bool fillClockwise { get; set; } = true;
    float m_FillAmount = 1f;
    public float fillAmount { get => m_FillAmount; set => m_FillAmount = Mathf.Clamp01(value); }
    /// <summary>Keep a sprite's width to height ratio (icons, bitmaps) inside the rectangle.</summary>
    public bool preserveAspect { get; set; }
    /// <summary>
    /// Shades the image through a material's colours: a vertical blend from "_Color" at its bottom edge to "_Color2"
    /// at its top, multiplying the sprite and the image's colour (a missing property counts as white).
    /// </summary>
    public Material? material { get; set; }

    /// <summary>The colours at the bottom and top edges for a drawing colour <paramref name="c"/>, after the material's tint.</summary>
    public (Color bottom, Color top) TintEdges(Color c) =>
        material == null ? (c, c) : (c * material.GetColor("_Color"), c * material.GetColor("_Color2"));

    /// <summary>The parts of <paramref name="r"/> this image covers, as triangles (see <see cref="FillGeometry"/>).</summary>
    /// <summary>The part of <paramref name="r"/> drawn, when it is a rectangle (everything but a radial fill).</summary>
    public bool TryFillRect(Rect r, out Rect fill)
    {
        fill = type != Type.Filled ? r
            : fillMethod == FillMethod.Horizontal ? FillGeometry.Horizontal(r, fillAmount, (OriginHorizontal)fillOrigin)
            : fillMethod == FillMethod.Vertical ? FillGeometry.Vertical(r, fillAmount, (OriginVertical)fillOrigin)
            : default;
        return type != Type.Filled || fillMethod is FillMethod.Horizontal or FillMethod.Vertical;
    }

    public List<System.Numerics.Vector2> FillTriangles(Rect r) => type != Type.Filled
        ? FillGeometry.Triangles(r)
        : fillMethod switch
        {
            FillMethod.Horizontal => FillGeometry.Triangles(FillGeometry.Horizontal(r, fillAmount, (OriginHorizontal)fillOrigin)),
            FillMethod.Vertical => FillGeometry.Triangles(FillGeometry.Vertical(r, fillAmount, (OriginVertical)fillOrigin)),
            _ => FillGeometry.Radial360(r, fillAmount, (Origin360)fillOrigin, fillClockwise),
        };

    /// <summary>As <see cref="FillTriangles(Rect)"/>, into <paramref name="into"/> for a radial fill (the one that is not a
    /// rectangle, drawn every frame it shows).</summary>
    public List<System.Numerics.Vector2> FillTriangles(Rect r, List<System.Numerics.Vector2> into) =>
        type == Type.Filled && fillMethod is not (FillMethod.Horizontal or FillMethod.Vertical)
            ? FillGeometry.Radial360(r, fillAmount, (Origin360)fillOrigin, fillClockwise, into)
            : FillTriangles(r);
}
