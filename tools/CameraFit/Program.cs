/*
 * Measures how much of the floor, and whether the exit, the game camera shows, with
 * ViewFit.Measure behind both modes. By default the top-level code calls CameraFitRun.Measure for
 * each design at eight yaws, prints a row per design and sums up from running extremes. With
 * --play, PlayView.Run spreads a range of levels over parallel workers, samples the view through a
 * per-frame callback and merges the workers' tallies once they have ended. Both modes work in
 * fresh temporary data folders that they delete afterwards.
 */
using System.Globalization;
using System.Numerics;
using Tiltfall;
using Tiltfall.Platform;

// For every shape template at every yaw the level texts use: the share of its floor and whether its exit is on
// screen once the ball rests at the landing point, measured through the game camera's own projection.
// Usage: CameraFit [WIDTHxHEIGHT]   (default 450x800, the window's size)
//        CameraFit --play A-B [autopilot|novice|casual|skilled]: the view in every frame of play of levels A to B at 450x800
int width = 450, height = 800;
// Tested before the size is parsed; a bare --play without a range falls through to that parser,
// gives one part when split at 'x' and ends in the usage message.
if (args.Length >= 2 && args[0] == "--play") return PlayView.Run(args[1], args.Length > 2 ? args[2] : "autopilot");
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
// The first measurement replaces nearest and farthest whatever it is. worst starts at a full
// floor, so if no view falls below that, worstAt stays empty and the summary leaves out its
// bracket.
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
        // The flags make a design count once however many yaws are bad: an exit out of view at
        // three yaws adds 1 to exitMissing and 1 to failing, while a floor share of 0.7 with the
        // exit in view adds only to failing.
        if (!view.exitInView) missed = true;
        if (!view.exitInView || view.floorShare < 0.8f) failed = true;
        if (view.floorShare < worst) { worst = view.floorShare; worstAt = $"{design.name} at {yaw}°"; }
        // A cell is ten characters wide, like the header's nine plus a space. A share of 0.934
        // with only the exit's centre in view and no wall before it ends in "93%~" and a blank.
        char mark = view.exitInView ? '+' : view.exitCentreInView ? '~' : '-';
        row += string.Format(inv, "{0,7:0}%{1}{2}", view.floorShare * 100, mark, view.exitHidden ? '*' : ' ');
    }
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
            // The path has to be set before UserDataUtil.Load, which reads the save from it; the
            // new empty folder keeps an existing save out of the measurement.
            Device.PersistentDataPath = dir;
            Log.enabled = false;
            UserDataUtil.Load();
            GameSetup.Register();
            var host = new HeadlessHost(new HostOptions { Width = width, Height = height, FixedDeltaTime = GameSetup.FixedDeltaTime }, engine);
            // The index 77 and the folder in "Lv77/1" have to agree, and s_Level picks the 1, so
            // all three are set before the scene loads. In the text the first line is a heading
            // and the platform follows on the second.
            ABTest.Activate(new Dictionary<string, string> { [ABTest.REMOTE_CONFIG_LEVEL_INDEX] = "77" });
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

/// <summary>
/// What the camera shows in every frame of play: on a platform, the share of the floor on screen and whether the exit
/// is; in a drop, how much of the screen solid parts nearer than the ball cover. Levels are played on 8 engines at once.
/// </summary>
static class PlayView
{
    /// <summary>
    /// One worker's counts and extremes, written by that worker alone and therefore without a lock.
    /// worstFloor starts at 2, above a full floor's 1, so the first platform frame sets worstAt,
    /// and a worker that played nothing loses to the others in MinBy.
    /// </summary>
    sealed class Tally
    {
        public long platformFrames, good, exitOut, dropFrames, dropCovered;
        public float worstFloor = 2f, worstCover;
        public string worstAt = "", worstCoverAt = "", exitOutAt = "";
    }

