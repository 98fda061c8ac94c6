using System.Numerics;

namespace Tiltfall.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen; position in pixels, origin bottom-left, y up.</summary>
public struct Touch
{
    public int fingerId;
    public TouchPhase phase;
    public Vector2 position;
    public Vector2 deltaPosition;
}

public enum KeyCode { None = 0, Escape, Return, Backspace, Space, Left, Right, Up, Down, Tab, F1 }

/// <summary>
/// What the host reports about pointers and keys. The host calls <see cref="SetPointer"/> and
/// <see cref="SetKey"/> before each frame; the engine turns them into touches with phases.
/// </summary>
internal sealed class InputState
{
    // Raw state as reported by the host for the coming frame.
    bool m_bDown;
    Vector2 m_Position;
    readonly HashSet<KeyCode> m_KeysHeld = new();
    readonly HashSet<KeyCode> m_KeysDown = new();
    readonly HashSet<KeyCode> m_KeysUp = new();
    string m_TypedText = "";
    public string typedTextForFrame = "";

    // Frame view.
    public readonly List<Touch> frameTouches = new();
    public Vector2 mousePosition;
    public bool mouseHeld, mouseDown, mouseUp;
    public readonly HashSet<KeyCode> keysDownThisFrame = new();
    public readonly HashSet<KeyCode> keysHeldThisFrame = new();
    public readonly HashSet<KeyCode> keysUpThisFrame = new();

    // Fixed-step view: a press or release is latched until one fixed step has seen it.
    public readonly List<Touch> fixedTouches = new();
    bool m_bFixedDown;
    Vector2 m_FixedPosition;
    bool m_bPendingBegan, m_bPendingEnded;
    Vector2 m_PendingBeganPos;
    bool m_bFrameMovedConsumed;

    bool m_bWasDown;
    Vector2 m_LastPosition;
    public Vector3 acceleration = new(0, 0, -1);
    public Quaternion attitude = Quaternion.Identity;
    public bool gyroEnabled;
    bool m_bInFixed;

    public void SetPointer(bool down, Vector2 position)
    {
        m_bDown = down;
        m_Position = position;
    }

    public void SetKey(KeyCode key, bool held)
    {
        if (held && m_KeysHeld.Add(key)) m_KeysDown.Add(key);
        else if (!held && m_KeysHeld.Remove(key)) m_KeysUp.Add(key);
    }

    public void AddTypedText(string s) => m_TypedText += s;

    public void BeginFrame()
    {
        frameTouches.Clear();
        mouseDown = m_bDown && !m_bWasDown;
        mouseUp = !m_bDown && m_bWasDown;
        mouseHeld = m_bDown;
        mousePosition = m_Position;
        if (m_bDown || m_bWasDown)
        {
            var phase = mouseDown ? TouchPhase.Began
                : mouseUp ? TouchPhase.Ended
                : (m_Position != m_LastPosition ? TouchPhase.Moved : TouchPhase.Stationary);
            frameTouches.Add(new Touch { fingerId = 0, phase = phase, position = m_Position, deltaPosition = mouseDown ? Vector2.Zero : m_Position - m_LastPosition });
        }
        if (mouseDown) { m_bPendingBegan = true; m_PendingBeganPos = m_Position; }
        if (mouseUp) m_bPendingEnded = true;
        m_bFrameMovedConsumed = false;

        keysDownThisFrame.Clear(); keysDownThisFrame.UnionWith(m_KeysDown); m_KeysDown.Clear();
        keysUpThisFrame.Clear(); keysUpThisFrame.UnionWith(m_KeysUp); m_KeysUp.Clear();
        keysHeldThisFrame.Clear(); keysHeldThisFrame.UnionWith(m_KeysHeld);
        typedTextForFrame = m_TypedText; m_TypedText = "";

        m_bWasDown = m_bDown;
        m_LastPosition = m_Position;
    }

    /// <summary>
    /// The touch a fixed step sees: a Began or Ended reaches exactly one step (latched across frames that run
    /// none), movement is seen by the first step of a frame only, later steps of the frame see it stationary.
    /// </summary>
    public void BeginFixedStep()
    {
        m_bInFixed = true;
        fixedTouches.Clear();
        if (m_bPendingBegan)
        {
            m_bPendingBegan = false;
            m_bFixedDown = true;
            m_FixedPosition = m_PendingBeganPos;
            fixedTouches.Add(new Touch { fingerId = 0, phase = TouchPhase.Began, position = m_FixedPosition });
            m_bFrameMovedConsumed = m_PendingBeganPos == m_Position;
            return;
        }
        if (!m_bFixedDown) { m_bPendingEnded = false; return; }
        var pos = m_Position;
        if (m_bPendingEnded)
        {
            m_bPendingEnded = false;
            m_bFixedDown = false;
            fixedTouches.Add(new Touch { fingerId = 0, phase = TouchPhase.Ended, position = pos, deltaPosition = pos - m_FixedPosition });
            m_FixedPosition = pos;
            return;
        }
        bool moved = !m_bFrameMovedConsumed && pos != m_FixedPosition;
        m_bFrameMovedConsumed = true;
        fixedTouches.Add(new Touch { fingerId = 0, phase = moved ? TouchPhase.Moved : TouchPhase.Stationary, position = pos, deltaPosition = pos - m_FixedPosition });
        m_FixedPosition = pos;
    }

    public void EndFixedStep() => m_bInFixed = false;

    public void EndFrame() { }

    public List<Touch> Current => m_bInFixed ? fixedTouches : frameTouches;
}

/// <summary>Touches, pointer and keys of the current engine. Read in FixedUpdate, touches follow the fixed-step rules.</summary>
public static class Input
{
    static InputState S => Engine.Current.Input;

    public static int touchCount => S.Current.Count;
    public static Touch GetTouch(int index) => S.Current[index];
    public static Vector3 mousePosition => new(S.mousePosition, 0);
    public static bool GetMouseButton(int button) => button == 0 && S.mouseHeld;
    public static bool GetMouseButtonDown(int button) => button == 0 && S.mouseDown;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.mouseUp;
    public static bool GetKeyDown(KeyCode key) => S.keysDownThisFrame.Contains(key);
    public static bool GetKey(KeyCode key) => S.keysHeldThisFrame.Contains(key);
    public static bool GetKeyUp(KeyCode key) => S.keysUpThisFrame.Contains(key);
    /// <summary>Characters typed this frame (for text inputs).</summary>
    public static string inputString => S.typedTextForFrame;

    /// <summary>Acceleration in g; a desktop reads as a phone lying flat, screen up.</summary>
    public static Vector3 acceleration => S.acceleration;
    public static Quaternion gyroAttitude => S.attitude;
    public static bool gyroEnabled => S.gyroEnabled;
}
