using Tiltfall.Platform;
using Tiltfall.Platform.Raylib;

namespace Tiltfall.App;

public static class Program
{
    public static int Main(string[] args)
    {
        // The console's own code page on Windows has no "×" or "…": the game's lines are written as UTF-8 everywhere.
        if (OperatingSystem.IsWindows()) Console.OutputEncoding = System.Text.Encoding.UTF8;
        var cl = CommandLine.Parse(args, out var error);
        if (cl == null)
        {
            Console.Error.WriteLine("Tiltfall: " + error);
            Console.Error.WriteLine(CommandLine.USAGE);
            return 2;
        }
        if (cl.Help) { Console.WriteLine(CommandLine.USAGE); return 0; }
        if (cl.Tool == CommandLine.SETTINGS_PAGE_TOOL) { Console.Write(SettingsTable.PageTable()); return 0; }
        if (cl.Tool == CommandLine.SWITCHES_PAGE_TOOL) { Console.Write(EnvironmentSwitches.PageTable()); return 0; }
        if (cl.Version) { Console.WriteLine(VersionLine()); return 0; }

        // A fault outside the game's behaviours (they contain their own) is one sentence and status 1.
        try { return Run(cl); }
        catch (SettingsException e)
        {
            Console.Error.WriteLine("Tiltfall: " + e.Message);
            return 1;
        }
        catch (DllNotFoundException e)
        {
            Console.Error.WriteLine("Tiltfall: a native library the window needs could not be loaded (" + e.Message + "); run with --headless or install the packages the README lists.");
            return 1;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Tiltfall: stopped by an unexpected fault: {e.GetType().Name}: {e.Message}");
            if (EnvironmentSwitches.TRACE.IsOn) Console.Error.WriteLine(e);
            return 1;
        }
    }

    /// <summary>"Tiltfall 1.0.0 (commit 0123456789ab)"; a build made outside a git checkout says so.</summary>
    public static string VersionLine() =>
        $"Tiltfall {Device.AppVersion} (commit {(Device.AppCommit.Length > 0 ? Device.AppCommit : "unknown")})";

    static int Run(CommandLine cl)
    {
        // The run's one engine: its data folder and settings come first, the host then drives it.
        var engine = new Engine();
        engine.MakeCurrent();
        Device.IsHeadless = cl.Headless;
        GhostRun.bForcedOn = cl.Ghost;
        if (cl.DataDir != null) Device.PersistentDataPath = cl.DataDir;
        // Everything the game keeps is written there: a folder that cannot take a file stops start-up now, not mid-game.
        if (Device.WhyDataFolderUnusable() is { } why)
        {
            Console.Error.WriteLine($"Tiltfall: The data folder {Device.DataFolder} cannot be used: {why}"
                + (cl.DataDir == null ? "; choose another with --data-dir." : "."));
            return 1;
        }
        AppSettings.Load();
        GameSetup.CheckSettings();

        if (cl.Autoplay && cl.Headless) return AutoPlayCommand.Run(cl, engine);
        if (cl.Replay != null && cl.Headless) return ReplayCommand.Run(cl.Replay, cl.Seek);


        GameSetup.Register();
        if (cl.Autoplay)
        {
            // Watch the autopilot: the game scene gets one more object that plays it.
            SceneManager.Register(GameScene.NAME, () =>
            {
                GameScene.Build();
                new GameObject("WindowAutoPlay").AddComponent<WindowAutoPlay>();
            });
        }
        if (cl.Replay != null)
        {
            // The game comes up as usual, then the file plays over its title screen.
            ReplayStart.Register(Path.GetFullPath(cl.Replay), cl.Seek);
        }
        Demos.Register();
        string scene = GameSetup.START_SCENE;
        if (cl.Demo != null)
        {
            var demo = Demos.SceneFor(cl.Demo);
            if (demo == null)
            {
                Console.Error.WriteLine($"Tiltfall: unknown demo '{cl.Demo}'; there are: {string.Join(", ", Demos.Names)}");
                return 2;
            }
            scene = demo;
        }
        if (cl.Level is int level) GameMain.s_Level = level;
        if (cl.Endless) GameMain.s_bEndless = true;
        if (cl.Open != null)
        {
            StartScreens.Request(cl.Open);
            if (StartScreens.SceneFor(cl.Open) is { } start) scene = start;
        }
        if (cl.Tool != null)
        {
            if (cl.Headless && ThumbnailScenes.DRAWING.Contains(cl.Tool)) { Console.Error.WriteLine($"Tiltfall: --tool {cl.Tool} draws, so it needs a window; run it without --headless."); return 1; }
            scene = ThumbnailScenes.TOOLS[cl.Tool];
        }

        // One game per data folder, for the whole run; its problems go to a log file there as well as the console.
        // The engine's demos and the tools keep no progress, so they need neither.
        string? whyNot = null;
        using var folderLock = cl.Demo == null && cl.Tool == null ? TakeDataFolder(Device.PersistentDataPath, out whyNot) : null;
        if (folderLock == null && cl.Demo == null && cl.Tool == null)
        {
            // The window says it too, in a box, before it closes; the status is 1 all the same.
            if (cl.Headless || WindowHost.WhyNoDisplay() != null) return 1;
            NoticeScene.Register(whyNot!);
            // A scripted run's --frames and --screenshot hold for the box too, so that such a run ends by itself.
            RunWindow(cl, new HostOptions { StartScene = NoticeScene.NAME, FixedDeltaTime = GameSetup.FixedDeltaTime, Frames = cl.Frames, ScreenshotPath = cl.Screenshot }, engine);
            return 1;
        }
        if (folderLock != null) Log.KeepInFile(Path.Combine(Device.PersistentDataPath, Log.FILE_NAME));
        StopSignals.Listen(engine);

        var options = new HostOptions
        {
            Frames = cl.Frames,
            ScreenshotPath = cl.Screenshot,
            StartScene = scene,
            BenchFrames = cl.BenchFrames,
            Uncapped = cl.Uncapped,
            FixedDeltaTime = GameSetup.FixedDeltaTime,
            SoundLogPath = EnvironmentSwitches.SOUND_LOG.Value,
            WindowIcons = IconPicture.WINDOW_SIZES.Select(size => Path.Combine(Resources.Root, "Icon", IconPicture.FileName(size))).ToList(),
        };
        return cl.Headless ? RunHeadless(cl, options, engine) : RunWindow(cl, options, engine);
    }

