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

public enum KeyCode { None = 0, Escape, Return, Backspace, Space, Left, Right, Up, Down, Tab, F1, W, A, S, D, F11, F12, LeftAlt, RightAlt, Comma, Period, Alpha1, Alpha2, Alpha3, Alpha4 }

/// <summary>The sticks of a gamepad; each reads −1 … 1, x to the right and y up.</summary>
public enum GamepadAxis { LeftX, LeftY }

/// <summary>Gamepad buttons by place: South is the bottom face button (A or cross).</summary>
public enum GamepadButton { South, Start, DPadUp, DPadDown, DPadLeft, DPadRight }

/// <summary>
/// One finger's phases, seen two ways. Each frame sees the finger once (Began, Moved, Stationary, Ended).
/// The fixed steps see it through a latch: a press or release reaches exactly one step even when its frame runs
/// none, and a movement reaches the first step after it; later steps of the same frame see the finger still.
/// </summary>
internal sealed class FingerTracker
{
    /// <summary>More than this many unseen presses and releases (no fixed step ran, e.g. while paused) are dropped in pairs.</summary>
    const int MAX_PENDING = 2;

    public readonly int fingerId;
    /// <summary>What the coming frame sees of the finger.</summary>
    public bool rawDown;
    public Vector2 rawPosition;
    /// <summary>A change that came before the coming frame saw the one before it; the frame after sees it.</summary>
    bool? m_DeferredDown;
    Vector2 m_DeferredPosition;

    bool m_bWasDown;
    Vector2 m_LastPosition;
    readonly Queue<(bool began, Vector2 position)> m_Pending = new();
    bool m_bFixedDown;
    Vector2 m_FixedPosition;

    public FingerTracker(int id) { fingerId = id; }

    /// <summary>True while there is nothing left to report in either view.</summary>
    public bool Idle => !rawDown && !m_bWasDown && !m_bFixedDown && m_Pending.Count == 0 && m_DeferredDown == null;

    /// <summary>
    /// The finger as the host last saw it. A press and its release (or a release and the next press) that both come
    /// before a frame has seen the first are kept apart: the coming frame sees the first, the frame after the second,
    /// so a quick tap between two frames still presses and clicks.
    /// </summary>
    public void Set(bool down, Vector2 position)
    {
        if (m_DeferredDown != null || (down != rawDown && rawDown != m_bWasDown))
        {
            m_DeferredDown = down;
            m_DeferredPosition = position;
            return;
        }
        rawDown = down;
        rawPosition = position;
    }

    public Touch? BeginFrame()
    {
        bool began = rawDown && !m_bWasDown, ended = !rawDown && m_bWasDown;
        Touch? t = null;
        if (rawDown || m_bWasDown)
        {
            var phase = began ? TouchPhase.Began : ended ? TouchPhase.Ended : rawPosition != m_LastPosition ? TouchPhase.Moved : TouchPhase.Stationary;
            t = new Touch { fingerId = fingerId, phase = phase, position = rawPosition, deltaPosition = began ? Vector2.Zero : rawPosition - m_LastPosition };
        }
        if (began || ended)
        {
            if (m_Pending.Count >= MAX_PENDING) { m_Pending.Dequeue(); m_Pending.Dequeue(); }
            m_Pending.Enqueue((began, rawPosition));
        }
        m_bWasDown = rawDown;
        m_LastPosition = rawPosition;
        if (m_DeferredDown is bool next)
        {
            rawDown = next;
            rawPosition = m_DeferredPosition;
            m_DeferredDown = null;
        }
        return t;
    }

    public Touch? BeginFixedStep()
    {
        if (m_Pending.Count > 0)
        {
            var (began, pos) = m_Pending.Dequeue();
            var delta = began ? Vector2.Zero : pos - m_FixedPosition;
            m_bFixedDown = began;
            m_FixedPosition = pos;
            return new Touch { fingerId = fingerId, phase = began ? TouchPhase.Began : TouchPhase.Ended, position = pos, deltaPosition = delta };
        }
        if (!m_bFixedDown) return null;
        // Movement since the last step; once a step has taken it, the frame's other steps see none.
        var d = m_LastPosition - m_FixedPosition;
        m_FixedPosition = m_LastPosition;
        return new Touch { fingerId = fingerId, phase = d != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary, position = m_LastPosition, deltaPosition = d };
    }
}

