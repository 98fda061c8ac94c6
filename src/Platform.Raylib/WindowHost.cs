using System.Diagnostics;
using System.Numerics;
using Tiltfall.Platform.Raylib.Audio;
using Tiltfall.Platform.Raylib.Rendering;
using Tiltfall.Platform.Raylib.UI;
using R = Raylib_cs.Raylib;
using Raylib_cs;

namespace Tiltfall.Platform.Raylib;

/// <summary>
/// Runs the game in a resizable portrait window: 60 frames per second, the left mouse button as touch 0, the keys
/// and the first gamepad as the engine's, Escape kept for the game (the back key), closed by the window's close
/// button or the game's quit.
/// </summary>
public sealed class WindowHost : IDisposable
{
    public Engine Engine { get; }
    public HostOptions Options { get; }
    readonly SceneRenderer m_Scene = new();
    readonly UiRenderer m_Ui = new();
    readonly RaylibAudio m_Audio = new();
    readonly RaylibRenderTargets m_Targets = new();
    readonly EdgeSmoother m_Smoother = new();
    readonly ScenePicture m_Picture = new();
    bool m_bOpen, m_bSmooth;
    /// <summary>Only with --bench-frames: it keeps a record of every frame, which a long game must not pile up.</summary>
    readonly FrameBench? m_Bench;
    readonly List<bool> m_ButtonChanges = new();
    readonly HousekeepingPolicy m_Housekeeping = new();
    /// <summary>For the housekeeping after this frame: the start's work is done; the player did something.</summary>
    bool m_bStartOver, m_bInputSeen;
    Vector2 m_LastMouse;

    /// <summary>Screen captures asked for by game code; served after the frame's drawing is finished.</summary>
    internal readonly Queue<(string path, Action<bool>? done)> m_CaptureRequests = new();

    /// <param name="engine">An engine already set up (settings read, data folder chosen); a fresh one when null.</param>
    public WindowHost(HostOptions options, Engine? engine = null)
    {
        Options = options;
        Engine = engine ?? new Engine();
        m_Bench = options.BenchFrames ? new FrameBench(options.Frames) : null;
    }

