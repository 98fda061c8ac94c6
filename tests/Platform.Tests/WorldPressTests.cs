using System.Numerics;
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>Pressing 3D objects through a ray from the camera, beside the screen controls.</summary>
public class WorldPressTests
{
    sealed class Clicks : Behaviour, IPointerClickHandler
    {
        public int count;
        public void OnPointerClick(PointerEventData e) => count++;
    }

    /// <summary>A camera looking down −Z at two boxes with click handlers (one on a parent of its collider), and a screen button over the left one.</summary>
    static (UiFixture ui, Clicks left, Clicks right, Camera cam) Scene()
    {
        var ui = new UiFixture(400, 400);
        var camGo = new GameObject("Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        camGo.transform.position = new Vector3(0, 0, -10);
        camGo.AddComponent<PhysicsRaycaster>();
        Clicks Box(string name, float x)
        {
            var root = new GameObject(name);
            root.transform.position = new Vector3(x, 0, 0);
            var clicks = root.AddComponent<Clicks>();
            var child = new GameObject(name + "Body");
            child.transform.SetParent(root.transform, false);
            child.AddComponent<BoxCollider>().size = Vector3.One;
            return clicks;
        }
        var left = Box("Left", -2);
        var right = Box("Right", 2);
        ui.Host.Step();
        return (ui, left, right, cam);
    }

    static Vector2 ScreenOf(Camera cam, Clicks c) { var s = cam.WorldToScreenPoint(c.transform.position); return new Vector2(s.X, s.Y); }

    [Fact]
    public void A_click_on_a_3D_object_reaches_its_handler_and_a_drag_or_a_miss_does_not()
    {
        var (ui, left, right, cam) = Scene();
        ui.Host.Click(ScreenOf(cam, right));
        Assert.Equal((0, 1), (left.count, right.count));
        // Pressed on the object and moved past the drag threshold, let go still on it: the view was dragged, nothing was pressed.
        ui.Host.Drag(ScreenOf(cam, right), ScreenOf(cam, right) + new Vector2(0, -14), 4);
        ui.Host.Click(new Vector2(200, 20));
        Assert.Equal((0, 1), (left.count, right.count));
        // Moving the object moves where it is pressed.
        right.transform.position = new Vector3(0, 2, 0);
        ui.Host.Step();
        ui.Host.Click(ScreenOf(cam, right));
        Assert.Equal(2, right.count);
    }

    [Fact]
    public void A_screen_control_over_a_3D_object_takes_the_press()
    {
        var (ui, left, _, cam) = Scene();
        var log = new List<string>();
        var button = ui.CountingButton("Over", ui.Root, new Vector2(120, 120), Vector2.Zero, log);
        button.GetComponent<RectTransform>()!.anchoredPosition = ui.Canvas.GetComponent<Canvas>()!.ScreenToCanvas(ScreenOf(cam, left))
            - ui.Canvas.GetComponent<Canvas>()!.size / 2;
        ui.Host.Click(ScreenOf(cam, left));
        Assert.Equal(new[] { "Over" }, log);
        Assert.Equal(0, left.count);
    }
}

public class TintedImageTests
{
    [Fact]
    public void An_image_with_a_material_blends_from_its_Color_at_the_bottom_to_its_Color2_at_the_top()
    {
        new Engine().MakeCurrent();
        var img = new GameObject("Image").AddComponent<Image>();
        img.color = new Color(1, 1, 1, 0.5f);
        Assert.Equal((img.color, img.color), img.TintEdges(img.color));
        var m = new Material("Tint", ShadingKind.Unlit);
        m.SetColor("_Color", new Color(1, 0, 0));
        img.material = m;
        // A missing "_Color2" counts as white.
        Assert.Equal((new Color(1, 0, 0, 0.5f), new Color(1, 1, 1, 0.5f)), img.TintEdges(img.color));
        m.SetColor("_Color2", new Color(0, 0, 1));
        Assert.Equal((new Color(0.5f, 0, 0, 0.5f), new Color(0, 0, 0.5f, 0.5f)), img.TintEdges(new Color(0.5f, 0.5f, 0.5f, 0.5f)));
    }
}
