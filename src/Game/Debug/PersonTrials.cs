using System.Globalization;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// First tries of a level by a <see cref="PlayerModel"/>: for each seed a fresh start of the level, played once by a
/// <see cref="PersonPilot"/> until it clears, loses the ball or gives up. Headless, at the window's size, as fast
/// as frames run.
/// </summary>
public sealed class PersonTrials
{
    const float FRAME = 1f / 60f;
    public const int WIDTH = 450, HEIGHT = 800;

    /// <summary>
    /// How the tries of one level went: clears, their median time, and per platform how many tries reached and passed it
    /// and the mean seconds the tries that passed it spent on it.
    /// </summary>
    public readonly record struct LevelTries(int level, int cleared, int tries, float medianSeconds, int[] reached, int[] passed, float[] seconds)
    {
        /// <summary>
        /// The platform (0-based) with the lowest share of tries that got past it, of those that reached it; of platforms
        /// with the same share, the one the tries took longest over.
        /// </summary>
        public int Hardest
        {
            get
            {
                int hardest = 0;
                double worst = double.MaxValue;
                float longest = -1f;
                for (int i = 0; i < reached.Length; i++)
                {
                    if (reached[i] == 0) continue;
                    double rate = passed[i] / (double)reached[i];
                    if (rate < worst - 1e-9 || (rate < worst + 1e-9 && seconds[i] > longest))
                    {
                        worst = rate; hardest = i; longest = seconds[i];
                    }
                }
                return hardest;
            }
        }

        /// <summary>
        /// "level L: first try K/N, median T s, hardest platform P (K'/N')", P counted from 1, N' the tries that reached it;
        /// then each platform's "passed/reached/seconds".
        /// </summary>
        public string Format()
        {
            int h = Hardest;
            var inv = CultureInfo.InvariantCulture;
            string median = cleared == 0 ? "-" : medianSeconds.ToString("F1", inv);
            int[] r = reached, q = passed;
            float[] t = seconds;
            string per = string.Join(",", Enumerable.Range(0, r.Length).Select(i => q[i].ToString(inv) + "/" + r[i].ToString(inv) + "/" + t[i].ToString("F1", inv)));
            return string.Format(inv, "level {0}: first try {1}/{2}, median {3} s, hardest platform {4} ({5}/{6})  platforms {7}",
                level, cleared, tries, median, h + 1, passed[h], reached[h], per);
        }

        public static bool TryParse(string line, out LevelTries result)
        {
            result = default;
            var inv = CultureInfo.InvariantCulture;
            var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // level L: first try K/N, median T s, hardest platform P (K'/N') platforms a/b,...
            if (p.Length < 12 || p[0] != "level" || p[2] != "first" || p[^2] != "platforms") return false;
            var kn = p[4].TrimEnd(',').Split('/');
            if (kn.Length != 2 || !int.TryParse(p[1].TrimEnd(':'), NumberStyles.None, inv, out int level)
                || !int.TryParse(kn[0], NumberStyles.None, inv, out int k) || !int.TryParse(kn[1], NumberStyles.None, inv, out int n)) return false;
            float median = float.TryParse(p[6], NumberStyles.Float, inv, out var m) ? m : float.NaN;
            var per = p[^1].Split(',');
            var reached = new int[per.Length];
            var passed = new int[per.Length];
            var seconds = new float[per.Length];
            for (int i = 0; i < per.Length; i++)
            {
                var ab = per[i].Split('/');
                if (ab.Length != 3 || !int.TryParse(ab[0], NumberStyles.None, inv, out passed[i]) || !int.TryParse(ab[1], NumberStyles.None, inv, out reached[i])
                    || !float.TryParse(ab[2], NumberStyles.Float, inv, out seconds[i])) return false;
            }
            result = new LevelTries(level, k, n, median, reached, passed, seconds);
            return true;
        }
    }

    readonly HeadlessHost m_Host;
    readonly PlayerModel m_Model;

    public PersonTrials(string dataDir, PlayerModel model, int levelSet = 0, Engine? engine = null)
    {
        m_Model = model;
        engine ??= new Engine();
        engine.MakeCurrent();
        m_Host = new HeadlessHost(new HostOptions { Width = WIDTH, Height = HEIGHT, FixedFrameTime = FRAME, FixedDeltaTime = GameSetup.FixedDeltaTime, StartScene = GameScene.NAME }, engine);
        Directory.CreateDirectory(dataDir);
        Device.PersistentDataPath = dataDir;
        Log.enabled = false;
        UserDataUtil.Load();
        if (levelSet != 0)
            ABTest.Activate(new Dictionary<string, string> { [ABTest.REMOTE_CONFIG_LEVEL_INDEX] = levelSet.ToString(CultureInfo.InvariantCulture) });
        GameSetup.Register();
    }