    /// <summary>Why a window cannot open here, or null when it can.</summary>
    public static string? WhyNoDisplay()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return "No display: DISPLAY is not set. Start an X server (for example `Xvfb :99 &` then `export DISPLAY=:99`) or run with --headless.";
        return string.IsNullOrEmpty(display) ? null : XDisplayProbe.Problem(display);
    }

    public void Open()
    {
        var why = WhyNoDisplay();
        if (why != null) throw new InvalidOperationException(why);
        R.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: on the software renderer it doubles the drawing's processor time and delays the window;
        // the scene's edges are smoothed by a pass over the finished picture instead (EdgeSmoother).
        m_bSmooth = WindowSettings.ANTIALIAS.Value;
        R.SetConfigFlags(ConfigFlags.ResizableWindow);
        var threads = RendererThreads.Choose();
        if (Options.BenchFrames && threads != null) Console.WriteLine("renderer threads " + threads);
        ComposeTable.Skipped(() => R.InitWindow(Options.Width, Options.Height, "Tiltfall"));
        XDisplayProbe.Release();
        if (!R.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (no OpenGL 3.3 context).");
        if (Options.BenchFrames) PrintSinceStart("window open");
        WindowIcon.Set(Options.WindowIcons);
        DivertRaylibScreenshots();
        R.SetWindowMinSize(180, 320);
        R.SetExitKey(KeyboardKey.Null);
        if (!MouseButtonEvents.Install())
            Console.Error.WriteLine("Tiltfall: the mouse button's events cannot be followed here; a click shorter than a frame may be missed.");
        R.SetTargetFPS(Options.Uncapped ? 0 : 60);
        m_bOpen = true;
        Engine.MakeCurrent();
        Engine.Service<BenchState>().bEnabled = Options.BenchFrames;
        Device.IsHeadless = false;
        Screen.SetSize(R.GetScreenWidth(), R.GetScreenHeight());
        if (Options.FixedDeltaTime is float step) Time.fixedDeltaTime = step;
        Graphics.Capture = RequestCapture;
        Engine.RenderTargets = m_Targets;
        m_Scene.Init();
        if (m_bSmooth) m_Smoother.Load();
        m_Ui.Init();
        TextCoverage.SetDrawable(m_Ui.CanDraw);
        if (Options.SoundLogPath != null) { m_Audio.Mixer.Log = new(); m_Audio.Tap = new(); }
    }

    string? m_ScratchDir;

    /// <summary>
    /// Raylib itself saves "screenshotNNN.png" into the folder the program started in whenever F12 goes down,
    /// overwriting any file of that name; the game's F12 already writes into the pictures folder. Raylib reads that
    /// folder's name once, into the buffer its working-directory query fills, so asking that query once from a
    /// scratch folder of this run sends raylib's copies there; the folder goes when the window closes.
    /// </summary>
    unsafe void DivertRaylibScreenshots()
    {
        var here = Directory.GetCurrentDirectory();
        try
        {
            m_ScratchDir = Directory.CreateTempSubdirectory("tiltfall-raylib-").FullName;
            Directory.SetCurrentDirectory(m_ScratchDir);
            R.GetWorkingDirectory();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Tiltfall: F12 will also leave raylib's screenshotNNN.png in the current folder (" + e.Message + ").");
        }
        finally { Directory.SetCurrentDirectory(here); }
    }

    void RequestCapture(string path, Action<bool>? done) => m_CaptureRequests.Enqueue((path, done));

    /// <summary>Runs once the first frame is on the screen: work that can wait does not delay it.</summary>
    public event Action? FirstFrameDrawn;

    Engine? m_Rehearsal;
    RenderTexture2D m_RehearsalPicture;
    int m_RehearsalStep;
    const int STEPS = 3;

    /// <summary>
    /// Draws <paramref name="world"/> once, out of sight, over the next three frames (its scene, the edge pass, its
    /// screens), and lets it go; a frame before and one after give back memory. The first time the window draws a kind of thing, the software renderer compiles a shader for it,
    /// glyphs are rasterised at new sizes, code-drawn sprites are made and, under the JIT, the drawing code itself is
    /// compiled: a world already showing what the game will show next (the title, played ahead on another thread)
    /// pays for all that during the boot screen instead of in the frame that hands over to the game. Main thread only;
    /// the world must no longer be used anywhere else.
    /// </summary>
    public void Rehearse(Engine world)
    {
        m_Rehearsal = world;
        m_RehearsalStep = -1;
    }

    /// <summary>The world waiting to be drawn ahead, or null when there is none (or it has been drawn).</summary>
    public Engine? PendingRehearsal => m_Rehearsal;

    /// <summary>One step of a rehearsal, drawn before the frame's own picture, which then covers it.</summary>
    void RehearseStep()
    {
        // A frame before the drawing and one after it draw nothing ahead and end with the start's housekeeping:
        // the start's work is done (the warm-up's world, the boot screen's shaders, sounds and glyphs), and what it
        // left behind goes back before the rehearsal adds its own, or both would count at the start's peak; then the
        // rehearsal's world, pictures and buffers go before the game starts.
        if (m_RehearsalStep < 0 || m_RehearsalStep >= STEPS)
        {
            if (m_RehearsalStep >= STEPS) m_Rehearsal = null;
            m_RehearsalStep++;
            m_bStartOver = true;
            return;
        }
        var world = m_Rehearsal!;
        int w = R.GetScreenWidth(), h = R.GetScreenHeight();
        try
        {
            world.MakeCurrent();
            Screen.SetSize(w, h);
            // A step a frame, each of them a few shaders' worth of compiling: the scene into the edge pass's picture,
            // the pass itself, then the screens.
            switch (m_RehearsalStep)
            {
                case 0 when m_bSmooth && m_Smoother.IsLoaded:
                    // Into a picture of its own, as the kept scene picture is drawn, for the pass to read next frame.
                    // The shaders it compiles do not depend on its size: a sixteenth of the window's area spares the
                    // 3 MB a full-size picture and its depth buffer would add to the start's peak.
                    m_RehearsalPicture = R.LoadRenderTexture(Math.Max(1, w / 4), Math.Max(1, h / 4));
                    R.BeginTextureMode(m_RehearsalPicture);
                    m_Scene.Draw(world);
                    Rlgl.DrawRenderBatchActive();
                    R.EndTextureMode();
                    break;
                case 0:
                    m_Scene.Draw(world);
                    break;
                case 1:
                    if (m_RehearsalPicture.Id != 0) m_Smoother.Apply(m_RehearsalPicture, null, new PixelRect(0, 0, m_RehearsalPicture.Texture.Width, m_RehearsalPicture.Texture.Height));
                    // A window too large for the scene's pixels stretches its picture over the screen: that copy too.
                    if (m_RehearsalPicture.Id != 0 && ScenePicture.PictureSize(w, h) != (w, h))
                    {
                        R.SetTextureFilter(m_RehearsalPicture.Texture, TextureFilter.Bilinear);
                        m_Scene.Show(m_RehearsalPicture.Texture, w, h);
                    }
                    break;
                default:
                    m_Ui.Draw(world);
                    break;
            }
            Rlgl.DrawRenderBatchActive();
        }
        catch (Exception e)
        {
            // Only the smoothness of the hand-over is at stake: the game's own frames draw as ever.
            Console.Error.WriteLine($"Tiltfall: drawing ahead of the game stopped early ({e.GetType().Name}: {e.Message}).");
            m_RehearsalStep = STEPS;
        }
        finally
        {
            if (m_RehearsalStep >= 1 && m_RehearsalPicture.Id != 0) { R.UnloadRenderTexture(m_RehearsalPicture); m_RehearsalPicture = default; }
            Engine.MakeCurrent();
            Framebuffers.ClearColour(new Raylib_cs.Color(0, 0, 0, 255));
        }
        m_RehearsalStep++;
    }

    public void LoadScene(string name)
    {
        Engine.MakeCurrent();
        Engine.LoadSceneNow(name);
    }

    /// <summary>The wall time a drawn frame gives to unseen frames before the next is drawn: a long seek still shows.</summary>
    const double UNSEEN_FRAMES_BUDGET = 0.025;

    /// <summary>Runs until the window is closed, the game quits or the frame count is reached; then the quitting listeners run.</summary>
    public void Run()
    {
        int frame = 0;
        while (!R.WindowShouldClose())
        {
            m_Bench?.BeginFrame();
            float seconds = frame == 0 || Options.Uncapped ? 1f / 60f : R.GetFrameTime();
            ReadWindowAndInput();
            Engine.Tick(seconds);
            PlaySound();
            DrawFrame();
            frame++;
            if (frame == 1) OnFirstFrameDrawn();
            bool last = Options.Frames > 0 && frame >= Options.Frames;
            FinishFrame(seconds, last ? Options.ScreenshotPath : null);
            KeepHouse(seconds);
            // The frame's time includes the housekeeping after it: a collection there delays the next frame as much.
            m_Bench?.EndFrame();
            if (last || Application.quitRequested) break;
        }
        Quit();
    }

    /// <summary>The window's size, focus and full-screen state, and the player's input since the last frame, for the game's step.</summary>
    void ReadWindowAndInput()
    {
        Engine.MakeCurrent();
        ApplyFullScreen();
        Screen.SetSize(R.GetScreenWidth(), R.GetScreenHeight());
        Application.SetFocused(R.IsWindowFocused());
        PollInput();
    }

    /// <summary>The game's sounds as they stand after its step.</summary>
    void PlaySound()
    {
        var audio = Engine.Service<AudioSystem>();
        m_Audio.SetMasterVolume(audio.MasterVolume);
        m_Audio.Sync(audio.Sources);
    }

    void DrawFrame()
    {
        R.BeginDrawing();
        if (m_Rehearsal != null) RehearseStep();
        m_Targets.DrawTargets(Engine, m_Scene);
        // A sky alone (the boot screen) has no edges to smooth: it goes without the pass, and the first frame
        // does not wait for the pass's shaders.
        m_Picture.Draw(Engine, m_Scene, m_bSmooth && m_Smoother.IsLoaded && m_Scene.HasContent(Engine) ? m_Smoother : null, R.GetScreenWidth(), R.GetScreenHeight());
        m_Ui.Draw(Engine);
        R.EndDrawing();
    }

    void OnFirstFrameDrawn()
    {
        if (Options.BenchFrames) PrintSinceStart("first frame drawn");
        // The sound device takes 10 ms or more to open: the first frame does not wait for it, its sounds start a frame later.
        m_Audio.Open();
        FirstFrameDrawn?.Invoke();
    }

    /// <summary>
    /// Captures and reads of the finished picture, the end of the engine's frame, the frames the game asked to run
    /// unseen (a replay seeking or playing fast, up to a share of a frame's time), a part of the run the game marked.
    /// </summary>
    void FinishFrame(float seconds, string? screenshotPath)
    {
        ServeCaptures(screenshotPath);
        m_Targets.ServeReads();
        Engine.EndFrame();
        Engine.RunUnseenFrames(seconds, UNSEEN_FRAMES_BUDGET);
        var bench = Engine.Service<BenchState>();
        if (bench.MarkAt != null) { m_Bench?.Mark(bench.MarkAt); bench.MarkAt = null; }
    }

    /// <summary>Gives memory back when the policy says the moment has come.</summary>
    void KeepHouse(float seconds)
    {
        var chore = m_Housekeeping.AfterFrame(Housekeeping.Take(), m_bStartOver, m_bInputSeen, R.IsWindowFocused(), seconds);
        m_bStartOver = false;
        if (chore == Chore.CollectAndTrim) GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (chore != Chore.None) NativeHeap.Trim();
    }

    /// <summary>The close button or the game's own quit: what must be kept is written while the engine still runs.</summary>
    void Quit()
    {
        Engine.MakeCurrent();
        Application.NotifyQuitting();
        if (m_Bench != null)
        {
            foreach (var line in m_Bench.Summary()) Console.WriteLine(line);
            Console.WriteLine(m_Picture.Summary());
            m_Bench.WriteFrameLogIfAsked();
        }
        if (Options.SoundLogPath != null) WriteSoundLog(Options.SoundLogPath);
    }

    /// <summary>
    /// One JSON object a line: first the mix's totals, then each voice start and each buffer's audible voices, at their
    /// frame in the mix; beside it (PATH.f32) the mix itself, so that a recording of the device can be lined up with it.
    /// </summary>
    void WriteSoundLog(string path)
    {
        var m = m_Audio.Mixer;
        using var w = new StreamWriter(path);
        w.WriteLine(FormattableString.Invariant(
            $"{{\"rate\":{AudioMixer.RATE},\"device\":{(m_Audio.IsReady ? "true" : "false")},\"frames\":{m.FramesMixed},\"first_audible\":{m.FirstAudibleFrame},\"peak\":{m.Peak:0.0000},\"peak_before_limit\":{m.PeakBeforeLimit:0.0000}}}"));
        // The mix as raw 32-bit floats, left and right.
        using (var raw = new BinaryWriter(File.Create(path + ".f32")))
            foreach (var x in m_Audio.Tap ?? new()) raw.Write(x);
        foreach (var e in m.Log ?? new())
            w.WriteLine(FormattableString.Invariant(
                $"{{\"at\":{e.Sample},\"clip\":\"{System.Text.Json.JsonEncodedText.Encode(e.Clip)}\",\"volume\":{e.Volume:0.0000},\"pan\":{e.Pan:0.0000},\"start\":{(e.Started ? "true" : "false")}}}"));
    }

    static void PrintSinceStart(string what)
    {
        var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.WriteLine(FormattableString.Invariant($"{what} {sinceStart.TotalMilliseconds:0} ms after the process started"));
    }

    /// <summary>Writes requested captures; the front buffer holds the finished frame once EndDrawing has run.</summary>
    void ServeCaptures(string? finalPath)
    {
        if (finalPath != null) m_CaptureRequests.Enqueue((finalPath, null));
        while (m_CaptureRequests.Count > 0)
        {
            var (path, done) = m_CaptureRequests.Dequeue();
            bool ok = WriteScreen(path);
            done?.Invoke(ok);
        }
    }

    static bool WriteScreen(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = R.LoadImageFromScreen();
        try { return R.ExportImage(image, full); }
        finally { R.UnloadImage(image); }
    }

    static readonly (KeyboardKey raylib, KeyCode key)[] s_Keys =
    {
        (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.Backspace, KeyCode.Backspace),
        (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Left, KeyCode.Left), (KeyboardKey.Right, KeyCode.Right),
        (KeyboardKey.Up, KeyCode.Up), (KeyboardKey.Down, KeyCode.Down), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.F1, KeyCode.F1),
        (KeyboardKey.W, KeyCode.W), (KeyboardKey.A, KeyCode.A), (KeyboardKey.S, KeyCode.S), (KeyboardKey.D, KeyCode.D),
        (KeyboardKey.F11, KeyCode.F11), (KeyboardKey.F12, KeyCode.F12),
        (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
        (KeyboardKey.Comma, KeyCode.Comma), (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.One, KeyCode.Alpha1),
        (KeyboardKey.Two, KeyCode.Alpha2), (KeyboardKey.Three, KeyCode.Alpha3), (KeyboardKey.Four, KeyCode.Alpha4),
    };

    static readonly (Raylib_cs.GamepadButton raylib, GamepadButton button)[] s_PadButtons =
    {
        (Raylib_cs.GamepadButton.RightFaceDown, GamepadButton.South), (Raylib_cs.GamepadButton.MiddleRight, GamepadButton.Start),
        (Raylib_cs.GamepadButton.LeftFaceUp, GamepadButton.DPadUp), (Raylib_cs.GamepadButton.LeftFaceDown, GamepadButton.DPadDown),
        (Raylib_cs.GamepadButton.LeftFaceLeft, GamepadButton.DPadLeft), (Raylib_cs.GamepadButton.LeftFaceRight, GamepadButton.DPadRight),
    };

    /// <summary>The first gamepad plugged in, as the engine's one gamepad; its sticks read y up. True when it is being used (a button held, a stick off centre).</summary>
    bool PollGamepad()
    {
        int pad = -1;
        for (int i = 0; i < 4 && pad < 0; i++) if (R.IsGamepadAvailable(i)) pad = i;
        var input = Engine.Input;
        input.gamepadConnected = pad >= 0;
        if (pad < 0)
        {
            foreach (var (_, b) in s_PadButtons) input.SetGamepadButton(b, false);
            return false;
        }
        float x = R.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftX), y = -R.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftY);
        input.SetGamepadAxis(GamepadAxis.LeftX, x);
        input.SetGamepadAxis(GamepadAxis.LeftY, y);
        bool used = MathF.Abs(x) > 0.2f || MathF.Abs(y) > 0.2f;
        foreach (var (rb, b) in s_PadButtons)
        {
            bool down = R.IsGamepadButtonDown(pad, rb);
            input.SetGamepadButton(b, down);
            used |= down;
        }
        return used;
    }

    /// <summary>Follows <see cref="Screen.fullScreen"/>: a borderless window over the whole monitor, so the monitor keeps its mode.</summary>
    void ApplyFullScreen()
    {
        bool full = R.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (Screen.fullScreen != full) R.ToggleBorderlessWindowed();
    }

    void PollInput()
    {
        var m = R.GetMousePosition();
        // Screen pixels with the origin at the bottom-left, y up.
        var pos = new Vector2(m.X, R.GetScreenHeight() - m.Y);
        bool held = R.IsMouseButtonDown(MouseButton.Left);
        m_bInputSeen = m != m_LastMouse || held;
        m_LastMouse = m;
        // Every press and release since the last poll, then the state now: a tap that came and went between two
        // polls still reaches the game as a press in one frame and a release in the next.
        MouseButtonEvents.Drain(m_ButtonChanges);
        if (!Engine.Input.pointerScripted)
        {
            foreach (var down in m_ButtonChanges) Engine.Input.SetPointer(down, pos);
            Engine.Input.SetPointer(held, pos);
        }
        m_bInputSeen |= m_ButtonChanges.Count > 0;
        // A tap shorter than a frame is down and up again by now: the press queue still has it, so it counts as a
        // press in this frame (seen by GetKeyDown) even though the key is no longer held.
        KeyboardKey pressed;
        while ((pressed = (KeyboardKey)R.GetKeyPressed()) != KeyboardKey.Null)
        {
            m_bInputSeen = true;
            foreach (var (rk, k) in s_Keys) if (rk == pressed) Engine.Input.SetKey(k, true);
        }
        foreach (var (rk, k) in s_Keys) Engine.Input.SetKey(k, R.IsKeyDown(rk));
        m_bInputSeen |= PollGamepad();
        var wheel = R.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0) { m_bInputSeen = true; Engine.Input.AddScroll(new Vector2(wheel.X, wheel.Y)); }
        int ch;
        System.Text.StringBuilder? typed = null;
        while ((ch = R.GetCharPressed()) != 0) (typed ??= new()).Append(char.ConvertFromUtf32(ch));
        if (typed != null) Engine.Input.AddTypedText(typed.ToString());
    }

    public void Dispose()
    {
        if (!m_bOpen) return;
        m_Audio.Dispose();
        m_Ui.Unload();
        m_Targets.UnloadAll();
        m_Smoother.Unload();
        m_Picture.Unload();
        m_Scene.Unload();
        Graphics.Capture = null;
        Engine.RenderTargets = null;
        R.CloseWindow();
        m_bOpen = false;
        if (m_ScratchDir != null)
        {
            try { Directory.Delete(m_ScratchDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            m_ScratchDir = null;
        }
    }
}
