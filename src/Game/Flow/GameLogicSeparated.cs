using System.Globalization;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// The level rules as one state machine: build a level, wait for start, play, recognise goal and fall,
/// keep score, commit progress, open the result, and act on next, retry, continue and map.
/// </summary>
public sealed class GameLogicSeparated : GameLogicBase
{
    public enum GameState
    {
        None = 0, WaitingToStart = 1, Playing = 2, Clear = 3, Dead = 4, Result = 5,
        Interstitial = 6, RewardAdsContinue = 7, Continue = 8, Reset = 9, Map = 10,
        /// <summary>A replay plays in place of the player, from the result or the title screen.</summary>
        Replay = 11,
    }

    public const string MAP_SCENE = "Map2";
    const float RESULT_WAIT = 0.1f;
    const float RESULT_EFFECT_DELAY = 0.5f;
    const int REVIEW_LEVEL = 11;

    GameState m_State = GameState.None;
    GameMain m_Main = null!;
    GameContent m_Content = null!;
    int m_Level;
    int m_TempLevel;
    bool m_bStartClicked;
    bool m_bCleared;
    float m_WaitTime;
    int m_TempScore;
    /// <summary>The running score when the level was built from its first shape; a restart from the pause panel gives it back.</summary>
    int m_ScoreAtBuild;
    /// <summary>Set when an attempt ends; the result takes the score once, however often it is entered again.</summary>
    bool m_bScorePending;
    /// <summary>The crystal count as the attempt began; the result shows what was gathered since.</summary>
    int m_AttemptCrystalBase;
    /// <summary>The result effect waiting for its delay; a reset before it plays cancels it.</summary>
    Tween? m_ResultEffectCall;
    List<Constant.AchievementData> m_EnvironmentList = new();
    int m_EnvironmentIndex;
    /// <summary>The endless mode: the levels played as one column from the level built.</summary>
    bool m_bEndless;
    /// <summary>Shapes landed on in this run of the column (from the level it was built at).</summary>
    int m_ShapesPassed;

    public GameState State => m_State;
    /// <summary>Set before <see cref="Setup"/> to build the endless column first.</summary>
    public bool bStartEndless;
    /// <summary>The sequencer carrying the ball: the endless column or the level's stage.</summary>
    IStageSequencer? Sequencer => m_Content.currentStage;
    /// <summary>The shape the level was last built from: where a recording of its attempt starts.</summary>
    int m_BeginningShapeIndex;
    IAttemptReplays m_Replays = null!;
    /// <summary>Where a watched replay was started from, and so where the game goes back to when it ends.</summary>
    GameState m_StateBeforeWatch;
    /// <summary>The physics step count when play began: the attempt's time is the steps since.</summary>
    long m_PlayStartStep;
    /// <summary>The time of the clear that ended last, and whether it beat the level's best; null after a fall.</summary>
    (int millis, bool bNewBest)? m_ClearTime;

    /// <summary>Each attempt's recording, and the replay watched in place of the player.</summary>
    public IAttemptReplays Replays => m_Replays;
    GhostRun m_Ghost = null!;
    /// <summary>The best run (or the one RACE chose) raced in play: its splits and its ghost.</summary>
    public GhostRun Ghost => m_Ghost;
    public int TempLevel => m_TempLevel;
    /// <summary>Whether the pause panel may open: on the title screen and in play.</summary>
    public bool CanPause => m_State is GameState.WaitingToStart or GameState.Playing;

