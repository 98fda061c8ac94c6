/*
 * Moves the ball through a ready-made list of shapes with a small state machine. Setup takes the
 * shapes, SetPlayer the ball, and Update compares the ball's height with two thresholds. From
 * Idle, touching the exit leads to Goal on the goal shape, otherwise to FallFromShape, FallToShape
 * and Idle again on the next shape. ChangeState does the work of these moves and raises
 * m_CurrentIndex on entering FallToShape, so the queries then speak of the shape being approached.
 */
using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// Carries the ball from shape to shape: notices the exit, brings the next shape in 12 units under the
/// falling ball, notices the landing, and reports through three events.
/// </summary>
public sealed class Stage : Behaviour, IStageSequencer
{
    /// <summary>
    /// StageContinuous casts its own State to this one by number, so the values of the two enums
    /// must stay in step.
    /// </summary>
    public enum State { Idle = 0, FallFromShape = 1, FallToShape = 2, Goal = 3 }

    /// <summary>
    /// Negative because it is added to a Y: it sets how far below the exit the swap happens, and
    /// how far below the ball the next shape is put.
    /// </summary>
    public const float ENOUGH_FALLING_DISTANCE = -12f;
    public const float ENOUGH_CLOSE_DISTANCE = 0.5f;
    /// <summary>How far below its exit the ball has dropped when the shape it left is put away: the camera comes down
    /// after the ball, and the shape would otherwise fill the screen between them.</summary>
    public const float LEAVE_BEHIND_DISTANCE = 0.5f;
    public const float DISTANCE_SUFFICIENT_TO_JUDGE_DEATH = -20f;
    const float MAX_FALL_SPEED = 40f;

    public Action<StageShape?> onShapeChanged { get; set; } = _ => { };
    public Action<int, int>? onLand { get; set; }
    public Action<int, int>? onFall { get; set; }

    List<StageShape> m_Shapes = new();
    GameObject? m_Player;
    Rigidbody? m_PlayerRigidbody;
    PlayerControl? m_PlayerControl;
    StageShape? m_GoalShape;
    int m_CurrentIndex;
    bool m_bGoal;
    float m_FallFromShapeY;
    float m_FallToShapeY;
    string m_Material = "";
    readonly List<List<GameObject>> m_Clouds = new();
    State m_TransitionState = State.Idle;
    bool m_bSetup;

    public State TransitionState => m_TransitionState;

    /// <summary>
    /// beginningShapeIndex must lie within shapes, because the closing ChangeState indexes the list
    /// with it; StageBuilder checks this beforehand. That same call reports the starting shape
    /// through onShapeChanged before Setup returns.
    /// </summary>
    public void Setup(List<StageShape> shapes, string material, int beginningShapeIndex, bool bVisibleAll,
        Action<StageShape?> onShapeChanged, Action<int, int>? onLand, Action<int, int>? onFall)
    {
        m_CurrentIndex = beginningShapeIndex;
        m_bGoal = false;
        m_FallFromShapeY = m_FallToShapeY = 0;
        m_Material = material;
        this.onShapeChanged = onShapeChanged;
        this.onLand = onLand;
        this.onFall = onFall;
        m_Shapes = shapes;

        if (bVisibleAll)
        {
            StageShape? previous = null;
            for (int i = 0; i < m_Shapes.Count; i++)
            {
                if (i < beginningShapeIndex) continue;
                var s = m_Shapes[i];
                // Spaces the shapes about as play would: with an exit at Y 0 the swap comes near
                // -12, and the next shape goes 12 lower, near -24.
                if (previous != null)
                    s.transform.position = previous.GetGoalPosition() + new Vector3(0, 2 * ENOUGH_FALLING_DISTANCE, 0);
                s.SetActive(true);
                previous = s;
            }
        }

        m_GoalShape = null;
        foreach (var s in m_Shapes)
        {
            if (s.IsGoalShape()) m_GoalShape = s;
            else if (m_GoalShape != null) Log.Error("GoalShapeより後ろにShapeが存在している");
        }
        SetupClouds(m_Shapes.Count);
        m_bSetup = true;
        ChangeState(State.Idle);
    }

    void SetupClouds(int count)
    {
        // Cloud decorations belong to an environment switch that is fixed off.
        if (!ABTest.IsReskinEnvironment()) return;
        _ = count;
    }

    public void SetPlayer(GameObject player)
    {
        m_Player = player;
        m_PlayerRigidbody = player.GetComponent<Rigidbody>();
        m_PlayerControl = player.GetComponent<PlayerControl>();
    }

