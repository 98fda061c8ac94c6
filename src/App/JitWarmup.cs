using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Tiltfall.Platform;
using Tiltfall.Platform.Raylib;

namespace Tiltfall.App;

/// <summary>
/// The frame in which the boot screen hands over to the game builds the game scene and a level, takes the first
/// physics steps and draws all of it for the first time. Under the JIT, the first call of each method compiles it
/// on the spot, and that frame calls hundreds for the first time: it stalled for 150–350 ms. While the boot screen
/// shows (two seconds by design), a background thread plays the same start in a headless world of its own, on a
/// temporary data folder, so that the window's frame finds that code compiled. The world it ends with (the title)
/// is then handed to the window, which draws it once out of sight (<see cref="WindowHost.Rehearse"/>): the drawing
/// code, the renderer's shaders, the glyphs and the sprites are ready before the game needs them. The native build
/// has nothing to compile but still draws the rehearsal.
/// </summary>
public static class JitWarmup
{
    /// <summary>Game time the headless start plays: past the boot screen's hand-over and a few frames of the game.</summary>
    const float SECONDS = 2.5f;

    /// <summary>Plays the start ahead and hands its world to <paramref name="window"/> to draw.</summary>
    public static void Start(WindowHost window) => Begin(window);

    /// <summary>Starts the warm-up thread and returns it; with a window, the world it ends with is drawn there once.</summary>
    public static Thread? Begin(WindowHost? window = null)
    {
        bool jit = System.Runtime.JitInfo.GetCompiledMethodCount() > 0;
        if (!jit && window == null) return null;
        // The window's size, so that the screens lay out (and their text is rasterised) as the game's will.
        bool sized = window != null && Screen.width > 0 && Screen.height > 0;
        int width = sized ? Screen.width : 640, height = sized ? Screen.height : 1136;
        var thread = new Thread(() => Run(window, jit, width, height)) { IsBackground = true, Name = "JIT warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
        return thread;
    }

    /// <summary>The window's drawing code does not run headless: compiled method by method instead.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Runs only under the JIT, where nothing is trimmed.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Runs only under the JIT, where nothing is trimmed.")]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "Runs only under the JIT, where nothing is trimmed.")]
    static void PrepareDrawing()
    {
        const BindingFlags ALL = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // The window host, the engine layer it draws from (much of it is only called by drawing), and raylib's own
        // bindings with their marshalling stubs.
        var types = typeof(WindowHost).Assembly.GetTypes().Concat(typeof(Engine).Assembly.GetTypes())
            .Concat(new[] { typeof(Raylib_cs.Raylib), typeof(Raylib_cs.Rlgl) });
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var m in type.GetMethods(ALL).Cast<MethodBase>().Concat(type.GetConstructors(ALL)))
            {
                // A delegate's own methods are the runtime's (its BeginInvoke cannot be prepared).
                if (m.IsAbstract || m.ContainsGenericParameters || (m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) continue;
                // A binding this build of raylib does not export cannot be prepared, nor is it ever called; nor is a binding
                // of a library this system does not have (the C library's, on Windows).
                try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
                catch (EntryPointNotFoundException) { }
                catch (DllNotFoundException) { }
            }
        }
    }

    static void Run(WindowHost? window, bool jit, int width, int height)
    {
        string? folder = null;
        try
        {
            folder = Directory.CreateTempSubdirectory("tiltfall-warmup-").FullName;
            // A world of this thread's own: the window's engine stays current on the main thread.
            var engine = new Engine();
            engine.MakeCurrent();
            Device.IsHeadless = true;
            Device.PersistentDataPath = folder;
            AppSettings.Load();
            GameSetup.Register();
            var options = new HostOptions { StartScene = GameSetup.START_SCENE, FixedDeltaTime = GameSetup.FixedDeltaTime, Width = width, Height = height };
            var host = new HeadlessHost(options, engine);
            host.LoadScene(options.StartScene);
            host.RunSeconds(SECONDS);
            if (jit) PrepareDrawing();
            // This thread is done with the world: from here on only the window's thread touches it.
            window?.Engine.Post(() => window.Rehearse(engine));
        }
        catch (Exception e)
        {
            // Only the first frames' smoothness is at stake; the game itself is untouched.
            Console.Error.WriteLine($"Tiltfall: the start-up warm-up stopped early ({e.GetType().Name}: {e.Message}).");
        }
        finally
        {
            if (folder != null)
                try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
