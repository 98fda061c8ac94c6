using System.Collections.Concurrent;
using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// The grid map's 14 tile pictures and the ten level places on each, drawn by code: a strip of land between two
/// shores with a winding road from the bottom edge to the top, trees, rocks and a pond beside it, and wave marks
/// on the water. The pictures are grey on purpose: the map tints them through its materials, so one set of
/// pictures serves every colour. Every tile's road and shores meet the same points at both edges, so the tiles
/// stack in any order.
/// </summary>
public static class MapTiles
{
    public const int COUNT = 14;
    /// <summary>A tile's size in canvas units (one map piece).</summary>
    public const float WIDTH = 640f, HEIGHT = 511f;
    /// <summary>Bitmap pixels per canvas unit.</summary>
    const float PX = 0.5f;
    const int W = (int)(WIDTH * PX), H = 256;
    const float ROAD_HALF = 22f, SHORE_X = 44f, GAP = 18f;

    /// <summary>The road's shape for one tile: how far it swings and how many half-waves it makes.</summary>
    readonly record struct Road(float amplitude, float halfWaves, float sign);

    static readonly Road[] ROADS =
    {
        new(200, 2, 1), new(215, 3, -1), new(185, 2, -1), new(225, 4, 1), new(205, 3, 1), new(195, 2, 1), new(220, 4, -1),
        new(210, 3, -1), new(190, 2, -1), new(225, 4, 1), new(200, 3, 1), new(215, 2, 1), new(185, 3, -1), new(220, 4, -1),
    };

    /// <summary>Pictures are the same for every engine: made once per process.</summary>
    static readonly ConcurrentDictionary<int, Lazy<Sprite>> s_Pictures = new();
    static readonly ConcurrentDictionary<int, Vector2[]> s_Places = new();
    /// <summary>Baked pieces depend only on their picture and colours: made once per process, each when first drawn.</summary>
    static readonly ConcurrentDictionary<(Sprite, Color, Color, Color, Color), Sprite> s_Baked = new();

    /// <summary>The road's centre at height <paramref name="y"/> (canvas units from the tile's bottom).</summary>
    static float RoadX(Road r, float y) => WIDTH / 2 + r.sign * r.amplitude * MathF.Sin(MathF.PI * r.halfWaves * y / HEIGHT) * Taper(y);

    /// <summary>The road leaves both edges straight up the middle, so neighbouring tiles join.</summary>
    static float Taper(float y) => Mathf.Clamp01(MathF.Min(y, HEIGHT - y) / 60f);

    /// <summary>The ten level places of tile <paramref name="t"/> (1 to 14), from its bottom-left corner, spaced evenly along its road.</summary>
    public static Vector2[] Places(int t) => s_Places.GetOrAdd(t, tile =>
    {
        var road = ROADS[(tile - 1) % COUNT];
        var pts = new List<Vector2>();
        for (float y = 0; y <= HEIGHT; y += 1f) pts.Add(new Vector2(RoadX(road, y), y));
        var length = new float[pts.Count];
        for (int i = 1; i < pts.Count; i++) length[i] = length[i - 1] + Vector2.Distance(pts[i], pts[i - 1]);
        var places = new Vector2[10];
        int at = 0;
        for (int k = 0; k < 10; k++)
        {
            // Half a step in from each edge, so places of neighbouring tiles keep the same spacing.
            float want = length[^1] * (k + 0.5f) / 10f;
            while (at < pts.Count - 1 && length[at + 1] < want) at++;
            places[k] = pts[at];
        }
        return places;
    });

    /// <summary>Draws the pictures of <paramref name="tiles"/> side by side on the machine's cores, so a map that needs them all opens sooner.</summary>
    public static void Prepare(IEnumerable<int> tiles) => Parallel.ForEach(tiles.Distinct(), t => Picture(t));

    /// <summary>The picture of tile <paramref name="t"/> (1 to 14).</summary>
    public static Sprite Picture(int t) => s_Pictures.GetOrAdd(t, tile => new Lazy<Sprite>(() => Draw(tile))).Value;

