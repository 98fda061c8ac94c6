using System.Numerics;

namespace Tiltfall.Platform;

public enum CameraClearFlags { Skybox, SolidColor }

/// <summary>
/// A perspective view of the scene. Projection is computed here, in the game's left-handed frame (the camera
/// looks along its +Z, y up), so world-to-screen works headless; screen points are in pixels, origin bottom-left.
/// </summary>
public sealed class Camera : Behaviour
{
    public float fieldOfView { get; set; } = 60f;
    float? m_Aspect;
    public float aspect { get => m_Aspect ?? (Screen.height == 0 ? 1f : Screen.width / (float)Screen.height); set => m_Aspect = value; }
    public void ResetAspect() => m_Aspect = null;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    public float depth { get; set; }
    /// <summary>When set, the camera draws into this picture instead of the screen.</summary>
    public RenderTexture? targetTexture { get; set; }

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera that draws to the screen.</summary>
    public static Camera? main
    {
        get
        {
            Camera? first = null;
            foreach (var c in Engine.Current.Service<CameraSet>().Enabled)
            {
                if (!c.isActiveAndEnabled) continue;
                if (c.targetTexture != null && !c.CompareTag("MainCamera")) continue;
                if (c.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    internal override void OnActivated() => Engine.Current.Service<CameraSet>().Add(this);
    internal override void OnDeactivated() => Engine.Current.Service<CameraSet>().Enabled.Remove(this);
    internal override void OnDetached() => Engine.Current.Service<CameraSet>().Enabled.Remove(this);

    /// <summary>World → view (camera at origin, looking along +Z, y up, left-handed).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);
            return Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>
    /// View → clip space in the camera's own frame (looking along +Z): x and y to [-1, 1], depth to [-1, 1]
    /// from the near to the far plane. Row-vector convention, as System.Numerics.
    /// </summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            float t = MathF.Tan(fieldOfView * Mathf.Deg2Rad / 2f);
            float n = nearClipPlane, f = farClipPlane;
            return new Matrix4x4(
                1f / (t * aspect), 0, 0, 0,
                0, 1f / t, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2f * f * n / (f - n), 0);
        }
    }

    /// <summary>World → clip space: <see cref="worldToCameraMatrix"/> then <see cref="projectionMatrix"/>.</summary>
    public Matrix4x4 worldToClipMatrix => worldToCameraMatrix * projectionMatrix;

    /// <summary>
    /// Whether a world box lies wholly outside one side of the view that <paramref name="worldToClip"/> gives (all its
    /// corners beyond one clip plane), so that it cannot show.
    /// </summary>
    public static bool IsOutsideView(Bounds b, Matrix4x4 worldToClip)
    {
        // Bit k set: the corner lies outside plane k (left, right, bottom, top, near, far).
        int all = 0b111111;
        var min = b.min; var max = b.max;
        for (int i = 0; i < 8 && all != 0; i++)
        {
            var p = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var c = Vector4.Transform(new Vector4(p, 1f), worldToClip);
            int o = 0;
            if (c.X < -c.W) o |= 1;
            if (c.X > c.W) o |= 2;
            if (c.Y < -c.W) o |= 4;
            if (c.Y > c.W) o |= 8;
            if (c.Z < -c.W) o |= 16;
            if (c.Z > c.W) o |= 32;
            all &= o;
        }
        return all != 0;
    }

    /// <summary>The sky this camera clears with: its own enabled sky component's material, else the scene's.</summary>
    public Material? activeSkybox
    {
        get
        {
            var own = GetComponent<Skybox>();
            if (own != null && own.enabled && own.material != null) return own.material;
            return RenderSettings.skybox;
        }
    }

    /// <summary>A world point in screen pixels (x right, y up from the bottom-left) and z = distance along the view.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, worldToCameraMatrix);
        float t = MathF.Tan(fieldOfView * Mathf.Deg2Rad / 2f);
        float z = v.Z;
        float safeZ = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float nx = v.X / (safeZ * t * aspect);
        float ny = v.Y / (safeZ * t);
        return new Vector3((nx + 1f) * 0.5f * Screen.width, (ny + 1f) * 0.5f * Screen.height, z);
    }

    /// <summary>The world point at screen pixel (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float t = MathF.Tan(fieldOfView * Mathf.Deg2Rad / 2f);
        float nx = screen.X / Screen.width * 2f - 1f;
        float ny = screen.Y / Screen.height * 2f - 1f;
        var local = new Vector3(nx * t * aspect * screen.Z, ny * t * screen.Z, screen.Z);
        return transform.TransformPoint(local / transform.lossyScale);
    }

    /// <summary>The ray from the camera through a screen pixel.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var far = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 1f));
        var origin = transform.position;
        return new Ray(origin, Vector3.Normalize(far - origin));
    }
}

public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>A camera's own sky: when set and enabled, the camera shows it instead of the scene's sky.</summary>
public sealed class Skybox : Behaviour
{
    public Material? material { get; set; }
}

/// <summary>
/// The engine's enabled cameras on active objects, in the creation order of their objects (then component order), so
/// that finding the main camera, asked many times a frame, walks a handful of cameras instead of every object.
/// </summary>
internal sealed class CameraSet
{
    public readonly List<Camera> Enabled = new();

    public void Add(Camera c)
    {
        if (Enabled.Contains(c)) return;
        int i = Enabled.Count;
        while (i > 0 && Before(c, Enabled[i - 1])) i--;
        Enabled.Insert(i, c);
    }

    static bool Before(Camera a, Camera b)
    {
        var ga = a.gameObject; var gb = b.gameObject;
        if (ga != gb) return ga.m_Serial < gb.m_Serial;
        return ga.m_Components.IndexOf(a) < ga.m_Components.IndexOf(b);
    }
}