    /// <summary>
    /// Runs the old state's leaving step, stores the new state, then runs its entering step. onLand
    /// therefore fires while TransitionState still reads FallToShape, though m_CurrentIndex already
    /// names the landed shape.
    /// </summary>
    void ChangeState(State next)
    {
        switch (m_TransitionState)
        {
            case State.Idle:
                if (m_PlayerControl) m_PlayerControl!.PauseHaptic();
                break;
            case State.FallToShape:
                onLand?.Invoke(m_CurrentIndex, m_Shapes.Count);
                break;
        }
        m_TransitionState = next;
        switch (next)
        {
            case State.Idle:
            {
                var shape = m_Shapes[m_CurrentIndex];
                shape.SetActive(true);
                if (m_PlayerControl) m_PlayerControl!.ResumeHaptic();
                onShapeChanged(shape);
                break;
            }
            case State.FallFromShape:
                m_FallFromShapeY = m_Shapes[m_CurrentIndex].GetGoalPosition().Y + ENOUGH_FALLING_DISTANCE;
                // The index has not risen yet, so 1 is added to name the shape ahead: leaving
                // shape 0 of 5 gives (1, 5), and the landing later reports the same pair.
                onFall?.Invoke(m_CurrentIndex + 1, m_Shapes.Count);
                break;
            case State.FallToShape:
            {
                var current = m_Shapes[m_CurrentIndex];
                var nextShape = m_Shapes[m_CurrentIndex + 1];
                var ball = m_Player!.transform.position;
                // Sideways speed is dropped so the ball comes straight down on the shape placed
                // under it.
                if (m_PlayerRigidbody != null) m_PlayerRigidbody.velocity = new Vector3(0, m_PlayerRigidbody.velocity.Y, 0);
                // Measured from the ball, not the exit, so overshoot within a frame does not
                // shorten the drop: a ball at -12.4 gets a shape at -24.4 and counts as landed at
                // -23.9.
                nextShape.transform.position = new Vector3(ball.X, ball.Y + ENOUGH_FALLING_DISTANCE, ball.Z);
                current.SetActive(false);
                nextShape.SetActive(true);
                m_FallToShapeY = nextShape.transform.position.Y + ENOUGH_CLOSE_DISTANCE;
                onShapeChanged(null);
                m_CurrentIndex += 1;
                break;
            }
            case State.Goal:
                m_bGoal = true;
                break;
        }
    }

    protected override void Update()
    {
        if (!m_bSetup || m_Shapes.Count == 0) return;
        var shape = m_Shapes[m_CurrentIndex];
        switch (m_TransitionState)
        {
            case State.Idle:
                if (shape.DetectedTouchingGoal())
                    ChangeState(shape.IsGoalShape() ? State.Goal : State.FallFromShape);
                break;
            case State.FallFromShape:
                // Subtracting the negative distance gives back the exit height saved on entry: for
                // an exit at 0, -12 + 12 - 0.5 = -0.5.
                if (m_Player != null && shape.gameObject.activeSelf
                    && m_Player.transform.position.Y <= m_FallFromShapeY - ENOUGH_FALLING_DISTANCE - LEAVE_BEHIND_DISTANCE)
                    shape.Fadeout();
                // ChangeState uses the player and the next list entry unchecked, so both are
                // tested here.
                if (m_Player != null && m_Player.transform.position.Y <= m_FallFromShapeY && m_CurrentIndex + 1 < m_Shapes.Count)
                    ChangeState(State.FallToShape);
                break;
            case State.FallToShape:
                if (m_Player != null && m_Player.transform.position.Y <= m_FallToShapeY)
                    ChangeState(State.Idle);
                break;
        }
    }

    protected override void FixedUpdate()
    {
        if (m_TransitionState is not (State.FallFromShape or State.FallToShape) || m_PlayerRigidbody == null) return;
        var v = m_PlayerRigidbody.velocity;
        // Squares are compared to avoid a root: (0, -50, 0) gives 2500 against 1600 and becomes
        // (0, -40, 0), keeping its direction.
        if (v.LengthSquared() > MAX_FALL_SPEED * MAX_FALL_SPEED)
            m_PlayerRigidbody.velocity = Vector3.Normalize(v) * MAX_FALL_SPEED;
    }

    /// <summary>
    /// Judged in Idle alone, since a ball between shapes is meant to be far below the last one. The
    /// lower of origin and exit is the base: 0 and -5 put the limit at -25.
    /// </summary>
    public bool IsDead()
    {
        if (m_TransitionState != State.Idle || m_Player == null) return false;
        var shape = m_Shapes[m_CurrentIndex];
        float lowest = MathF.Min(shape.transform.position.Y, shape.GetGoalPosition().Y);
        return m_Player.transform.position.Y <= lowest + DISTANCE_SUFFICIENT_TO_JUDGE_DEATH;
    }

    public bool DetectedTouchingGoal() => m_bGoal;
    public int GetCurrentIndex() => m_CurrentIndex;
    public int GetShapeNum() => m_Shapes.Count;
    public List<StageShape> GetShapes() => m_Shapes;
    public StageShape GetCurrentShape() => m_Shapes[m_CurrentIndex];
    public Vector3 GetGoalPosition() => m_GoalShape != null ? m_GoalShape.GetGoalPosition() : Vector3.Zero;
    public string GetMaterial() => m_Material;

    public void SetMaterial(string pattern)
    {
        m_Material = pattern;
        foreach (var s in m_Shapes) s.SetMaterial(pattern);
    }

    public void SetSkybox(Material? material) => RenderSettings.skybox = material;
    public void SetSkybox(string pattern) => RenderSettings.skybox = Resources.Load<Material>("Material/" + pattern + "/Skybox");
    public Material? GetSkybox() => RenderSettings.skybox;

    public void Begin()
    {
        foreach (var s in m_Shapes) s.SetActiveGrass(true);
    }

    public void PlayGoalLight() => m_GoalShape?.PlayGoalLight();
    public void PlayTreeGrowing() => m_GoalShape?.PlayTreeGlowing();

    /// <summary>
    /// Hides the shapes that bVisibleAll switched on, apart from the current one; their positions
    /// stay as they are.
    /// </summary>
    public void ActivateCurrentShapeAndDeactivateOthers()
    {
        for (int i = 0; i < m_Shapes.Count; i++) m_Shapes[i].SetActive(i == m_CurrentIndex);
    }
}