    public static int Run(string range, string who)
    {
        // Taking the last part as the end lets a single number stand for a range: "7" gives 7 to
        // 7, "3-9" gives 3 to 9.
        var ab = range.Split('-');
        int from = int.Parse(ab[0], CultureInfo.InvariantCulture), to = int.Parse(ab[^1], CultureInfo.InvariantCulture);
        var model = who == "autopilot" ? null : PlayerModel.Find(who);
        if (model == null && who != "autopilot") { Console.Error.WriteLine("CameraFit --play A-B [autopilot|novice|casual|skilled]"); return 2; }
        const int JOBS = 8;
        var tallies = new Tally[JOBS];
        Parallel.For(0, JOBS, k =>
        {
            var t = tallies[k] = new Tally();
            var dir = Path.Combine(Path.GetTempPath(), "tiltfall-view-" + Guid.NewGuid().ToString("N")[..8]);
            // AfterFrame and the level loops below share these three locals, one set per worker;
            // that is how the callback knows which level its frame belongs to.
            int level = 0;
            float onShape = 0;
            int lastIndex = -1;
            void AfterFrame(IStageSequencer stage, Camera camera)
            {
                // onShape adds up 1/60 s per frame since the platform index last changed. The
                // loops set lastIndex to -1 before each level, so the clock restarts even if the
                // new level begins at the index where the last one ended.
                if (stage.GetCurrentIndex() != lastIndex) { lastIndex = stage.GetCurrentIndex(); onShape = 0; }
                onShape += 1f / 60f;
                var shape = stage.GetCurrentShape();
                if (stage.TransitionState == Stage.State.Idle)
                {
                    var view = ViewFit.Measure(camera, shape);
                    t.platformFrames++;
                    // The bar here is 90 % of the floor, stricter than the 80 % of the table mode.
                    if (view.floorShare >= 0.9f && view.exitInView) t.good++;
                    // The increment runs only when the exit is out of view, and comparing the old
                    // value with 0 keeps the text of the first such frame while later ones are
                    // just counted.
                    if (!view.exitInView && t.exitOut++ == 0)
                        t.exitOutAt = string.Format(CultureInfo.InvariantCulture, "first at level {0}, platform {1} {2}, {3:F1} s after landing", level, stage.GetCurrentIndex() + 1, shape.GetName(), onShape);
                    if (view.floorShare < t.worstFloor)
                    {
                        t.worstFloor = view.floorShare;
                        t.worstAt = string.Format(CultureInfo.InvariantCulture, "level {0}, platform {1} {2}, {3:F1} s after landing", level, stage.GetCurrentIndex() + 1, shape.GetName(), onShape);
                    }
                }
                else if (stage.TransitionState is Stage.State.FallFromShape or Stage.State.FallToShape)
                {
                    var ball = GameMain.Instance!.gameContent.playerControl!.transform.position;
                    float cover = ViewFit.NearerCover(camera, ball);
                    t.dropFrames++;
                    if (cover >= 0.5f) t.dropCovered++;
                    if (cover > t.worstCover) { t.worstCover = cover; t.worstCoverAt = $"level {level}, leaving platform {stage.GetCurrentIndex()}"; }
                }
            }
            // The folder is deleted even if play throws; an IOException from the delete is
            // swallowed so that a leftover folder can't cost the tallies.
            try
            {
                if (model == null)
                {
                    var player = new AutoPlayer(dir, size: (450, 800)) { AfterFrame = AfterFrame };
                    // Workers take every eighth level: from 1, worker 0 plays 1, 9, 17 and worker
                    // 1 plays 2, 10, 18. A range shorter than eight leaves some workers with
                    // nothing to play.
                    for (level = from + k; level <= to; level += JOBS) { lastIndex = -1; player.Play(level); }
                }
                else
                {
                    var trials = new PersonTrials(dir, model) { AfterFrame = AfterFrame };
                    for (level = from + k; level <= to; level += JOBS) { lastIndex = -1; trials.Play(level, 3); }
                }
            }
            finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
        });
        long frames = tallies.Sum(t => t.platformFrames), good = tallies.Sum(t => t.good);
        var worst = tallies.MinBy(t => t.worstFloor)!;
        var cover = tallies.MaxBy(t => t.worstCover)!;
        // Item {8} has a bracket for each worker that lost sight of an exit, so "first" means
        // first among that worker's levels, not in the whole range. Dividing by at least 1 prints
        // 0 % when there were no platform frames.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0}, levels {1}-{2}, 450x800: {3} frames on a platform, {4:0.0} % with at least 90 % of the floor and the exit in view; exit out of view in {5} {8}; worst {6:0.0} % of the floor ({7})",
            who, from, to, frames, 100.0 * good / Math.Max(1, frames), tallies.Sum(t => t.exitOut), worst.worstFloor * 100, worst.worstAt,
            string.Join("; ", tallies.Where(t => t.exitOut > 0).Select(t => $"({t.exitOut}: {t.exitOutAt})"))));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0} drop frames, {1} with nearer parts over half the screen; most covered {2:0.0} % ({3})",
            tallies.Sum(t => t.dropFrames), tallies.Sum(t => t.dropCovered), cover.worstCover * 100, cover.worstCoverAt));
        return 0;
    }
}
