namespace Tiltfall.Platform;

/// <summary>
/// What a host that draws offers for offscreen pictures: it draws every camera that has a target into that target
/// before the screen, and reads a target's pixels back once the frame is drawn.
/// </summary>
public interface IRenderTargetHost
{
    /// <summary>Answers with the target's RGBA bytes (rows from the top) once this frame has been drawn, or null when it could not.</summary>
    void Read(RenderTexture target, Action<byte[]?> done);
    /// <summary>Lets go of what the host made for the target.</summary>
    void Release(RenderTexture target);
}

/// <summary>
/// An offscreen picture a camera draws into instead of the screen (<see cref="Camera.targetTexture"/>). Its
/// background keeps the camera's colour with its alpha, so a clear colour of alpha 0 gives a transparent picture.
/// Only a host that draws fills it; without one, reading it answers null.
/// </summary>
public sealed class RenderTexture
{
    public int width { get; }
    public int height { get; }
    /// <summary>The host's own object for this target, made when it is first drawn.</summary>
    internal object? HostData;

    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
            throw new ArgumentOutOfRangeException(nameof(width), $"A render target of {width} × {height} pixels cannot be made (1 to 8192 a side).");
        this.width = width;
        this.height = height;
    }

    /// <summary>Whether this engine's host draws into render targets (a window does; the headless host does not).</summary>
    public static bool IsSupported => Engine.Current.RenderTargets != null;

    /// <summary>
    /// Asks for the picture once this frame has been drawn; <paramref name="done"/> gets its RGBA bytes, rows from the
    /// top, or null (at once) when nothing draws here.
    /// </summary>
    public void ReadPixels(Action<byte[]?> done)
    {
        var host = Engine.Current.RenderTargets;
        if (host == null) { done(null); return; }
        host.Read(this, done);
    }

    public void Release() => Engine.Current.RenderTargets?.Release(this);
}
