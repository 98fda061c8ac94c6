using System.Numerics;

namespace Tiltfall.Platform;

/// <summary>
/// Runs the game with no window and no native library: a fixed frame time, a chosen screen size and
/// injected input. Tests and the autoplayer play the real game through it.
/// </summary>
public sealed class HeadlessHost : IPointerInput
{
    public Engine Engine { get; }
    public HostOptions Options { get; }
    bool m_bDown;
    Vector2 m_Pointer;
    // The engine keeps fingers in id order itself, so the order they are handed over in does not matter.
    readonly Dictionary<int, (bool down, Vector2 pos)> m_Fingers = new();
    readonly List<int> m_Lifted = new();

    /// <summary>The mix of every frame so far, when <see cref="HostOptions.CaptureAudio"/> asked for it.</summary>
    public AudioCapture? Audio { get; }

    /// <summary>Called after each frame's game work, before the end of the frame (where a window would draw).</summary>
    public event Action? AfterTick;

    /// <param name="engine">An engine already set up (settings read, data folder chosen); a fresh one when null.</param>
    public HeadlessHost(HostOptions? options = null, Engine? engine = null)
    {
        Options = options ?? new HostOptions();
        Engine = engine ?? new Engine();
        Engine.MakeCurrent();
        Device.IsHeadless = true;
        Screen.SetSize(Options.Width, Options.Height);
        if (Options.FixedDeltaTime is float step) Time.fixedDeltaTime = step;
        if (Options.CaptureAudio) Audio = new AudioCapture();
    }

    public void LoadScene(string name)
    {
        Engine.MakeCurrent();
        Engine.LoadSceneNow(name);
    }

    /// <summary>Runs one frame of <see cref="HostOptions.FixedFrameTime"/>.</summary>
    public void Step() => Step(Options.FixedFrameTime);

    /// <summary>When set, measures every frame (--bench-frames).</summary>
    public FrameBench? Bench { get; set; }

    public void Step(float frameTime)
    {
        Bench?.BeginFrame();
        Engine.MakeCurrent();
        m_Lifted.Clear();
        foreach (var (id, f) in m_Fingers)
        {
            Engine.Input.SetTouch(id, f.down, f.pos);
            if (!f.down) m_Lifted.Add(id);
        }
        // A lifted finger has been reported; it needs no more injecting.
        foreach (var id in m_Lifted) m_Fingers.Remove(id);
        Engine.Tick(frameTime);
        Audio?.Render(Engine.Service<AudioSystem>(), frameTime);
        AfterTick?.Invoke();
        Engine.EndFrame();
        // Frames the game asked to run unseen (a replay seeking or playing fast) belong to this step.
        Engine.RunUnseenFrames(frameTime);
        Bench?.EndFrame();
    }

    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    /// <summary>
    /// Runs a whole headless session: up to <paramref name="frames"/> frames, stopping after the one in which the game
    /// asked to quit, then ends the run as a closed window does (the quitting listeners run). Returns the frames run.
    /// </summary>
    public int Run(int frames)
    {
        int n = 0;
        while (n < frames)
        {
            Step();
            n++;
            if (QuitRequested) break;
        }
        EndRun();
        return n;
    }

    /// <summary>Whether the game has asked to quit.</summary>
    public bool QuitRequested { get { Engine.MakeCurrent(); return Application.quitRequested; } }

    /// <summary>Ends the run as the window's close button does: the quitting listeners run, once.</summary>
    public void EndRun() { Engine.MakeCurrent(); Application.NotifyQuitting(); }

    /// <summary>Tells the game whether the window has the focus, as a window host reports it each frame.</summary>
    public void SetFocus(bool focused) { Engine.MakeCurrent(); Application.SetFocused(focused); }

