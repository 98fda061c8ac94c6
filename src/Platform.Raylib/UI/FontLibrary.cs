using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Tiltfall.Platform.Raylib.UI;

/// <summary>
/// The system fonts the screens use: DejaVu Sans (regular and bold) for Latin, Greek and Cyrillic, and a CJK
/// face for Chinese, Japanese and Korean. Glyph atlases are made per pixel size with only the characters the
/// game's texts have used so far, and are remade when new characters show up.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    public enum Face { Latin, LatinBold, Cjk }

    internal readonly struct Glyph
    {
        public readonly Rectangle rec;
        public readonly Vector2 offset;
        public readonly float advance;
        public Glyph(Rectangle rec, Vector2 offset, float advance) { this.rec = rec; this.offset = offset; this.advance = advance; }
    }

    internal sealed class Atlas
    {
        public Font font;
        public bool owned;
        public readonly Dictionary<int, Glyph> glyphs = new();
        public int version;
        public int lastUsed;
        /// <summary>Pixel size the glyphs were made at.</summary>
        public int px;
        /// <summary>Shift down (pixels at this size) that puts this face's baseline on the Latin one's.</summary>
        public float baselineShift;
        /// <summary>Size this atlas stands in for (a CJK face is made at a size that matches the Latin em).</summary>
        public int requestedPx;
    }

    readonly FontFile?[] m_Files = new FontFile?[3];
    readonly HashSet<int>[] m_Codepoints = { new(), new(), new() };
    readonly Dictionary<(Face, int), Atlas> m_Atlases = new();
    readonly int[] m_Versions = new int[3];
    int m_Frame;
    bool m_bFallback;

    public bool IsFallback => m_bFallback;

    public void Init()
    {
        m_Files[(int)Face.Latin] = TryLoad(FindFile("DejaVu Sans", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", latin: true));
        m_Files[(int)Face.LatinBold] = TryLoad(FindFile("DejaVu Sans:bold", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", latin: true)) ?? m_Files[0];
        m_Files[(int)Face.Cjk] = TryLoad(FindCjk());
        if (m_Files[0] == null && m_Files[2] == null)
        {
            m_bFallback = true;
            Log.Warning("No system font found (install fonts-dejavu-core and fonts-wqy-microhei); text uses raylib's own font.");
        }
        else if (m_Files[2] == null) Log.Warning("No CJK font found (install fonts-wqy-microhei); Chinese, Japanese and Korean text will not show.");
        else if (m_Files[0] == null) Log.Warning("DejaVu Sans was not found (install fonts-dejavu-core); Latin text uses the CJK font.");
        for (int c = 32; c < 127; c++) m_Codepoints[0].Add(c);
        m_Codepoints[1].UnionWith(m_Codepoints[0]);
    }

    static FontFile? TryLoad((string path, int index)? f)
    {
        if (f == null) return null;
        try { return FontFile.Load(f.Value.path, f.Value.index); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning($"Font {f.Value.path} could not be read: {e.Message}");
            return null;
        }
    }

    static (string, int)? FindFile(string pattern, string knownPath, bool latin)
    {
        if (File.Exists(knownPath)) return (knownPath, 0);
        var m = FcMatch(pattern);
        if (m != null && (!latin || System.IO.Path.GetFileName(m.Value.path).StartsWith("DejaVuSans", StringComparison.Ordinal))) return m;
        return null;
    }

    static (string, int)? FindCjk()
    {
        string[] known =
        {
            "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
            "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
            "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        };
        foreach (var k in known) if (File.Exists(k)) return (k, 0);
        // Ask fontconfig for a face that covers Korean, Japanese and Chinese alike.
        var m = FcMatch("sans-serif:lang=ko");
        if (m != null && !System.IO.Path.GetFileName(m.Value.path).StartsWith("DejaVu", StringComparison.Ordinal)) return m;
        return null;
    }

    static (string path, int index)? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f"); psi.ArgumentList.Add("%{file}\n%{index}\n"); psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var lines = p.StandardOutput.ReadToEnd().Split('\n');
            p.WaitForExit(2000);
            if (lines.Length < 1 || !File.Exists(lines[0])) return null;
            int index = lines.Length > 1 && int.TryParse(lines[1], out var i) ? i : 0;
            return (lines[0], index);
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }

    /// <summary>Scripts drawn with the CJK face: CJK symbols and ideographs, kana, Hangul, full-width forms.</summary>
    public static bool IsCjk(int cp) =>
        (cp >= 0x1100 && cp <= 0x11FF) || (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xA960 && cp <= 0xA97F) ||
        (cp >= 0xAC00 && cp <= 0xD7FF) || (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFE30 && cp <= 0xFE4F) ||
        (cp >= 0xFF00 && cp <= 0xFFEF) || (cp >= 0x20000 && cp <= 0x3FFFF);

    /// <summary>The font file an atlas of this face is made from (the one <see cref="Get"/> uses); null for raylib's own font.</summary>
    public FontFile? FileFor(Face face) => m_bFallback ? null : m_Files[(int)face] ?? m_Files[(int)Face.Latin];

    public Face FaceFor(int cp, bool bold)
    {
        if (m_Files[2] != null && (IsCjk(cp) || m_Files[0] == null)) return Face.Cjk;
        return bold ? Face.LatinBold : Face.Latin;
    }

    /// <summary>Notes the characters of a text; true when one was new (the atlases are remade before drawing).</summary>
    public bool Note(string s, bool bold)
    {
        bool added = false;
        for (int i = 0; i < s.Length; i++)
        {
            int cp = s[i];
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length) { cp = char.ConvertToUtf32(s[i], s[i + 1]); i++; }
            if (cp < 32) continue;
            var face = FaceFor(cp, bold);
            if (m_Codepoints[(int)face].Add(cp)) { added = true; m_Versions[(int)face]++; }
        }
        return added;
    }

    /// <summary>Marks an atlas as drawn this frame, so that it is not given back while a kept layout still uses it.</summary>
    public void Touch(Atlas a) => a.lastUsed = m_Frame;

    public void BeginFrame()
    {
        m_Frame++;
        // Sizes not drawn for ten seconds give their memory back.
        if (m_Frame % 600 == 0)
            foreach (var key in m_Atlases.Where(kv => m_Frame - kv.Value.lastUsed > 600).Select(kv => kv.Key).ToList())
            {
                Unload(m_Atlases[key]);
                m_Atlases.Remove(key);
            }
    }

    /// <summary>The atlas of a face at a pixel size, made or remade when needed.</summary>
    public Atlas Get(Face face, int px)
    {
        px = Math.Clamp(px, 4, 400);
        var file = m_bFallback ? null : m_Files[(int)face];
        if (file == null && !m_bFallback) face = Face.Latin;
        if (!m_Atlases.TryGetValue((face, px), out var a) || a.version != m_Versions[(int)face])
        {
            if (a != null) Unload(a);
            a = Make(face, px);
            m_Atlases[(face, px)] = a;
        }
        a.lastUsed = m_Frame;
        return a;
    }

    unsafe Atlas Make(Face face, int px)
    {
        var a = new Atlas { version = m_Versions[(int)face], requestedPx = px, px = px };
        var file = m_bFallback ? null : m_Files[(int)face];
        if (file == null)
        {
            a.font = R.GetFontDefault();
            a.px = a.font.BaseSize;
        }
        else
        {
            var latin = m_Files[0] ?? file;
            int size = px;
            if (face == Face.Cjk && latin != file)
            {
                // Same em as the Latin face, and the same baseline.
                size = Math.Max(4, (int)MathF.Round(px * latin.EmPerPixelHeight / file.EmPerPixelHeight));
                a.baselineShift = px * latin.BaselineFraction - size * file.BaselineFraction;
            }
            a.px = size;
            var cps = m_Codepoints[(int)face].ToArray();
            if (cps.Length == 0) cps = new[] { 32 };
            a.font = R.LoadFontFromMemory(".ttf", file.Bytes, size, cps, cps.Length);
            a.owned = a.font.Texture.Id != R.GetFontDefault().Texture.Id;
            if (!a.owned) Log.Warning($"Font {file.Path} could not be loaded; its text uses raylib's own font.");
            R.SetTextureFilter(a.font.Texture, TextureFilter.Bilinear);
        }
        for (int i = 0; i < a.font.GlyphCount; i++)
        {
            var g = a.font.Glyphs[i];
            var rec = a.font.Recs[i];
            float adv = g.AdvanceX != 0 ? g.AdvanceX : rec.Width;
            a.glyphs[g.Value] = new Glyph(rec, new Vector2(g.OffsetX, g.OffsetY), adv);
        }
        return a;
    }

    static void Unload(Atlas a)
    {
        if (a.owned) R.UnloadFont(a.font);
        a.owned = false;
    }

    public void Dispose()
    {
        foreach (var a in m_Atlases.Values) Unload(a);
        m_Atlases.Clear();
    }
}
