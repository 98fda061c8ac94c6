using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Tiltfall.Platform.Raylib.UI;

/// <summary>
/// Draws every canvas over the 3D scene: rectangles in sibling order (later siblings on top), images with their
/// sprites and fills, texts at their final pixel size, clipped by masks and faded by groups. Translucent
/// drawing keeps its alpha when the target is an off-screen texture.
/// </summary>
internal sealed class UiRenderer
{
    // OpenGL enums for the separate blend factors, and rlgl's quad primitive.
    const int GL_ONE = 1, GL_SRC_ALPHA = 0x0302, GL_ONE_MINUS_SRC_ALPHA = 0x0303, GL_FUNC_ADD = 0x8006;
    const int RL_QUADS = 0x0007;

    readonly FontLibrary m_Fonts = new();
    readonly SpriteCache m_Sprites = new();
    readonly TextLayout m_Layout;
    readonly List<System.Numerics.Vector2> m_FillTris = new();
    readonly Stack<Rect> m_Clips = new();
    // Asked for every frame: kept, so that drawing makes no garbage.
    readonly List<Canvas> m_Canvases = new();
    readonly List<double> m_DrawMs = new();
    readonly List<double> m_SubmitMs = new();
    readonly Stopwatch m_Watch = new();
    readonly bool m_bStats = EnvironmentSwitches.UI_STATS.IsOn;
    uint m_White;
    SpriteCache.Picture m_WhitePicture;
    /// <summary>The picture the vertices being drawn take their texture coordinates in.</summary>
    SpriteCache.Picture m_Picture;
    int m_TargetH;
    /// <summary>Blending is off while opaque pictures are drawn.</summary>
    bool m_bOpaque;
    int m_Drawn;
    /// <summary>Time spent in the flushes a mask forces mid-frame (GL work, not building the batch).</summary>
    long m_FlushTicks;

    public UiRenderer() { m_Layout = new TextLayout(m_Fonts); }

    /// <summary>Whether the fonts found here draw the code point.</summary>
    public bool CanDraw(int cp) => m_Fonts.CanDraw(cp);

