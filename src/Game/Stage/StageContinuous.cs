using System.Globalization;
using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// Plays the levels one after another as one column: past the last shape of a level the ball falls on to the
/// first shape of the next, up to the final shape of level 999. Only the current shape and the next are alive;
/// each shape is made from the level texts just before it is needed and destroyed once the ball has left it,
/// so a run over every level holds two or three shapes at any time. The sky's two colours blend over about a
/// third of a second whenever the ball crosses into a level of another colour pattern.
/// </summary>
public sealed class StageContinuous : Behaviour, IStageSequencer
{
    public enum State { Idle = 0, FallFromShape = 1, FallToShape = 2, Goal = 3 }

    public const float ENOUGH_FALLING_DISTANCE = Stage.ENOUGH_FALLING_DISTANCE;
    public const float ENOUGH_CLOSE_DISTANCE = Stage.ENOUGH_CLOSE_DISTANCE;
    public const float DISTANCE_SUFFICIENT_TO_JUDGE_DEATH = Stage.DISTANCE_SUFFICIENT_TO_JUDGE_DEATH;
    public const int FINAL_LEVEL = Constant.MAX_LEVEL;
    public const int FINAL_SHAPE_INDEX = 3;
    const float MAX_FALL_SPEED = 40f;
    /// <summary>Blend progress per second: a blend lasts a third of a second.</summary>
    const float BLEND_RATE = 3f;

    public Action<StageShape?> onShapeChanged { get; set; } = _ => { };
    public Action<int, int, int>? onLand { get; set; }
    StageShape currentShape = null!;
    StageShape? nextShape;
    GameObject? m_Player;
    Rigidbody? m_PlayerRigidbody;
    PlayerControl? m_PlayerControl;
    StageShape? m_GoalShape;
    StageBuilder.StageInfo currentStageInfo = null!;
    StageBuilder.ShapeIndex currentShapeIndex;
    StageBuilder.ShapeIndex nextShapeIndex;
    bool m_bGoal;
    float m_FallFromShapeY;
    float m_FallToShapeY;
    string m_MaterialType = "";
    Material? m_SkyboxMaterial;
    Color m_BgPrevTop, m_BgPrevBottom, m_BgNextTop, m_BgNextBottom;
    float m_BgElapsedTime;
    bool m_bBgPlay;
    State m_TransitionState = State.Idle;
    bool m_bSetup;

    public State TransitionState => m_TransitionState;
    Stage.State IStageSequencer.TransitionState => (Stage.State)(int)m_TransitionState;
    /// <summary>The level of the shape the ball is on or heading for.</summary>
    public int GetCurrentLevel() => currentShapeIndex.level;
    public StageShape? GetNextShape() => nextShape;
    /// <summary>Whether the sky is blending towards a new level's colours.</summary>
    public bool IsBlendingSky => m_bBgPlay;

    public void Setup(int level, int beginningShapeIndex, Action<StageShape?> onShapeChanged, Action<int, int, int>? onLand)
    {
        currentShapeIndex = new StageBuilder.ShapeIndex(level, beginningShapeIndex);
        this.onShapeChanged = onShapeChanged;
        this.onLand = onLand;
        currentStageInfo = StageBuilder.CachedStageInfo(level);
        currentShape = CreateShape(level, beginningShapeIndex)
            ?? throw new StageBuildException(string.Format(CultureInfo.InvariantCulture, "{0} has no shape {1}", StageBuilder.LevelPath(level), beginningShapeIndex));
        currentShape.SetActive(true);
        CreateAndSetNextShape(level, beginningShapeIndex);
        m_MaterialType = StageBuilder.GetMaterialType(level);
        m_bGoal = false;
        m_FallFromShapeY = m_FallToShapeY = 0;
        var sky = GetSkyboxResource(m_MaterialType);
        m_SkyboxMaterial = sky != null ? new Material(sky) : null;
        RenderSettings.skybox = m_SkyboxMaterial;
        m_bSetup = true;
        ChangeState(State.Idle);
    }

    /// <summary>The shape after (level, index): the next in the level's list, else the first of the next level.</summary>
    public static StageBuilder.ShapeIndex GetNextShapeIndex(int level, int index) =>
        index + 1 < StageBuilder.CachedStageInfo(level).shapeList.Count
            ? new StageBuilder.ShapeIndex(level, index + 1)
            : new StageBuilder.ShapeIndex(level + 1, 0);