    public override void Setup(GameMain gameMain, GameContent gameContent, int level)
    {
        m_Main = gameMain;
        m_Content = gameContent;
        m_Replays = new AttemptReplays(m_Main, m_Content);
        m_Ghost = GhostRun.Create(m_Content);
        m_Content.defaultResultControl.SetOnClickRace(OnRaceClick);
        m_Level = level;
        var result = m_Content.resultControl;
        result.SetOnClickContinue(OnContinueClick);
        result.SetOnClickNext(OnNextClick);
        result.SetOnClickRetry(OnRetryClick);
        result.SetOnClickMap(() => { if (m_State == GameState.Result) ChangeState(GameState.Map); });
        m_Content.idleUI.SetOnClickMap(() => { if (m_State == GameState.WaitingToStart) ChangeState(GameState.Map); });
        m_Content.hud.onClickStart = () => m_bStartClicked = true;
        m_Content.idleUI.SetOnClickEndless(OnEndlessClick);
        m_bEndless = bStartEndless;
        // Started in the column (--endless, the debug panel): at the level the scene was asked for, as a single level would be.
        if (m_bEndless) m_Level = Math.Clamp(m_Level, Constant.MIN_LEVEL, Constant.MAX_LEVEL);
        m_Content.defaultResultControl.SetOnClickWatch(OnWatchClick);
        m_Content.replayBanner.SetOnClose(StopWatching);
        m_EnvironmentList = Constant.GetEnvironmentDataList();
        m_EnvironmentIndex = 0;
        ChangeState(GameState.Reset);
    }

    public override int GetLevel() => m_Level;

    public override void OnUpdatedEnvironment(int environmentId)
    {
        for (int i = 0; i < m_EnvironmentList.Count; i++)
            if (m_EnvironmentList[i].itemId == environmentId) { m_EnvironmentIndex = i; return; }
    }

    public void OnNextClick()
    {
        if (m_State != GameState.Result) return;
        m_Level = m_TempLevel + 1;
        ChangeState(ShouldDisplayInterstitial() ? GameState.Interstitial : GameState.Reset);
    }

    /// <summary>The result's race button: the level again at once, with the attempt just finished as the ghost.</summary>
    public void OnRaceClick()
    {
        if (m_State != GameState.Result || m_Replays.LastReplay is not { startShape: 0 } replay || m_bEndless) return;
        m_Ghost.RaceNext(replay);
        m_Level = m_TempLevel;
        ChangeState(ShouldDisplayInterstitial() ? GameState.Interstitial : GameState.Reset);
        if (m_State == GameState.WaitingToStart && Sequencer != null) m_bStartClicked = true;
    }

    public void OnRetryClick()
    {
        if (m_State != GameState.Result) return;
        m_Level = m_TempLevel;
        ChangeState(ShouldDisplayInterstitial() ? GameState.Interstitial : GameState.Reset);
    }

    public void OnContinueClick()
    {
        if (m_State != GameState.Result) return;
        ChangeState(GameState.RewardAdsContinue);
    }

    public void OnMapClick() { }

    /// <summary>The result's watch button: the attempt just finished plays again.</summary>
    public void OnWatchClick()
    {
        if (m_State == GameState.Result && m_Replays.LastReplay is { } replay) Watch(replay);
    }

    /// <summary>
    /// Plays <paramref name="replay"/> in place of the player, from the result screen (it comes back when the replay
    /// ends) or the title screen (the level is built again). False when neither is up. <paramref name="onEnd"/>, when
    /// given, decides what follows the end instead (it may call <see cref="StopWatching"/>).
    /// </summary>
    /// <exception cref="StageBuildException">The replay's level cannot be built here.</exception>
    public bool Watch(Replay replay, Action<ReplayWatch>? onEnd = null)
    {
        if (m_State is not (GameState.Result or GameState.WaitingToStart)) return false;
        m_Replays.StartWatching(replay, onEnd);
        m_StateBeforeWatch = m_State;
        ChangeState(GameState.Replay);
        return true;
    }

    /// <summary>Ends the replay playing now and goes back to where it was started from.</summary>
    public void StopWatching()
    {
        if (m_State != GameState.Replay || m_Replays.Watching == null) return;
        m_Replays.StopWatching();
        if (m_StateBeforeWatch == GameState.Result && m_Content.stage != null)
        {
            var stage = m_Content.stage;
            m_Content.hud.Setup(m_TempLevel, stage.GetMaterial(), UserDataUtil.GetTempCrystalNum(), m_TempScore, stage.GetShapeNum());
            m_Content.hud.ProgressBar(m_bCleared ? stage.GetShapeNum() : stage.GetCurrentIndex(), stage.GetShapeNum());
            ChangeState(GameState.Result);
        }
        else
        {
            m_Level = m_TempLevel;
            ChangeState(GameState.Reset);
        }
    }

