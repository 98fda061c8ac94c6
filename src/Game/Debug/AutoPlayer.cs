using System.Globalization;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// Plays levels to the end on a headless host through the real game scene and the real input path: a press
/// starts the ball, then <see cref="AutoPilot"/> swipes touch 0 along each shape's route. A lost attempt is
/// played again from the start, up to <see cref="MAX_ATTEMPTS"/> times.
/// </summary>
public sealed class AutoPlayer
{
    public const int MAX_ATTEMPTS = 3;
    const float FRAME = 1f / 60f;

    /// <summary>How one level went.</summary>
    public readonly record struct LevelResult(int level, bool bCleared, int attempts, int crystals, int crystalMax, float seconds, string? note = null)
    {
        /// <summary>One line of the report; <see cref="TryParse"/> reads it back.</summary>
        public string Format() => string.Format(CultureInfo.InvariantCulture,
            "level {0,4}: {1,-7} attempts {2}  crystals {3}/{4}  {5,6:F1} s{6}",
            level, bCleared ? "cleared" : "lost", attempts, crystals, crystalMax, seconds, note == null ? "" : "  " + note);

        public static bool TryParse(string line, out LevelResult result)
        {
            result = default;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // level N: cleared attempts A crystals C/D S s [error: ...]
            if (parts.Length < 8 || parts[0] != "level" || parts[3] != "attempts" || parts[5] != "crystals") return false;
            var cd = parts[6].Split('/');
            var inv = CultureInfo.InvariantCulture;
            if (cd.Length != 2
                || !int.TryParse(parts[1].TrimEnd(':'), NumberStyles.None, inv, out int level)
                || !int.TryParse(parts[4], NumberStyles.None, inv, out int attempts)
                || !int.TryParse(cd[0], NumberStyles.None, inv, out int c)
                || !int.TryParse(cd[1], NumberStyles.None, inv, out int d)
                || !float.TryParse(parts[7], NumberStyles.Float, inv, out float s)) return false;
            int e = line.IndexOf(" s  ", StringComparison.Ordinal);
            result = new LevelResult(level, parts[2] == "cleared", attempts, c, d, s, e < 0 ? null : line[(e + 4)..]);
            return true;
        }
    }

    readonly HeadlessHost m_Host;

    /// <summary>
    /// When set, every attempt that ends is written there as a replay ("level-0012-attempt-1.replay"), and its end as
    /// the game saw it goes to "attempts.txt" in the line a replay prints, so the two can be compared.
    /// </summary>
    public string? ReplayOut;
    Replay? m_Recorded;

    /// <summary>Called after every frame of play with the stage and the camera, for measures of what the player saw.</summary>
    public Action<IStageSequencer, Camera>? AfterFrame;

    /// <summary>Seconds the ball may stay on one shape before the attempt counts as stuck.</summary>
    public float SecondsPerShape = 25f;

    /// <summary>
    /// Sets up a fresh player on a headless host. The save lives in <paramref name="dataDir"/>, so a run never
    /// touches the player's own progress.
    /// </summary>
    /// <param name="engine">An engine whose settings are read already; a fresh one with default settings when null.</param>
    public AutoPlayer(string dataDir, int levelSet = 0, Engine? engine = null, (int width, int height)? size = null)
    {
        engine ??= new Engine();
        engine.MakeCurrent();
        var (width, height) = size ?? (640, 1136);
        m_Host = new HeadlessHost(new HostOptions { Width = width, Height = height, FixedFrameTime = FRAME, FixedDeltaTime = GameSetup.FixedDeltaTime, StartScene = GameScene.NAME }, engine);
        Directory.CreateDirectory(dataDir);
        Device.PersistentDataPath = dataDir;
        Log.enabled = false;
        UserDataUtil.Load();
        if (levelSet != 0)
            ABTest.Activate(new Dictionary<string, string> { [ABTest.REMOTE_CONFIG_LEVEL_INDEX] = levelSet.ToString(CultureInfo.InvariantCulture) });
        GameSetup.Register();
    }

    GameLogicSeparated Logic => (GameLogicSeparated)GameMain.Instance!.gameLogic!;

