/*
 * Measures how the game camera frames each shape template at eight yaws, and prints a row per
 * template and closing totals. The main loop calls CameraFitRun.Measure for each pair; that plays
 * a fresh one-shape level in a new engine and temporary folder, and the loop folds the result into
 * running extremes and counts. A bad size argument returns 2, while a finished run returns 0
 * however poor the fit, so the verdict is only in the text.
 */
using System.Globalization;
using System.Numerics;
using Tiltfall;
using Tiltfall.Platform;

// For every shape template at every yaw the level texts use: the share of its floor and whether its exit is on
// screen once the ball rests at the landing point, measured through the game camera's own projection.
// Usage: CameraFit [WIDTHxHEIGHT]   (default 450x800, the window's size)
int width = 450, height = 800;
if (args.Length > 0)
{
    var parts = args[0].Split('x');
    if (parts.Length != 2 || !int.TryParse(parts[0], out width) || !int.TryParse(parts[1], out height))
    {
        Console.Error.WriteLine("usage: CameraFit [WIDTHxHEIGHT]");
        return 2;
    }
}
int[] yaws = { 0, 45, 90, 135, 180, 225, 270, 315 };
var inv = CultureInfo.InvariantCulture;
Console.WriteLine($"floor share on screen / exit on screen (+ whole exit, ~ its centre only, - not; * a wall hides it), {width}x{height}");
Console.WriteLine("template    " + string.Concat(yaws.Select(y => $"{y + "°",9} ")));
int exitMissing = 0, failing = 0;
float worst = 1f, nearest = float.MaxValue, farthest = 0f;
string worstAt = "";
foreach (var design in ShapeLibrary.Designs)
{
    var row = $"{design.name,-12}";
    bool missed = false, failed = false;
    foreach (int yaw in yaws)
    {
        var (view, distance) = CameraFitRun.Measure(design.name, yaw, width, height);
        nearest = MathF.Min(nearest, distance); farthest = MathF.Max(farthest, distance);
        if (!view.exitInView) missed = true;
        // This is the wider test: a floor share of 0.79 with the whole exit in view fails without
        // counting as missed.
        if (!view.exitInView || view.floorShare < 0.8f) failed = true;
        // The strict comparison keeps the first of equal shares, and worstAt stays empty when no
        // share is below 1.
        if (view.floorShare < worst) { worst = view.floorShare; worstAt = $"{design.name} at {yaw}°"; }
        char mark = view.exitInView ? '+' : view.exitCentreInView ? '~' : '-';
        // A cell takes ten characters, as a header column does: a share of 0.934 with only the
        // exit's centre in view prints as 93%~ with padding.
        row += string.Format(inv, "{0,7:0}%{1}{2}", view.floorShare * 100, mark, view.exitHidden ? '*' : ' ');
    }
    // Counted once per template, however many of its yaws miss the exit.
    if (missed) exitMissing++;
    if (failed) failing++;
    Console.WriteLine(row);
}
Console.WriteLine(string.Format(inv, "templates with the exit (wholly) off screen at some yaw: {0} of {1}; below 80 % floor or exit off at some yaw: {2}; worst floor share {3:0} %{4}",
    exitMissing, ShapeLibrary.Designs.Count, failing, worst * 100, worst < 1f ? " (" + worstAt + ")" : ""));
Console.WriteLine(string.Format(inv, "camera to ball: {0:0.0} to {1:0.0} units", nearest, farthest));
return 0;

static class CameraFitRun
{
    /// <summary>Plays a one-shape level of the template at the yaw: presses start, lets the ball land and the camera settle.</summary>
    public static (ShapeView view, float distance) Measure(string template, int yaw, int width, int height)
    {
        var engine = new Engine();
        engine.MakeCurrent();
        var dir = Path.Combine(Path.GetTempPath(), "tiltfall-camerafit-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            Device.PersistentDataPath = dir;
            Log.enabled = false;
            UserDataUtil.Load();
            GameSetup.Register();
            var host = new HeadlessHost(new HostOptions { Width = width, Height = height, FixedDeltaTime = GameSetup.FixedDeltaTime }, engine);
            ABTest.Activate(new Dictionary<string, string> { [ABTest.REMOTE_CONFIG_LEVEL_INDEX] = "77" });
            // The 77 set as the level index above and the level number 1 set below both recur in
            // this resource name, so change them together.
            Resources.AddText("Lv77/1", $"fit\n{template} {yaw} 0\n");
            GameMain.s_Level = 1;
            host.LoadScene(GameScene.NAME);
            host.Step();
            var content = GameMain.Instance!.gameContent;
            var start = content.hud.transform.Find("SafeArea/btnStart")!.GetComponent<RectTransform>()!;
            host.Click(start.screenRect.center);
            host.RunSeconds(1.5f);
            var camera = Camera.main!;
            var distance = Vector3.Distance(camera.transform.position, content.playerControl!.transform.position);
            return (ViewFit.Measure(camera, content.stage!.GetCurrentShape()), distance);
        }
        finally { Directory.Delete(dir, true); }
    }
}
