using System.Numerics;

namespace Tiltfall.Platform;

/// <summary>
/// The root of a screen layout, designed at 640 × 1136 and scaled to the screen so that the whole design
/// width or height fits (the smaller ratio); the canvas grows on the other axis.
/// </summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 ReferenceResolution = new(640, 1136);
    /// <summary>Canvases with a larger order draw on top and are hit first.</summary>
    public int sortingOrder { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float scaleFactor
    {
        get
        {
            float k = MathF.Min(Screen.width / ReferenceResolution.X, Screen.height / ReferenceResolution.Y);
            return k > 0 ? k : 1f;
        }
    }

    /// <summary>The canvas size in canvas units (the screen divided by the scale factor).</summary>
    public Vector2 size => new(Screen.width / scaleFactor, Screen.height / scaleFactor);

    /// <summary>Canvas units → screen pixels (origin bottom-left).</summary>
    public Rect ToScreen(Rect r)
    {
        float k = scaleFactor;
        return new Rect(r.x * k, r.y * k, r.width * k, r.height * k);
    }

    /// <summary>Screen pixels → canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screenPoint) => screenPoint / scaleFactor;

    internal override void OnAttached()
    {
        // Children lay themselves out in the canvas's rectangle.
        if (GetComponent<RectTransform>() == null) gameObject.AddComponent<RectTransform>();
    }

    protected override void OnEnable() => EventSystem.Ensure();
}

/// <summary>Fades, and switches off input for, a whole branch of the layout.</summary>
public sealed class CanvasGroup : Behaviour
{
    float m_Alpha = 1f;
    /// <summary>Multiplies the alpha of everything below.</summary>
    public float alpha { get => m_Alpha; set => m_Alpha = Mathf.Clamp01(value); }
    /// <summary>Off: the controls below do not react.</summary>
    public bool interactable { get; set; } = true;
    /// <summary>Off: the pointer passes through everything below.</summary>
    public bool blocksRaycasts { get; set; } = true;
}

/// <summary>Something drawn in a rectangle: an image or a text. Its enabled switch shows or hides the drawing only.</summary>
public abstract class Graphic : Behaviour
{
    public Color color { get; set; } = Color.white;
    /// <summary>Whether the pointer hits this drawing (and stops there).</summary>
    public bool raycastTarget { get; set; } = true;
    /// <summary>The state colour a button lays over it (pressed, disabled).</summary>
    internal Color m_Tint = Color.white;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>The colour as drawn: its own, times the state tint, times the alpha of every group above.</summary>
    public Color drawColor
    {
        get
        {
            var c = color * m_Tint;
            float a = c.a;
            for (var t = transform; t != null; t = t.parent)
            {
                var g = t.gameObject.GetComponent<CanvasGroup>();
                if (g != null && g.enabled) a *= g.alpha;
            }
            return c.WithAlpha(a);
        }
    }
}
