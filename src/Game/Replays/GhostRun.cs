using System.Numerics;
using Tiltfall.Platform;
using static Tiltfall.UiKit;

namespace Tiltfall;

/// <summary>
/// Racing a level's best run: when a level starts from its first shape and has a best replay (or RACE chose the
/// attempt just played), that run is played once in a world of its own (in the window off the main thread, headless
/// at once, so that a headless run stays a function of its arguments) into a
/// <see cref="GhostTrack"/>. Each landing then says how far ahead or behind it the player is ("−0.8 s" in green,
/// "+1.2 s" in red), and with the ghost on, its ball rolls translucent on the player's platform while it is on the
/// same shape, with a marker at the screen's edge otherwise. Nothing of it touches play: no collider, no sound, no rule.
/// </summary>
public sealed class GhostRun : Behaviour
{
    /// <summary>How long a split stays up.</summary>
    public const float SPLIT_SECONDS = 1.6f;
    public static readonly Color AHEAD = new(0.3f, 0.92f, 0.45f), BEHIND = new(1f, 0.36f, 0.36f);

    /// <summary>--ghost: the ghost shows for this run whatever the setting says.</summary>
    static readonly EngineSlot<bool> s_bForcedOn = new();
    public static bool bForcedOn { get => s_bForcedOn.Value; set => s_bForcedOn.Value = value; }

    /// <summary>Whether the ghost shows: the setting, or --ghost.</summary>
    public static bool IsOn => bForcedOn || UserDataUtil.IsGhostOn();

    GameContent m_Content = null!;
    GameObject m_Ball = null!;
    Text m_Split = null!;
    Text m_Marker = null!;
    GameObject m_MarkerBox = null!;
    float m_SplitLeft;
    GhostTrack? m_Track;
    Task<GhostTrack?>? m_Computing;
    Replay? m_Source;
    /// <summary>The replay RACE chose for the next start of its level.</summary>
    Replay? m_RaceNext;
    bool m_bRacing;
    bool m_bShowBall;
    bool m_bRaceChosen;
    int m_Level;
    long m_StartStep;

    /// <summary>The track of the run being raced, once it is computed; null before, or with none to race.</summary>
    public GhostTrack? Track => m_Track;
    /// <summary>A track is being computed.</summary>
    public bool IsComputing => m_Computing != null;
    /// <summary>How many runs were played into tracks in this scene.</summary>
    public int Computes { get; private set; }
    public GameObject Ball => m_Ball;

    /// <summary>Builds the ghost ("Ghost", a ball with no collider) and its texts under the HUD: "SafeArea/Split", "SafeArea/GhostMarker/Text".</summary>
    public static GhostRun Create(GameContent content)
    {
        var go = new GameObject("GhostRun");
        var run = go.AddComponent<GhostRun>();
        run.m_Content = content;
        var ball = new GameObject("Ghost");
        ball.transform.SetParent(go.transform, false);
        ball.AddComponent<MeshFilter>().sharedMesh = Primitives.Sphere(Templates.BALL_RADIUS, 24, 16);
        var r = ball.AddComponent<MeshRenderer>();
        r.material = new Material("Ghost", ShadingKind.Flat) { color = new Color(0.25f, 0.5f, 1f, 0.5f) };
        r.castShadows = false;
        ball.SetActive(false);
        run.m_Ball = ball;
        var safe = content.hud.transform.Find("SafeArea") ?? content.hud.transform;
        run.m_Split = Label("Split", safe, new Vector2(300, 50), Top, new Vector2(0, -300), "", 40, AHEAD, bold: true);
        run.m_Split.gameObject.SetActive(false);
        // On a soft dark pill, so that it reads over pale and dark skies alike.
        var marker = Rect("GhostMarker", safe, new Vector2(280, 46), Bottom, new Vector2(0, 250));
        Image("Back", marker.transform, marker.sizeDelta, Centre, Vector2.Zero, CaptionBack, Sprite.RoundedRect(23));
        run.m_Marker = Label("Text", marker.transform, marker.sizeDelta, Centre, Vector2.Zero, "", 26, Color.white, bold: true, shadow: false);
        run.m_MarkerBox = marker.gameObject;
        marker.gameObject.SetActive(false);
        return run;
    }

    /// <summary>The next start of <paramref name="replay"/>'s level races it, instead of the level's best.</summary>
    public void RaceNext(Replay replay) => m_RaceNext = replay;

