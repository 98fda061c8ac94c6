using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Tiltfall.Platform.Raylib.Rendering;

/// <summary>Textures on the GPU: the materials' images (uploaded once each) and the soft round dot for sprites.</summary>
internal sealed unsafe class GpuTextures
{
    readonly ConditionalWeakTable<Texture, Holder> m_Table = new();
    readonly List<(WeakReference<Texture> tex, Holder holder)> m_All = new();

    sealed class Holder { public uint Id; }

    /// <summary>A round spot, opaque in the middle and fading smoothly to nothing at the rim.</summary>
    public uint SoftDot { get; private set; }

    /// <summary>A round sprite with a solid core and a soft glow around it: particles read clearly at any size.</summary>
    public uint Spark { get; private set; }

    public void Load()
    {
        SoftDot = Round(d =>
        {
            float a = 1f - d * d;
            return a * a * (3 - 2 * a);
        });
        Spark = Round(d =>
        {
            float core = 1f - Smooth((d - 0.42f) / 0.14f);
            float glow = MathF.Pow(1f - d, 2f) * 0.55f;
            return MathF.Max(core, glow);
        });
    }

    static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3 - 2 * x);
    }

    /// <summary>A white square texture whose alpha depends on the distance from its centre (0 to 1 at the rim).</summary>
    static uint Round(Func<float, float> alpha)
    {
        const int N = 64;
        var px = new byte[N * N * 4];
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++)
            {
                float dx = (x + 0.5f) / N * 2 - 1, dy = (y + 0.5f) / N * 2 - 1;
                float d = MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy));
                int i = (y * N + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(Math.Clamp(alpha(d), 0f, 1f) * 255);
            }
        return Upload(px, N, N, clamp: true);
    }

    public uint Get(Texture texture)
    {
        if (m_Table.TryGetValue(texture, out var h)) return h.Id;
        var px = new byte[texture.width * texture.height * 4];
        var src = texture.pixels;
        for (int i = 0; i < src.Length; i++)
        {
            var (r, g, b, a) = src[i].ToBytes();
            px[i * 4] = r; px[i * 4 + 1] = g; px[i * 4 + 2] = b; px[i * 4 + 3] = a;
        }
        h = new Holder { Id = Upload(px, texture.width, texture.height, clamp: false) };
        m_Table.Add(texture, h);
        m_All.Add((new WeakReference<Texture>(texture), h));
        return h.Id;
    }

    static uint Upload(byte[] px, int w, int h, bool clamp)
    {
        uint id;
        fixed (byte* p = px) id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.TextureParameters(id, 0x2801 /* GL_TEXTURE_MIN_FILTER */, 0x2601 /* GL_LINEAR */);
        Rlgl.TextureParameters(id, 0x2800 /* GL_TEXTURE_MAG_FILTER */, 0x2601);
        int wrap = clamp ? 0x812F /* GL_CLAMP_TO_EDGE */ : 0x2901 /* GL_REPEAT */;
        Rlgl.TextureParameters(id, 0x2802 /* GL_TEXTURE_WRAP_S */, wrap);
        Rlgl.TextureParameters(id, 0x2803 /* GL_TEXTURE_WRAP_T */, wrap);
        return id;
    }

    public void UnloadAll()
    {
        foreach (var (_, h) in m_All) Rlgl.UnloadTexture(h.Id);
        m_All.Clear();
        if (SoftDot != 0) Rlgl.UnloadTexture(SoftDot);
        if (Spark != 0) Rlgl.UnloadTexture(Spark);
        SoftDot = Spark = 0;
    }
}
