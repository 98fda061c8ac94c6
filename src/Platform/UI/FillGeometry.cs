using System.Numerics;

namespace Tiltfall.Platform;

/// <summary>
/// The shapes a filled image covers, in the coordinates of its rectangle (y up). The window draws exactly
/// these, mapping each point to the sprite linearly over the rectangle.
/// </summary>
public static class FillGeometry
{
    public static Rect Horizontal(Rect r, float amount, Image.OriginHorizontal origin)
    {
        float w = r.width * Mathf.Clamp01(amount);
        return origin == Image.OriginHorizontal.Left ? new Rect(r.x, r.y, w, r.height) : new Rect(r.xMax - w, r.y, w, r.height);
    }

    public static Rect Vertical(Rect r, float amount, Image.OriginVertical origin)
    {
        float h = r.height * Mathf.Clamp01(amount);
        return origin == Image.OriginVertical.Bottom ? new Rect(r.x, r.y, r.width, h) : new Rect(r.x, r.yMax - h, r.width, h);
    }

    /// <summary>A rectangle as two triangles (nothing when it is empty).</summary>
    public static List<Vector2> Triangles(Rect r)
    {
        if (r.width <= 0 || r.height <= 0) return new List<Vector2>();
        var a = new Vector2(r.x, r.y); var b = new Vector2(r.xMax, r.y);
        var c = new Vector2(r.xMax, r.yMax); var d = new Vector2(r.x, r.yMax);
        return new List<Vector2> { a, b, c, a, c, d };
    }

    /// <summary>
    /// A clock-hand sweep from <paramref name="origin"/> over <paramref name="amount"/> of a full turn, as a fan
    /// of triangles around the centre whose outer edges lie on the rectangle's border. Angles are measured in
    /// the rectangle stretched to a square, so a quarter turn covers exactly one quarter of the rectangle.
    /// </summary>
    public static List<Vector2> Radial360(Rect r, float amount, Image.Origin360 origin, bool clockwise) =>
        Radial360(r, amount, origin, clockwise, new List<Vector2>());

    /// <summary>As above, into <paramref name="tris"/> (emptied first), for a drawing made every frame.</summary>
    public static List<Vector2> Radial360(Rect r, float amount, Image.Origin360 origin, bool clockwise, List<Vector2> tris)
    {
        tris.Clear();
        amount = Mathf.Clamp01(amount);
        if (amount <= 0 || r.width <= 0 || r.height <= 0) return tris;
        var centre = r.center;
        var half = new Vector2(r.width / 2, r.height / 2);
        float start = origin switch
        {
            Image.Origin360.Bottom => -MathF.PI / 2,
            Image.Origin360.Right => 0,
            Image.Origin360.Top => MathF.PI / 2,
            _ => MathF.PI,
        };
        float dir = clockwise ? -1 : 1;
        float sweep = amount * MathF.Tau;
        // Break the sweep at the corners (odd multiples of 45°) so that every outer edge is straight on the border.
        // At most the start, ten corners and the end; on the stack, since a radial fill is laid out every frame it shows.
        Span<float> angles = stackalloc float[12];
        int count = 0;
        angles[count++] = 0;
        const float EIGHTH = MathF.PI / 4;
        for (int k = -9; k <= 9; k += 2)
        {
            // Distance along the sweep from the start to the corner at k × 45°.
            float along = dir * (k * EIGHTH - start);
            along %= MathF.Tau;
            if (along < 0) along += MathF.Tau;
            if (along > 1e-5f && along < sweep - 1e-5f && !Near(angles[..count], along)) angles[count++] = along;
        }
        angles[count++] = sweep;
        angles = angles[..count];
        angles.Sort();
        for (int i = 0; i + 1 < angles.Length; i++)
        {
            tris.Add(centre);
            tris.Add(OnBorder(centre, half, start + dir * angles[i]));
            tris.Add(OnBorder(centre, half, start + dir * angles[i + 1]));
        }
        return tris;
    }

    /// <summary>Where the ray from the centre at angle <paramref name="a"/> (in the square-stretched rectangle) meets the border.</summary>
    static bool Near(ReadOnlySpan<float> angles, float along)
    {
        foreach (var a in angles)
            if (MathF.Abs(a - along) < 1e-4f) return true;
        return false;
    }

    static Vector2 OnBorder(Vector2 centre, Vector2 half, float a)
    {
        float c = MathF.Cos(a), s = MathF.Sin(a);
        float m = MathF.Max(MathF.Abs(c), MathF.Abs(s));
        return centre + new Vector2(c / m * half.X, s / m * half.Y);
    }

    /// <summary>The total area of a triangle list.</summary>
    public static float Area(List<Vector2> tris)
    {
        float sum = 0;
        for (int i = 0; i + 2 < tris.Count; i += 3)
        {
            var a = tris[i]; var b = tris[i + 1]; var c = tris[i + 2];
            sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        return sum;
    }
}