    /// <summary>
    /// The title's endless button: from the level shown, the column starts at the player's current level and the
    /// ball is on its way at once; from the column's title it goes back to single levels at that same level.
    /// </summary>
    public void OnEndlessClick()
    {
        if (m_State != GameState.WaitingToStart) return;
        m_bEndless = !m_bEndless;
        m_Level = m_bEndless ? EndlessStartLevel() : m_TempLevel;
        ChangeState(GameState.Reset);
        if (m_bEndless && Sequencer != null) m_bStartClicked = true;
    }

    static int EndlessStartLevel() => Math.Clamp(UserDataUtil.GetCurrentLevel(), Constant.MIN_LEVEL, Constant.MAX_LEVEL);

    /// <summary>
    /// The pause panel's restart: the level in play is built again from its first shape. The attempt it ends counts for
    /// nothing, so the score goes back to what it was when the level was built.
    /// </summary>
    public void Restart()
    {
        if (!CanPause) return;
        UserDataUtil.SetScore(m_ScoreAtBuild);
        m_Level = m_TempLevel;
        ChangeState(GameState.Reset);
    }

    public static bool ShouldDisplayInterstitial() => UserDataUtil.GetLossesNum() > 2 || IsOverInterstitialDuration();

    static bool IsOverInterstitialDuration() =>
        (long)UserDataUtil.UnixTimestamp() >= (long)UserDataUtil.GetLastAdsCompletedAt() + ABTest.GetAdInterval();

    void OnShapeChanged(StageShape? shape)
    {
        if (shape != null) m_Content.inputManager.SetTargetShape(shape.transform);
    }

    void OnLand(int index, int num)
    {
        m_Ghost.Landed(index);
        UserDataUtil.AddScore(1);
        HapticManager.Play(HapticManager.Type.Midium);
        m_Content.hud.Progress(UserDataUtil.GetScore());
        m_Content.hud.PlayGetScoreTextAnimation(BallPosition() + new System.Numerics.Vector3(0, 1, 0), 1);
    }

    void OnFall(int index, int num)
    {
        m_Content.hud.ProgressBar(index, num);
        SoundManager.Effect(Sounds.Whoosh());
    }

    /// <summary>The column's landing: a point as on a level, and the first shape of a new level passes the one before.</summary>
    void OnLandContinuous(int level, int index, int num)
    {
        m_ShapesPassed++;
        if (level != m_TempLevel) PassLevel(level);
        OnLand(index, num);
        m_Content.hud.ProgressBar(index, num);
        m_Content.hud.SetEndlessShapes(m_ShapesPassed);
    }

    /// <summary>
    /// The ball fell out of the last shape of the level it was in and landed in <paramref name="level"/>: the level
    /// it left counts as cleared, by the rules of a clear (its goal point, progress, crystals, counters, achievements,
    /// a save), and the new level's attempt begins. There is no result screen in the column, so what a clear keeps
    /// for the result is done here.
    /// </summary>
    void PassLevel(int level)
    {
        int passed = m_TempLevel;
        UserDataUtil.AddScore(1);
        UserDataUtil.IncrementPlayCount();
        UserDataUtil.UpdateConsecutiveDays();
        UserDataUtil.SetCurrentLevel(level, false);
        UserDataUtil.ClearCurrentGotCrystal();
        UserDataUtil.IncrementLossesNum();
        UserDataUtil.FixTempUserLevelData();
        AnalyticsEvents.LevelCompleted(passed);
        var cleared = AchievementUtil.UpdateAchievement();
        if (cleared.Count > 0) m_Content.unlockPopup?.Play(cleared[0].id);
        UserDataUtil.Save();

        m_Level = m_TempLevel = level;
        m_ScoreAtBuild = UserDataUtil.GetScore();
        UserDataUtil.PrepareTempUserLevelData(level);
        m_AttemptCrystalBase = UserDataUtil.GetTempCrystalNum();
        var column = m_Content.stageContinuous!;
        m_Content.hud.Setup(level, column.GetMaterial(), UserDataUtil.GetTempCrystalNum(), UserDataUtil.GetScore(), column.GetShapeNum());
        AnalyticsEvents.LevelStart(level);
    }

