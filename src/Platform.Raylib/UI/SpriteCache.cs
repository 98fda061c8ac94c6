using System.Buffers;
using System.Runtime.InteropServices;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Tiltfall.Platform.Raylib.UI;

/// <summary>
/// Textures of code-drawn sprites, made at the pixel size they are shown at and kept while in use. Rounded
/// panels are made once per corner size and stretched as nine slices, so a panel of any size costs one small
/// texture. Small grey sprites share the pages of a <see cref="SpriteAtlas"/>.
/// </summary>
internal sealed class SpriteCache : IDisposable
{
    /// <summary>Where a sprite is drawn from: a texture, and the part of it the sprite fills (texture coordinates, v down).</summary>
    public readonly record struct Picture(Texture2D texture, float u0, float v0, float u1, float v1)
    {
        public uint Id => texture.Id;
        public static Picture Whole(Texture2D texture) => new(texture, 0, 0, 1, 1);
    }

    sealed class Entry
    {
        public Picture picture;
        /// <summary>Its place in a shared page, when it has one; otherwise the texture is its own.</summary>
        public SpriteAtlas.Slot? slot;
        public int lastUsed;
        /// <summary>Every pixel fully covers what is under it.</summary>
        public bool opaque;
        /// <summary>What the texture takes in memory (the software renderer keeps textures in ordinary memory).</summary>
        public long bytes;
    }

    /// <summary>
    /// Textures not drawn for two seconds are let go once there are more than this many, or more bytes of them than
    /// <see cref="ByteBudget"/> allows: a scale animation leaves a texture at every size it passed through.
    /// </summary>
    const int COUNT_BUDGET = 64;
    /// <summary>The bytes of textures kept for a window of the default size (450 × 800).</summary>
    public const long BYTE_BUDGET = 2L * 1024 * 1024;
    const long DEFAULT_WINDOW_PIXELS = 450 * 800;
    long m_Bytes;

    /// <summary>
    /// The bytes of textures kept for a window of <paramref name="windowPixels"/> pixels: <see cref="BYTE_BUDGET"/>,
    /// grown with a larger window's area. Sprites are made at the size they are shown at, so a tall window's screens
    /// take several times the bytes; with the default window's budget the result screen's sprites were let go during
    /// every level and made again at every goal (11 ms in one frame at 1125 × 2436).
    /// </summary>
    public static long ByteBudget(long windowPixels) => BYTE_BUDGET * Math.Max(DEFAULT_WINDOW_PIXELS, windowPixels) / DEFAULT_WINDOW_PIXELS;

    /// <summary>For checking the shared pages against textures of their own: every sprite gets one.</summary>
    static readonly bool s_bOwnTextures = EnvironmentSwitches.OWN_TEXTURES.IsOn;

    readonly Dictionary<(Sprite, int, int, int), Entry> m_Textures = new();
    readonly SpriteAtlas m_Atlas = new();
    int m_Frame;
    public int Count => m_Textures.Count;

    /// <param name="windowPixels">The window's area in pixels, which sets the bytes kept (<see cref="ByteBudget"/>).</param>
    public void BeginFrame(long windowPixels)
    {
        m_Frame++;
        if (m_Frame % 120 != 0) return;
        // Sizes not drawn for a while (a finished scale animation, an old window size) are let go.
        if (m_Textures.Count > COUNT_BUDGET || m_Bytes + m_Atlas.Bytes > ByteBudget(windowPixels))
            foreach (var key in m_Textures.Where(kv => m_Frame - kv.Value.lastUsed > 120).Select(kv => kv.Key).ToList())
                Forget(key);
        // A full page that mostly held sprites gone by is emptied: what is still shown from it is made again
        // into another page when next drawn.
        foreach (var page in m_Atlas.Wasteful().ToList())
            foreach (var key in m_Textures.Where(kv => kv.Value.slot?.page == page).Select(kv => kv.Key).ToList())
                Forget(key);
    }

    void Forget((Sprite, int, int, int) key)
    {
        var e = m_Textures[key];
        if (e.slot is SpriteAtlas.Slot slot) m_Atlas.Release(slot);
        else
        {
            m_Bytes -= e.bytes;
            R.UnloadTexture(e.picture.texture);
        }
        m_Textures.Remove(key);
    }