    /// <summary>Runs frames until <paramref name="done"/> holds or <paramref name="maxSeconds"/> of game time pass; true if it held.</summary>
    public bool RunUntil(Func<bool> done, float maxSeconds)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / Options.FixedFrameTime);
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            Step();
        }
        return done();
    }

    public void RunSeconds(float seconds) => RunFrames((int)MathF.Round(seconds / Options.FixedFrameTime));

    // Injected input: touch 0 follows the pointer (pixels, origin bottom-left). Each change reaches the engine as it
    // is made, as a window's events do, so a press and release between two frames is a tap.
    public void PointerDown(Vector2 pos) { m_bDown = true; m_Pointer = pos; ApplyPointer(); }
    public void PointerMove(Vector2 pos) { m_Pointer = pos; ApplyPointer(); }
    public void PointerUp() { m_bDown = false; ApplyPointer(); }
    public void PointerUp(Vector2 pos) { m_Pointer = pos; m_bDown = false; ApplyPointer(); }

    // A scripted pointer takes the host's place, as in the window.
    void ApplyPointer()
    {
        if (!Engine.Input.pointerScripted) Engine.Input.SetPointer(m_bDown, m_Pointer);
    }

    /// <summary>Presses and releases at a point over two frames (a click).</summary>
    public void Click(Vector2 pos)
    {
        PointerDown(pos); Step();
        PointerUp(pos); Step();
    }

    /// <summary>Drags from a to b over <paramref name="frames"/> frames, then releases.</summary>
    public void Drag(Vector2 a, Vector2 b, int frames)
    {
        PointerDown(a); Step();
        for (int i = 1; i <= frames; i++) { PointerMove(Vector2.Lerp(a, b, i / (float)frames)); Step(); }
        PointerUp(); Step();
    }

    // Extra fingers (ids from 1), for multi-touch cases; touch 0 stays the pointer's.
    public void TouchDown(int fingerId, Vector2 pos) { CheckFinger(fingerId); m_Fingers[fingerId] = (true, pos); }
    public void TouchMove(int fingerId, Vector2 pos) { CheckFinger(fingerId); m_Fingers[fingerId] = (m_Fingers.TryGetValue(fingerId, out var f) && f.down, pos); }
    public void TouchUp(int fingerId) { CheckFinger(fingerId); if (m_Fingers.TryGetValue(fingerId, out var f)) m_Fingers[fingerId] = (false, f.pos); }

    static void CheckFinger(int fingerId)
    {
        if (fingerId < 1) throw new ArgumentOutOfRangeException(nameof(fingerId), "Finger 0 is the pointer; extra fingers start at 1.");
    }

    // Motion sensors; a desktop reads as flat with the gyroscope off until a test says otherwise.
    public void SetAcceleration(Vector3 g) { Engine.MakeCurrent(); Engine.Input.acceleration = g; }
    public void SetGyro(bool enabled, Quaternion attitude) { Engine.MakeCurrent(); Engine.Input.gyroEnabled = enabled; Engine.Input.attitude = attitude; }

    public void KeyDown(KeyCode key) { Engine.MakeCurrent(); Engine.Input.SetKey(key, true); }
    public void KeyUp(KeyCode key) { Engine.MakeCurrent(); Engine.Input.SetKey(key, false); }

    /// <summary>Presses a key for one frame.</summary>
    public void PressKey(KeyCode key)
    {
        KeyDown(key); Step();
        KeyUp(key); Step();
    }

    // The first gamepad: plugged in by the first stick or button a test sets, or by SetGamepadConnected.
    public void SetGamepadConnected(bool connected) { Engine.MakeCurrent(); Engine.Input.gamepadConnected = connected; }
    public void SetGamepadAxis(GamepadAxis axis, float value) { Engine.MakeCurrent(); Engine.Input.gamepadConnected = true; Engine.Input.SetGamepadAxis(axis, value); }
    public void SetLeftStick(Vector2 stick) { SetGamepadAxis(GamepadAxis.LeftX, stick.X); SetGamepadAxis(GamepadAxis.LeftY, stick.Y); }
    public void GamepadButtonDown(GamepadButton button) { Engine.MakeCurrent(); Engine.Input.gamepadConnected = true; Engine.Input.SetGamepadButton(button, true); }
    public void GamepadButtonUp(GamepadButton button) { Engine.MakeCurrent(); Engine.Input.SetGamepadButton(button, false); }

    /// <summary>Presses a gamepad button for one frame.</summary>
    public void PressGamepadButton(GamepadButton button)
    {
        GamepadButtonDown(button); Step();
        GamepadButtonUp(button); Step();
    }

    /// <summary>Turns the mouse wheel over <paramref name="pos"/> by <paramref name="notches"/> (positive: away from the player) for the next frame.</summary>
    public void Scroll(Vector2 pos, float notches) { m_Pointer = pos; ApplyPointer(); Engine.MakeCurrent(); Engine.Input.AddScroll(new Vector2(0, notches)); }
    public void TypeText(string text) { Engine.MakeCurrent(); Engine.Input.AddTypedText(text); }
    /// <summary>Turns the mouse wheel by <paramref name="notches"/> (positive: away from the user) where the pointer is.</summary>
    public void Scroll(float notches) { Engine.MakeCurrent(); Engine.Input.AddScroll(new Vector2(0, notches)); }

    public void SetScreenSize(int width, int height) { Engine.MakeCurrent(); Screen.SetSize(width, height); }
    public void SetSafeArea(Rect? area) { Engine.MakeCurrent(); Screen.SetSafeArea(area); }
}