    public static bool IsFinalShape(int level, int index) => level == FINAL_LEVEL && index == FINAL_SHAPE_INDEX;

    /// <summary>Makes shape <paramref name="shapeIndex"/> of <paramref name="level"/>, hidden, dressed in its own level's colours; none when the level lists no such shape.</summary>
    public StageShape? CreateShape(int level, int shapeIndex)
    {
        var list = StageBuilder.CachedStageInfo(level).shapeList;
        if (shapeIndex < 0 || shapeIndex >= list.Count)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "ShapeInfo not found. level={0}, index={1}", level, shapeIndex));
            return null;
        }
        var info = list[shapeIndex];
        var go = StageBuilder.GenerateShape(info.name, gameObject);
        var shape = go.GetComponent<StageShape>();
        if (shape == null)
        {
            DestroyImmediate(go);
            throw new StageBuildException("Shape/" + info.name + " has no StageShape");
        }
        int crystalNo = UserDataUtil.HasGotCrystal(level, shapeIndex) ? 0 : info.crystal;
        shape.Setup(shapeIndex, IsFinalShape(level, shapeIndex), StageBuilder.GetMaterialType(level), info.rotation, crystalNo, info.name);
        return shape;
    }

    public void CreateAndSetNextShape(int level, int index)
    {
        if (IsFinalShape(level, index))
        {
            nextShape = null;
            m_GoalShape = currentShape;
            return;
        }
        try
        {
            nextShapeIndex = GetNextShapeIndex(level, index);
            nextShape = CreateShape(nextShapeIndex.level, nextShapeIndex.index);
        }
        catch (StageBuildException e)
        {
            // The column cannot go on (a level set without the next level): a ball that drops out here is lost.
            Log.Error(e.Message);
            nextShape = null;
        }
        nextShape?.SetActive(false);
    }

    public void SetPlayer(GameObject player)
    {
        m_Player = player;
        m_PlayerRigidbody = player.GetComponent<Rigidbody>();
        m_PlayerControl = player.GetComponent<PlayerControl>();
    }

    void ChangeState(State next)
    {
        switch (m_TransitionState)
        {
            case State.Idle:
                if (m_PlayerControl) m_PlayerControl!.PauseHaptic();
                break;
            case State.FallToShape:
                onLand?.Invoke(currentShapeIndex.level, currentShapeIndex.index, currentStageInfo.shapeList.Count);
                break;
        }
        m_TransitionState = next;
        switch (next)
        {
            case State.Idle:
                currentShape.SetActive(true);
                if (m_PlayerControl) m_PlayerControl!.ResumeHaptic();
                onShapeChanged(currentShape);
                break;
            case State.FallFromShape:
                m_FallFromShapeY = currentShape.GetGoalPosition().Y + ENOUGH_FALLING_DISTANCE;
                break;
            case State.FallToShape:
                EnterFallToShape();
                break;
            case State.Goal:
                m_bGoal = true;
                break;
        }
    }

    void EnterFallToShape()
    {
        var passed = currentShape;
        var next = nextShape!;
        var ball = m_Player!.transform.position;
        if (m_PlayerRigidbody != null) m_PlayerRigidbody.velocity = new Vector3(0, m_PlayerRigidbody.velocity.Y, 0);
        next.transform.position = new Vector3(ball.X, ball.Y + ENOUGH_FALLING_DISTANCE, ball.Z);
        passed.SetActive(false);
        next.SetActive(true);
        m_FallToShapeY = next.transform.position.Y + ENOUGH_CLOSE_DISTANCE;
        onShapeChanged(null);
        currentShape = next;
        bool bNewLevel = nextShapeIndex.level != currentShapeIndex.level;
        currentShapeIndex = nextShapeIndex;
        currentStageInfo = StageBuilder.CachedStageInfo(currentShapeIndex.level);
        string previousType = m_MaterialType;
        m_MaterialType = StageBuilder.GetMaterialType(currentShapeIndex.level);
        CreateAndSetNextShape(currentShapeIndex.level, currentShapeIndex.index);
        if (m_MaterialType != previousType) PlayBackground(m_MaterialType);
        // A passed shape is never shown again: destroying it keeps a long run at two or three shapes.
        Destroy(passed.gameObject);
        if (bNewLevel) Housekeeping.LevelBuilt();
    }

    protected override void Update()
    {
        if (!m_bSetup) return;
        switch (m_TransitionState)
        {
            case State.Idle:
                if (currentShape.DetectedTouchingGoal())
                    ChangeState(currentShape.IsGoalShape() ? State.Goal : State.FallFromShape);
                break;
            case State.FallFromShape:
                if (m_Player != null && currentShape.gameObject.activeSelf
                    && m_Player.transform.position.Y <= m_FallFromShapeY - ENOUGH_FALLING_DISTANCE - Stage.LEAVE_BEHIND_DISTANCE)
                    currentShape.Fadeout();
                if (nextShape != null && m_Player != null && m_Player.transform.position.Y <= m_FallFromShapeY)
                    ChangeState(State.FallToShape);
                break;
            case State.FallToShape:
                if (m_Player != null && m_Player.transform.position.Y <= m_FallToShapeY)
                    ChangeState(State.Idle);
                break;
        }
        UpdateBackground();
    }

    protected override void FixedUpdate()
    {
        if (m_TransitionState is not (State.FallFromShape or State.FallToShape) || m_PlayerRigidbody == null) return;
        var v = m_PlayerRigidbody.velocity;
        if (v.LengthSquared() > MAX_FALL_SPEED * MAX_FALL_SPEED)
            m_PlayerRigidbody.velocity = Vector3.Normalize(v) * MAX_FALL_SPEED;
    }

    public bool IsDead()
    {
        if (m_Player == null || !m_bSetup) return false;
        float y = m_Player.transform.position.Y;
        // Only where the column cannot go on does a ball that left through the exit have nowhere to land.
        if (m_TransitionState == State.FallFromShape) return nextShape == null && y <= m_FallFromShapeY;
        if (m_TransitionState != State.Idle) return false;
        float lowest = MathF.Min(currentShape.transform.position.Y, currentShape.GetGoalPosition().Y);
        return y <= lowest + DISTANCE_SUFFICIENT_TO_JUDGE_DEATH;
    }

    public bool DetectedTouchingGoal() => m_bGoal;
    public Vector3 GetGoalPosition() => m_GoalShape != null ? m_GoalShape.GetGoalPosition() : Vector3.Zero;
    public int GetCurrentIndex() => currentShapeIndex.index;
    public int GetShapeNum() => currentStageInfo.shapeList.Count;
    public StageShape GetCurrentShape() => currentShape;
    public string GetMaterial() => m_MaterialType;

    /// <summary>Re-dresses the two live shapes; shapes made later take their own level's colours.</summary>
    public void SetMaterial(string pattern)
    {
        currentShape.SetMaterial(pattern);
        nextShape?.SetMaterial(pattern);
    }

    public void SetSkybox(Material? material) => RenderSettings.skybox = material;
    public void SetSkybox(string pattern) => RenderSettings.skybox = GetSkyboxResource(pattern);
    public Material? GetSkybox() => RenderSettings.skybox;
    public static Material? GetSkyboxResource(string materialType) => Resources.Load<Material>("Material/" + materialType + "/Skybox");

    public void ActivateCurrentShapeAndDeactivateOthers()
    {
        currentShape.SetActive(true);
        nextShape?.SetActive(false);
    }

    public void PlayGoalLight() => m_GoalShape?.PlayGoalLight();

    public void PlayBackground(string materialTypeTo)
    {
        var to = GetSkyboxResource(materialTypeTo);
        if (m_SkyboxMaterial == null || to == null) return;
        m_BgPrevTop = m_SkyboxMaterial.GetColor("_Color2");
        m_BgPrevBottom = m_SkyboxMaterial.GetColor("_Color1");
        m_BgNextTop = to.GetColor("_Color2");
        m_BgNextBottom = to.GetColor("_Color1");
        m_BgElapsedTime = 0;
        m_bBgPlay = true;
    }

    public void UpdateBackground()
    {
        if (!m_bBgPlay || m_SkyboxMaterial == null) return;
        float t = Mathf.Clamp01(m_BgElapsedTime);
        m_SkyboxMaterial.SetColor("_Color2", Color.Lerp(m_BgPrevTop, m_BgNextTop, t));
        m_SkyboxMaterial.SetColor("_Color1", Color.Lerp(m_BgPrevBottom, m_BgNextBottom, t));
        if (m_BgElapsedTime >= 1f) m_bBgPlay = false;
        m_BgElapsedTime += BLEND_RATE * Time.deltaTime;
    }

    /// <summary>The sky whose colours blend (the scene's sky while this stage runs).</summary>
    public Material? BlendedSky => m_SkyboxMaterial;
}
