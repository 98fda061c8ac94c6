/*
 * Checks which part of a 450 by 800 picture has to be redrawn after a frame. A test builds a
 * Scene, which holds a headless host, a camera, a floor and a small box, changes something in it
 * and calls Frame. Frame steps the host, gathers renderers and blob shadows and hands them to
 * SceneChanges.Track, which judges them against what the same instance tracked before. A scene's
 * first Frame therefore yields the full picture, and the tests take that one before they measure a
 * change.
 */
using System.Numerics;
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>
/// What part of the camera's picture the window redraws after each frame of a running scene: nothing while it stands
/// still, the area of what moved or changed, all of it when the view or the order of things changed.
/// </summary>
public class SceneChangesTests
{
    const int W = 450, H = 800;

    sealed class Scene
    {
        public readonly HeadlessHost Host = new();
        public readonly SceneChanges Changes = new();
        public readonly Camera Camera;
        public readonly MeshRenderer Floor, Gem;
        /// <summary>
        /// Filled by BlobShadows.Collect in Frame and passed on to Track, so a frame needs no new
        /// list.
        /// </summary>
        readonly List<BlobShadow> m_Shadows = new();

        public Scene()
        {
            // GameObject takes no engine argument, so this scene's engine has to be current before
            // the first object is made.
            Host.Engine.MakeCurrent();
            var cam = new GameObject("Cam") { tag = "MainCamera" };
            Camera = cam.AddComponent<Camera>();
            // The cast matters: 450 / 800 in whole numbers is 0, while as floats it gives 0.5625.
            Camera.aspect = (float)W / H;
            // Eight up, eight back and pitched 45 degrees down, the camera looks straight at the
            // origin.
            cam.transform.SetPositionAndRotation(new Vector3(0, 8, -8), Rotation.Euler(45, 0, 0));
            // Half a unit thick and centred at -0.25, the floor has its top face at y = 0, the
            // height the tests use for points on it.
            Floor = Solid("Floor", Primitives.Box(new Vector3(6, 0.5f, 6)), new Vector3(0, -0.25f, 0));
            Gem = Solid("Gem", Primitives.Box(new Vector3(0.4f, 0.4f, 0.4f)), new Vector3(1, 1, 0));
        }

        /// <summary>
        /// Gives the object a material of its own, so a test can recolour one thing without
        /// touching another.
        /// </summary>
        public static MeshRenderer Solid(string name, Mesh mesh, Vector3 position)
        {
            var go = new GameObject(name);
            go.transform.position = position;
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            var mr = go.AddComponent<MeshRenderer>();
            mr.material = new Material(name);
            return mr;
        }

        /// <summary>One frame of the game, then the part of the picture the window would redraw for it.</summary>
        public PixelRect Frame()
        {
            // The step comes first so that whatever tweens and components move in this frame is
            // already in place when Track looks.
            Host.Step();
            Host.Engine.MakeCurrent();
            var renderers = Host.Engine.FindAll<MeshRenderer>();
            BlobShadows.Collect(renderers, m_Shadows);
            return Changes.Track(Host.Engine, Camera, W, H, renderers, m_Shadows);
        }

        /// <summary>Where a world point shows in the picture, counted from the bottom-left as the region is.</summary>
        public (int x, int y) Pixel(Vector3 world)
        {
            // Screen units need not match the picture, so the point becomes a fraction of the
            // screen first: halfway across is 0.5 * 450 = 225.
            var p = Camera.WorldToScreenPoint(world);
            return ((int)(p.X / Screen.width * W), (int)(p.Y / Screen.height * H));
        }
    }

    static readonly PixelRect All = new(0, 0, W, H);

    [Fact]
    public void A_still_scene_is_drawn_once_and_then_kept()
    {
        var s = new Scene();
        Assert.Equal(All, s.Frame());
        for (int i = 0; i < 5; i++) Assert.True(s.Frame().IsEmpty);
        // A new picture (the window resized, the kept one lost) is drawn whole again.
        s.Changes.Forget();
        Assert.Equal(All, s.Frame());
    }