    public void Init()
    {
        m_Fonts.Init();
        m_White = Rlgl.GetTextureIdDefault();
        m_WhitePicture = SpriteCache.Picture.Whole(new Texture2D { Id = m_White, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    public void Unload()
    {
        if (m_bStats) PrintStats();
        m_Fonts.Dispose();
        m_Sprites.Dispose();
    }

    void PrintStats()
    {
        string Line(List<double> list)
        {
            var ms = list.Skip(Math.Min(30, list.Count / 4)).OrderBy(x => x).ToArray();
            if (ms.Length == 0) return "no frames";
            double P(double q) => ms[Math.Min(ms.Length - 1, (int)(q * ms.Length))];
            return FormattableString.Invariant($"median {P(0.5):0.000} ms, p90 {P(0.9):0.000} ms, max {ms[^1]:0.000} ms");
        }
        Console.WriteLine(FormattableString.Invariant($"ui draw: {m_DrawMs.Count} frames, {m_Drawn} elements"));
        Console.WriteLine("  building the batch (CPU, mask flushes left out): " + Line(m_SubmitMs));
        Console.WriteLine("  whole call, GL flushes included:              " + Line(m_DrawMs));
    }

    /// <summary>Draws the canvases onto the screen.</summary>
    public void Draw(Engine engine) => DrawAll(engine, R.GetScreenHeight());

    /// <summary>Draws the canvases into an off-screen texture of the screen's size, keeping translucent alpha.</summary>
    public void DrawInto(Engine engine, RenderTexture2D target)
    {
        R.BeginTextureMode(target);
        DrawAll(engine, target.Texture.Height);
        R.EndTextureMode();
    }

    void DrawAll(Engine engine, int targetHeight)
    {
        // Whatever the scene left in the batch is its own cost, not the screens'.
        Rlgl.DrawRenderBatchActive();
        m_Watch.Restart();
        m_FlushTicks = 0;
        m_TargetH = targetHeight;
        m_Drawn = 0;
        m_Fonts.BeginFrame();
        m_Sprites.BeginFrame((long)Screen.width * Screen.height);

        Rlgl.DisableBackfaceCulling();
        // Colour blends as usual; alpha accumulates (1 − (1 − a)(1 − b)) instead of being squared.
        Rlgl.SetBlendFactorsSeparate(GL_SRC_ALPHA, GL_ONE_MINUS_SRC_ALPHA, GL_ONE, GL_ONE_MINUS_SRC_ALPHA, GL_FUNC_ADD, GL_FUNC_ADD);
        R.BeginBlendMode(BlendMode.CustomSeparate);

        var canvases = RootCanvases(engine);
        var screen = new Rect(0, 0, Screen.width, Screen.height);
        foreach (var canvas in canvases)
        {
            var size = canvas.size;
            DrawNode(canvas.transform, canvas, canvas.scaleFactor, new Rect(0, 0, size.X, size.Y), Vector2.Zero, Vector2.One, screen, 1f, root: true);
        }

        double submitted = m_Watch.Elapsed.TotalMilliseconds - m_FlushTicks * 1000.0 / Stopwatch.Frequency;
        Opaque(false);
        R.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        if (m_Clips.Count > 0) { R.EndScissorMode(); m_Clips.Clear(); }
        Rlgl.EnableBackfaceCulling();
        m_Watch.Stop();
        if (m_bStats) { m_DrawMs.Add(m_Watch.Elapsed.TotalMilliseconds); m_SubmitMs.Add(submitted); }
    }

    /// <summary>The active canvases not inside another, by sorting order; equal orders keep their scene order.</summary>
    List<Canvas> RootCanvases(Engine engine)
    {
        var list = engine.FindAll(m_Canvases);
        list.RemoveAll(c => !c.isActiveAndEnabled || c.transform.parent?.gameObject.GetComponentInParent<Canvas>() != null);
        // A stable insertion sort: there are a handful of canvases.
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            for (; j >= 0 && list[j].sortingOrder > c.sortingOrder; j--) list[j + 1] = list[j];
            list[j + 1] = c;
        }
        return list;
    }

    void DrawNode(Transform t, Canvas canvas, float k, Rect area, Vector2 pOffset, Vector2 pScale, Rect clip, float alpha, bool root = false)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        var rt = go.GetComponent<RectTransform>();
        Rect own = area; Vector2 o = pOffset, s = pScale;
        if (rt != null && !root) own = rt.LayoutIn(area, pOffset, pScale, out o, out s);
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.enabled) alpha *= group.alpha;
        if (alpha <= 0.001f) return;
        var c = RectTransform.ToCanvas(own, o, s);
        var screenRect = new Rect(c.x * k, c.y * k, c.width * k, c.height * k);

        bool masked = !root && go.GetComponent<RectMask2D>() is { enabled: true };
        bool inSight = root || Overlaps(screenRect, clip);
        if (!inSight && rt != null && rt.childrenInside) return;
        if (masked)
        {
            clip = EventSystem.Intersect(clip, screenRect);
            if (clip.width <= 0 || clip.height <= 0) return;
            PushClip(clip);
        }
        if (!root && inSight)
        {
            foreach (var comp in go.m_Components)
            {
                if (comp is not Graphic g || !g.enabled || g.m_bDestroyed) continue;
                var col = g.color * g.m_Tint;
                col = col.WithAlpha(col.a * alpha);
                if (col.a <= 0.001f && g is not Text) continue;
                if (g is Image img) DrawImage(img, screenRect, img.TintEdges(col), k * (s.X + s.Y) / 2, s, new Vector2(own.width * k, own.height * k));
                else if (g is Text txt) { Opaque(false); DrawText(txt, screenRect, col.WithAlpha(col.a), k, s, alpha); }
                m_Drawn++;
            }
        }
        for (int i = 0; i < t.childCount; i++) DrawNode(t.GetChild(i), canvas, k, own, o, s, clip, alpha);
        if (masked) PopClip();
    }

