/*
 * Loads the game scene in a headless host, then builds and destroys one level's stage over and
 * over with the same builder, printing the median and 90th percentile build time in milliseconds.
 */
using System.Diagnostics;
using Tiltfall;
using Tiltfall.Platform;

// Times building a level from its cached text (what every retry and continue costs): StageBuilder.Build + DestroyStage.
int runs = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 200;
int level = args.Length > 1 && int.TryParse(args[1], out var l) ? l : 1;
var engine = new Engine();
engine.MakeCurrent();
Device.PersistentDataPath = Path.Combine(Path.GetTempPath(), "tiltfall-stagebench");
Log.enabled = false;
UserDataUtil.ResetAll();
GameSetup.Register();
var host = new HeadlessHost(new HostOptions { FixedDeltaTime = GameSetup.FixedDeltaTime }, engine);
GameMain.s_Level = level;
host.LoadScene(GameScene.NAME);
host.Step();
var builder = GameMain.Instance!.gameContent.stageBuilder;
var times = new List<double>();
// The first 20 rounds are warm-up and go unrecorded, so times ends up with exactly runs entries.
for (int i = 0; i < runs + 20; i++)
{
    var sw = Stopwatch.StartNew();
    var stage = builder.Build(level, 0, false, StageBuilder.GetMaterialType(level), _ => { }, null, null);
    sw.Stop();
    builder.DestroyStage(stage);
    // Teardown and this frame come after the stopwatch stops, so the figures cover Build alone.
    host.Step();
    if (i >= 20) times.Add(sw.Elapsed.TotalMilliseconds);
}
times.Sort();
int shapes = StageBuilder.CachedStageInfo(level).shapeList.Count;
Console.WriteLine(FormattableString.Invariant($"level {level} ({shapes} shapes), {runs} builds: median {times[times.Count / 2]:0.000} ms, p90 {times[(int)(times.Count * 0.9)]:0.000} ms"));
