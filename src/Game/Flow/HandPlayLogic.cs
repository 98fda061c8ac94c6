/*
 * Runs one level at a time as a small state machine that Update steps each frame. Setup stores the
 * collaborators and calls Reset, which builds the stage and leaves input paused in Waiting. A
 * press calls Start, and Playing then polls the stage until End records the outcome. After a pause
 * in Over, Reset builds again, so Setup must come before the first Update.
 */
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// A bare level loop for playing by hand until the full level rules arrive: the first drag starts the
/// ball; the goal moves on to the next level; a fall restarts the level.
/// </summary>
public sealed class HandPlayLogic : GameLogicBase
{
    enum Phase { Waiting, Playing, Over }

    GameMain m_Main = null!;
    GameContent m_Content = null!;
    int m_Level;
    Phase m_Phase;
    float m_OverTime;
    bool m_bCleared;

    /// <summary>
    /// Runs on across levels and falls, since Reset leaves it alone: three landings and then the
    /// goal add 4 here but 3 to Landings.
    /// </summary>
    public int Score { get; private set; }
    public int Landings { get; private set; }
    public bool LastCleared => m_bCleared;

    public override void Setup(GameMain gameMain, GameContent gameContent, int level)
    {
        m_Main = gameMain;
        m_Content = gameContent;
        m_Level = Math.Clamp(level, Constant.MIN_LEVEL, Constant.MAX_LEVEL);
        Reset();
    }

    public override int GetLevel() => m_Level;

    void Reset()
    {
        // The old stage goes before its replacement is built; on the first call there may be none.
        if (m_Content.stage != null) m_Content.stageBuilder.DestroyStage(m_Content.stage.gameObject);
        var materialType = StageBuilder.GetMaterialType(m_Level);
        UserDataUtil.PrepareTempUserLevelData(m_Level);
        var stageObject = m_Content.stageBuilder.Build(m_Level, 0, false, materialType, OnShapeChanged, OnLand, null);
        m_Content.stage = stageObject.GetComponent<Stage>();
        m_Content.camaraControl.SetSkybox(materialType);
        m_Main.ReCreatePlayer(UserDataUtil.GetPlayerId());
        m_Content.camaraControl.Reset();
        // Input stays paused until Start, so the ball cannot be steered while the level waits for
        // a press.
        m_Content.inputManager.isPaused = true;
        RenderSettings.fog = false;
        m_Phase = Phase.Waiting;
    }

    void OnShapeChanged(StageShape? shape)
    {
        if (shape != null) m_Content.inputManager.SetTargetShape(shape.transform);
    }

    void OnLand(int index, int num)
    {
        Score++;
        Landings++;
        HapticManager.Play(HapticManager.Type.Midium);
    }

    public override void Update()
    {
        switch (m_Phase)
        {
            case Phase.Waiting:
                if (Input.GetMouseButtonDown(0)) Start();
                break;
            case Phase.Playing:
                // The goal is tested first, so touching it in the same frame as a death counts as
                // a clear.
                if (m_Content.stage!.DetectedTouchingGoal()) End(cleared: true);
                else if (m_Content.stage.IsDead()) End(cleared: false);
                break;
            case Phase.Over:
                m_OverTime += Time.deltaTime;
                if (m_OverTime > 1f)
                {
                    // A fall leaves m_Level as it is, so Reset rebuilds the same level; clearing
                    // the last level repeats that one.
                    if (m_bCleared) m_Level = Math.Min(m_Level + 1, Constant.MAX_LEVEL);
                    Reset();
                }
                break;
        }
    }

    void Start()
    {
        m_Content.inputManager.isPaused = false;
        var body = m_Content.playerControl!.GetComponent<Rigidbody>();
        if (body != null) body.isKinematic = false;
        m_Content.playerControl.Play();
        m_Phase = Phase.Playing;
    }

    void End(bool cleared)
    {
        m_bCleared = cleared;
        if (cleared)
        {
            Score++;
            HapticManager.Play(HapticManager.Type.Success);
            m_Content.playerControl!.PauseHaptic();
            UserDataUtil.FixTempUserLevelData();
        }
        else
        {
            // Only a fall freezes the body and pauses input here; after a clear both stay as they
            // are until Reset.
            var body = m_Content.playerControl!.GetComponent<Rigidbody>();
            if (body != null) body.isKinematic = true;
            m_Content.inputManager.isPaused = true;
        }
        m_OverTime = 0;
        m_Phase = Phase.Over;
    }
}