    /// <summary>The picture of <paramref name="sprite"/> at <paramref name="w"/> × <paramref name="h"/> pixels.</summary>
    public Picture Get(Sprite sprite, int w, int h, float pxPerUnit) => Get(sprite, w, h, pxPerUnit, out _);

    /// <summary>The picture of <paramref name="sprite"/>, and whether it has no see-through pixel.</summary>
    public unsafe Picture Get(Sprite sprite, int w, int h, float pxPerUnit, out bool opaque)
    {
        w = Math.Clamp(w, 1, 4096); h = Math.Clamp(h, 1, 4096);
        if (sprite.shape == SpriteShape.Bitmap) { w = sprite.width; h = sprite.height; pxPerUnit = 0; }
        if (!m_Textures.TryGetValue((sprite, w, h, (int)(pxPerUnit * 64)), out var e))
        {
            // The pixels are copied into the texture, so they are drawn into memory given back at once: neither a
            // new array for the collector each time nor a pooled one kept for good.
            int bytes = w * h * 4;
            // A picture is drawn at any size from one texture: its smaller copies keep it smooth when shown small.
            // Bilinear on a texture with copies samples the nearest copy; blending two copies (trilinear) cost
            // the software renderer 4 ms a frame more for a screen of eighteen pictures, for no visible gain.
            // The copies are made here: the software renderer's own pass takes 5 to 14 ms a picture (a whole frame
            // when a map piece scrolls into view) and compiles its blitting shaders the first time.
            bool chain = sprite.shape == SpriteShape.Bitmap && (w > 64 || h > 64);
            byte* scratch = sprite.shape == SpriteShape.Bitmap ? null : (byte*)NativeMemory.Alloc((nuint)bytes);
            int levels = 1;
            byte[]? lent = null;
            try
            {
                var px = scratch != null ? new Span<byte>(scratch, bytes) : sprite.pixels!.AsSpan(0, bytes);
                if (scratch != null) SpriteRaster.RenderInto(sprite, w, h, pxPerUnit, px);
                if (chain) lent = MipChain.Build(sprite.pixels!, w, h, out levels, pooled: true);
                bool opaqueNow = Opaque(px);
                // The code-drawn shapes are grey (white panels and circles, black shadows) and take their colour
                // from the tint: a brightness and an alpha a pixel hold them in half the memory, drawn the same.
                var format = PixelFormat.UncompressedR8G8B8A8;
                if (scratch != null && SpriteRaster.ToGreyAlpha(px))
                {
                    format = PixelFormat.UncompressedGrayAlpha;
                    bytes /= 2;
                    if (!s_bOwnTextures && SpriteAtlas.Fits(w, h) && m_Atlas.Place(px[..bytes], w, h) is SpriteAtlas.Slot slot)
                        e = new Entry { picture = new Picture(slot.page.texture, slot.u0, slot.v0, slot.u1, slot.v1), slot = slot, opaque = opaqueNow };
                }
                if (e == null)
                {
                    ReadOnlySpan<byte> upload = lent != null ? lent : px;
                    fixed (byte* p = upload)
                    {
                        var image = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = levels, Format = format };
                        e = new Entry { picture = Picture.Whole(R.LoadTextureFromImage(image)), opaque = opaqueNow };
                    }
                }
            }
            finally
            {
                if (scratch != null) NativeMemory.Free(scratch);
                if (lent != null) ArrayPool<byte>.Shared.Return(lent);
            }
            if (e.slot == null)
            {
                e.bytes = chain ? bytes * 4 / 3 : bytes;
                m_Bytes += e.bytes;
                R.SetTextureFilter(e.picture.texture, TextureFilter.Bilinear);
                R.SetTextureWrap(e.picture.texture, TextureWrap.Clamp);
            }
            m_Textures[(sprite, w, h, (int)(pxPerUnit * 64))] = e;
        }
        e.lastUsed = m_Frame;
        opaque = e.opaque;
        return e.picture;
    }

    static bool Opaque(ReadOnlySpan<byte> rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4)
            if (rgba[i] != 255) return false;
        return true;
    }

    public void Dispose()
    {
        foreach (var e in m_Textures.Values) if (e.slot == null) R.UnloadTexture(e.picture.texture);
        m_Textures.Clear();
        m_Atlas.Dispose();
        m_Bytes = 0;
    }
}