    /// <summary>
    /// <paramref name="level"/> was built from <paramref name="startShape"/>: the run it will race (RACE's choice, or
    /// the level's best) starts being computed now, while the title screen shows, unless it is the one computed last.
    /// </summary>
    public void Prepare(int level, int startShape, bool bEndless)
    {
        Hide();
        var race = m_RaceNext;
        m_RaceNext = null;
        m_Level = 0;
        // A continue starts later than the run it would race, and the column is no one run.
        if (bEndless || startShape != 0) return;
        var source = race != null && race.level == level ? race : BestReplay(level);
        if (source == null) return;
        m_Level = level;
        m_bRaceChosen = race != null;
        // The run computed last (or on its way) serves again; one that did not play here (a level changed since it was
        // recorded) is not tried again at every build either.
        if (m_Source != null && SameRun(m_Source, source)) return;
        m_Source = source;
        Computes++;
        m_Track = null;
        string? text = StageBuilder.GetLevelText(level);
        // A world of its own on a pool thread (its engine is that thread's, so this one's stays current here).
        var task = Task.Run(() => GhostTrack.Compute(source, text));
        if (Device.IsHeadless)
        {
            // Headless frames are not the wall clock's: the track is there from the first frame, in every run alike.
            try { m_Track = task.GetAwaiter().GetResult(); }
            catch (Exception e) { Log.Error("The ghost's run could not be computed: " + e.GetBaseException().Message); }
            return;
        }
        m_Computing = task;
        long began = System.Diagnostics.Stopwatch.GetTimestamp();
        Engine.Current.WhenDone(task, t =>
        {
            if (m_Computing != t) return;
            m_Computing = null;
            Bench.Report(string.Format(System.Globalization.CultureInfo.InvariantCulture, "ghost run of level {0} ({1:F1} s) ready after", level,
                source.SimulatedSeconds), System.Diagnostics.Stopwatch.GetElapsedTime(began).TotalMilliseconds);
            if (t.IsCompletedSuccessfully) m_Track = t.Result;
            else Log.Error("The ghost's run could not be computed: " + t.Exception?.GetBaseException().Message);
        });
    }

    /// <summary>Play began at physics step <paramref name="startStep"/> on the level prepared last.</summary>
    public void AttemptBegan(long startStep)
    {
        m_bRacing = m_Level != 0;
        m_bShowBall = IsOn || m_bRaceChosen;
        m_StartStep = startStep;
    }

    static bool SameRun(Replay a, Replay b) =>
        a.level == b.level && a.levelSet == b.levelSet && a.outcome == b.outcome && a.physicsStep == b.physicsStep && a.StepCount == b.StepCount
        && a.gameVersion == b.gameVersion;

    /// <summary>The level's best replay, when there is one this game can play.</summary>
    static Replay? BestReplay(int level)
    {
        try
        {
            var r = ReplayFolder.ReadBest(level);
            return r != null && r.startShape == 0 && r.level == level && ReplayCheck.WhyNotPlayable(r, ReplayFolder.BestPath(level)) == null ? r : null;
        }
        catch (ReplayFileException e)
        {
            Log.Error("The best run of level " + level + " cannot be raced: " + e.Message);
            return null;
        }
    }

    /// <summary>The ball landed on <paramref name="shape"/>: how far ahead of or behind the raced run, for a moment.</summary>
    public void Landed(int shape)
    {
        if (!m_bRacing || m_Track is not { } track || track.Level != m_Level || track.LandedAt(shape) is not int ghostSteps) return;
        long steps = Time.fixedStepCount - m_StartStep;
        int delta = UserDataUtil.MillisOf((int)(steps - ghostSteps), Time.fixedDeltaTime);
        var text = TimeText.Split(delta);
        m_Split.text = text;
        m_Split.color = text[0] == '±' ? Color.white : delta < 0 ? AHEAD : BEHIND;
        m_Split.gameObject.SetActive(true);
        m_SplitLeft = SPLIT_SECONDS;
    }

    /// <summary>A frame of play, after its physics steps: the ghost goes where the raced run's ball was at this time.</summary>
    public void Played(IStageSequencer? stage)
    {
        if (!m_bRacing || !m_bShowBall || m_Track is not { } track || track.Level != m_Level || stage is not Stage s || s.GetShapeNum() == 0) { HideBall(); return; }
        long steps = Time.fixedStepCount - m_StartStep;
        int shape = s.GetCurrentIndex();
        var at = track.At(steps);
        if (at is { } a && a.shape == shape)
        {
            m_Ball.transform.position = s.GetCurrentShape().transform.TransformPoint(a.local);
            if (!m_Ball.activeSelf) m_Ball.SetActive(true);
            m_MarkerBox.SetActive(false);
            return;
        }
        HideBall();
        // Past its end the run is through (or gone, when it was lost).
        bool bAhead = at is { } b ? b.shape > shape : steps > track.TotalSteps && track.Replay.outcome.bCleared;
        bool bBehind = at is { } c && c.shape < shape;
        m_Marker.text = bAhead ? "GHOST AHEAD \u25bc" : bBehind ? "GHOST BEHIND" : "";
        m_MarkerBox.SetActive(bAhead || bBehind);
    }

    /// <summary>The attempt is over (or the level is built again): nothing of the ghost shows.</summary>
    public void Hide()
    {
        m_bRacing = false;
        HideBall();
        m_MarkerBox.SetActive(false);
        m_Split.gameObject.SetActive(false);
    }

    void HideBall()
    {
        if (m_Ball.activeSelf) m_Ball.SetActive(false);
    }

    protected override void Update()
    {
        if (m_SplitLeft <= 0) return;
        m_SplitLeft -= Time.deltaTime;
        if (m_SplitLeft <= 0) m_Split.gameObject.SetActive(false);
    }
}