    System.Numerics.Vector3 BallPosition() => m_Content.playerControl ? m_Content.playerControl!.transform.position : default;

    void ChangeState(GameState nextState)
    {
        while (nextState != m_State)
        {
            m_State = nextState;
            GameState? follow = null;
            // A fault in an entry action ends that action only: the state stays entered and the game goes on.
            if (!Faults.Contain(nameof(GameLogicSeparated), "the entry of " + m_State, () => follow = Enter(m_State)) || follow == null) return;
            nextState = follow.Value;
        }
    }

    /// <summary>The entry action of <paramref name="s"/>; the state that follows at once, or null to stay.</summary>
    GameState? Enter(GameState s)
    {
        switch (s)
        {
            case GameState.WaitingToStart: EnterWaitingToStart(); return null;
            case GameState.Playing: EnterPlaying(); return null;
            case GameState.Clear: EnterClear(); return null;
            case GameState.Dead: EnterDead(); return null;
            case GameState.Result: EnterResult(); return null;
            case GameState.Interstitial: EnterInterstitial(); return null;
            case GameState.RewardAdsContinue: EnterRewardAdsContinue(); return null;
            case GameState.Map: SceneManager.LoadScene(MapVariant.SceneName()); return null;
            case GameState.Continue:
                AnalyticsEvents.Continue();
                Reset(Sequencer!.GetCurrentIndex(), true);
                return GameState.WaitingToStart;
            case GameState.Reset:
                Reset(0, false);
                return GameState.WaitingToStart;
            default: return null;
        }
    }

    void EnterWaitingToStart()
    {
        m_Content.hud.gameObject.SetActive(true);
        m_bStartClicked = false;
    }

    void EnterPlaying()
    {
        m_Content.inputManager.isPaused = false;
        m_Content.idleUI.Hide();
        m_bCleared = false;
        var ball = m_Content.playerControl!;
        var body = ball.GetComponent<Rigidbody>();
        if (body != null) body.isKinematic = false;
        ball.Play();
        SoundManager.Instance?.PlayClick();
        SoundManager.Instance?.PlayMusic();
        AnalyticsEvents.LevelStart(m_Level);
        m_PlayStartStep = Time.fixedStepCount;
        m_Ghost.AttemptBegan(m_PlayStartStep);
        m_Replays.AttemptBegan(m_TempLevel, m_BeginningShapeIndex, m_bEndless);
    }

