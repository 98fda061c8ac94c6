using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tiltfall.Platform.Raylib.UI;

/// <summary>
/// Places the glyphs of a text in its rectangle: lines broken at '\n', wrapped at spaces or between CJK
/// characters, shrunk for best fit, aligned. Results are kept per text until its string, size or box changes, or
/// an atlas it draws from is remade or given back.
/// </summary>
internal sealed class TextLayout
{
    internal struct Placed
    {
        public FontLibrary.Atlas atlas;
        public FontLibrary.Glyph glyph;
        /// <summary>Pen position of the glyph's line top, pixels from the rectangle's top-left.</summary>
        public Vector2 pen;
        public bool fakeBold;
        public bool space;
        /// <summary>Drawn size over the atlas's own (1 except for raylib's stand-in font).</summary>
        public float scale;
        /// <summary>How far the pen moved after this glyph, in pixels.</summary>
        public float advance;
    }

    internal sealed class Result
    {
        public string text = "";
        public int px, boxW, boxH;
        public TextAnchor alignment;
        public FontStyle style;
        public bool wrap, bestFit;
        public readonly List<Placed> glyphs = new();
        /// <summary>The atlases the glyphs come from, each once.</summary>
        public readonly List<FontLibrary.Atlas> atlases = new();
        /// <summary>Where a caret after the last character goes (pixels from the rectangle's top-left) and its height.</summary>
        public Vector2 caret;
        public float lineHeight;
        public float drawPx;
    }

    readonly FontLibrary m_Fonts;
    readonly ConditionalWeakTable<Text, Result> m_Cache = new();

    // Working lists of one layout, kept: the renderer lays out one text at a time.
    readonly List<(int start, int end, float width)> m_Lines = new();
    readonly List<Placed> m_All = new();

    public TextLayout(FontLibrary fonts) { m_Fonts = fonts; }

    public Result Get(Text t, int px, int boxW, int boxH)
    {
        if (m_Cache.TryGetValue(t, out var r) && ReferenceEquals(r.text, t.text) && r.px == px && r.boxW == boxW && r.boxH == boxH &&
            r.alignment == t.alignment && r.style == t.fontStyle && r.wrap == t.wrap && r.bestFit == t.resizeTextForBestFit &&
            r.atlases.TrueForAll(a => a.live))
        {
            // A kept layout still draws from its atlases: keep them from being given back as unused.
            foreach (var a in r.atlases) m_Fonts.Touch(a);
            return r;
        }
        // A text laid out again (its size follows the camera, as the path map's numbers do) reuses its own result.
        bool had = r != null;
        r ??= new Result();
        r.text = t.text; r.px = px; r.boxW = boxW; r.boxH = boxH; r.alignment = t.alignment; r.style = t.fontStyle;
        r.wrap = t.wrap; r.bestFit = t.resizeTextForBestFit;
        r.atlases.Clear();
        int size = px;
        int min = Math.Max(4, Math.Min(px, (int)MathF.Round(t.resizeTextMinSize * (px / (float)Math.Max(1, t.fontSize)))));
        while (true)
        {
            r.glyphs.Clear();
            var (w, h) = Lay(t, size, boxW, r);
            if (!t.resizeTextForBestFit || size <= min || (w <= boxW + 0.5f && h <= boxH + 0.5f)) break;
            size = Math.Max(min, size - Math.Max(1, size / 12));
        }
        foreach (var g in r.glyphs)
            if (!r.atlases.Contains(g.atlas)) r.atlases.Add(g.atlas);
        if (!had) m_Cache.AddOrUpdate(t, r);
        return r;
    }