    /// <summary>
    /// Plays one level as a player does the whole game: the start button, the ball through every shape, and on
    /// the result screen the next button after a clear, or the automatic retry after a fall. Up to
    /// <see cref="MAX_ATTEMPTS"/> attempts; the scene is loaded again only when the level asked for is not the
    /// one the game is showing.
    /// </summary>
    public LevelResult Play(int level)
    {
        float seconds = 0;
        int crystals = 0, crystalMax = 0;
        var notes = new List<string>();
        for (int attempt = 1; attempt <= MAX_ATTEMPTS; attempt++)
        {
            string? why;
            try { why = PlayOnce(level, attempt, ref seconds, out crystals, out crystalMax); }
            catch (StageBuildException e) { return new LevelResult(level, false, attempt, 0, 0, seconds, "error: " + e.Message); }
            if (why == null) return new LevelResult(level, true, attempt, crystals, crystalMax, seconds);
            notes.Add(why);
        }
        return new LevelResult(level, false, MAX_ATTEMPTS, crystals, crystalMax, seconds, string.Join("; ", notes));
    }

    void Step(ref float seconds)
    {
        m_Host.Step();
        seconds += FRAME;
    }

    bool WaitFor(Func<bool> done, float maxSeconds, ref float seconds)
    {
        for (float t = 0; t < maxSeconds; t += FRAME)
        {
            if (done()) return true;
            Step(ref seconds);
        }
        return done();
    }

    /// <summary>Brings the game to the title screen of <paramref name="level"/>, loading the scene only if it shows another.</summary>
    void EnsureLevel(int level)
    {
        var main = GameMain.Instance;
        if (main != null && main && main.gameLogic is GameLogicSeparated logic
            && logic.State == GameLogicSeparated.GameState.WaitingToStart && logic.TempLevel == level) return;
        GameMain.s_Level = level;
        m_Host.LoadScene(GameScene.NAME);
        m_Host.Step();
    }

    /// <summary>One attempt; null when cleared, else where and how the ball was lost.</summary>
    string? PlayOnce(int level, int attempt, ref float seconds, out int crystals, out int crystalMax)
    {
        EnsureLevel(level);
        // Every attempt starts from the same random state, so a level plays the same in any process.
        SharedRandom.InitState(level);
        var content = GameMain.Instance!.gameContent;
        if (content.stage == null)
        {
            // The game told the player and carried on; read the level again for the reason.
            StageBuilder.CachedStageInfo(level);
            throw new StageBuildException("no stage was built for level " + level);
        }
        var stage = content.stage;
        crystalMax = stage.GetComponentsInChildren<Crystal>(includeInactive: true).Length;
        m_Recorded = null;
        Logic.Replays.onRecorded = r => m_Recorded = r;
        long startStep = -1, endStep = -1;
        // After a miss, play more carefully.
        var pilot = new AutoPilot(m_Host) { SpeedScale = attempt switch { 1 => 1f, 2 => 0.75f, _ => 0.55f } };

        // The start button covers the middle of the screen.
        var centre = new System.Numerics.Vector2(Screen.width / 2f, Screen.height / 2f);
        m_Host.PointerDown(centre);
        Step(ref seconds);
        m_Host.PointerUp();
        Step(ref seconds);

        int limit = (int)(SecondsPerShape / FRAME);
        string? why = "stuck";
        int onShape = 0, lastIndex = -1;
        while (onShape++ < limit)
        {
            if (stage.GetCurrentIndex() != lastIndex) { lastIndex = stage.GetCurrentIndex(); onShape = 0; }
            if (startStep < 0 && Logic.State == GameLogicSeparated.GameState.Playing) startStep = Time.fixedStepCount;
            if (Logic.State == GameLogicSeparated.GameState.Clear) { why = null; endStep = Time.fixedStepCount; break; }
            if (Logic.State == GameLogicSeparated.GameState.Dead) { why = "fell"; endStep = Time.fixedStepCount; break; }
            var ball = content.playerControl!;
            pilot.Drive(stage, content.inputManager, ball.transform, ball.GetComponent<Rigidbody>()!);
            Step(ref seconds);
            if (AfterFrame != null && Camera.main is { } camera) AfterFrame(stage, camera);
        }
        pilot.Release();
        // A crystal destroys itself when picked up; the stage lives on until the next reset.
        crystals = crystalMax - stage.GetComponentsInChildren<Crystal>(includeInactive: true).Length;
        if (ReplayOut != null && m_Recorded != null && startStep >= 0 && endStep >= 0)
        {
            int steps = (int)(endStep - startStep);
            var seen = new ReplayOutcome(why == null, stage.GetCurrentIndex(), crystals, steps);
            WriteReplay(m_Recorded, level, attempt, seen);
        }
        if (why == null)
        {
            // The result screen: its next button once it has settled.
            var nextButton = content.defaultResultControl.transform.Find(ResultControl.NEXT_BUTTON_PATH)!.gameObject;
            if (WaitFor(() => nextButton.activeInHierarchy, 3f, ref seconds))
            {
                var next = nextButton.GetComponent<RectTransform>()!.screenRect.center;
                m_Host.PointerDown(next);
                Step(ref seconds);
                m_Host.PointerUp(next);
                Step(ref seconds);
            }
            return null;
        }
        var shape = stage.GetCurrentShape();
        var info = StageBuilder.CachedStageInfo(level).shapeList[stage.GetCurrentIndex()];
        var local = shape.Container.transform.InverseTransformPoint(content.playerControl!.transform.position);
        var note = string.Format(CultureInfo.InvariantCulture, "{0} on shape {1} ({2} {3}) at ({4:F1}, {5:F1})",
            why, stage.GetCurrentIndex(), info.name, info.rotation, local.X, local.Z);
        // After a fall the result screen counts down and retries by itself; a stuck ball is started over.
        if (why == "fell" && WaitFor(() => Logic.State == GameLogicSeparated.GameState.WaitingToStart, 6f, ref seconds)) return note;
        GameMain.s_Level = 0;
        m_Host.LoadScene(GameScene.NAME);
        return note;
    }

