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
    }

    public const string MAP_SCENE = "Map2";
    const float RESULT_WAIT = 0.1f;
    const float RESULT_EFFECT_DELAY = 0.5f;
    const int REVIEW_LEVEL = 11;

    GameState state = GameState.None;
    GameMain gameMain = null!;
    GameContent gameContent = null!;
    int m_Level;
    int m_TempLevel;
    bool bStartClicked;
    bool bCleared;
    float waitTime;
    int tempScore;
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

    public GameState State => state;
    public int TempLevel => m_TempLevel;
    public int TempScore => tempScore;
    /// <summary>Whether the pause panel may open: on the title screen and in play.</summary>
    public bool CanPause => state is GameState.WaitingToStart or GameState.Playing;

    public override void Setup(GameMain gameMain, GameContent gameContent, int level)
    {
        this.gameMain = gameMain;
        this.gameContent = gameContent;
        m_Level = level;
        var result = gameContent.resultControl;
        result.SetOnClickContinue(OnContinueClick);
        result.SetOnClickNext(OnNextClick);
        result.SetOnClickRetry(OnRetryClick);
        result.SetOnClickMap(() => { if (state == GameState.Result) ChangeState(GameState.Map); });
        gameContent.idleUI.SetOnClickMap(() => { if (state == GameState.WaitingToStart) ChangeState(GameState.Map); });
        gameContent.hud.onClickStart = () => bStartClicked = true;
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
        if (state != GameState.Result) return;
        m_Level = m_TempLevel + 1;
        ChangeState(ShouldDisplayInterstitial() ? GameState.Interstitial : GameState.Reset);
    }

    public void OnRetryClick()
    {
        if (state != GameState.Result) return;
        m_Level = m_TempLevel;
        ChangeState(ShouldDisplayInterstitial() ? GameState.Interstitial : GameState.Reset);
    }

    public void OnContinueClick()
    {
        if (state != GameState.Result) return;
        ChangeState(GameState.RewardAdsContinue);
    }

    public void OnMapClick() { }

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
        if (shape != null) gameContent.inputManager.SetTargetShape(shape.transform);
    }

    void OnLand(int index, int num)
    {
        UserDataUtil.AddScore(1);
        HapticManager.Play(HapticManager.Type.Midium);
        gameContent.hud.Progress(UserDataUtil.GetScore());
        gameContent.hud.PlayGetScoreTextAnimation(BallPosition() + new System.Numerics.Vector3(0, 1, 0), 1);
    }

    void OnFall(int index, int num) => gameContent.hud.ProgressBar(index, num);

    System.Numerics.Vector3 BallPosition() => gameContent.playerControl ? gameContent.playerControl!.transform.position : default;

    void ChangeState(GameState nextState)
    {
        while (nextState != state)
        {
            state = nextState;
            GameState? follow = null;
            // A fault in an entry action ends that action only: the state stays entered and the game goes on.
            if (!Faults.Contain(nameof(GameLogicSeparated), "the entry of " + state, () => follow = Enter(state)) || follow == null) return;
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
                Reset(gameContent.stage!.GetCurrentIndex(), true);
                return GameState.WaitingToStart;
            case GameState.Reset:
                Reset(0, false);
                return GameState.WaitingToStart;
            default: return null;
        }
    }

    void EnterWaitingToStart()
    {
        gameContent.hud.gameObject.SetActive(true);
        bStartClicked = false;
    }

    void EnterPlaying()
    {
        gameContent.inputManager.isPaused = false;
        gameContent.idleUI.Hide();
        bCleared = false;
        var ball = gameContent.playerControl!;
        var body = ball.GetComponent<Rigidbody>();
        if (body != null) body.isKinematic = false;
        ball.Play();
        AnalyticsEvents.LevelStart(m_Level);
    }

    void EnterClear()
    {
        HapticManager.Play(HapticManager.Type.Success);
        gameContent.playerControl?.PauseHaptic();
        UserDataUtil.AddScore(1);
        UserDataUtil.IncrementPlayCount();
        UserDataUtil.UpdateConsecutiveDays();
        var stage = gameContent.stage!;
        int shapeNum = stage.GetShapeNum();
        gameContent.hud.Progress(UserDataUtil.GetScore());
        gameContent.hud.ProgressBar(shapeNum, shapeNum);
        gameContent.hud.PlayGetScoreTextAnimation(BallPosition() + new System.Numerics.Vector3(0, 1, 0), 1);
        if (gameContent.goalParticle != null)
        {
            gameContent.goalParticle.transform.position = stage.GetGoalPosition() + new System.Numerics.Vector3(0, 0.5f, 0);
            gameContent.goalParticle.gameObject.SetActive(true);
            gameContent.goalParticle.Play();
        }
        bCleared = true;
        m_bScorePending = true;
        m_Level += 1;
        UserDataUtil.SetCurrentLevel(m_Level, false);
        UserDataUtil.ClearCurrentGotCrystal();
        UserDataUtil.IncrementLossesNum();
        UserDataUtil.FixTempUserLevelData();
        AnalyticsEvents.LevelCompleted(m_Level - 1);
        waitTime = 0;
        if (m_Level == REVIEW_LEVEL) gameContent.m_ReviewDialog?.Show();
    }

    void EnterDead()
    {
        var body = gameContent.playerControl?.GetComponent<Rigidbody>();
        if (body != null) body.isKinematic = true;
        gameContent.inputManager.isPaused = true;
        bCleared = false;
        m_bScorePending = true;
        UserDataUtil.IncrementLossesNum();
        UserDataUtil.IncrementPlayCount();
        UserDataUtil.UpdateConsecutiveDays();
        var stage = gameContent.stage!;
        AnalyticsEvents.LevelFailed(m_Level, stage.GetCurrentIndex());
        if (stage.GetShapeNum() > 0) AnalyticsEvents.FailedShape(stage.GetCurrentShape().gameObject.name);
        waitTime = 0;
    }

    void EnterResult()
    {
        var cleared = AchievementUtil.UpdateAchievement();
        if (cleared.Count > 0) gameContent.unlockPopup?.Play(cleared[0].id);
        // A continue that found no video comes back here: the score from before the fall stays the one to show
        // and to give back, instead of the 0 the first entry left behind.
        if (m_bScorePending)
        {
            m_bScorePending = false;
            tempScore = UserDataUtil.GetScore();
            if (!bCleared) UserDataUtil.ResetScore();
        }
        UserDataUtil.Save();
        bStartClicked = false;
        gameContent.playerControl?.Stop();
        var stage = gameContent.stage!;
        int progressMax = stage.GetShapeNum();
        int progress = bCleared ? progressMax : stage.GetCurrentIndex();
        int nextLevel = m_TempLevel + 1;
        bool bNext = UserDataUtil.GetCurrentLevel() >= nextLevel && nextLevel < 1000;
        gameContent.resultControl.SetActive(true);
        gameContent.resultControl.Show(bCleared, true, bNext, m_TempLevel, progress, progressMax, stage.GetMaterial(), tempScore,
            UserDataUtil.GetTempCrystalNum() - m_AttemptCrystalBase);
        // The result effect is confetti: it celebrates a clear and never plays over a fall.
        m_ResultEffectCall?.Kill();
        m_ResultEffectCall = null;
        var effect = gameContent.resultParticle;
        if (bCleared)
            m_ResultEffectCall = Tweens.DelayedCall(RESULT_EFFECT_DELAY, () =>
            {
                m_ResultEffectCall = null;
                if (effect == null || !effect) return;
                effect.gameObject.SetActive(true);
                effect.Play();
            });
        gameContent.hud.SetStartButtonEnabled(false);
        // The result screen shows the score itself; the HUD's copy would say it twice.
        gameContent.hud.SetScoreVisible(false);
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
            if (state != GameState.RewardAdsContinue) return;
            if (!rewarded) { ChangeState(GameState.Result); return; }
            UserDataUtil.ResetLossesNum();
            UserDataUtil.RefreshLastAdsCompletedAt();
            UserDataUtil.SetScore(tempScore);
            ChangeState(GameState.Continue);
        });
    }

    void Reset(int beginningShapeIndex, bool bContinue)
    {
        if (gameContent.stage != null) gameContent.stageBuilder.DestroyStage(gameContent.stage.gameObject);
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
        try { stageObject = gameContent.stageBuilder.Build(m_Level, beginningShapeIndex, false, materialType, OnShapeChanged, OnLand, OnFall); }
        catch (StageBuildException e)
        {
            // Level data that cannot be used (a remote level set without this level, say): tell the player
            // and stay on the title screen, where the map still works, instead of stopping the game.
            Log.Error(e.Message);
            gameContent.stage = null;
            gameContent.messageDialog?.Show(string.Format(CultureInfo.InvariantCulture, "Level {0} could not be loaded.", m_Level));
            gameContent.idleUI.Show();
            return;
        }
        gameContent.stage = stageObject.GetComponent<Stage>();
        if (environmentId <= 1) gameContent.camaraControl.SetSkybox(materialType);
        gameMain.ReCreatePlayer(UserDataUtil.GetPlayerId());
        gameContent.camaraControl.SetStage(gameContent.stage);
        gameContent.camaraControl.Reset();
        var stage = gameContent.stage!;
        gameContent.hud.Setup(m_Level, stage.GetMaterial(), UserDataUtil.GetTempCrystalNum(), UserDataUtil.GetScore(), stage.GetShapeNum());
        for (int val = 1; val <= beginningShapeIndex; val++)
        {
            gameContent.hud.Progress(UserDataUtil.GetScore());
            gameContent.hud.ProgressBar(val, stage.GetShapeNum());
        }
        gameContent.idleUI.Show();
        m_ResultEffectCall?.Kill();
        m_ResultEffectCall = null;
        StopAndHide(gameContent.goalParticle);
        StopAndHide(gameContent.resultParticle);
        gameContent.inputManager.isPaused = true;
        gameContent.resultControl.SetActive(false);
        gameContent.hud.ClearGetScoreTextAnimation();
        RenderSettings.fog = false;
        gameContent.starParticle?.gameObject.SetActive(false);
    }

    /// <summary>Stops an effect and drops its particles, so that none of them shows up when it is next played.</summary>
    static void StopAndHide(ParticleSystem? ps)
    {
        if (ps == null || !ps) return;
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        ps.gameObject.SetActive(false);
    }

    public override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) return;
        switch (state)
        {
            case GameState.WaitingToStart:
                if (!bStartClicked) break;
                if (gameContent.stage != null) ChangeState(GameState.Playing);
                else bStartClicked = false;   // no level to play
                break;
            case GameState.Playing:
                if (gameContent.stage!.DetectedTouchingGoal()) ChangeState(GameState.Clear);
                else if (gameContent.stage.IsDead()) ChangeState(GameState.Dead);
                break;
            case GameState.Clear:
            case GameState.Dead:
                if (waitTime > RESULT_WAIT) ChangeState(GameState.Result);
                waitTime += Time.deltaTime;
                break;
        }
    }
}
