using System.Numerics;

namespace Tiltfall.Platform;

/// <summary>Clips the drawing and the pointer hits of everything below to this rectangle.</summary>
public sealed class RectMask2D : Behaviour { }

/// <summary>
/// A vertical scroll view: dragging moves <see cref="content"/> inside <see cref="viewport"/>; let go, it glides
/// on and slows down, and springs back when pulled past an end. Positions are also read and set as a fraction,
/// <see cref="verticalNormalizedPosition"/>: 0 shows the bottom of the content, 1 its top.
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, ICloneAware
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    public RectTransform? content { get; set; }
    /// <summary>The visible window onto the content; its own rectangle when unset.</summary>
    public RectTransform? viewport { get; set; }
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds the content takes to spring back after being pulled past an end.</summary>
    public float elasticity { get; set; } = 0.1f;
    public bool inertia { get; set; } = true;
    /// <summary>The fraction of speed left after one second of gliding.</summary>
    public float decelerationRate { get; set; } = 0.135f;
    /// <summary>Content speed in canvas units per second (y up).</summary>
    public Vector2 velocity { get; set; }
    public UiEvent<Vector2> onValueChanged { get; private set; } = new();
    /// <summary>Canvas units the content moves for one notch of the mouse wheel over the view.</summary>
    public float scrollSensitivity { get; set; } = 60f;

    bool m_bDragging;
    Vector2 m_PointerStart;
    float m_ContentStart;
    float m_PrevY;
    float m_LastReported = float.NaN;
    Component? m_CloneSource;

    RectTransform View => viewport ?? GetComponent<RectTransform>()!;

    /// <summary>Canvas units per unit of the content's anchored position.</summary>
    float ParentScale => content?.transform.parent?.gameObject.GetComponent<RectTransform>()?.canvasScale.Y ?? 1f;

    public float verticalNormalizedPosition
    {
        get
        {
            if (content == null) return 0;
            var v = View.canvasRect; var c = content.canvasRect;
            if (c.height <= v.height + 1e-4f) return v.yMin > c.yMin + 1e-4f ? 1 : 0;
            return (v.yMin - c.yMin) / (c.height - v.height);
        }
        set
        {
            if (content == null) return;
            var v = View.canvasRect; var c = content.canvasRect;
            float hidden = c.height - v.height;
            float wantMin = v.yMin - value * hidden;
            MoveContent((wantMin - c.yMin) / ParentScale);
            m_PrevY = content.anchoredPosition.Y;
        }
    }

    public Vector2 normalizedPosition
    {
        get => new(0, verticalNormalizedPosition);
        set => verticalNormalizedPosition = value.Y;
    }

    public void StopMovement() => velocity = Vector2.Zero;

    void ICloneAware.OnCloned(Component original)
    {
        m_CloneSource = original;
        onValueChanged = (UiEvent<Vector2>)((ScrollRect)original).onValueChanged.CloneShallow();
    }

    internal override void OnAttached()
    {
        if (m_CloneSource != null) { onValueChanged.CopyFor(m_CloneSource, this); m_CloneSource = null; }
    }

    void MoveContent(float dy)
    {
        if (content == null || dy == 0) return;
        content.anchoredPosition += new Vector2(0, dy);
    }

    /// <summary>How far (anchored units) the content must move to be back in bounds, if it were moved by <paramref name="dy"/>.</summary>
    float Offset(float dy)
    {
        if (content == null || movementType == MovementType.Unrestricted) return 0;
        var v = View.canvasRect; var c = content.canvasRect;
        float ps = ParentScale;
        float min = c.yMin + dy * ps, max = c.yMax + dy * ps;
        if (c.height < v.height)
        {
            // Short content rests where its pivot puts it.
            float diff = v.height - c.height;
            min -= diff * content.pivot.Y; max += diff * (1 - content.pivot.Y);
        }
        float maxOffset = v.yMax - max, minOffset = v.yMin - min;
        float off = 0;
        if (maxOffset > 0.001f) off = maxOffset;
        else if (minOffset < -0.001f) off = minOffset;
        return off / ps;
    }

    static float RubberDelta(float over, float viewSize) =>
        (1 - 1 / (MathF.Abs(over) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(over);

    Vector2 PointerCanvas(PointerEventData e)
    {
        var canvas = GetComponentInParent<Canvas>();
        return canvas == null ? e.position : canvas.ScreenToCanvas(e.position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (content == null || !vertical) return;
        m_bDragging = true;
        m_PointerStart = PointerCanvas(e);
        m_ContentStart = content.anchoredPosition.Y;
        m_PrevY = m_ContentStart;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!m_bDragging || content == null) return;
        float dy = (PointerCanvas(e).Y - m_PointerStart.Y) / ParentScale;
        float y = m_ContentStart + dy;
        float cur = content.anchoredPosition.Y;
        float off = Offset(y - cur);
        if (off != 0)
        {
            if (movementType == MovementType.Clamped) y += off;
            else if (movementType == MovementType.Elastic) y += off - RubberDelta(off, View.canvasRect.height / ParentScale);
        }
        MoveContent(y - cur);
    }

    public void OnEndDrag(PointerEventData e) => m_bDragging = false;

    protected override void OnDisable() { m_bDragging = false; velocity = Vector2.Zero; }

    /// <summary>The wheel over the view moves the content at once, kept within its ends.</summary>
    void ApplyWheel()
    {
        float notches = Input.mouseScrollDelta.Y;
        if (notches == 0 || content == null || !vertical || m_bDragging) return;
        var p = Input.mousePosition;
        if (!View.screenRect.Contains(new Vector2(p.X, p.Y))) return;
        // Turned away from the user the view moves up the content: the content goes down.
        float dy = -notches * scrollSensitivity / ParentScale;
        velocity = Vector2.Zero;
        MoveContent(dy + Offset(dy));
        m_PrevY = content.anchoredPosition.Y;
    }

    protected override void LateUpdate()
    {
        if (content == null) return;
        ApplyWheel();
        float dt = Time.unscaledDeltaTime;
        if (dt <= 0) return;
        float y = content.anchoredPosition.Y;
        float off = Offset(0);
        float vy = velocity.Y;
        if (!m_bDragging && (off != 0 || vy != 0))
        {
            if (movementType == MovementType.Elastic && off != 0)
            {
                float target = y + off;
                y = SmoothDamp(y, target, ref vy, elasticity, dt);
                if (MathF.Abs(vy) < 1) { vy = 0; y = MathF.Abs(target - y) < 0.01f ? target : y; }
            }
            else if (inertia)
            {
                vy *= MathF.Pow(decelerationRate, dt);
                if (MathF.Abs(vy) < 1) vy = 0;
                y += vy * dt;
            }
            else vy = 0;
            if (movementType == MovementType.Clamped)
            {
                float o = Offset(y - content.anchoredPosition.Y);
                if (o != 0) { y += o; vy = 0; }
            }
            MoveContent(y - content.anchoredPosition.Y);
        }
        if (m_bDragging && inertia)
        {
            float v = (content.anchoredPosition.Y - m_PrevY) / dt;
            vy = vy + (v - vy) * Mathf.Clamp01(dt * 10);
        }
        velocity = new Vector2(0, vy);
        m_PrevY = content.anchoredPosition.Y;
        float pos = verticalNormalizedPosition;
        if (pos != m_LastReported)
        {
            bool first = float.IsNaN(m_LastReported);
            m_LastReported = pos;
            if (!first) onValueChanged.Invoke(new Vector2(0, pos));
        }
    }

    /// <summary>A critically damped spring towards <paramref name="target"/>.</summary>
    static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        if ((target - current > 0) == (result > target)) { result = target; speed = 0; }
        return result;
    }
}