    void EnterClear()
    {
        // Before the replay is kept: a record without the level's best takes it from the best replay there was.
        m_ClearTime = ClearTime();
        m_Ghost.Hide();
        m_Replays.AttemptEnded(true, Sequencer!.GetCurrentIndex());
        HapticManager.Play(HapticManager.Type.Success);
        SoundManager.Effect(Sounds.Goal());
        SoundManager.Instance?.FadeOutMusic();
        m_Content.playerControl?.PauseHaptic();
        UserDataUtil.AddScore(1);
        UserDataUtil.IncrementPlayCount();
        UserDataUtil.UpdateConsecutiveDays();
        var stage = Sequencer!;
        int shapeNum = stage.GetShapeNum();
        m_Content.hud.Progress(UserDataUtil.GetScore());
        m_Content.hud.ProgressBar(shapeNum, shapeNum);
        m_Content.hud.PlayGetScoreTextAnimation(BallPosition() + new System.Numerics.Vector3(0, 1, 0), 1);
        if (m_Content.goalParticle != null)
        {
            m_Content.goalParticle.transform.position = stage.GetGoalPosition() + new System.Numerics.Vector3(0, 0.5f, 0);
            m_Content.goalParticle.gameObject.SetActive(true);
            m_Content.goalParticle.Play();
        }
        m_bCleared = true;
        m_bScorePending = true;
        m_Level += 1;
        UserDataUtil.SetCurrentLevel(m_Level, false);
        UserDataUtil.ClearCurrentGotCrystal();
        UserDataUtil.IncrementLossesNum();
        UserDataUtil.FixTempUserLevelData();
        AnalyticsEvents.LevelCompleted(m_Level - 1);
        m_WaitTime = 0;
        // Mid-column the ball is still rolling: no dialog comes up over it.
        if (m_Level == REVIEW_LEVEL && !m_bEndless) m_Content.m_ReviewDialog?.Show();
    }

    /// <summary>The attempt's time, offered as the level's best, when it played the whole level (the column has no best times).</summary>
    (int millis, bool bNewBest)? ClearTime()
    {
        // A continue's time is only the part after the fall: it is no time for the level.
        if (m_bEndless || m_BeginningShapeIndex != 0) return null;
        int millis = UserDataUtil.MillisOf((int)(Time.fixedStepCount - m_PlayStartStep), Time.fixedDeltaTime);
        return (millis, UserDataUtil.OfferBestMillis(m_TempLevel, millis));
    }

    void EnterDead()
    {
        m_Ghost.Hide();
        m_ClearTime = null;
        m_Replays.AttemptEnded(false, Sequencer!.GetCurrentIndex());
        var body = m_Content.playerControl?.GetComponent<Rigidbody>();
        if (body != null) body.isKinematic = true;
        m_Content.inputManager.isPaused = true;
        SoundManager.Effect(Sounds.Whoosh());
        SoundManager.Instance?.FadeOutMusic();
        m_bCleared = false;
        m_bScorePending = true;
        UserDataUtil.IncrementLossesNum();
        UserDataUtil.IncrementPlayCount();
        UserDataUtil.UpdateConsecutiveDays();
        var stage = Sequencer!;
        AnalyticsEvents.LevelFailed(m_Level, stage.GetCurrentIndex());
        if (stage.GetShapeNum() > 0) AnalyticsEvents.FailedShape(stage.GetCurrentShape().gameObject.name);
        m_WaitTime = 0;
    }

    void EnterResult()
    {
        var cleared = AchievementUtil.UpdateAchievement();
        if (cleared.Count > 0) m_Content.unlockPopup?.Play(cleared[0].id);
        // A continue that found no video comes back here: the score from before the fall stays the one to show
        // and to give back, instead of the 0 the first entry left behind.
        if (m_bScorePending)
        {
            m_bScorePending = false;
            m_TempScore = UserDataUtil.GetScore();
            if (!m_bCleared) UserDataUtil.ResetScore();
        }
        UserDataUtil.Save();
        // Only now: the player's progress never waits on a replay.
        m_Replays.KeepFinished();
        m_bStartClicked = false;
        m_Content.playerControl?.Stop();
        var stage = Sequencer!;
        int progressMax = stage.GetShapeNum();
        int progress = m_bCleared ? progressMax : stage.GetCurrentIndex();
        int nextLevel = m_TempLevel + 1;
        bool bNext = UserDataUtil.GetCurrentLevel() >= nextLevel && nextLevel < 1000;
        m_Content.defaultResultControl.SetWatchable(m_Replays.LastReplay != null);
        m_Content.defaultResultControl.SetRaceable(m_Replays.LastReplay is { startShape: 0 } && !m_bEndless);
        m_Content.resultControl.SetActive(true);
        m_Content.resultControl.Show(m_bCleared, true, bNext, m_TempLevel, progress, progressMax, stage.GetMaterial(), m_TempScore,
            UserDataUtil.GetTempCrystalNum() - m_AttemptCrystalBase);
        if (m_bEndless) m_Content.resultControl.ShowEndless(m_TempLevel, m_ShapesPassed);
        else if (m_bCleared && m_ClearTime is { } time) m_Content.defaultResultControl.ShowTime(time.millis, time.bNewBest);
        // The result effect is confetti: it celebrates a clear and never plays over a fall.
        m_ResultEffectCall?.Kill();
        m_ResultEffectCall = null;
        var effect = m_Content.resultParticle;
        if (m_bCleared)
            m_ResultEffectCall = Tweens.DelayedCall(RESULT_EFFECT_DELAY, () =>
            {
                m_ResultEffectCall = null;
                if (effect == null || !effect) return;
                effect.gameObject.SetActive(true);
                effect.Play();
            });
        m_Content.hud.SetStartButtonEnabled(false);
        // The result screen shows the score itself; the HUD's copy would say it twice.
        m_Content.hud.SetScoreVisible(false);
    }