    /// <summary>How a run of the endless column went: the last level got through (from - 1 when none) and the level it ended on.</summary>
    public readonly record struct ColumnResult(int from, int to, int lastPassed, int shapes, float seconds, string? note);

    /// <summary>
    /// Plays levels <paramref name="from"/> to <paramref name="to"/> as one endless column, as a player does: the
    /// column from the title, and after a fall the result's own retry from the start of the level the ball was in,
    /// up to <see cref="MAX_ATTEMPTS"/> attempts a level. Each level got through is reported to <paramref name="onLevel"/>
    /// once the ball lands in the next one (or reaches the final goal).
    /// </summary>
    public ColumnResult PlayColumn(int from, int to, Action<LevelResult> onLevel)
    {
        UserDataUtil.SetCurrentLevel(from, true);
        GameMain.s_Level = from;
        GameMain.s_bEndless = true;
        m_Host.LoadScene(GameScene.NAME);
        m_Host.Step();
        float seconds = 0, levelStart = 0;
        int level = from, attempts = 1, lastPassed = from - 1, shapes = 0;
        var notes = new List<string>();
        var pilot = new AutoPilot(m_Host);
        int limit = (int)(SecondsPerShape / FRAME);
        int onShape = 0;
        var lastShape = (level: 0, index: -1);
        var content = GameMain.Instance!.gameContent;
        if (content.stageContinuous == null) return new ColumnResult(from, to, lastPassed, 0, 0, "error: no column was built at level " + from);
        SharedRandom.InitState(from);
        PressStart(ref seconds);

        LevelResult Passed(int l) => new(l, true, attempts, UserDataUtil.GetUserLevelData(l)?.gotCrystals.Count ?? 0,
            StageBuilder.CachedStageInfo(l).shapeList.Count(x => x.crystal >= 1), seconds - levelStart, notes.Count == 0 ? null : string.Join("; ", notes));

        while (true)
        {
            var logic = Logic;
            var column = content.stageContinuous;
            if (logic.State == GameLogicSeparated.GameState.Clear)
            {
                // The final goal: the last level is got through.
                onLevel(Passed(level));
                return new ColumnResult(from, to, level, shapes, seconds, null);
            }
            if (column != null && column && column.GetCurrentLevel() > level && column.TransitionState == StageContinuous.State.Idle)
            {
                onLevel(Passed(level));
                lastPassed = level;
                level = column.GetCurrentLevel();
                attempts = 1;
                notes.Clear();
                levelStart = seconds;
                if (level > to) return new ColumnResult(from, to, lastPassed, shapes, seconds, null);
            }
            string? why = null;
            if (logic.State == GameLogicSeparated.GameState.Dead) why = "fell";
            else if (column != null && column && (column.GetCurrentLevel(), column.GetCurrentIndex()) != lastShape)
            {
                // Every shape the ball moves on to counts, over the whole run (a retry's first shape is where it starts, not one passed).
                if (lastShape.index >= 0) shapes++;
                lastShape = (column.GetCurrentLevel(), column.GetCurrentIndex());
                onShape = 0;
            }
            else if (++onShape > limit) why = "stuck";
            if (why != null)
            {
                pilot.Release();
                var where = column != null && column ? column.GetCurrentIndex() : -1;
                notes.Add(string.Format(CultureInfo.InvariantCulture, "{0} on shape {1}", why, where));
                if (attempts == MAX_ATTEMPTS)
                {
                    onLevel(new LevelResult(level, false, attempts, 0, 0, seconds - levelStart, string.Join("; ", notes)));
                    return new ColumnResult(from, to, lastPassed, shapes, seconds, string.Join("; ", notes));
                }
                attempts++;
                // After a fall the result counts down and starts the level again by itself; a stuck ball is started over.
                if (why == "stuck") logic.Restart();
                else if (!WaitFor(() => Logic.State == GameLogicSeparated.GameState.WaitingToStart, 8f, ref seconds))
                    return new ColumnResult(from, to, lastPassed, shapes, seconds, "the result did not start the level again");
                SharedRandom.InitState(level * 7 + attempts);
                pilot = new AutoPilot(m_Host) { SpeedScale = attempts == 2 ? 0.75f : 0.55f };
                lastShape = (0, -1);
                PressStart(ref seconds);
                continue;
            }
            var ball = content.playerControl!;
            if (column != null && column) pilot.Drive(column, content.inputManager, ball.transform, ball.GetComponent<Rigidbody>()!);
            Step(ref seconds);
        }
    }