    [Fact]
    public void A_tween_moving_one_thing_redraws_where_it_was_and_where_it_is_and_its_shadow()
    {
        var s = new Scene();
        s.Frame();
        var from = s.Gem.transform.position;
        var to = from + new Vector3(0.6f, 0, 0);
        Tweens.To(() => s.Gem.transform.position, v => s.Gem.transform.position = v, to, 0.5f);
        var region = PixelRect.Empty;
        // At 60 frames a second, 40 frames last about 0.67 s, which outlasts the 0.5 s tween; the
        // surplus frames add empty regions to the union.
        for (int i = 0; i < 40; i++)
        {
            var r = s.Frame();
            Assert.NotEqual(All, r);
            region = region.Union(r);
        }
        // Exact equality: the tween must end on its target, not merely near it.
        Assert.Equal(to, s.Gem.transform.position);
        Assert.True(s.Frame().IsEmpty, "the tween is over");
        var (x0, y0) = s.Pixel(from);
        var (x1, y1) = s.Pixel(to);
        // The shadow falls straight down, so its centre is the target's x and z at the floor's
        // height, 0.
        var shadow = s.Pixel(new Vector3(to.X, 0, to.Z));
        Assert.True(region.Contains(x0, y0) && region.Contains(x1, y1) && region.Contains(shadow.x, shadow.y), $"{region}");
        // The floor's far corner did not change.
        var (cx, cy) = s.Pixel(new Vector3(-2.9f, 0, 2.9f));
        Assert.False(region.Contains(cx, cy), $"{region}");
    }

    [Fact]
    public void A_turning_thing_a_changed_material_and_a_swapped_mesh_each_redraw_their_own_area()
    {
        var s = new Scene();
        // The changes pile up on one gem, but none moves its centre, so its pixel is worked out
        // once.
        var changes = new (string what, Action change)[]
        {
            ("turned", () => s.Gem.transform.rotation = Rotation.Euler(0, 30, 0)),
            ("recoloured", () => s.Gem.material!.color = new Color(1, 0, 0, 1)),
            ("restyled", () => s.Gem.material!.shading = ShadingKind.Unlit),
            ("new mesh", () => s.Gem.GetComponent<MeshFilter>()!.sharedMesh = Primitives.Sphere(0.2f)),
        };
        var gem = s.Pixel(s.Gem.transform.position);
        foreach (var (what, change) in changes)
        {
            // Absorbs the scene's first full redraw or the previous change, leaving the next
            // region to this change alone.
            s.Frame();
            change();
            var r = s.Frame();
            Assert.True(!r.IsEmpty && r != All && r.Contains(gem.x, gem.y), $"{what}: {r}");
        }
    }

    [Fact]
    public void The_view_light_sky_and_the_set_of_things_redraw_everything()
    {
        var s = new Scene();
        var sky = new Material("Sky", ShadingKind.Sky);
        // Order matters: the sky colour shows only once the sky is set, and the gem must be hidden
        // before it can be shown again. The camera moves by just 0.001 to prove that even a tiny
        // shift of the view counts.
        var changes = new (string what, Action change)[]
        {
            ("camera moved", () => s.Camera.transform.position += new Vector3(0, 0.001f, 0)),
            ("camera widened", () => s.Camera.fieldOfView += 1),
            ("ambient light", () => RenderSettings.ambientLight = new Color(0.2f, 0.2f, 0.2f, 1)),
            ("fog", () => RenderSettings.fog = true),
            ("sky set", () => { s.Camera.clearFlags = CameraClearFlags.Skybox; RenderSettings.skybox = sky; }),
            ("sky colour", () => sky.SetColor("_Color2", new Color(0, 0, 1, 1))),
            ("thing added", () => Scene.Solid("Extra", Primitives.Box(Vector3.One), new Vector3(-1, 1, 0))),
            ("thing hidden", () => s.Gem.gameObject.SetActive(false)),
            ("thing shown", () => s.Gem.gameObject.SetActive(true)),
        };
        s.Frame();
        foreach (var (what, change) in changes)
        {
            // An empty frame here also proves that the previous change cost one full redraw and no
            // more.
            Assert.True(s.Frame().IsEmpty, $"settled before {what}");
            change();
            Assert.True(s.Frame() == All, what);
        }
    }

    [Fact]
    public void A_trail_with_a_ribbon_or_live_particles_redraw_everything_every_frame()
    {
        var s = new Scene();
        var trail = s.Gem.gameObject.AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        s.Frame();
        // A trail whose object stands on its last point draws no ribbon.
        Assert.True(s.Frame().IsEmpty);
        s.Gem.transform.position += new Vector3(0.5f, 0, 0);
        Assert.Equal(All, s.Frame());
        // Still, the ribbon fades with age: every frame differs until it is gone.
        Assert.Equal(All, s.Frame());
        // One second is twice the trail's 0.5 s, enough for the ribbon to age away.
        s.Host.RunSeconds(1f);
        Assert.True(s.Frame().IsEmpty, "the ribbon has faded");

        var ps = new GameObject("Sparks").AddComponent<ParticleSystem>();
        s.Frame();
        Assert.True(s.Frame().IsEmpty);
        ps.Emit(3);
        // Asked twice because live particles must force a full redraw on later frames too, not
        // just on the one after Emit.
        Assert.Equal(All, s.Frame());
        Assert.Equal(All, s.Frame());
    }
}