    void EnterInterstitial()
    {
        UserDataUtil.ResetLossesNum();
        UserDataUtil.RefreshLastAdsCompletedAt();
        UserDataUtil.Save();
        ChangeState(GameState.Reset);
    }

    void EnterRewardAdsContinue()
    {
        var ads = AdManager.Instance;
        if (ads == null) { ChangeState(GameState.Result); return; }
        ads.ShowReward(rewarded =>
        {
            if (m_State != GameState.RewardAdsContinue) return;
            if (!rewarded) { ChangeState(GameState.Result); return; }
            UserDataUtil.ResetLossesNum();
            UserDataUtil.RefreshLastAdsCompletedAt();
            UserDataUtil.SetScore(m_TempScore);
            ChangeState(GameState.Continue);
        });
    }

    void Reset(int beginningShapeIndex, bool bContinue)
    {
        if (m_Content.stage != null) m_Content.stageBuilder.DestroyStage(m_Content.stage.gameObject);
        if (m_Content.stageContinuous != null) m_Content.stageBuilder.DestroyStage(m_Content.stageContinuous.gameObject);
        m_Content.stage = null;
        m_Content.stageContinuous = null;
        // An attempt left unfinished (a restart from the pause panel) counts for nothing and is not kept.
        m_Replays.AttemptDropped();
        m_Ghost.Hide();
        if (m_Level >= 1000) m_Level = Constant.MAX_LEVEL;
        m_TempLevel = m_Level;
        if (!bContinue)
        {
            // A continue goes on with the same attempt: a restart still goes back to the score the level began with.
            m_ScoreAtBuild = UserDataUtil.GetScore();
            UserDataUtil.PrepareTempUserLevelData(m_Level);
            m_AttemptCrystalBase = UserDataUtil.GetTempCrystalNum();
        }
        int environmentId = UserDataUtil.GetEnvironmentId();
        string materialType = environmentId == Constant.DEFAULT_ENVIRONMENT_ID
            ? StageBuilder.GetMaterialType(m_Level)
            : "Environment" + environmentId.ToString(CultureInfo.InvariantCulture);
        GameObject stageObject;
        try
        {
            stageObject = m_bEndless
                ? BuildColumn(m_Level, beginningShapeIndex)
                : m_Content.stageBuilder.Build(m_Level, beginningShapeIndex, false, materialType, OnShapeChanged, OnLand, OnFall);
        }
        catch (StageBuildException e)
        {
            // Level data that cannot be used (a remote level set without this level, say): tell the player
            // and stay on the title screen, where the map still works, instead of stopping the game.
            Log.Error(e.Message);
            m_Content.stage = null;
            m_Content.messageDialog?.Show(string.Format(CultureInfo.InvariantCulture, "Level {0} could not be loaded.", m_Level));
            m_Content.idleUI.Show();
            return;
        }
        m_Content.stage = stageObject.GetComponent<Stage>();
        m_Content.stageContinuous = stageObject.GetComponent<StageContinuous>();
        // The column blends the scene's sky from level to level; the camera's own sky would hide it.
        if (m_bEndless) m_Content.camaraControl.SetSkybox((Material?)null);
        else if (environmentId <= 1) m_Content.camaraControl.SetSkybox(materialType);
        m_BeginningShapeIndex = beginningShapeIndex;
        m_Ghost.Prepare(m_Level, beginningShapeIndex, m_bEndless);
        m_Main.ReCreatePlayer(UserDataUtil.GetPlayerId());
        m_Content.camaraControl.SetStage(Sequencer);
        m_Content.camaraControl.Reset();
        var stage = Sequencer!;
        m_Content.hud.Setup(m_Level, stage.GetMaterial(), UserDataUtil.GetTempCrystalNum(), UserDataUtil.GetScore(), stage.GetShapeNum());
        if (!bContinue) m_ShapesPassed = 0;
        m_Content.hud.SetEndlessShapes(m_bEndless ? m_ShapesPassed : null);
        m_Content.idleUI.ReflectEndless(m_bEndless);
        for (int val = 1; val <= beginningShapeIndex; val++)
        {
            m_Content.hud.Progress(UserDataUtil.GetScore());
            m_Content.hud.ProgressBar(val, stage.GetShapeNum());
        }
        m_Content.idleUI.Show();
        m_ResultEffectCall?.Kill();
        m_ResultEffectCall = null;
        StopAndHide(m_Content.goalParticle);
        StopAndHide(m_Content.resultParticle);
        m_Content.inputManager.isPaused = true;
        m_Content.resultControl.SetActive(false);
        m_Content.hud.ClearGetScoreTextAnimation();
        RenderSettings.fog = false;
        m_Content.starParticle?.gameObject.SetActive(false);
        Housekeeping.LevelBuilt();
    }