    void PressStart(ref float seconds)
    {
        var centre = new System.Numerics.Vector2(Screen.width / 2f, Screen.height / 2f);
        m_Host.PointerDown(centre);
        Step(ref seconds);
        m_Host.PointerUp();
        Step(ref seconds);
    }

    /// <summary>The last line of a run of the column: it starts with "endless:" and names the last level got through.</summary>
    public static string ColumnSummary(ColumnResult r, double wallSeconds)
    {
        double factor = wallSeconds > 0 ? r.seconds / wallSeconds : 0;
        return string.Format(CultureInfo.InvariantCulture, "endless: {0} level {1} of {2}-{3}, {4} shapes, {5:F0} s of play, {6:F1}× real time{7}",
            r.lastPassed >= r.to ? "got through" : "stopped after", r.lastPassed, r.from, r.to, r.shapes, r.seconds, factor,
            r.note == null ? "" : " (" + r.note + ")");
    }
    void WriteReplay(Replay replay, int level, int attempt, ReplayOutcome seen)
    {
        Directory.CreateDirectory(ReplayOut!);
        var name = string.Format(CultureInfo.InvariantCulture, "level-{0:D4}-attempt-{1}{2}", level, attempt, ReplayFile.EXTENSION);
        File.WriteAllBytes(Path.Combine(ReplayOut!, name), ReplayFile.Encode(replay));
        File.AppendAllText(Path.Combine(ReplayOut!, ATTEMPTS_FILE), name + "\treplay: " + seen.Describe(level, Time.fixedDeltaTime) + "\n");
    }

    /// <summary>The list of attempts written with <see cref="ReplayOut"/>: a file name and the line its replay should print.</summary>
    public const string ATTEMPTS_FILE = "attempts.txt";

    /// <summary>The summary line of a run.</summary>
    public static string Summary(IReadOnlyCollection<LevelResult> results, double wallSeconds)
    {
        int cleared = results.Count(r => r.bCleared);
        int c = results.Sum(r => r.crystals), d = results.Sum(r => r.crystalMax);
        double sim = results.Sum(r => (double)r.seconds);
        double factor = wallSeconds > 0 ? sim / wallSeconds : 0;
        return string.Format(CultureInfo.InvariantCulture, "autoplay: cleared {0}/{1} levels, crystals {2}/{3}, {4:F1}× real time",
            cleared, results.Count, c, d, factor);
    }
}