/// <summary>
/// What the host reports about pointers, fingers, keys, the gamepad and motion. The host calls <see cref="SetPointer"/>,
/// <see cref="SetTouch"/>, <see cref="SetKey"/> and the gamepad setters before each frame; the engine turns them into touches with
/// phases. The pointer is finger 0.
/// </summary>
internal sealed class InputState
{
    /// <summary>True while a script steers touch 0; the window then leaves the pointer alone.</summary>
    public bool pointerScripted;

    // In id order; a short list, walked several times a frame, where a sorted dictionary's walk makes garbage.
    readonly List<FingerTracker> m_Fingers = new();
    bool m_bPointerWasDown;
    readonly HashSet<KeyCode> m_KeysHeld = new();
    readonly HashSet<KeyCode> m_KeysDown = new();
    readonly HashSet<KeyCode> m_KeysUp = new();
    string m_TypedText = "";
    public string typedTextForFrame = "";
    Vector2 m_Scroll;
    /// <summary>Wheel movement this frame, in notches (y up: away from the player).</summary>
    public Vector2 scrollForFrame;

    // Frame view.
    public readonly List<Touch> frameTouches = new();
    public Vector2 mousePosition;
    public bool mouseHeld, mouseDown, mouseUp;
    public readonly HashSet<KeyCode> keysDownThisFrame = new();
    public readonly HashSet<KeyCode> keysHeldThisFrame = new();
    public readonly HashSet<KeyCode> keysUpThisFrame = new();

    // Fixed-step view.
    public readonly List<Touch> fixedTouches = new();
    bool m_bInFixed;

    /// <summary>A desktop reads as a phone lying flat, screen up: 1 g straight down through the screen.</summary>
    public static readonly Vector3 NEUTRAL_ACCELERATION = new(0, 0, -1);
    public Vector3 acceleration = NEUTRAL_ACCELERATION;
    public Quaternion attitude = Quaternion.Identity;
    public bool gyroEnabled;

    // The first gamepad; a host sets its state before each frame, and it reads as centred while none is there.
    public bool gamepadConnected;
    readonly float[] m_Axes = new float[Enum.GetValues<GamepadAxis>().Length];
    readonly HashSet<GamepadButton> m_PadHeld = new();
    readonly HashSet<GamepadButton> m_PadDown = new();
    public readonly HashSet<GamepadButton> padDownThisFrame = new();
    public readonly HashSet<GamepadButton> padHeldThisFrame = new();

    FingerTracker Finger(int id)
    {
        int i = 0;
        for (; i < m_Fingers.Count; i++)
        {
            var f = m_Fingers[i];
            if (f.fingerId == id) return f;
            if (f.fingerId > id) break;
        }
        var made = new FingerTracker(id);
        m_Fingers.Insert(i, made);
        return made;
    }

    /// <summary>The pointer (finger 0) as it is now; the host may call this for every change it hears of, or once a frame.</summary>
    public void SetPointer(bool down, Vector2 position) => SetTouch(0, down, position);

    /// <summary>The state of one finger for the coming frame (finger 0 is the pointer).</summary>
    public void SetTouch(int fingerId, bool down, Vector2 position)
    {
        if (fingerId < 0) throw new ArgumentOutOfRangeException(nameof(fingerId));
        Finger(fingerId).Set(down, position);
    }

    public void SetKey(KeyCode key, bool held)
    {
        if (held && m_KeysHeld.Add(key)) m_KeysDown.Add(key);
        else if (!held && m_KeysHeld.Remove(key)) m_KeysUp.Add(key);
    }

    public void AddTypedText(string s) => m_TypedText += s;

    /// <summary>Adds wheel movement heard since the last frame, in notches.</summary>
    public void AddScroll(Vector2 notches)
    {
        if (float.IsFinite(notches.X) && float.IsFinite(notches.Y)) m_Scroll += notches;
    }

    public void SetGamepadAxis(GamepadAxis axis, float value) => m_Axes[(int)axis] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;

    public float GamepadAxisValue(GamepadAxis axis) => gamepadConnected ? m_Axes[(int)axis] : 0f;

    public void SetGamepadButton(GamepadButton button, bool held)
    {
        if (held && m_PadHeld.Add(button)) m_PadDown.Add(button);
        else if (!held) m_PadHeld.Remove(button);
    }