    /// <summary>
    /// The data folder's lock, or null when another copy of the game holds it or it cannot be made (said here in one
    /// sentence).
    /// </summary>
    internal static DataFolderLock? TakeDataFolder(string dir) => TakeDataFolder(dir, out _);

    /// <summary>As <see cref="TakeDataFolder(string)"/>, with the sentence it printed (without the program's name).</summary>
    internal static DataFolderLock? TakeDataFolder(string dir, out string? sentence)
    {
        sentence = null;
        var held = DataFolderLock.TryTake(dir, out var why, out bool bHeld);
        if (held != null) return held;
        sentence = bHeld
            ? $"The game is already running with the data folder {dir}; close it first, or choose another folder with --data-dir."
            : $"The data folder {dir} cannot be locked for this run: {why}.";
        Console.Error.WriteLine("Tiltfall: " + sentence);
        return null;
    }

    static int RunHeadless(CommandLine cl, HostOptions options, Engine engine)
    {
        if (cl.SizeGiven) { options.Width = cl.Width; options.Height = cl.Height; }
        if (cl.Screenshot != null) Console.Error.WriteLine("Tiltfall: --screenshot needs a window; ignored with --headless.");
        var host = new HeadlessHost(options, engine);
        if (cl.BenchFrames) host.Bench = new FrameBench();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        host.LoadScene(options.StartScene);
        int frames = host.Run(options.Frames > 0 ? options.Frames : 600);
        if (host.Bench is { } bench)
        {
            foreach (var line in bench.Summary()) Console.WriteLine(line);
            double wall = watch.Elapsed.TotalSeconds;
            Console.WriteLine(bench.RateLine(wall));
            Console.WriteLine(FormattableString.Invariant($"real-time factor {frames * options.FixedFrameTime / wall:0}x"));
            bench.WriteFrameLogIfAsked();
        }
        if (UserDataUtil.SaveProblem is { } problem)
        {
            Console.Error.WriteLine($"Tiltfall: the progress of this run was not saved: {problem}.");
            return 1;
        }
        return StopSignals.Received != 0 ? StopSignals.ExitStatus : 0;
    }

    static int RunWindow(CommandLine cl, HostOptions options, Engine engine)
    {
        var why = WindowHost.WhyNoDisplay();
        if (why != null) { Console.Error.WriteLine("Tiltfall: " + why); return 1; }
        options.Width = cl.Width; options.Height = cl.Height;
        using var host = new WindowHost(options, engine);
        host.Open();
        host.LoadScene(options.StartScene);
        host.FirstFrameDrawn += () => JitWarmup.Start(host);
        host.Run();
        if (cl.Tool != null && engine.FindAll<DebugPlayerScreenshot>().FirstOrDefault() is { } tool && (tool.Failed > 0 || !tool.IsDone))
        {
            Console.Error.WriteLine(tool.IsDone ? $"Tiltfall: {tool.Failed} ball pictures could not be made (see the log above)." : "Tiltfall: the window closed before every ball picture was made.");
            return 1;
        }
        if (cl.Tool != null && engine.FindAll<DebugIconScreenshot>().FirstOrDefault() is { } icon && (icon.Failed || !icon.IsDone))
        {
            Console.Error.WriteLine(icon.IsDone ? "Tiltfall: the icon could not be written (see the log above)." : "Tiltfall: the window closed before the icon was made.");
            return 1;
        }
        return 0;
    }
}
