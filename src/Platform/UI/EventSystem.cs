using System.Numerics;

namespace Tiltfall.Platform;

/// <summary>What a pointer event carries: positions in screen pixels (origin bottom-left).</summary>
public sealed class PointerEventData
{
    public Vector2 position;
    public Vector2 pressPosition;
    /// <summary>Movement since the last event, in pixels.</summary>
    public Vector2 delta;
    /// <summary>Wheel notches of a scroll event (y up: turned away from the player).</summary>
    public Vector2 scrollDelta;
    public GameObject? pointerPress;
    public GameObject? pointerDrag;
    public bool dragging;
    /// <summary>The object the pointer is over (the topmost hit), or null.</summary>
    public GameObject? pointerCurrentRaycast;
    /// <summary>The press landed on a 3D object (through a <see cref="PhysicsRaycaster"/>), not on the screen controls.</summary>
    public bool bWorld;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface ISelectHandler { void OnSelect(); }
public interface IDeselectHandler { void OnDeselect(); }
/// <summary>Pressed from the keyboard or a gamepad (Enter, Space, the pad's South or Start button).</summary>
public interface ISubmitHandler { void OnSubmit(); }
/// <summary>Takes the mouse wheel turned over it; <see cref="PointerEventData.scrollDelta"/> holds the notches.</summary>
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>
/// Routes touch 0 to the screen controls, once per frame before Update. The topmost drawing under the pointer
/// is the target; the nearest handler at or above it receives the event. A press and release on the same
/// handler is a click; once the pointer has moved past the drag threshold over something that can be dragged
/// (a scroll view), the drag goes there and the press is let go without a click. Hidden objects, disabled
/// drawings and groups that do not block receive nothing. Enter, Space and the pad's South or Start button press
/// the focused control, or else the default button in sight.
/// </summary>
public sealed class EventSystem : IFrameSystem
{
    /// <summary>The event system of the current engine.</summary>
    public static EventSystem current => Engine.Current.Service<EventSystem>();

    /// <summary>Makes sure the current engine routes pointer events.</summary>
    public static void Ensure() => Engine.Current.AddFrameSystem(Engine.Current.Service<EventSystem>());

    /// <summary>How far (pixels) the pointer moves before a press becomes a drag.</summary>
    public float dragThreshold { get; set; } = 10f;

    /// <summary>The control holding the keyboard focus (a text input, a list), or null.</summary>
    public GameObject? currentSelectedGameObject { get; private set; }

    PointerEventData? m_Press;
    bool m_bWasDown;
    // Game input asks whether the pointer is over the controls every frame: one list kept for the canvases.
    readonly List<Canvas> m_Canvases = new();

    /// <summary>Whether the pointer is over a screen drawing that takes hits (so game input can ignore it).</summary>
    public bool IsPointerOverGameObject() => Raycast(Input.mousePosition.AsVector2()) != null;

    public void SetSelectedGameObject(GameObject? go)
    {
        if (currentSelectedGameObject == go) return;
        var old = currentSelectedGameObject;
        currentSelectedGameObject = go;
        if (old != null) Send<IDeselectHandler>(old, h => h.OnDeselect());
        if (go != null) Send<ISelectHandler>(go, h => h.OnSelect());
    }

    public void FrameStep()
    {
        if (currentSelectedGameObject != null && !currentSelectedGameObject.activeInHierarchy) SetSelectedGameObject(null);
        bool down = Input.GetMouseButton(0);
        var pos = Input.mousePosition.AsVector2();
        if (down && !m_bWasDown) Press(pos);
        else if (down && m_Press != null) Move(pos);
        else if (!down && m_bWasDown && m_Press != null) Release(pos);
        m_bWasDown = down;
        if (Input.mouseScrollDelta != Vector2.Zero) Scroll(pos, Input.mouseScrollDelta);
        if (SubmitPressed()) Submit();
    }

    /// <summary>Enter (not Alt+Enter, which belongs to the window), Space, or the pad's South or Start button went down.</summary>
    static bool SubmitPressed()
    {
        bool alt = Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt);
        return (Input.GetKeyDown(KeyCode.Return) && !alt) || Input.GetKeyDown(KeyCode.Space)
            || Input.GetGamepadButtonDown(GamepadButton.South) || Input.GetGamepadButtonDown(GamepadButton.Start);
    }

