using System.Numerics;
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

public class CameraProjectionTests
{
    static Camera MakeCamera(HeadlessHost host, Vector3 position, Quaternion rotation, float fov = 90f)
    {
        host.Engine.MakeCurrent();
        var go = new GameObject("Cam") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = fov;
        go.transform.SetPositionAndRotation(position, rotation);
        return cam;
    }

    [Fact]
    public void The_main_camera_is_the_first_tagged_one_shown_else_the_first_that_draws_to_the_screen()
    {
        var host = new HeadlessHost();
        Camera Make(string name, bool tagged, bool active = true, RenderTexture? target = null)
        {
            var go = new GameObject(name) { tag = tagged ? "MainCamera" : "Untagged" };
            go.SetActive(active);
            var cam = go.AddComponent<Camera>();
            cam.targetTexture = target;
            return cam;
        }
        Assert.Null(Camera.main);
        var picture = Make("Picture", tagged: false, target: new RenderTexture(8, 8));
        Assert.Null(Camera.main);
        var early = Make("Early", tagged: false, active: false);
        var plain = Make("Plain", tagged: false);
        Assert.Same(plain, Camera.main);
        // Shown later, an older object still comes first.
        early.gameObject.SetActive(true);
        Assert.Same(early, Camera.main);
        var tagged = Make("Tagged", tagged: true);
        Assert.Same(tagged, Camera.main);
        tagged.enabled = false;
        Assert.Same(early, Camera.main);
        tagged.enabled = true;
        Tiltfall.Platform.Object.DestroyImmediate(tagged.gameObject);
        early.gameObject.SetActive(false);
        Assert.Same(plain, Camera.main);
        Tiltfall.Platform.Object.Destroy(plain);
        host.Step();
        Assert.Null(Camera.main);
        Assert.NotNull(picture);
    }

    // A 200 × 100 screen (aspect 2) and a 90° vertical view: at distance 10 the view spans x ±20, y ±10.
    [Theory]
    [InlineData(0f, 0f, 10f, 100f, 50f)]
    [InlineData(10f, 0f, 10f, 150f, 50f)]
    [InlineData(0f, 5f, 10f, 100f, 75f)]
    [InlineData(-20f, -10f, 10f, 0f, 0f)]
    [InlineData(20f, 10f, 20f, 150f, 75f)]
    public void Camera_at_origin_projects_hand_worked_points(float x, float y, float z, float sx, float sy)
    {
        var host = new HeadlessHost(new HostOptions { Width = 200, Height = 100 });
        var cam = MakeCamera(host, Vector3.Zero, Quaternion.Identity);
        var s = cam.WorldToScreenPoint(new Vector3(x, y, z));
        Assert.Equal(sx, s.X, 3);
        Assert.Equal(sy, s.Y, 3);
        Assert.Equal(z, s.Z, 3);
    }

    [Fact]
    public void Turned_and_raised_cameras_keep_the_left_handed_frame()
    {
        var host = new HeadlessHost(new HostOptions { Width = 200, Height = 100 });
        // Yaw 90° looks along +X; its right is then −Z, so a point at −Z shows right of centre.
        var cam = MakeCamera(host, Vector3.Zero, Rotation.Euler(0, 90, 0));
        var s = cam.WorldToScreenPoint(new Vector3(10, 0, -5));
        Assert.Equal(125f, s.X, 3);
        Assert.Equal(50f, s.Y, 3);

        // The game's portrait camera looking at the ball: the ball is at the centre, 17.16 units away.
        cam.transform.position = new Vector3(0, 11.2f, -13f);
        cam.transform.LookAt(Vector3.Zero);
        s = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(100f, s.X, 3);
        Assert.Equal(50f, s.Y, 3);
        Assert.Equal(MathF.Sqrt(11.2f * 11.2f + 13f * 13f), s.Z, 3);
        // A point further along +Z lies higher on the screen.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, 3)).Y > 50f);

        // A fixed aspect overrides the screen's: at aspect 1 the 10 units at distance 10 reach the right edge.
        cam.transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        cam.aspect = 1f;
        Assert.Equal(200f, cam.WorldToScreenPoint(new Vector3(10, 0, 10)).X, 3);
    }

    [Fact]
    public void Screen_rays_and_the_projection_matrix_agree_with_world_to_screen()
    {
        var host = new HeadlessHost(new HostOptions { Width = 450, Height = 800 });
        var cam = MakeCamera(host, new Vector3(0, 11.2f, -13f), Quaternion.Identity, fov: 42f);
        cam.transform.LookAt(new Vector3(0, -0.4f, 0.6f));
        var points = new[] { new Vector3(1.5f, 0.5f, -0.5f), new Vector3(-2.6f, 0f, 2.6f), new Vector3(0.3f, -3f, 4f) };
        foreach (var p in points)
        {
            var s = cam.WorldToScreenPoint(p);
            var ray = cam.ScreenPointToRay(s);
            var back = ray.origin + ray.direction * Vector3.Dot(p - ray.origin, ray.direction);
            Assert.True(Vector3.Distance(back, p) < 1e-3f, $"ray misses {p} by {Vector3.Distance(back, p)}");

            // The matrix the window draws with puts the point at the same pixel, with depth inside [-1, 1].
            var clip = Vector4.Transform(new Vector4(p, 1), cam.worldToCameraMatrix * cam.projectionMatrix);
            var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
            Assert.Equal(s.X, (ndc.X + 1) / 2 * 450, 2);
            Assert.Equal(s.Y, (ndc.Y + 1) / 2 * 800, 2);
            Assert.InRange(ndc.Z, -1f, 1f);
        }
    }

    [Fact]
    public void Own_sky_wins_over_the_scene_sky_only_while_enabled_and_set()
    {
        var host = new HeadlessHost();
        var cam = MakeCamera(host, Vector3.Zero, Quaternion.Identity);
        var scene = new Material("SceneSky", ShadingKind.Sky);
        var own = new Material("OwnSky", ShadingKind.Sky);
        RenderSettings.skybox = scene;
        var sky = cam.gameObject.AddComponent<Skybox>();
        Assert.Same(scene, cam.activeSkybox);
        sky.material = own;
        Assert.Same(own, cam.activeSkybox);
        sky.enabled = false;
        Assert.Same(scene, cam.activeSkybox);
    }

    // The camera stands at z = -10 looking along +z (90° high, aspect 1): boxes in front show wherever they are along
    // the view, even far from z = 0; behind it, beyond the far plane or off to a side they do not.
    [Theory]
    [InlineData(0f, 0f, 0f, false)]
    [InlineData(0f, 0f, 40f, false)]
    [InlineData(0f, 0f, -30f, true)]
    [InlineData(0f, 0f, -11.5f, true)]
    [InlineData(30f, 0f, 5f, true)]
    [InlineData(0f, -30f, 5f, true)]
    [InlineData(14f, 0f, 5f, false)]
    [InlineData(0f, 0f, 2000f, true)]
    public void A_box_is_outside_the_view_only_when_wholly_beyond_one_side(float x, float y, float z, bool outside)
    {
        var host = new HeadlessHost();
        Screen.SetSize(100, 100);
        var cam = MakeCamera(host, new Vector3(0, 0, -10), Quaternion.Identity);
        cam.farClipPlane = 1000f;
        var box = new Bounds(new Vector3(x, y, z), Vector3.One * 2f);
        Assert.Equal(outside, Camera.IsOutsideView(box, cam.worldToClipMatrix));
    }
}