    /// <summary>Lays the text at one size; returns the widest line and the block height.</summary>
    (float w, float h) Lay(Text t, int px, int boxW, Result r)
    {
        bool bold = t.fontStyle == FontStyle.Bold;
        float lineH = px * t.lineSpacing;
        r.lineHeight = px;
        r.drawPx = px;
        var lines = m_Lines;
        var all = m_All;
        lines.Clear();
        all.Clear();
        float x = 0;
        int lineStart = 0;
        int lastBreak = -1; float widthAtBreak = 0;
        var s = t.text;
        // Every character is asked for at this size before an atlas is taken, so that an atlas lacking some is
        // remade once for the whole text.
        for (int i = 0; i < s.Length; i++)
        {
            int cp = s[i];
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length) { cp = char.ConvertToUtf32(s[i], s[i + 1]); i++; }
            if (cp >= 32) m_Fonts.Want(m_Fonts.FaceFor(cp, bold), px, cp);
        }
        for (int i = 0; i < s.Length; i++)
        {
            int cp = s[i];
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length) { cp = char.ConvertToUtf32(s[i], s[i + 1]); i++; }
            if (cp == '\n')
            {
                lines.Add((lineStart, all.Count, x));
                lineStart = all.Count; x = 0; lastBreak = -1;
                continue;
            }
            if (cp < 32) continue;
            var face = m_Fonts.FaceFor(cp, bold);
            var atlas = m_Fonts.Get(face, px);
            int drawn = cp;
            if (!atlas.glyphs.TryGetValue(cp, out var g))
            {
                if (!atlas.glyphs.TryGetValue('?', out g)) continue;
                drawn = '?';
            }
            // Glyph metrics are at the atlas's own size; only raylib's stand-in font is scaled. The advance comes
            // unrounded from the font file where it can: the atlas's whole-pixel advances run small words together.
            float k = m_Fonts.IsFallback ? px / (float)atlas.px : 1f;
            float adv = m_Fonts.FileFor(face)?.AdvanceOf(drawn, atlas.px) ?? g.advance * k;
            bool cjk = FontLibrary.IsCjk(cp);
            bool fake = bold && face == FontLibrary.Face.Cjk;
            if (fake) adv += MathF.Max(1, px / 28f);
            // A break may come before a CJK character or after a space.
            if (cjk && all.Count > lineStart) { lastBreak = all.Count; widthAtBreak = x; }
            if (t.wrap && boxW > 0 && x + adv > boxW && all.Count > lineStart && lastBreak > lineStart)
            {
                lines.Add((lineStart, lastBreak, widthAtBreak));
                // Move the rest of the word down to the new line.
                float shift = lastBreak < all.Count ? all[lastBreak].pen.X : x;
                for (int j = lastBreak; j < all.Count; j++) { var p = all[j]; p.pen.X -= shift; all[j] = p; }
                x -= shift;
                lineStart = lastBreak;
                // Spaces at the start of a wrapped line take no room.
                while (lineStart < all.Count && all[lineStart].space)
                {
                    float sw = all[lineStart].advance;
                    all.RemoveAt(lineStart);
                    for (int j = lineStart; j < all.Count; j++) { var p = all[j]; p.pen.X -= sw; all[j] = p; }
                    x -= sw;
                }
                lastBreak = -1;
            }
            all.Add(new Placed { atlas = atlas, glyph = g, pen = new Vector2(x, 0), fakeBold = fake, space = cp == ' ', scale = k, advance = adv });
            x += adv;
            if (cp == ' ') { lastBreak = all.Count; widthAtBreak = x - adv; }
            if (cjk) { lastBreak = all.Count; widthAtBreak = x; }
        }
        lines.Add((lineStart, all.Count, x));

        float blockH = (lines.Count - 1) * lineH + px;
        int v = (int)t.alignment / 3, h = (int)t.alignment % 3;
        float top = v == 0 ? 0 : v == 1 ? (r.boxH - blockH) / 2 : r.boxH - blockH;
        float widest = 0;
        for (int li = 0; li < lines.Count; li++)
        {
            var (start, end, width) = lines[li];
            // Trailing spaces do not count for alignment.
            widest = MathF.Max(widest, width);
            float left = h == 0 ? 0 : h == 1 ? (boxW - width) / 2 : boxW - width;
            float y = top + li * lineH;
            for (int j = start; j < end && j < all.Count; j++)
            {
                var p = all[j];
                p.pen = new Vector2(MathF.Round(left + p.pen.X), MathF.Round(y));
                r.glyphs.Add(p);
            }
            if (li == lines.Count - 1) r.caret = new Vector2(MathF.Round(left + width), MathF.Round(y));
        }
        return (widest, blockH);
    }
}
