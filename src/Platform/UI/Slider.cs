using System.Numerics;

namespace Tiltfall.Platform;

/// <summary>
/// A horizontal value from 0 to 1 set by pressing or dragging along its rectangle: its fill image shows the value from
/// the left and its handle sits at it. <see cref="onValueChanged"/> is called on every change made by the pointer.
/// </summary>
public sealed class Slider : Behaviour, IPointerDownHandler, IDragHandler, IInitializePotentialDragHandler
{
    float m_Value;

    public Image? fillImage { get; set; }
    public RectTransform? handleRect { get; set; }
    public Action<float>? onValueChanged { get; set; }
    /// <summary>A slider that is not interactable ignores presses and drags (its look is its owner's to dim).</summary>
    public bool interactable { get; set; } = true;

    /// <summary>The value shown; setting it moves the fill and handle without calling <see cref="onValueChanged"/>.</summary>
    public float value
    {
        get => m_Value;
        set { m_Value = Mathf.Clamp01(float.IsNaN(value) ? 0f : value); Reflect(); }
    }

    protected override void OnEnable() => Reflect();

    public void OnPointerDown(PointerEventData e) => SetFromScreen(e.position);
    public void OnDrag(PointerEventData e) => SetFromScreen(e.position);

    // A slider starts following the finger at once, not after the drag threshold.
    public void OnInitializePotentialDrag(PointerEventData e) { }

    void SetFromScreen(Vector2 screen)
    {
        if (!interactable) return;
        var rt = GetComponent<RectTransform>();
        if (rt == null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screen, out var local)) return;
        var r = rt.rect;
        if (r.width <= 0) return;
        float v = Mathf.Clamp01((local.X - r.x) / r.width);
        if (v == m_Value) return;
        value = v;
        onValueChanged?.Invoke(v);
    }

    void Reflect()
    {
        if (fillImage != null) fillImage.fillAmount = m_Value;
        if (handleRect != null)
        {
            handleRect.anchorMin = new Vector2(m_Value, 0.5f);
            handleRect.anchorMax = new Vector2(m_Value, 0.5f);
            handleRect.anchoredPosition = Vector2.Zero;
        }
    }
}
