using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall;

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight }

/// <summary>
/// Follows the ball after every update, framing the shape it is on so that the whole platform and its exit are
/// on screen from the landing point; sets the sky behind the scene, and can fly along the level's shapes (the
/// overview). Without a stage it keeps the fixed offset that <see cref="Setup"/> scales to the screen's shape.
/// </summary>
public sealed class CameraControl : Behaviour
{
    public static readonly Vector3 INIT_POS_PORTRAIT = new(0, 11.2f, -13f);
    public static readonly Vector3 INIT_POS_LANDSCAPE = new(0, 6.5f, -7.4f);
    public const float OVERVIEW_DURATION_PER_SHAPE = 0.8f;

    /// <summary>How steeply the framing camera looks down: enough to see an exit just behind a wall.</summary>
    public const float FRAME_PITCH = 55f;
    /// <summary>The framed platform keeps clear of the screen's edges by these shares of its size: the top one leaves
    /// the level gauge and the score over the sky, the bottom one the tilt dial.</summary>
    public const float FRAME_MARGIN_SIDE = 0.06f, FRAME_MARGIN_TOP = 0.24f, FRAME_MARGIN_BOTTOM = 0.13f;
    /// <summary>The framing never comes nearer than this, so that a small platform is not blown up.</summary>
    public const float FRAME_MIN_DISTANCE = 17f;
    /// <summary>Where the ball's centre rests over the landing point, above the shape's root.</summary>
    static readonly Vector3 LANDING = new(0, ShapeMap.FLOOR_TOP + Templates.BALL_RADIUS, 0);
    static readonly Quaternion FRAME_ROTATION = Rotation.Euler(FRAME_PITCH, 0, 0);

    public float Speed = 8f;
    GameObject? m_Player;
    Vector3 m_Offset;
    bool m_bOverview;
    Sequence? m_OverviewSquence;
    Camera m_Camera = null!;
    Skybox? m_Skybox;
    IStageSequencer? m_Stage;
    StageShape? m_FramedShape;
    /// <summary>The framed shape's solid parts, relative to its landing point, as if it were not tilted.</summary>
    readonly List<Vector3> m_FramePoints = new();

    protected override void Awake()
    {
        m_Camera = GetComponent<Camera>()!;
        m_Skybox = GetComponent<Skybox>();
    }

    /// <summary>The fixed offset <see cref="Setup"/> worked out for the screen's shape.</summary>
    public Vector3 Offset => m_Offset;

    /// <summary>Camera position minus ball position that the camera heads for now (see <see cref="FollowTarget"/>).</summary>
    public Vector3 FollowOffset => m_Player ? FollowTarget() - m_Player!.transform.position : m_Offset;

    /// <summary>The framing offset of the current shape from its landing point, else <see cref="Offset"/> from the ball.</summary>
    Vector3 FrameOffset => Frames() ? FitOffset() : m_Offset;

    /// <summary>The stage whose current shape the camera frames; none keeps the fixed offset.</summary>
    public void SetStage(IStageSequencer? stage)
    {
        m_Stage = stage;
        m_FramedShape = null;
    }

    public void Setup(GameObject player, ScreenOrientation orientation)
    {
        float w, h;
        if (orientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown)
        {
            transform.position = INIT_POS_PORTRAIT;
            w = Constant.FIX_WIDTH; h = Constant.FIX_HEIGHT;
        }
        else
        {
            transform.position = INIT_POS_LANDSCAPE;
            w = Constant.FIX_HEIGHT; h = Constant.FIX_WIDTH;
        }
        float d = transform.position.Length();
        float t = MathF.Tan(m_Camera.fieldOfView * 0.5f * MathF.PI / 180f);
        float d2 = (w * 2f * d * t / h / m_Camera.aspect) * 0.5f / t;
        transform.position += transform.forward * (d - d2);
        m_Offset = transform.position - player.transform.position;
        m_Player = player;
        m_bOverview = false;
        transform.LookAt(player.transform.position);
        if (Frames()) Reset();
    }

    public void Reset()
    {
        if (!m_Player) return;
        if (Frames()) transform.rotation = FRAME_ROTATION;
        transform.position = FollowTarget();
    }

    /// <summary>
    /// Where the camera goes: while the ball is on a shape, the framing of that shape wherever the ball rolls on it
    /// (anchored at the shape's landing point, which the tilt carries along), so that the whole platform and its exit
    /// stay in view; in a drop, and without a stage, the ball's position plus the follow offset.
    /// </summary>
    Vector3 FollowTarget()
    {
        if (Frames() && m_Stage!.TransitionState == Stage.State.Idle)
            return m_FramedShape!.transform.position + LANDING + FitOffset();
        return m_Player!.transform.position + FrameOffset;
    }

    protected override void LateUpdate() => Trace();

    void Trace()
    {
        if (!m_Player || m_bOverview) return;
        if (Frames()) transform.rotation = FRAME_ROTATION;
        var target = FollowTarget();
        // Written as here + (target − here)·t, which stands still once the camera has arrived: the library's
        // here·(1 − t) + target·t moves it by a rounding step now and then, and a camera that moves redraws the scene.
        var here = transform.position;
        transform.position = here + (target - here) * Mathf.Clamp01(Speed * Time.smoothDeltaTime);
    }