    /// <summary>
    /// <paramref name="picture"/> tinted from <paramref name="tint"/>'s bottom colour to its top one, laid over the
    /// water shaded from <paramref name="under"/>'s bottom to its top, as one opaque picture: the map then fills each
    /// piece once instead of blending a picture over its background across the whole screen.
    /// </summary>
    public static Sprite Baked(Sprite picture, (Color bottom, Color top) under, (Color bottom, Color top) tint) =>
        s_Baked.GetOrAdd((picture, under.bottom, under.top, tint.bottom, tint.top), _ =>
            Sprite.FromPixels(picture.name + "-baked", picture.width, picture.height, () => Bake(picture, under, tint)));

    static byte[] Bake(Sprite picture, (Color bottom, Color top) under, (Color bottom, Color top) tint)
    {
        int w = picture.width, h = picture.height;
        var src = picture.pixels!;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            // Rows run from the top; the shades run from the bottom edge, sampled at each row's middle.
            float t = 1 - (y + 0.5f) / h;
            var u = Color.Lerp(under.bottom, under.top, t);
            var c = Color.Lerp(tint.bottom, tint.top, t);
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                float a = src[i + 3] / 255f * c.a;
                px[i] = Channel(src[i] / 255f * c.r, u.r, a);
                px[i + 1] = Channel(src[i + 1] / 255f * c.g, u.g, a);
                px[i + 2] = Channel(src[i + 2] / 255f * c.b, u.b, a);
                px[i + 3] = 255;
            }
        }
        return px;

        static byte Channel(float over, float under, float a) => (byte)Math.Clamp((int)MathF.Round((over * a + under * (1 - a)) * 255), 0, 255);
    }

    static Sprite Draw(int tile)
    {
        var road = ROADS[(tile - 1) % COUNT];
        var c = new Canvas2(W, H);
        var rnd = new Random(7919 * tile);
        // Both shores swing with whole waves, so they meet the neighbours at SHORE_X.
        int wl = 1 + tile % 3, wr = 1 + (tile + 1) % 3;
        float al = 14 + tile % 4 * 5, ar = 16 + (tile + 2) % 4 * 5;
        float Left(float y) => SHORE_X + al * MathF.Sin(2 * MathF.PI * wl * y / HEIGHT) * MathF.Sin(2 * MathF.PI * wl * y / HEIGHT);
        float Right(float y) => WIDTH - SHORE_X - ar * MathF.Sin(2 * MathF.PI * wr * y / HEIGHT) * MathF.Sin(2 * MathF.PI * wr * y / HEIGHT);

        // Wave marks on the water on either side.
        for (int i = 0; i < 10; i++)
        {
            float y = 30 + i * 47 + rnd.Next(-8, 8);
            bool left = i % 2 == 0;
            float x = left ? Left(y) * 0.45f : WIDTH - (WIDTH - Right(y)) * 0.45f;
            c.Wave(x, y, 9, 1f, 0.55f);
        }
        // The land: its shadow on the water, a pale sand edge, then the grass.
        for (int py = 0; py < H; py++)
        {
            float y = (H - 1 - py + 0.5f) / PX;
            float l = Left(y), r = Right(y);
            for (int px = 0; px < W; px++)
            {
                float x = (px + 0.5f) / PX;
                // Each tile is an island: a strait at both edges, crossed by the road, keeps the tiles apart.
                float strait = GAP + 5 * MathF.Sin(x / 37f + tile);
                float inside = MathF.Min(MathF.Min(x - l, r - x), MathF.Min(y - strait, HEIGHT - strait - y));
                if (inside < -10) continue;
                if (inside < 0) { c.Blend(px, py, 0.25f, 0.35f * Mathf.Clamp01((inside + 10) / 10)); continue; }
                float edge = Mathf.Clamp01(inside * PX);
                float sand = inside < 9 ? 0.9f : 1f;
                c.Blend(px, py, sand, edge);
            }
        }
        // Grass tufts over the land.
        for (int i = 0; i < 90; i++)
        {
            float y = (float)rnd.NextDouble() * HEIGHT, x = Left(y) + 20 + (float)rnd.NextDouble() * (Right(y) - Left(y) - 40);
            if (MathF.Abs(x - RoadX(road, y)) < ROAD_HALF + 10) continue;
            c.Disc(x, y, 3f, 0.86f, 0.9f);
        }
        // The road: a darker kerb, the pale way and its dashed middle line.
        var line = new List<Vector2>();
        for (float y = -4; y <= HEIGHT + 4; y += 3f) line.Add(new Vector2(RoadX(road, y), y));
        c.Polyline(line, ROAD_HALF + 4, 0.62f, 1f);
        c.Polyline(line, ROAD_HALF, 0.8f, 1f);
        float run = 0;
        for (int i = 1; i < line.Count; i++)
        {
            run += Vector2.Distance(line[i], line[i - 1]);
            if (run % 28f < 15f) c.Capsule(line[i - 1], line[i], 2.4f, 1f, 0.9f);
        }
        // A pond, rocks and trees where the road leaves room.
        float Clearance(Vector2 p) => MathF.Abs(p.X - RoadX(road, p.Y));
        Vector2 Spot(float margin)
        {
            for (int tries = 0; ; tries++)
            {
                float y = 20 + (float)rnd.NextDouble() * (HEIGHT - 40);
                float x = Left(y) + margin + (float)rnd.NextDouble() * MathF.Max(1, Right(y) - Left(y) - 2 * margin);
                var p = new Vector2(x, y);
                if (Clearance(p) > ROAD_HALF + margin + 18 || tries > 40) return p;
            }
        }
        var pond = Spot(46);
        c.Ellipse(pond + new Vector2(3, -4), 40, 24, 0.55f, 0.3f);
        c.Ellipse(pond, 40, 24, 0.7f, 1f);
        c.Ellipse(pond + new Vector2(-6, 4), 30, 16, 0.78f, 1f);
        c.Wave(pond.X + 8, pond.Y - 2, 6, 1f, 0.7f);
        for (int i = 0; i < 4; i++)
        {
            var p = Spot(20);
            float s = 7 + (float)rnd.NextDouble() * 6;
            c.Ellipse(p + new Vector2(2, -3), s * 1.2f, s * 0.8f, 0.3f, 0.3f);
            c.Ellipse(p, s * 1.2f, s * 0.8f, 0.66f, 1f);
            c.Ellipse(p + new Vector2(-s * 0.3f, s * 0.25f), s * 0.6f, s * 0.35f, 0.86f, 1f);
        }
        var trees = new List<(Vector2 p, float r)>();
        for (int i = 0; i < 20; i++) { var p = Spot(26); trees.Add((p, 13 + (float)rnd.NextDouble() * 9)); }
        // Nearer the bottom drawn last: lower trees stand in front.
        foreach (var (p, r) in trees.OrderByDescending(t => t.p.Y))
        {
            c.Ellipse(p + new Vector2(r * 0.35f, -r * 0.55f), r * 1.05f, r * 0.6f, 0.2f, 0.3f);
            c.Disc(p, r, 0.5f, 1f);
            c.Disc(p + new Vector2(-r * 0.28f, r * 0.3f), r * 0.55f, 0.68f, 1f);
            c.Disc(p + new Vector2(-r * 0.38f, r * 0.42f), r * 0.22f, 0.85f, 1f);
        }
        return Sprite.FromPixels("Map2/Texture/TILES-" + tile.ToString("00", System.Globalization.CultureInfo.InvariantCulture), W, H, c.ToRgba());
    }

    /// <summary>A grey picture with coverage: each pixel a brightness and an alpha, drawn over with soft-edged shapes.</summary>
    sealed class Canvas2
    {
        readonly int m_W, m_H;
        readonly float[] m_V, m_A;

        public Canvas2(int w, int h) { m_W = w; m_H = h; m_V = new float[w * h]; m_A = new float[w * h]; }

        /// <summary>Lays brightness <paramref name="v"/> over pixel (px, py) with coverage <paramref name="a"/>.</summary>
        public void Blend(int px, int py, float v, float a)
        {
            if (a <= 0 || px < 0 || py < 0 || px >= m_W || py >= m_H) return;
            int i = py * m_W + px;
            float outA = a + m_A[i] * (1 - a);
            if (outA <= 0) return;
            m_V[i] = (v * a + m_V[i] * m_A[i] * (1 - a)) / outA;
            m_A[i] = outA;
        }

        /// <summary>Fills where <paramref name="dist"/> (canvas units, negative inside) is below zero, softened over a pixel.</summary>
        void Fill(float x0, float y0, float x1, float y1, Func<float, float, float> dist, float v, float a)
        {
            int pxa = Math.Max(0, (int)(x0 * PX) - 1), pxb = Math.Min(m_W - 1, (int)(x1 * PX) + 1);
            int pya = Math.Max(0, (int)(m_H - 1 - y1 * PX) - 1), pyb = Math.Min(m_H - 1, (int)(m_H - 1 - y0 * PX) + 1);
            for (int py = pya; py <= pyb; py++)
            {
                float y = (m_H - 1 - py + 0.5f) / PX;
                for (int px = pxa; px <= pxb; px++)
                {
                    float d = dist((px + 0.5f) / PX, y) * PX;
                    if (d < 0.5f) Blend(px, py, v, a * Mathf.Clamp01(0.5f - d));
                }
            }
        }

        public void Disc(Vector2 c, float r, float v, float a) => Disc(c.X, c.Y, r, v, a);

        public void Disc(float cx, float cy, float r, float v, float a) =>
            Fill(cx - r, cy - r, cx + r, cy + r, (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, v, a);

        public void Ellipse(Vector2 c, float rx, float ry, float v, float a) =>
            Fill(c.X - rx, c.Y - ry, c.X + rx, c.Y + ry, (x, y) =>
            {
                float nx = (x - c.X) / rx, ny = (y - c.Y) / ry;
                return (MathF.Sqrt(nx * nx + ny * ny) - 1) * MathF.Min(rx, ry);
            }, v, a);

        public void Capsule(Vector2 p, Vector2 q, float r, float v, float a)
        {
            var d = q - p;
            float len2 = MathF.Max(d.LengthSquared(), 1e-6f);
            Fill(MathF.Min(p.X, q.X) - r, MathF.Min(p.Y, q.Y) - r, MathF.Max(p.X, q.X) + r, MathF.Max(p.Y, q.Y) + r, (x, y) =>
            {
                var w = new Vector2(x, y) - p;
                float t = Mathf.Clamp01(Vector2.Dot(w, d) / len2);
                return Vector2.Distance(w, d * t) - r;
            }, v, a);
        }

        /// <summary>A thick line through the points, as capsules joined end to end.</summary>
        public void Polyline(List<Vector2> pts, float r, float v, float a)
        {
            for (int i = 1; i < pts.Count; i++) Capsule(pts[i - 1], pts[i], r, v, a);
        }

        /// <summary>A little wave sign: two shallow arcs side by side.</summary>
        public void Wave(float x, float y, float size, float v, float a)
        {
            for (int k = -1; k <= 1; k += 2)
            {
                var prev = Vector2.Zero;
                for (int i = 0; i <= 8; i++)
                {
                    float t = i / 8f;
                    var p = new Vector2(x + k * size * 0.55f + (t - 0.5f) * size, y + MathF.Sin(t * MathF.PI) * size * 0.3f);
                    if (i > 0) Capsule(prev, p, 1.4f, v, a);
                    prev = p;
                }
            }
        }

        public byte[] ToRgba()
        {
            var b = new byte[m_W * m_H * 4];
            for (int i = 0; i < m_V.Length; i++)
            {
                byte g = (byte)Math.Clamp((int)MathF.Round(m_V[i] * 255), 0, 255);
                b[i * 4] = b[i * 4 + 1] = b[i * 4 + 2] = g;
                b[i * 4 + 3] = (byte)Math.Clamp((int)MathF.Round(m_A[i] * 255), 0, 255);
            }
            return b;
        }
    }
}