    /// <summary>
    /// Presses the focused control; with nothing focused, the default button in sight. A focused control that takes
    /// no presses (a text input) keeps the keys for itself.
    /// </summary>
    void Submit()
    {
        var focus = currentSelectedGameObject;
        var target = focus != null ? FindHandler<ISubmitHandler>(focus) : DefaultButtonInSight();
        if (target != null) Send<ISubmitHandler>(target, h => h.OnSubmit());
    }

    /// <summary>The default button that a click on its middle would press now: shown, interactable, not covered.</summary>
    GameObject? DefaultButtonInSight()
    {
        foreach (var b in Engine.Current.FindAll<Button>())
        {
            if (!b.isDefault || !b.isActiveAndEnabled || !b.IsInteractable()) continue;
            var rt = b.GetComponent<RectTransform>();
            if (rt == null) continue;
            var hit = Raycast(rt.screenRect.center);
            if (hit != null && FindHandler<IPointerClickHandler>(hit) == b.gameObject) return b.gameObject;
        }
        return null;
    }

    void Press(Vector2 pos)
    {
        var hit = PressTarget(pos, out bool world);
        var e = new PointerEventData { position = pos, pressPosition = pos, pointerCurrentRaycast = hit, bWorld = world };
        m_Press = e;
        if (hit == null) { SetSelectedGameObject(null); return; }
        // A press selects what it lands on; anything else loses the focus.
        var selectable = FindHandler<ISelectHandler>(hit);
        SetSelectedGameObject(selectable);
        var pressHandler = FindHandler<IPointerDownHandler>(hit);
        var clickHandler = FindHandler<IPointerClickHandler>(hit);
        e.pointerPress = pressHandler ?? clickHandler;
        if (pressHandler != null) Send<IPointerDownHandler>(pressHandler, h => h.OnPointerDown(e));
        e.pointerPress = clickHandler ?? pressHandler;
        e.pointerDrag = FindHandler<IDragHandler>(hit);
        if (e.pointerDrag != null) Send<IInitializePotentialDragHandler>(e.pointerDrag, h => h.OnInitializePotentialDrag(e));
    }

    /// <summary>The wheel goes to the nearest scroll handler under the pointer.</summary>
    void Scroll(Vector2 pos, Vector2 notches)
    {
        var hit = Raycast(pos);
        var handler = hit == null ? null : FindHandler<IScrollHandler>(hit);
        if (handler == null) return;
        var e = new PointerEventData { position = pos, pressPosition = pos, pointerCurrentRaycast = hit, scrollDelta = notches };
        Send<IScrollHandler>(handler, h => h.OnScroll(e));
    }

    void Move(Vector2 pos)
    {
        var e = m_Press!;
        e.delta = pos - e.position;
        e.position = pos;
        if (e.pointerDrag != null && !e.dragging && Vector2.Distance(pos, e.pressPosition) >= dragThreshold)
        {
            if (!Alive(e.pointerDrag)) { e.pointerDrag = null; return; }
            e.dragging = true;
            Send<IBeginDragHandler>(e.pointerDrag, e, static (h, e) => h.OnBeginDrag(e));
            // The drag takes over: the press is let go and will not click.
            if (e.pointerPress != null && e.pointerPress != e.pointerDrag)
            {
                Send<IPointerUpHandler>(e.pointerPress, e, static (h, e) => h.OnPointerUp(e));
                e.pointerPress = null;
            }
        }
        if (e.dragging && e.pointerDrag != null && e.delta != Vector2.Zero)
        {
            if (Alive(e.pointerDrag)) Send<IDragHandler>(e.pointerDrag, e, static (h, e) => h.OnDrag(e));
        }
    }

    void Release(Vector2 pos)
    {
        var e = m_Press!;
        if (pos != e.position) { Move(pos); }
        e.position = pos;
        m_Press = null;
        var press = e.pointerPress;
        if (press != null && Alive(press))
        {
            Send<IPointerUpHandler>(press, h => h.OnPointerUp(e));
            var hit = PressTarget(pos, out _);
            e.pointerCurrentRaycast = hit;
            // Nothing in the world drags, so a press there that moved away is a drag of the view, not a click.
            bool moved = e.bWorld && Vector2.Distance(pos, e.pressPosition) >= dragThreshold;
            if (hit != null && FindHandler<IPointerClickHandler>(hit) == press && !e.dragging && !moved)
                Send<IPointerClickHandler>(press, h => h.OnPointerClick(e));
        }
        if (e.dragging && e.pointerDrag != null && Alive(e.pointerDrag))
            Send<IEndDragHandler>(e.pointerDrag, h => h.OnEndDrag(e));
    }