    static bool Overlaps(Rect a, Rect b) => a.x < b.xMax && a.xMax > b.x && a.y < b.yMax && a.yMax > b.y;

    void PushClip(Rect r)
    {
        m_Clips.Push(r);
        ApplyScissor(r);
    }

    void PopClip()
    {
        m_Clips.Pop();
        if (m_Clips.Count > 0) { ApplyScissor(m_Clips.Peek()); return; }
        long t0 = Stopwatch.GetTimestamp();
        R.EndScissorMode();
        m_FlushTicks += Stopwatch.GetTimestamp() - t0;
    }

    void ApplyScissor(Rect r)
    {
        long t0 = Stopwatch.GetTimestamp();
        int x0 = (int)MathF.Floor(r.x), x1 = (int)MathF.Ceiling(r.xMax);
        int top = (int)MathF.Floor(m_TargetH - r.yMax), bottom = (int)MathF.Ceiling(m_TargetH - r.y);
        R.BeginScissorMode(x0, top, Math.Max(0, x1 - x0), Math.Max(0, bottom - top));
        m_FlushTicks += Stopwatch.GetTimestamp() - t0;
    }

    // ---- images ----

    static Rect Snap(Rect r)
    {
        float x0 = MathF.Round(r.x), y0 = MathF.Round(r.y), x1 = MathF.Round(r.xMax), y1 = MathF.Round(r.yMax);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// The size a sprite shown at <paramref name="w"/> × <paramref name="h"/> pixels is made at: its size without the
    /// node's scale (<paramref name="unscaledPx"/>, which stays put while the scale moves). A node being scaled (a pop-in, a pulsing button) would otherwise pass through a new size every
    /// frame, each made and kept as a texture of its own (up to 140 KB each, 4 MB in a second of a result panel's
    /// pop-in); drawn scaled from one texture it looks the same while it moves, and at rest (scale 1) it is exact.
    /// </summary>
    static (int w, int h, float unitPx) Unscaled(float w, float h, float unitPx, Vector2 scale, Vector2 unscaledPx)
    {
        float sx = MathF.Abs(scale.X), sy = MathF.Abs(scale.Y);
        bool unscaled = MathF.Abs(sx - 1) < 1e-4f && MathF.Abs(sy - 1) < 1e-4f;
        // Next to nothing (the first frame of a pop-in) is made as it is shown.
        if (unscaled || sx < 0.05f || sy < 0.05f) return ((int)w, (int)h, unitPx);
        return (Math.Max(1, (int)MathF.Round(unscaledPx.X)), Math.Max(1, (int)MathF.Round(unscaledPx.Y)), unitPx * 2 / (sx + sy));
    }

    /// <summary>A size in pixels for a cached texture: exact when small, in steps of 4 when large (scale animations).</summary>
    static int Quantise(float px)
    {
        int n = Math.Max(1, (int)MathF.Ceiling(px - 0.01f));
        return n <= 64 ? n : (n + 3) / 4 * 4;
    }

    /// <summary>
    /// Turns blending off for what covers its pixels whole, and back on. Without blending the software renderer
    /// writes the pixels straight away, and may drop what an opaque layer hides; the result is the same either way.
    /// </summary>
    void Opaque(bool on)
    {
        if (on == m_bOpaque) return;
        long t0 = Stopwatch.GetTimestamp();
        Rlgl.DrawRenderBatchActive();
        if (on) Rlgl.DisableColorBlend(); else Rlgl.EnableColorBlend();
        m_bOpaque = on;
        m_FlushTicks += Stopwatch.GetTimestamp() - t0;
    }

    /// <summary>
    /// Whether a rectangle in colours <paramref name="col"/> is drawn without blending: when nothing of it is see-through
    /// and it is large enough to be worth the flush that switching costs.
    /// </summary>
    static bool Solid(Rect r, (Color bottom, Color top) col) =>
        r.width * r.height >= MIN_OPAQUE_AREA && col.bottom.ToRaylib().A == 255 && col.top.ToRaylib().A == 255;

    const float MIN_OPAQUE_AREA = 128 * 128;

    void DrawImage(Image img, Rect r, (Color bottom, Color top) col, float unitPx, Vector2 scale, Vector2 unscaledPx)
    {
        r = Snap(r);
        if (r.width <= 0 || r.height <= 0) return;
        var sprite = img.sprite;
        bool filled = img.type == Image.Type.Filled;
        if (sprite == null)
        {
            Opaque(Solid(r, col));
            DrawFill(m_WhitePicture, img, r, r, col);
            return;
        }
        if (sprite.shape != SpriteShape.Bitmap) Opaque(false);
        switch (sprite.shape)
        {
            case SpriteShape.RoundedRect:
            case SpriteShape.SoftShadow:
            {
                int b = (int)MathF.Ceiling(MathF.Max(sprite.border, sprite.outline) * unitPx);
                bool radial = filled && img.fillMethod == Image.FillMethod.Radial360;
                if (!radial && r.width >= 2 * b + 2 && r.height >= 2 * b + 2)
                {
                    int size = 2 * b + 3;
                    var tex = m_Sprites.Get(sprite, size, size, unitPx);
                    var fill = !filled ? r
                        : img.fillMethod == Image.FillMethod.Horizontal ? FillGeometry.Horizontal(r, img.fillAmount, (Image.OriginHorizontal)img.fillOrigin)
                        : FillGeometry.Vertical(r, img.fillAmount, (Image.OriginVertical)img.fillOrigin);
                    NineSlice(tex, r, b + 1, size, fill, col);
                }
                else
                {
                    var (w, h, u) = Unscaled(r.width, r.height, unitPx, scale, unscaledPx);
                    var tex = m_Sprites.Get(sprite, w, h, u);
                    DrawFill(tex, img, r, r, col);
                }
                break;
            }
            case SpriteShape.Bitmap:
            {
                var box = img.preserveAspect ? Fit(r, sprite.width / (float)sprite.height) : r;
                var tex = m_Sprites.Get(sprite, sprite.width, sprite.height, 0, out bool opaque);
                Opaque(opaque && Solid(box, col));
                DrawFill(tex, img, box, box, col);
                break;
            }
            default:
            {
                // Circles, rings and icons keep their shape: a square centred in the rectangle.
                var sq = Snap(Fit(r, 1));
                var unscaledSq = Fit(new Rect(0, 0, unscaledPx.X, unscaledPx.Y), 1).width;
                var (w, _, u) = Unscaled(sq.width, sq.width, unitPx, scale, new Vector2(unscaledSq, unscaledSq));
                int q = Quantise(w);
                var tex = m_Sprites.Get(sprite, q, q, u);
                DrawFill(tex, img, sq, sq, col);
                break;
            }
        }
    }

    static Rect Fit(Rect r, float aspect)
    {
        float w = r.width, h = r.height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        return new Rect(r.x + (r.width - w) / 2, r.y + (r.height - h) / 2, w, h);
    }

    /// <summary>A rounded panel from its corner texture: corners as they are, edges and middle stretched, cut to <paramref name="fill"/>.</summary>
    void NineSlice(SpriteCache.Picture tex, Rect r, int corner, int size, Rect fill, (Color bottom, Color top) col)
    {
        if (fill.width <= 0 || fill.height <= 0) return;
        m_Shade = new Shade(col, r);
        Span<float> xs = stackalloc float[] { r.x, r.x + corner, r.xMax - corner, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMax, r.yMax - corner, r.y + corner, r.y }; // from the top
        Span<float> us = stackalloc float[] { 0, corner / (float)size, (corner + 1) / (float)size, 1 };
        Rlgl.CheckRenderBatchLimit(36);
        m_Picture = tex;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(RL_QUADS);
        m_Shade.Flat();
        for (int iy = 0; iy < 3; iy++)
        {
            for (int ix = 0; ix < 3; ix++)
            {
                float x0 = xs[ix], x1 = xs[ix + 1], yTop = ys[iy], yBot = ys[iy + 1];
                if (x1 <= x0 || yTop <= yBot) continue;
                float u0 = us[ix], u1 = us[ix + 1], v0 = us[iy], v1 = us[iy + 1];
                // Cut to the filled part, moving the texture coordinates with the edges.
                float cx0 = MathF.Max(x0, fill.x), cx1 = MathF.Min(x1, fill.xMax);
                float cyB = MathF.Max(yBot, fill.y), cyT = MathF.Min(yTop, fill.yMax);
                if (cx1 <= cx0 || cyT <= cyB) continue;
                float cu0 = u0 + (u1 - u0) * (cx0 - x0) / (x1 - x0), cu1 = u0 + (u1 - u0) * (cx1 - x0) / (x1 - x0);
                float cv0 = v0 + (v1 - v0) * (yTop - cyT) / (yTop - yBot), cv1 = v0 + (v1 - v0) * (yTop - cyB) / (yTop - yBot);
                Vertex(cu0, cv0, cx0, cyT); Vertex(cu0, cv1, cx0, cyB); Vertex(cu1, cv1, cx1, cyB); Vertex(cu1, cv0, cx1, cyT);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The colour of the vertices being drawn: one colour, or a blend from the bottom edge of a rectangle to its top
    /// (an image tinted through its material).
    /// </summary>
    struct Shade
    {
        readonly Color m_Bottom, m_Top;
        readonly float m_Y0, m_H;
        public readonly bool blend;

        public Shade((Color bottom, Color top) c, Rect r)
        {
            m_Bottom = c.bottom; m_Top = c.top; m_Y0 = r.y; m_H = r.height;
            blend = c.bottom != c.top && r.height > 0;
        }

        /// <summary>A one-colour shade sets its colour once for the whole primitive.</summary>
        public readonly void Flat()
        {
            if (blend) return;
            var c = m_Bottom.ToRaylib();
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        }

        public readonly void At(float yUp)
        {
            if (!blend) return;
            var c = Color.Lerp(m_Bottom, m_Top, (yUp - m_Y0) / m_H).ToRaylib();
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        }
    }

    Shade m_Shade;

    void Vertex(float u, float v, float x, float yUp)
    {
        m_Shade.At(yUp);
        Rlgl.TexCoord2f(m_Picture.u0 + u * (m_Picture.u1 - m_Picture.u0), m_Picture.v0 + v * (m_Picture.v1 - m_Picture.v0));
        Rlgl.Vertex2f(x, m_TargetH - yUp);
    }

    /// <summary>An image's filled part over <paramref name="r"/>: one quad when it is a rectangle, triangles for a radial fill.</summary>
    void DrawFill(SpriteCache.Picture texture, Image img, Rect r, Rect over, (Color bottom, Color top) col)
    {
        if (!img.TryFillRect(r, out var f)) { DrawTriangles(texture, img.FillTriangles(r, m_FillTris), over, col); return; }
        if (f.width <= 0 || f.height <= 0) return;
        m_Shade = new Shade(col, over);
        Rlgl.CheckRenderBatchLimit(4);
        m_Picture = texture;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(RL_QUADS);
        m_Shade.Flat();
        // The corners in the order the triangle path gives them (a, b, c, d of a quad, y up).
        Corner(f.x, f.y); Corner(f.xMax, f.y); Corner(f.xMax, f.yMax); Corner(f.x, f.yMax);
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Corner(float x, float y) => Vertex((x - over.x) / over.width, (over.yMax - y) / over.height, x, y);
    }

    /// <summary>Triangles (screen pixels, y up) textured by mapping <paramref name="over"/> onto the whole texture.</summary>
    void DrawTriangles(SpriteCache.Picture texture, List<Vector2> tris, Rect over, (Color bottom, Color top) col)
    {
        if (tris.Count == 0) return;
        m_Shade = new Shade(col, over);
        // rlgl resets the texture when the primitive kind changes, so triangles go out as quads with the last
        // corner repeated, the way raylib batches its own shapes.
        Rlgl.CheckRenderBatchLimit(tris.Count / 3 * 4);
        m_Picture = texture;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(RL_QUADS);
        m_Shade.Flat();
        for (int i = 0; i + 2 < tris.Count; i += 3)
        {
            for (int j = 0; j < 4; j++)
            {
                var p = tris[i + Math.Min(j, 2)];
                Vertex((p.X - over.x) / over.width, (over.yMax - p.Y) / over.height, p.X, p.Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ---- text ----

    static readonly (int dx, int dy)[] s_OutlineDirections = { (-1, 0), (1, 0), (0, -1), (0, 1), (-1, -1), (1, -1), (-1, 1), (1, 1) };

    void DrawText(Text t, Rect r, Color col, float k, Vector2 s, float alpha)
    {
        if (t.text.Length == 0 && !t.m_bCaret) return;
        int px = (int)MathF.Round(t.fontSize * k);
        if (px < 1 || s.X <= 0 || s.Y <= 0) return;
        int boxW = (int)MathF.Round(r.width / s.X), boxH = (int)MathF.Round(r.height / s.Y);
        var lay = m_Layout.Get(t, px, boxW, boxH);
        float left = MathF.Round(r.x), top = MathF.Round(m_TargetH - r.yMax);
        if (t.shadowColor.a > 0)
        {
            var sc = t.shadowColor.WithAlpha(t.shadowColor.a * alpha * (t.color.a <= 0 ? 0 : 1));
            var off = new Vector2(MathF.Round(t.shadowOffset.X * k), MathF.Round(-t.shadowOffset.Y * k));
            DrawGlyphs(lay, left + off.X, top + off.Y, s, sc);
        }
        if (t.outlineColor.a > 0)
        {
            // The glyphs drawn in the edge's colour eight times round their place, then once over it.
            var oc = t.outlineColor.WithAlpha(t.outlineColor.a * alpha * (t.color.a <= 0 ? 0 : 1));
            float w = MathF.Max(1, MathF.Round(t.outlineWidth * k));
            float d = MathF.Round(w * 0.7071f);
            foreach (var (dx, dy) in s_OutlineDirections)
                DrawGlyphs(lay, left + (dx != 0 && dy != 0 ? d * dx : w * dx), top + (dx != 0 && dy != 0 ? d * dy : w * dy), s, oc);
        }
        DrawGlyphs(lay, left, top, s, col);
        if (t.m_bCaret)
        {
            float w = MathF.Max(2, MathF.Round(px / 14f));
            var caret = new Rect(left + lay.caret.X * s.X + 1, 0, w, lay.lineHeight * s.Y);
            float yTop = top + lay.caret.Y * s.Y;
            var cc = col.ToRaylib();
            Rlgl.SetTexture(m_White);
            Rlgl.Begin(RL_QUADS);
            Rlgl.Color4ub(cc.R, cc.G, cc.B, cc.A);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(caret.x, yTop);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(caret.x, yTop + caret.height);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(caret.x + w, yTop + caret.height);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(caret.x + w, yTop);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    static void DrawGlyphs(TextLayout.Result lay, float left, float top, Vector2 s, Color col)
    {
        var c = col.ToRaylib();
        foreach (var p in lay.glyphs)
        {
            var g = p.glyph;
            if (g.rec.Width <= 0 || g.rec.Height <= 0) continue;
            float k = p.scale;
            float x = left + (p.pen.X + g.offset.X * k) * s.X;
            float y = top + (p.pen.Y + (g.offset.Y + p.atlas.baselineShift) * k) * s.Y;
            if (s.X == 1 && s.Y == 1) { x = MathF.Round(x); y = MathF.Round(y); }
            var tex = p.atlas.texture;
            var dst = new Rectangle(x, y, g.rec.Width * k * s.X, g.rec.Height * k * s.Y);
            R.DrawTexturePro(tex, g.rec, dst, Vector2.Zero, 0, c);
            if (p.fakeBold)
            {
                dst.X += MathF.Max(1, MathF.Round(lay.drawPx / 28f));
                R.DrawTexturePro(tex, g.rec, dst, Vector2.Zero, 0, c);
            }
        }
    }
}
