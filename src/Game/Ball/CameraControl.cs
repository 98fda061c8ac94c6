using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall;

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight }

/// <summary>
/// Frames the ball from a fixed offset scaled to the screen's shape, follows it after every update, sets the
/// sky behind the scene, and can fly along the level's shapes (the overview).
/// </summary>
public sealed class CameraControl : Behaviour
{
    public static readonly Vector3 INIT_POS_PORTRAIT = new(0, 11.2f, -13f);
    public static readonly Vector3 INIT_POS_LANDSCAPE = new(0, 6.5f, -7.4f);
    public const float OVERVIEW_DURATION_PER_SHAPE = 0.8f;

    public float Speed = 8f;
    GameObject? m_Player;
    Vector3 m_Offset;
    bool m_bOverview;
    Sequence? m_OverviewSquence;
    Camera m_Camera = null!;
    Skybox? m_Skybox;

    protected override void Awake()
    {
        m_Camera = GetComponent<Camera>()!;
        m_Skybox = GetComponent<Skybox>();
    }

    public Vector3 Offset => m_Offset;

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
    }

    public void Reset()
    {
        if (m_Player) transform.position = m_Player!.transform.position + m_Offset;
    }

    protected override void LateUpdate() => Trace();

    void Trace()
    {
        if (!m_Player || m_bOverview) return;
        var target = m_Player!.transform.position + m_Offset;
        transform.position = Vector3.Lerp(transform.position, target, Mathf.Clamp01(Speed * Time.smoothDeltaTime));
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
        for (int i = 0; i < n; i++)
        {
            if (i == 0) points.Add(posEnd + m_Offset);
            else if (i == n - 1) points.Add(shapes[i].GetGoalPosition() + 1.5f * m_Offset);
            else points.Add(shapes[i].GetMidPosition() + 1.5f * m_Offset);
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