    static bool Alive(GameObject go) => go.activeInHierarchy;

    /// <summary>The nearest object at or above <paramref name="go"/> with an enabled handler of type T.</summary>
    static GameObject? FindHandler<T>(GameObject go) where T : class
    {
        for (var t = go.transform; t != null; t = t.parent)
            foreach (var c in t.gameObject.GetComponents<T>())
                if (c is Component comp && comp.isActiveAndEnabled) return t.gameObject;
        return null;
    }

    static void Send<T>(GameObject go, Action<T> call) where T : class
    {
        foreach (var c in go.GetComponents<T>())
            if (c is Component comp && comp.isActiveAndEnabled) call(c);
    }

    // With the event handed over rather than caught by the call: a move of the finger, every frame of a drag, makes nothing.
    static void Send<T>(GameObject go, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        foreach (var c in go.GetComponents<T>())
            if (c is Component comp && comp.isActiveAndEnabled) call(c, e);
    }

    /// <summary>What a press at the screen point lands on: the topmost screen drawing, else the 3D object a camera ray meets.</summary>
    GameObject? PressTarget(Vector2 screenPoint, out bool world)
    {
        var hit = Raycast(screenPoint);
        world = hit == null && (hit = PhysicsRaycaster.Hit(screenPoint)) != null;
        return hit;
    }

    /// <summary>The topmost drawing under the screen point that takes hits, or null.</summary>
    public GameObject? Raycast(Vector2 screenPoint)
    {
        var canvases = Engine.Current.FindAll(m_Canvases);
        GameObject? best = null;
        int bestOrder = int.MinValue;
        // Later canvases of the same order draw on top, as they do in the window.
        foreach (var canvas in canvases)
        {
            if (!canvas.isActiveAndEnabled || canvas.sortingOrder < bestOrder) continue;
            if (canvas.transform.parent?.gameObject.GetComponentInParent<Canvas>() != null) continue;
            var hit = RaycastIn(canvas.transform, canvas.ToScreen(canvas.GetComponent<RectTransform>()!.canvasRect), canvas, screenPoint,
                default, Vector2.Zero, Vector2.One);
            if (hit != null) { best = hit; bestOrder = canvas.sortingOrder; }
        }
        return best;
    }

    /// <summary>
    /// The last-drawn hit in this branch (children draw after their parent, later siblings on top). Each rectangle is
    /// laid out in the frame its parent passes down, as the renderer does, so a map of a thousand buttons costs one
    /// layout each, not one per rectangle above it.
    /// </summary>
    static GameObject? RaycastIn(Transform t, Rect clip, Canvas canvas, Vector2 p, Rect area, Vector2 pOffset, Vector2 pScale)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return null;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.enabled && !group.blocksRaycasts) return null;
        var rt = go.GetComponent<RectTransform>();
        Rect own, screen = default;
        Vector2 o = Vector2.Zero, s = Vector2.One;
        if (rt == null) own = new Rect(0, 0, Screen.width, Screen.height);
        else
        {
            var size = go.GetComponent<Canvas>()?.size;
            own = size is { } c ? new Rect(0, 0, c.X, c.Y) : rt.LayoutIn(area, pOffset, pScale, out o, out s);
            screen = canvas.ToScreen(RectTransform.ToCanvas(own, o, s));
        }
        if (rt != null && rt.childrenInside && !screen.Contains(p)) return null;
        if (rt != null && go.GetComponent<RectMask2D>() is { enabled: true }) clip = Intersect(clip, screen);
        for (int i = t.childCount - 1; i >= 0; i--)
        {
            var hit = RaycastIn(t.GetChild(i), clip, canvas, p, own, o, s);
            if (hit != null) return hit;
        }
        if (rt == null || !clip.Contains(p)) return null;
        foreach (var c in go.m_Components)
        {
            if (c is not Graphic g || g.m_bDestroyed || !g.enabled || !g.raycastTarget) continue;
            if (screen.Contains(p)) return go;
        }
        return null;
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

internal static class VectorExtensions
{
    public static Vector2 AsVector2(this Vector3 v) => new(v.X, v.Y);
}