    public void BeginFrame()
    {
        frameTouches.Clear();
        // The mouse view is the pointer's finger as this frame sees it.
        var pointer = Finger(0);
        mouseDown = pointer.rawDown && !m_bPointerWasDown;
        mouseUp = !pointer.rawDown && m_bPointerWasDown;
        mouseHeld = pointer.rawDown;
        mousePosition = pointer.rawPosition;
        m_bPointerWasDown = pointer.rawDown;
        foreach (var f in m_Fingers)
            if (f.BeginFrame() is { } t) frameTouches.Add(t);

        keysDownThisFrame.Clear(); keysDownThisFrame.UnionWith(m_KeysDown); m_KeysDown.Clear();
        keysUpThisFrame.Clear(); keysUpThisFrame.UnionWith(m_KeysUp); m_KeysUp.Clear();
        keysHeldThisFrame.Clear(); keysHeldThisFrame.UnionWith(m_KeysHeld);
        typedTextForFrame = m_TypedText; m_TypedText = "";
        scrollForFrame = m_Scroll; m_Scroll = Vector2.Zero;
        padDownThisFrame.Clear(); padHeldThisFrame.Clear();
        if (gamepadConnected) { padDownThisFrame.UnionWith(m_PadDown); padHeldThisFrame.UnionWith(m_PadHeld); }
        m_PadDown.Clear();
    }

    /// <summary>The touches a fixed step sees (see <see cref="FingerTracker"/>).</summary>
    public void BeginFixedStep()
    {
        m_bInFixed = true;
        fixedTouches.Clear();
        foreach (var f in m_Fingers)
            if (f.BeginFixedStep() is { } t) fixedTouches.Add(t);
    }

    public void EndFixedStep() => m_bInFixed = false;

    public void EndFrame()
    {
        // Extra fingers that have lifted and been seen everywhere are forgotten; the pointer stays.
        m_Fingers.RemoveAll(s_Forgotten);
    }

    public List<Touch> Current => m_bInFixed ? fixedTouches : frameTouches;

    static readonly Predicate<FingerTracker> s_Forgotten = f => f.fingerId != 0 && f.Idle;
}

/// <summary>The device's rotation sensor; on a desktop it is off and reads as lying flat.</summary>
public sealed class Gyroscope
{
    internal Gyroscope() { }
    public Quaternion attitude => Engine.Current.Input.attitude;
    public bool enabled => Engine.Current.Input.gyroEnabled;
}

/// <summary>Touches, pointer and keys of the current engine. Read in FixedUpdate, touches follow the fixed-step rules.</summary>
public static class Input
{
    static InputState S => Engine.Current.Input;

    public static int touchCount => S.Current.Count;
    /// <summary>The touch at an index in 0 … touchCount − 1, fingers in id order (the pointer is finger 0).</summary>
    public static Touch GetTouch(int index)
    {
        var list = S.Current;
        if ((uint)index >= (uint)list.Count) throw new ArgumentOutOfRangeException(nameof(index), $"There are {list.Count} touches.");
        return list[index];
    }
    public static Vector3 mousePosition => new(S.mousePosition, 0);
    /// <summary>How far the mouse wheel turned this frame, in notches; y is positive when turned away from the player.</summary>
    public static Vector2 mouseScrollDelta => S.scrollForFrame;
    public static bool GetMouseButton(int button) => button == 0 && S.mouseHeld;
    public static bool GetMouseButtonDown(int button) => button == 0 && S.mouseDown;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.mouseUp;
    public static bool GetKeyDown(KeyCode key) => S.keysDownThisFrame.Contains(key);
    public static bool GetKey(KeyCode key) => S.keysHeldThisFrame.Contains(key);
    public static bool GetKeyUp(KeyCode key) => S.keysUpThisFrame.Contains(key);
    /// <summary>Characters typed this frame (for text inputs).</summary>
    public static string inputString => S.typedTextForFrame;

    /// <summary>Whether a gamepad is there; without one its sticks read 0 and no button is held.</summary>
    public static bool gamepadConnected => S.gamepadConnected;
    /// <summary>A stick of the first gamepad, −1 … 1 (x right, y up), raw: the game applies its own dead zone.</summary>
    public static float GetGamepadAxis(GamepadAxis axis) => S.GamepadAxisValue(axis);
    public static bool GetGamepadButton(GamepadButton button) => S.padHeldThisFrame.Contains(button);
    public static bool GetGamepadButtonDown(GamepadButton button) => S.padDownThisFrame.Contains(button);

    /// <summary>Acceleration in g; a desktop reads as a phone lying flat, screen up (0, 0, −1).</summary>
    public static Vector3 acceleration => S.acceleration;
    static readonly Gyroscope s_Gyro = new();
    /// <summary>Attitude and enabled flag of the rotation sensor; identity and off on a desktop.</summary>
    public static Gyroscope gyro => s_Gyro;
}