    /// <summary>Called after every frame of play with the stage and the camera, for measures of what the player saw.</summary>
    public Action<IStageSequencer, Camera>? AfterFrame;

    GameLogicSeparated Logic => (GameLogicSeparated)GameMain.Instance!.gameLogic!;

    /// <summary>Plays seeds 1 to <paramref name="seeds"/> of a level, one first try each.</summary>
    public LevelTries Play(int level, int seeds)
    {
        int count = StageBuilder.CachedStageInfo(level).shapeList.Count;
        var reached = new int[count];
        var passed = new int[count];
        var onPlatform = new float[count];
        var times = new List<float>();
        for (int seed = 1; seed <= seeds; seed++)
        {
            var spent = new float[count];
            var (cleared, lastIndex, seconds) = PlayOnce(level, seed, spent);
            for (int i = 0; i <= Math.Min(lastIndex, count - 1); i++) reached[i]++;
            for (int i = 0; i < Math.Min(cleared ? count : lastIndex, count); i++) { passed[i]++; onPlatform[i] += spent[i]; }
            if (cleared) times.Add(seconds);
        }
        for (int i = 0; i < count; i++) onPlatform[i] = passed[i] == 0 ? 0 : onPlatform[i] / passed[i];
        times.Sort();
        float median = times.Count == 0 ? float.NaN : times.Count % 2 == 1 ? times[times.Count / 2] : (times[times.Count / 2 - 1] + times[times.Count / 2]) / 2f;
        return new LevelTries(level, times.Count, seeds, median, reached, passed, onPlatform);
    }

    /// <summary>One try from a fresh start: whether it cleared, the platform it ended on and the seconds of play; the
    /// seconds the ball spent on each platform go to <paramref name="spent"/>.</summary>
    (bool cleared, int index, float seconds) PlayOnce(int level, int seed, float[] spent)
    {
        GameMain.s_Level = level;
        m_Host.LoadScene(GameScene.NAME);
        m_Host.Step();
        SharedRandom.InitState(level);
        var content = GameMain.Instance!.gameContent;
        var stage = content.stage ?? throw new StageBuildException("no stage was built for level " + level);
        var centre = new System.Numerics.Vector2(Screen.width / 2f, Screen.height / 2f);
        m_Host.PointerDown(centre);
        m_Host.Step();
        m_Host.PointerUp();
        m_Host.Step();
        var pilot = new PersonPilot(m_Host, m_Model, level * 7919 + seed);
        float seconds = 0;
        // A bound on the whole try, past any give-up, in case the ball never comes to rest on a platform.
        float limit = (m_Model.giveUpSeconds + 15f) * stage.GetShapeNum();
        while (seconds < limit)
        {
            var state = Logic.State;
            if (state == GameLogicSeparated.GameState.Clear) { pilot.Release(); return (true, stage.GetCurrentIndex(), seconds); }
            if (state == GameLogicSeparated.GameState.Dead || pilot.GaveUp) break;
            if (AutoPilot.Trace && ((int)(seconds / FRAME)) % 30 == 0)
                Console.Error.WriteLine($"t {seconds:F1} state {state} {stage.TransitionState} shape {stage.GetCurrentIndex()} ball {content.playerControl!.transform.position} tilt {stage.GetCurrentShape().transform.eulerAngles}");
            var ball = content.playerControl!;
            pilot.Drive(stage, ball.transform, ball.GetComponent<Rigidbody>()!);
            m_Host.Step();
            seconds += FRAME;
            if (stage.TransitionState == Stage.State.Idle && stage.GetCurrentIndex() < spent.Length) spent[stage.GetCurrentIndex()] += FRAME;
            if (AfterFrame != null && Camera.main is { } camera) AfterFrame(stage, camera);
        }
        pilot.Release();
        return (false, stage.GetCurrentIndex(), seconds);
    }

    /// <summary>The last line of a run: "novice: levels A-B, first try K/M".</summary>
    public static string Summary(string model, IReadOnlyList<LevelTries> results)
    {
        int from = results.Count == 0 ? 0 : results.Min(r => r.level), to = results.Count == 0 ? 0 : results.Max(r => r.level);
        return string.Format(CultureInfo.InvariantCulture, "{0}: levels {1}-{2}, first try {3}/{4}", model, from, to,
            results.Sum(r => r.cleared), results.Sum(r => r.tries));
    }
}
