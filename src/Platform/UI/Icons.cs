/*
 * Describes the UI icons as signed distance fields: for an icon and a point, Distance returns how
 * far the point lies from the outline, negative inside, along with a shade factor. Most cases
 * build their shape from Sdf primitives, joined with Union and cut with Subtract; polygon corners
 * come from static tables or from small arrays made in place. No state changes between calls, so
 * each point is evaluated on its own.
 */
using System.Numerics;

namespace Tiltfall.Platform;

/// <summary>The icon shapes, as signed distances in a [-1, 1] square (y up).</summary>
internal static class Icons
{
    static Vector2 V(float x, float y) => new(x, y);

    static readonly Vector2[] s_Star = MakeStar(0.98f, 0.42f);
    static readonly Vector2[] s_Cone = { V(-0.42f, 0.24f), V(0.02f, 0.62f), V(0.02f, -0.62f), V(-0.42f, -0.24f) };
    static readonly Vector2[] s_Gem = { V(-0.5f, 0.62f), V(0.5f, 0.62f), V(0.9f, 0.18f), V(0f, -0.88f), V(-0.9f, 0.18f) };
    static readonly Vector2[] s_Shield = { V(-0.72f, 0.62f), V(0f, 0.92f), V(0.72f, 0.62f), V(0.72f, 0.05f), V(0.55f, -0.4f), V(0f, -0.9f), V(-0.55f, -0.4f), V(-0.72f, 0.05f) };
    static readonly Vector2[] s_Play = { V(-0.45f, 0.7f), V(0.72f, 0f), V(-0.45f, -0.7f) };
    /// <summary>
    /// Neighbouring panels share their whole edge at x = -0.3 or 0.3, so the folds leave no gap.
    /// Distance darkens index 1, so the order matters.
    /// </summary>
    static readonly Vector2[][] s_MapPanels =
    {
        new[] { V(-0.9f, 0.62f), V(-0.3f, 0.8f), V(-0.3f, -0.62f), V(-0.9f, -0.8f) },
        new[] { V(-0.3f, 0.8f), V(0.3f, 0.62f), V(0.3f, -0.8f), V(-0.3f, -0.62f) },
        new[] { V(0.3f, 0.62f), V(0.9f, 0.8f), V(0.9f, -0.62f), V(0.3f, -0.8f) },
    };