    /// <summary>Whether there is a shape to frame; takes in a new current shape's parts when the stage moves on.</summary>
    bool Frames()
    {
        if (m_Stage is not Behaviour { } alive || !alive || m_Stage.GetShapeNum() == 0) return false;
        var shape = m_Stage.GetCurrentShape();
        if (!shape) return false;
        if (shape != m_FramedShape)
        {
            m_FramedShape = shape;
            CollectFramePoints(shape);
        }
        return m_FramePoints.Count > 0;
    }

    /// <summary>The corners of every box of the shape's solid parts (floor, walls, rails, ramps, pillars, exit).</summary>
    void CollectFramePoints(StageShape shape)
    {
        m_FramePoints.Clear();
        var root = shape.transform;
        var untilt = Quaternion.Inverse(root.rotation);
        foreach (var box in shape.Container.GetComponentsInChildren<BoxCollider>(includeInactive: false))
        {
            var h = box.size / 2;
            for (int i = 0; i < 8; i++)
            {
                var corner = box.center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
                m_FramePoints.Add(Vector3.Transform(box.transform.TransformPoint(corner) - root.position, untilt) - LANDING);
            }
        }
    }

    /// <summary>
    /// The camera position relative to the landing point, at the framing rotation, that shows every frame point
    /// inside the margins from as near as possible (but no nearer than the least distance), centred in them.
    /// In the camera's axes a point q seen from k is on screen across when |q.x − k.x| ≤ tx·(q.z − k.z); each
    /// side gives one bound on k.x − s·k.z, and the two bounds meet at the nearest k.z that fits.
    /// </summary>
    Vector3 FitOffset()
    {
        float t = MathF.Tan(m_Camera.fieldOfView * 0.5f * Mathf.Deg2Rad);
        float tx = t * m_Camera.aspect;
        float right = (1f - 2f * FRAME_MARGIN_SIDE) * tx, left = -right;
        float top = (1f - 2f * FRAME_MARGIN_TOP) * t, bottom = (-1f + 2f * FRAME_MARGIN_BOTTOM) * t;
        var toCamera = Quaternion.Inverse(FRAME_ROTATION);
        float ux = float.MinValue, lx = float.MaxValue, uy = float.MinValue, ly = float.MaxValue;
        foreach (var p in m_FramePoints)
        {
            var q = Vector3.Transform(p, toCamera);
            ux = MathF.Max(ux, q.X - right * q.Z); lx = MathF.Min(lx, q.X - left * q.Z);
            uy = MathF.Max(uy, q.Y - top * q.Z); ly = MathF.Min(ly, q.Y - bottom * q.Z);
        }
        float kz = MathF.Min(-FRAME_MIN_DISTANCE, MathF.Min((lx - ux) / (right - left), (ly - uy) / (top - bottom)));
        float kx = (ux + right * kz + lx + left * kz) / 2f;
        float ky = (uy + top * kz + ly + bottom * kz) / 2f;
        return Vector3.Transform(new Vector3(kx, ky, kz), FRAME_ROTATION);
    }

    public void SetSkybox(Material? m)
    {
        m_Camera.clearFlags = CameraClearFlags.Skybox;
        if (m_Skybox != null) m_Skybox.material = m;
    }

    public void SetSkybox(string pattern) => SetSkybox(Resources.Load<Material>("Material/" + pattern + "/Skybox"));
    public void SetPattern(string pattern) => SetSkybox(pattern);

    public void SetSolidColor(Color c)
    {
        m_Camera.clearFlags = CameraClearFlags.SolidColor;
        m_Camera.backgroundColor = c;
    }

    public void SetEnvironment(int environmentId) { }

    public void PlayOverview(Vector3 posEnd, Stage stage)
    {
        m_bOverview = true;
        var shapes = stage.GetShapes();
        int n = shapes.Count;
        var points = new List<Vector3>();
        // Ends on the follow position, so that Trace takes over without a jump.
        var offset = FollowOffset;
        for (int i = 0; i < n; i++)
        {
            if (i == 0) points.Add(posEnd + offset);
            else if (i == n - 1) points.Add(shapes[i].GetGoalPosition() + 1.5f * offset);
            else points.Add(shapes[i].GetMidPosition() + 1.5f * offset);
        }
        points.Reverse();
        transform.position = points[0];
        var seq = Tweens.Sequence();
        seq.AppendInterval(0.1f);
        seq.Append(Tweens.Path(transform, points.Skip(1).ToArray(), OVERVIEW_DURATION_PER_SHAPE * n).SetEase(Ease.Linear));
        seq.OnComplete(() => m_bOverview = false);
        m_OverviewSquence = seq;
    }

    public bool IsOverviewFinished() => !m_bOverview;

    public void ForceFinishOverview()
    {
        if (m_bOverview && m_OverviewSquence != null) m_OverviewSquence.Complete();
    }
}
