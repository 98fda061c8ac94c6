using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Tiltfall.Platform;

namespace Tiltfall.App;

/// <summary>
/// Under the JIT, the first call of each method compiles it on the spot, and the frame in which the boot screen
/// hands over to the game (building the game scene and a level, the first physics steps) calls hundreds for the
/// first time: it stalled for 150–350 ms. While the boot screen shows (two seconds by design), a background thread
/// plays the same start in a headless world of its own, on a temporary data folder, so that the window's frame
/// finds that code compiled. The native build has nothing to compile and skips this.
/// </summary>
public static class JitWarmup
{
    /// <summary>Game time the headless start plays: past the boot screen's hand-over and a few frames of the game.</summary>
    const float SECONDS = 2.5f;

    public static void Start() => Begin();

    /// <summary>Starts the warm-up thread (none in the native build) and returns it.</summary>
    public static Thread? Begin()
    {
        if (System.Runtime.JitInfo.GetCompiledMethodCount() == 0) return null;
        var thread = new Thread(Run) { IsBackground = true, Name = "JIT warm-up", Priority = ThreadPriority.BelowNormal };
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
        foreach (var type in typeof(Tiltfall.Platform.Raylib.WindowHost).Assembly.GetTypes())
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var m in type.GetMethods(ALL).Cast<MethodBase>().Concat(type.GetConstructors(ALL)))
            {
                if (m.IsAbstract || m.ContainsGenericParameters || (m.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0) continue;
                RuntimeHelpers.PrepareMethod(m.MethodHandle);
            }
        }
    }

    static void Run()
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
            var options = new HostOptions { StartScene = GameSetup.START_SCENE, FixedDeltaTime = GameSetup.FixedDeltaTime };
            var host = new HeadlessHost(options, engine);
            host.LoadScene(options.StartScene);
            host.RunSeconds(SECONDS);
            PrepareDrawing();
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