    /// <summary>
    /// Steps anticlockwise from the top by 36°, alternating tips at outer with notches at inner.
    /// The 0.06 drop balances the star's height: with outer 0.98 the top tip lands at 0.92 and the
    /// two lowest at about -0.85.
    /// </summary>
    static Vector2[] MakeStar(float outer, float inner)
    {
        var v = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r - 0.06f);
        }
        return v;
    }

    /// <summary>
    /// The shade starts at 1 so a case may ignore it; only Crystal and Map change it. Distances are
    /// in units of the icon square, not pixels.
    /// </summary>
    public static float Distance(SpriteIcon icon, Vector2 p, out float shade)
    {
        shade = 1f;
        switch (icon)
        {
            case SpriteIcon.Tick:
                return Sdf.Union(Sdf.Segment(p, V(-0.62f, 0.02f), V(-0.18f, -0.45f), 0.14f), Sdf.Segment(p, V(-0.18f, -0.45f), V(0.66f, 0.5f), 0.14f));
            case SpriteIcon.Star:
                // Taking a constant off the distance moves the outline outward and rounds its
                // corners: the top tip at 0.92 now reaches 0.96.
                return Sdf.Polygon(p, s_Star) - 0.04f;
            case SpriteIcon.Close:
                return Sdf.Union(Sdf.Segment(p, V(-0.55f, -0.55f), V(0.55f, 0.55f), 0.14f), Sdf.Segment(p, V(-0.55f, 0.55f), V(0.55f, -0.55f), 0.14f));
            case SpriteIcon.Play:
                return Sdf.Polygon(p, s_Play) - 0.08f;
            case SpriteIcon.Pause:
                return Sdf.Union(Sdf.Box(p, V(-0.34f, 0), V(0.18f, 0.66f), 0.1f), Sdf.Box(p, V(0.34f, 0), V(0.18f, 0.66f), 0.1f));
            case SpriteIcon.Retry:
            {
                // The arrowhead must follow the arc's end: 0.35π is 63°, which at radius 0.58 is
                // about (0.26, 0.52), inside the triangle below.
                float arc = Sdf.Arc(p, Vector2.Zero, 0.58f, 0.12f, MathF.PI * 0.62f, MathF.PI * 0.35f);
                var head = new[] { V(0.08f, 0.98f), V(0.46f, 0.6f), V(0.02f, 0.3f) };
                return Sdf.Union(arc, Sdf.Polygon(p, head) - 0.03f);
            }
            case SpriteIcon.Lock:
            {
                float body = Sdf.Box(p, V(0, -0.3f), V(0.64f, 0.5f), 0.14f);
                float shackle = Sdf.Arc(p, V(0, 0.22f), 0.38f, 0.11f, 0f, MathF.PI);
                shackle = Sdf.Union(shackle, Sdf.Segment(p, V(-0.38f, 0.22f), V(-0.38f, -0.1f), 0.11f));
                shackle = Sdf.Union(shackle, Sdf.Segment(p, V(0.38f, 0.22f), V(0.38f, -0.1f), 0.11f));
                float hole = Sdf.Union(Sdf.Circle(p, V(0, -0.22f), 0.13f), Sdf.Segment(p, V(0, -0.22f), V(0, -0.5f), 0.06f));
                return Sdf.Subtract(Sdf.Union(body, shackle), hole);
            }
            case SpriteIcon.Crystal:
            {
                // Facets in three shades so the gem reads as cut stone when tinted.
                float d = Sdf.Polygon(p, s_Gem) - 0.03f;
                // The split at 0.18 is the height of the gem's side corners. Below it the two
                // facet edges close in by 0.2 per unit of depth: at y = -0.32 they stand at x =
                // -0.1 and 0.1, and they meet at x = 0 when y = -0.82, just above the tip.
                if (p.Y > 0.18f) shade = MathF.Abs(p.X) < 0.28f ? 1f : 0.86f;
                else shade = p.X < -0.2f + (0.18f - p.Y) * 0.2f ? 0.78f : (p.X > 0.2f - (0.18f - p.Y) * 0.2f ? 0.62f : 0.7f);
                // Girdle line between crown and pavilion.
                if (MathF.Abs(p.Y - 0.18f) < 0.035f) shade = 0.55f;
                return d;
            }
            case SpriteIcon.Settings:
            {
                float a = MathF.Atan2(p.Y, p.X);
                const float SECTOR = MathF.PI / 4;
                // Snaps the point's angle to the nearest multiple of 45° and turns the point back
                // by it, so the single box on the +X axis serves as all eight teeth. A point at
                // 100° gives k = 90° and is tested at 10°.
                float k = MathF.Round(a / SECTOR) * SECTOR;
                var q = Rotate(p, -k);
                float gear = Sdf.Union(Sdf.Circle(p, Vector2.Zero, 0.64f), Sdf.Box(q, V(0.8f, 0), V(0.2f, 0.15f), 0.05f));
                return Sdf.Subtract(gear, Sdf.Circle(p, Vector2.Zero, 0.27f));
            }
            case SpriteIcon.Shop:
            {
                float bag = Sdf.Polygon(p, new[] { V(-0.7f, 0.35f), V(0.7f, 0.35f), V(0.8f, -0.85f), V(-0.8f, -0.85f) }) - 0.06f;
                float handle = Sdf.Arc(p, V(0, 0.38f), 0.32f, 0.09f, 0f, MathF.PI);
                // The eyelets at x = ±0.32 sit under the ends of the handle, whose radius is also
                // 0.32; change them together.
                float holes = Sdf.Union(Sdf.Circle(p, V(-0.32f, 0.12f), 0.08f), Sdf.Circle(p, V(0.32f, 0.12f), 0.08f));
                return Sdf.Union(Sdf.Subtract(bag, holes), handle);
            }
            case SpriteIcon.Map:
            {
                float d = float.MaxValue;
                for (int i = 0; i < s_MapPanels.Length; i++)
                {
                    float di = Sdf.Polygon(p, s_MapPanels[i]);
                    // Only a point strictly inside a panel picks up its shade; the 0.02 rim added
                    // after the loop keeps the shade of 1.
                    if (di < 0) shade = i == 1 ? 0.72f : 1f;
                    d = MathF.Min(d, di);
                }
                return d - 0.02f;
            }
            case SpriteIcon.Privacy:
            {
                float shield = Sdf.Polygon(p, s_Shield) - 0.04f;
                float tick = Sdf.Union(Sdf.Segment(p, V(-0.32f, 0.02f), V(-0.08f, -0.24f), 0.1f), Sdf.Segment(p, V(-0.08f, -0.24f), V(0.36f, 0.3f), 0.1f));
                return Sdf.Subtract(shield, tick);
            }
            case SpriteIcon.SoundOn:
            case SpriteIcon.SoundOff:
            {
                float speaker = Sdf.Union(Sdf.Box(p, V(-0.58f, 0), V(0.2f, 0.26f), 0.06f), Sdf.Polygon(p, s_Cone) - 0.04f);
                if (icon == SpriteIcon.SoundOn)
                {
                    float w1 = Sdf.Arc(p, V(0.0f, 0), 0.38f, 0.075f, -0.85f, 0.85f);
                    float w2 = Sdf.Arc(p, V(0.0f, 0), 0.7f, 0.075f, -0.9f, 0.9f);
                    return Sdf.Union(speaker, Sdf.Union(w1, w2));
                }
                float cross = Sdf.Union(Sdf.Segment(p, V(0.3f, -0.26f), V(0.82f, 0.26f), 0.08f), Sdf.Segment(p, V(0.3f, 0.26f), V(0.82f, -0.26f), 0.08f));
                return Sdf.Union(speaker, cross);
            }
            case SpriteIcon.MusicOn:
            case SpriteIcon.MusicOff:
            {
                // Two notes joined by a beam.
                float heads = Sdf.Union(Sdf.Circle(p, V(-0.42f, -0.5f), 0.22f), Sdf.Circle(p, V(0.42f, -0.34f), 0.22f));
                // The right note is the left one moved by (0.84, 0.16), in heads, stems and beam
                // ends alike, so a change to one side needs the same change on the other.
                float stems = Sdf.Union(Sdf.Segment(p, V(-0.24f, -0.48f), V(-0.24f, 0.5f), 0.065f), Sdf.Segment(p, V(0.6f, -0.32f), V(0.6f, 0.66f), 0.065f));
                float beam = Sdf.Segment(p, V(-0.24f, 0.52f), V(0.6f, 0.68f), 0.12f);
                float note = Sdf.Union(heads, Sdf.Union(stems, beam));
                if (icon == SpriteIcon.MusicOn) return note;
                // Struck through, with a gap cut either side of the stroke so it reads over the notes.
                float stroke = Sdf.Segment(p, V(-0.8f, 0.8f), V(0.8f, -0.8f), 0.08f);
                // The cut must come before the union, as the widened stroke would otherwise remove
                // the stroke itself.
                return Sdf.Union(Sdf.Subtract(note, stroke - 0.1f), stroke);
            }
            case SpriteIcon.VibrationOn:
            case SpriteIcon.VibrationOff:
            {
                float body = Sdf.Box(p, Vector2.Zero, V(0.34f, 0.64f), 0.12f);
                float phone = Sdf.Subtract(body, Sdf.Box(p, V(0, 0.02f), V(0.22f, 0.46f), 0.03f));
                phone = Sdf.Union(phone, Sdf.Circle(p, V(0, -0.54f), 0.05f));
                if (icon == SpriteIcon.VibrationOn)
                {
                    float lines = float.MaxValue;
                    foreach (float sx in new[] { -1f, 1f })
                    {
                        lines = MathF.Min(lines, Sdf.Segment(p, V(0.56f * sx, 0.28f), V(0.56f * sx, -0.28f), 0.065f));
                        lines = MathF.Min(lines, Sdf.Segment(p, V(0.8f * sx, 0.16f), V(0.8f * sx, -0.16f), 0.065f));
                    }
                    return Sdf.Union(phone, lines);
                }
                var a = V(-0.78f, -0.78f); var b = V(0.78f, 0.78f);
                float slash = Sdf.Segment(p, a, b, 0.075f);
                // The same line is cut at 0.17 and drawn at 0.075, which leaves a gap along both
                // sides of the slash.
                return Sdf.Union(Sdf.Subtract(phone, Sdf.Segment(p, a, b, 0.17f)), slash);
            }
            default:
                return Sdf.Circle(p, Vector2.Zero, 0.8f);
        }
    }

    /// <summary>
    /// Turns p anticlockwise about the origin by a radians: (1, 0) turned by π/2 gives (0, 1).
    /// </summary>
    static Vector2 Rotate(Vector2 p, float a)
    {
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(c * p.X - s * p.Y, s * p.X + c * p.Y);
    }
}
