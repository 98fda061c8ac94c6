using System.Numerics;

namespace Tiltfall.Platform;

/// <summary>Something that can press, move and lift touch 0 (a headless host, or a script steering the window).</summary>
public interface IPointerInput
{
    void PointerDown(Vector2 position);
    void PointerMove(Vector2 position);
    void PointerUp();
}

/// <summary>
/// Touch 0 driven by game code in a window: while it is in use, the window's mouse does not move the
/// pointer. What it sets in one frame is read at the start of the next, as a host's input is.
/// </summary>
public sealed class ScriptedPointer : IPointerInput
{
    bool m_bDown;
    Vector2 m_Position;

    public ScriptedPointer() => Engine.Current.Input.pointerScripted = true;

    public void PointerDown(Vector2 position) { m_bDown = true; m_Position = position; Apply(); }
    public void PointerMove(Vector2 position) { m_Position = position; Apply(); }
    public void PointerUp() { m_bDown = false; Apply(); }

    void Apply() => Engine.Current.Input.SetPointer(m_bDown, m_Position);
}
