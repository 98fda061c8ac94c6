namespace Tiltfall.Platform;

/// <summary>
/// A pressable control: a press and release on it calls <see cref="onClick"/> while it is interactable. Its
/// target drawing (its own image unless set) is tinted while pressed and while not interactable.
/// </summary>
public sealed class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, ISubmitHandler, ICloneAware
{
    public UiEvent onClick { get; private set; } = new();

    static readonly EngineSlot<Action<Button>?> s_AnyClick = new();
    /// <summary>Called before the handlers of any button pressed in this engine (a click sound, say).</summary>
    public static Action<Button>? onAnyClick { get => s_AnyClick.Value; set => s_AnyClick.Value = value; }
    bool m_bInteractable = true;
    public bool interactable { get => m_bInteractable; set { m_bInteractable = value; if (!value) m_bPressed = false; Reflect(); } }
    public Graphic? targetGraphic { get; set; }
    public Color normalColor { get; set; } = Color.white;
    public Color pressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    /// <summary>The screen's main button: Enter, Space or the pad's South or Start button press it while nothing has
    /// the focus and nothing covers it.</summary>
    public bool isDefault { get; set; }
    /// <summary>Presses of this button are not reported to <see cref="onAnyClick"/>.</summary>
    public bool quiet { get; set; }
    /// <summary>The button shrinks to this scale while held (1 = no change).</summary>
    public float pressedScale { get; set; } = 0.96f;

    bool m_bPressed;
    Component? m_CloneSource;

    /// <summary>Whether it reacts now: interactable, and no group above has switched input off.</summary>
    public bool IsInteractable()
    {
        if (!m_bInteractable) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && g.enabled && !g.interactable) return false;
        }
        return true;
    }

    public bool isPressed => m_bPressed;

    void ICloneAware.OnCloned(Component original)
    {
        m_CloneSource = original;
        onClick = (UiEvent)((Button)original).onClick.CloneShallow();
    }

    internal override void OnAttached()
    {
        if (m_CloneSource != null) { onClick.CopyFor(m_CloneSource, this); m_CloneSource = null; }
    }

    protected override void OnEnable() => Reflect();

    protected override void OnDisable()
    {
        m_bPressed = false;
        Reflect();
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        m_bPressed = true;
        Reflect();
    }

    public void OnPointerUp(PointerEventData e)
    {
        m_bPressed = false;
        Reflect();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (!quiet && onAnyClick is { } any) Faults.Contain(FaultLog.NameOf(this), "onAnyClick", () => any(this));
        onClick.Invoke();
    }

    public void OnSubmit()
    {
        if (!IsInteractable()) return;
        if (!quiet && onAnyClick is { } any) Faults.Contain(FaultLog.NameOf(this), "onAnyClick", () => any(this));
        onClick.Invoke();
    }

    Graphic? Target => targetGraphic ?? GetComponent<Image>();

    /// <summary>Shows the state: tint on the target drawing, a slight press-in.</summary>
    void Reflect()
    {
        if (m_GameObject == null) return;
        var g = Target;
        var tint = !IsInteractable() ? disabledColor : m_bPressed ? pressedColor : normalColor;
        if (g != null) g.m_Tint = tint;
        var rt = GetComponent<RectTransform>();
        if (rt != null) rt.m_PressScale = m_bPressed ? pressedScale : 1f;
    }
}
