using System.Runtime.InteropServices;
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Tiltfall.Platform.Raylib.UI;

/// <summary>
/// The system fonts the screens use: DejaVu Sans (regular and bold) for Latin, Greek and Cyrillic, and a CJK
/// face for Chinese, Japanese and Korean. Glyph atlases are made per pixel size with only the characters that
/// texts at that size have asked for (and the digits), and are remade when new characters show up: a heading's
/// size holds its few letters, not the whole alphabet of the small print.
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
        public Texture2D texture;
        /// <summary>False for raylib's own font, which is not ours to free.</summary>
        public bool owned;
        /// <summary>False once given back or remade: its texture id may already belong to another texture.</summary>
        public bool live = true;
        public readonly Dictionary<int, Glyph> glyphs = new();
        public int lastUsed;
        /// <summary>Pixel size the glyphs were made at.</summary>
        public int px;
        /// <summary>Shift down (pixels at this size) that puts this face's baseline on the Latin one's.</summary>
        public float baselineShift;
        /// <summary>Size this atlas stands in for (a CJK face is made at a size that matches the Latin em).</summary>
        public int requestedPx;
    }

    readonly FontFile?[] m_Files = new FontFile?[3];
    readonly Dictionary<(Face, int), Atlas> m_Atlases = new();
    /// <summary>The characters each size's atlas is made with; a size marked stale has been asked for one it lacks.</summary>
    readonly Dictionary<(Face, int), HashSet<int>> m_Wanted = new();
    readonly HashSet<(Face, int)> m_Stale = new();
    /// <summary>
    /// Atlases replaced during this frame: texts drawn earlier in it may still be waiting in raylib's batch to be
    /// drawn from them, so their textures are freed when the next frame begins.
    /// </summary>
    readonly List<Atlas> m_Retired = new();
    /// <summary>In every atlas from the start: counters and timers change their digits all the time.</summary>
    const string ALWAYS = "0123456789?";
    int m_Frame;
    bool m_bFallback;

    public bool IsFallback => m_bFallback;

    public void Init()
    {
        m_Files[(int)Face.Latin] = TryLoad(FindFile("DejaVu Sans", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", latin: true));
        m_Files[(int)Face.LatinBold] = TryLoad(FindFile("DejaVu Sans:bold", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", latin: true)) ?? m_Files[0];
        // The CJK face is 5 MB: read when a text first needs it, not at start.
        m_CjkSource = FindCjk();
        if (m_Files[0] == null && m_CjkSource == null)
        {
            m_bFallback = true;
            Log.Warning("No system font found (install fonts-dejavu-core and fonts-wqy-microhei); text uses raylib's own font.");
        }
        else if (m_CjkSource == null) Log.Warning("No CJK font found (install fonts-wqy-microhei); Chinese, Japanese and Korean text will not show.");
        else if (m_Files[0] == null) Log.Warning("DejaVu Sans was not found (install fonts-dejavu-core); Latin text uses the CJK font.");
    }

    (string path, int index)? m_CjkSource;
    bool m_bCjkRead;

    /// <summary>A face's file, reading the CJK one the first time it is asked for.</summary>
    FontFile? FileAt(int face)
    {
        if (face == (int)Face.Cjk && !m_bCjkRead)
        {
            m_bCjkRead = true;
            m_Files[face] = TryLoad(m_CjkSource);
        }
        return m_Files[face];
    }

    bool HasCjk => m_bCjkRead ? m_Files[(int)Face.Cjk] != null : m_CjkSource != null;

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

    /// <summary>
    /// Fonts that travel with the program, in "Fonts" beside it: the Windows build carries the same faces, since
    /// Windows has neither these files nor fontconfig.
    /// </summary>
    static string? Beside(string knownPath)
    {
        var path = System.IO.Path.Combine(AppContext.BaseDirectory, "Fonts", System.IO.Path.GetFileName(knownPath));
        return File.Exists(path) ? path : null;
    }

    static (string, int)? FindFile(string pattern, string knownPath, bool latin)
    {
        if (Beside(knownPath) is { } carried) return (carried, 0);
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
        foreach (var k in known) if (Beside(k) is { } carried) return (carried, 0);
        foreach (var k in known) if (File.Exists(k)) return (k, 0);
        // Ask fontconfig for a face that covers Korean, Japanese and Chinese alike.
        var m = FcMatch("sans-serif:lang=ko");
        if (m != null && !System.IO.Path.GetFileName(m.Value.path).StartsWith("DejaVu", StringComparison.Ordinal)) return m;
        return null;
    }

    static (string path, int index)? FcMatch(string pattern)
    {
        // Windows has no fontconfig; its build carries its fonts beside the program.
        if (OperatingSystem.IsWindows()) return null;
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
    public FontFile? FileFor(Face face) => m_bFallback ? null : FileAt((int)face) ?? m_Files[(int)Face.Latin];

    /// <summary>Whether some face here draws <paramref name="cp"/>: CJK needs the CJK face; raylib's own font has ASCII only.</summary>
    public bool CanDraw(int cp)
    {
        if (IsCjk(cp)) return HasCjk;
        return m_Files[0] != null || HasCjk || cp < 128;
    }

    public Face FaceFor(int cp, bool bold)
    {
        if (HasCjk && (IsCjk(cp) || m_Files[0] == null)) return Face.Cjk;
        return bold ? Face.LatinBold : Face.Latin;
    }

    /// <summary>The atlas a face at a size is drawn from: sizes clamped, and Latin where the face has no file.</summary>
    (Face, int) Key(Face face, int px)
    {
        px = Math.Clamp(px, 4, 400);
        if (!m_bFallback && FileAt((int)face) == null) face = Face.Latin;
        return (face, px);
    }

    /// <summary>
    /// Asks for a character in the atlas of a face at a size: when the atlas lacks it, the next <see cref="Get"/>
    /// remakes it with it. A text asks for all of its characters before it takes any atlas, so one remake serves it.
    /// </summary>
    public void Want(Face face, int px, int cp)
    {
        var key = Key(face, px);
        if (!m_Wanted.TryGetValue(key, out var set))
        {
            set = new HashSet<int>();
            foreach (var c in ALWAYS) set.Add(c);
            m_Wanted[key] = set;
        }
        if (set.Add(cp) && m_Atlases.ContainsKey(key)) m_Stale.Add(key);
    }

    /// <summary>Marks an atlas as drawn this frame, so that it is not given back while it is in use.</summary>
    public void Touch(Atlas a) => a.lastUsed = m_Frame;

    public void BeginFrame()
    {
        m_Frame++;
        // Last frame's batch has been drawn: the textures of the atlases it replaced can go.
        foreach (var a in m_Retired) Unload(a);
        m_Retired.Clear();
        // Sizes not drawn for ten seconds give their memory back; layouts kept from before lay themselves out again,
        // and a size that comes back is made with the characters asked for then.
        if (m_Frame % 600 == 0)
            foreach (var key in m_Atlases.Where(kv => m_Frame - kv.Value.lastUsed > 600).Select(kv => kv.Key).ToList())
            {
                Unload(m_Atlases[key]);
                m_Atlases.Remove(key);
                m_Wanted.Remove(key);
                m_Stale.Remove(key);
            }
    }

    /// <summary>The atlas of a face at a pixel size, made or remade when needed.</summary>
    public Atlas Get(Face face, int px)
    {
        var key = Key(face, px);
        (face, px) = key;
        bool stale = m_Stale.Remove(key);
        if (!m_Atlases.TryGetValue(key, out var a) || stale)
        {
            if (a != null)
            {
                // Kept layouts that draw from it lay themselves out again.
                a.live = false;
                m_Retired.Add(a);
            }
            a = Make(face, px);
            m_Atlases[key] = a;
        }
        a.lastUsed = m_Frame;
        return a;
    }

    unsafe Atlas Make(Face face, int px)
    {
        var a = new Atlas { requestedPx = px, px = px };
        var file = m_bFallback ? null : FileAt((int)face);
        if (file != null)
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
            var cps = m_Wanted.TryGetValue((face, px), out var wanted) ? wanted.ToArray() : ALWAYS.Select(c => (int)c).ToArray();
            if (Pack(a, file, size, cps)) return a;
            Log.Warning($"Font {file.Path} could not be loaded; its text uses raylib's own font.");
        }
        var font = R.GetFontDefault();
        a.texture = font.Texture;
        if (file == null) a.px = font.BaseSize;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            var rec = font.Recs[i];
            a.glyphs[g.Value] = new Glyph(rec, new Vector2(g.OffsetX, g.OffsetY), g.AdvanceX != 0 ? g.AdvanceX : rec.Width);
        }
        return a;
    }

    /// <summary>Empty pixels around each glyph, so that filtered sampling of a scaled glyph never reaches another.</summary>
    const int PADDING = 4;

    /// <summary>
    /// Renders the glyphs of <paramref name="cps"/> at <paramref name="size"/> and packs them into one texture of
    /// whatever height they need. Raylib's own font loader sizes its atlas by an estimate of the glyphs' area and,
    /// when they do not fit, leaves the rest out: the first of them with a rectangle of whatever was in memory
    /// (drawn as a block, a piece of the atlas or another glyph), the others with none.
    /// </summary>
    static unsafe bool Pack(Atlas a, FontFile file, int size, int[] cps)
    {
        GlyphInfo* info;
        fixed (byte* data = file.Bytes)
        fixed (int* cp = cps)
            info = R.LoadFontData(data, file.Bytes.Length, size, cp, cps.Length, FontType.Default);
        if (info == null) return false;
        try
        {
            // Shelves, left to right and top to bottom, in a power-of-two width that makes the atlas about square.
            long area = 0;
            int widest = 0;
            for (int i = 0; i < cps.Length; i++)
            {
                var im = info[i].Image;
                area += (long)(im.Width + 2 * PADDING) * (im.Height + 2 * PADDING);
                widest = Math.Max(widest, im.Width + 2 * PADDING);
            }
            int width = 64;
            while ((long)width * width < area || width < widest) width *= 2;
            var recs = new Rectangle[cps.Length];
            int x = 0, y = 0, row = 0;
            for (int i = 0; i < cps.Length; i++)
            {
                var im = info[i].Image;
                int w = im.Width + 2 * PADDING, h = im.Height + 2 * PADDING;
                if (x + w > width) { y += row; x = 0; row = 0; }
                recs[i] = new Rectangle(x + PADDING, y + PADDING, im.Width, im.Height);
                x += w;
                row = Math.Max(row, h);
            }
            int height = Math.Max(1, y + row);

            // White everywhere, the glyphs' coverage as alpha (raylib's own atlas format).
            // Only until the upload: an atlas is remade whenever a text brings new characters.
            int bytes = width * height * 2;
            byte* scratch = (byte*)NativeMemory.AllocZeroed((nuint)bytes);
            try
            {
                var pixels = new Span<byte>(scratch, bytes);
                for (int k = 0; k < bytes; k += 2) pixels[k] = 255;
                for (int i = 0; i < cps.Length; i++)
                {
                    var im = info[i].Image;
                    var src = (byte*)im.Data;
                    if (src == null) continue;
                    int rx = (int)recs[i].X, ry = (int)recs[i].Y;
                    for (int gy = 0; gy < im.Height; gy++)
                        for (int gx = 0; gx < im.Width; gx++)
                            pixels[((ry + gy) * width + rx + gx) * 2 + 1] = src[gy * im.Width + gx];
                }
                var image = new Raylib_cs.Image { Data = scratch, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                a.texture = R.LoadTextureFromImage(image);
            }
            finally { NativeMemory.Free(scratch); }
            if (a.texture.Id == 0) return false;
            a.owned = true;
            R.SetTextureFilter(a.texture, TextureFilter.Bilinear);
            for (int i = 0; i < cps.Length; i++)
            {
                var g = info[i];
                a.glyphs[g.Value] = new Glyph(recs[i], new Vector2(g.OffsetX, g.OffsetY), g.AdvanceX != 0 ? g.AdvanceX : recs[i].Width);
            }
            return true;
        }
        finally { R.UnloadFontData(info, cps.Length); }
    }

    static void Unload(Atlas a)
    {
        if (a.owned) R.UnloadTexture(a.texture);
        a.owned = false;
        a.live = false;
    }

    public void Dispose()
    {
        foreach (var a in m_Atlases.Values) Unload(a);
        foreach (var a in m_Retired) Unload(a);
        m_Atlases.Clear();
        m_Retired.Clear();
        foreach (var f in m_Files) f?.Dispose();
        Array.Clear(m_Files);
    }
}
