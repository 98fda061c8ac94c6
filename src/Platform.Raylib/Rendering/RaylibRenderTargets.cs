using System.Runtime.InteropServices;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Tiltfall.Platform.Raylib.Rendering;

/// <summary>
/// The window's offscreen targets: one raylib render texture per <see cref="RenderTexture"/>, made when a camera
/// first draws into it, filled before the screen each frame, and read back after the frame is drawn.
/// </summary>
internal sealed class RaylibRenderTargets : IRenderTargetHost
{
    readonly List<RenderTexture> m_Made = new();
    readonly List<(RenderTexture target, Action<byte[]?> done)> m_Reads = new();
    readonly List<Camera> m_Cameras = new();

    public void Read(RenderTexture target, Action<byte[]?> done) => m_Reads.Add((target, done));

    public void Release(RenderTexture target)
    {
        if (target.HostData is RenderTexture2D rt) R.UnloadRenderTexture(rt);
        target.HostData = null;
        m_Made.Remove(target);
    }

    RenderTexture2D Get(RenderTexture target)
    {
        if (target.HostData is RenderTexture2D rt) return rt;
        rt = R.LoadRenderTexture(target.width, target.height);
        target.HostData = rt;
        m_Made.Add(target);
        return rt;
    }

    /// <summary>Draws every enabled camera that has a target into it; called before the screen is drawn.</summary>
    public void DrawTargets(Engine engine, SceneRenderer scene)
    {
        foreach (var cam in engine.FindAll(m_Cameras))
            if (cam.isActiveAndEnabled && cam.targetTexture != null) scene.DrawInto(engine, cam, Get(cam.targetTexture));
    }

    /// <summary>Answers the reads asked for this frame; the targets hold this frame's pictures by now.</summary>
    public unsafe void ServeReads()
    {
        if (m_Reads.Count == 0) return;
        var reads = m_Reads.ToArray();
        m_Reads.Clear();
        foreach (var (target, done) in reads)
        {
            byte[]? px = null;
            if (target.HostData is RenderTexture2D rt)
            {
                var image = R.LoadImageFromTexture(rt.Texture);
                try
                {
                    // Render textures are stored bottom row first.
                    R.ImageFlipVertical(ref image);
                    R.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                    px = new byte[image.Width * image.Height * 4];
                    Marshal.Copy((IntPtr)image.Data, px, 0, px.Length);
                }
                finally { R.UnloadImage(image); }
            }
            Faults.Contain("RenderTexture", "ReadPixels answer", () => done(px));
        }
    }

    public void UnloadAll()
    {
        foreach (var t in m_Made.ToArray()) Release(t);
    }
}