    /// <summary>The endless column from shape <paramref name="beginningShapeIndex"/> of <paramref name="level"/>.</summary>
    GameObject BuildColumn(int level, int beginningShapeIndex)
    {
        var go = new GameObject("stageContinuous");
        try
        {
            go.AddComponent<StageGenerator>();
            go.AddComponent<StageContinuous>().Setup(level, beginningShapeIndex, OnShapeChanged, OnLandContinuous);
        }
        catch
        {
            Tiltfall.Platform.Object.DestroyImmediate(go);
            throw;
        }
        return go;
    }

    /// <summary>Stops an effect and drops its particles, so that none of them shows up when it is next played.</summary>
    /// <summary>Ends an effect with its particles, so that the next play starts it afresh rather than going on where it stood.</summary>
    internal static void StopAndHide(ParticleSystem? ps)
    {
        if (ps == null || !ps) return;
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        ps.gameObject.SetActive(false);
    }

    public override void Update()
    {
        // The frame's physics steps are done: the recording and the replay close the frame before any rule looks at it.
        if (m_State == GameState.Playing)
        {
            m_Replays.FrameStepped();
            m_Ghost.Played(Sequencer);
        }
        if (m_State == GameState.Replay) m_Replays.WatchFrame();
        if (Input.GetKeyDown(KeyCode.Escape)) return;
        if (m_State is GameState.WaitingToStart or GameState.Result) SaveNotice.TellIfNeeded(m_Content);
        switch (m_State)
        {
            case GameState.WaitingToStart:
                if (!m_bStartClicked) break;
                if (Sequencer != null) ChangeState(GameState.Playing);
                else m_bStartClicked = false;   // no level to play
                break;
            case GameState.Playing:
                if (Sequencer!.DetectedTouchingGoal()) ChangeState(GameState.Clear);
                else if (Sequencer.IsDead()) ChangeState(GameState.Dead);
                break;
            case GameState.Clear:
            case GameState.Dead:
                if (m_WaitTime > RESULT_WAIT) ChangeState(GameState.Result);
                m_WaitTime += Time.deltaTime;
                break;
        }
    }
}
