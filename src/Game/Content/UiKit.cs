using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// The game's look for screens built by code: colours, shadowed labels, round icon buttons, pills and panels, at
/// the 640 × 1136 design size.
/// </summary>
internal static class UiKit
{
    public static readonly Color Ink = new(0.13f, 0.15f, 0.22f);
    public static readonly Color SoftInk = new(0.42f, 0.45f, 0.53f);
    public static readonly Color Plate = new(1f, 1f, 1f, 0.96f);
    /// <summary>A dialog's card: fully opaque, so that nothing of the screen behind shows through its text.</summary>
    public static readonly Color Paper = new(0.985f, 0.985f, 0.99f, 1f);
    public static readonly Color Glass = new(0.06f, 0.08f, 0.14f, 0.42f);
    public static readonly Color Dim = new(0.03f, 0.04f, 0.08f, 0.62f);
    public static readonly Color Gold = new(1f, 0.71f, 0.12f);
    public static readonly Color Go = new(0.2f, 0.8f, 0.45f);
    public static readonly Color Alert = new(1f, 0.3f, 0.36f);
    public static readonly Color Link = new(0.16f, 0.47f, 0.96f);
    public static readonly Color TextShadow = new(0f, 0f, 0f, 0.38f);
    /// <summary>The dark edge round the play screen's white numbers: they read over the palest platform and sky.</summary>
    public static readonly Color TextOutline = new(0.07f, 0.08f, 0.13f, 0.92f);
    /// <summary>Behind light text that lies over the scene.</summary>
    public static readonly Color CaptionBack = new(0.08f, 0.1f, 0.18f, 0.42f);

    public static readonly Vector2 Top = new(0.5f, 1f), Bottom = new(0.5f, 0f), Centre = new(0.5f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f), TopRight = new(1f, 1f);

    /// <summary>A rectangle pinned to a point of its parent (anchor and pivot both there unless a pivot is given).</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2 anchor, Vector2 position, Vector2? pivot = null)
    {
        var rt = UiFactory.Rect(name, parent, size, position);
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = pivot ?? Centre;
        return rt;
    }

    /// <summary>A rectangle over its whole parent.</summary>
    public static RectTransform Stretch(string name, Transform parent)
    {
        var rt = UiFactory.Rect(name, parent, Vector2.Zero);
        rt.Stretch();
        return rt;
    }

    /// <summary>The safe-area child every screen lays its controls in.</summary>
    public static RectTransform SafeArea(Transform parent)
    {
        var rt = Stretch("SafeArea", parent);
        rt.gameObject.AddComponent<SafeAreaResize>().safeAreaContent = rt;
        return rt;
    }

    public static Image Image(string name, Transform parent, Vector2 size, Vector2 anchor, Vector2 position, Color color, Sprite? sprite, bool hits = false)
    {
        var rt = Rect(name, parent, size, anchor, position);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        img.raycastTarget = hits;
        return img;
    }

    public static Image Icon(string name, Transform parent, SpriteIcon icon, float size, Color color, Vector2 position = default)
    {
        var img = Image(name, parent, new Vector2(size, size), Centre, position, color, Sprite.Icon(icon));
        img.preserveAspect = true;
        return img;
    }

    /// <summary>A blurred shadow laid under a panel or button of this size.</summary>
    public static Image Shadow(Transform parent, Vector2 size, Vector2 anchor, Vector2 position, float radius, float alpha = 0.28f)
    {
        const float SOFT = 14f;
        return Image("Shadow", parent, size + new Vector2(SOFT * 2, SOFT * 2), anchor, position + new Vector2(0, -6), new Color(0, 0, 0, alpha),
            Sprite.SoftShadow(radius, SOFT));
    }

    public static Text Label(string name, Transform parent, Vector2 size, Vector2 anchor, Vector2 position, string text, int fontSize, Color color,
        bool bold = false, bool shadow = true, TextAnchor align = TextAnchor.MiddleCenter, float outline = 0f)
    {
        var rt = Rect(name, parent, size, anchor, position);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.alignment = align;
        if (shadow)
        {
            t.shadowColor = TextShadow;
            t.shadowOffset = new Vector2(0, -Math.Max(2, fontSize / 16));
        }
        if (outline > 0)
        {
            t.outlineColor = TextOutline;
            t.outlineWidth = outline;
        }
        return t;
    }

    /// <summary>
    /// A round button with an icon: the button sits on a holder that also carries its shadow, its plate ("Plate")
    /// and its icon ("Icon"), so hiding the button hides all of them.
    /// </summary>
    public static Button RoundButton(string name, Transform parent, float diameter, Vector2 anchor, Vector2 position, Color plate, SpriteIcon icon, Color iconColor)
    {
        var holder = Rect(name, parent, new Vector2(diameter, diameter), anchor, position);
        Shadow(holder.transform, holder.sizeDelta, Centre, Vector2.Zero, diameter / 2, 0.3f);
        var img = Image("Plate", holder.transform, holder.sizeDelta, Centre, Vector2.Zero, plate, Sprite.Circle, hits: true);
        var b = holder.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        Icon("Icon", holder.transform, icon, diameter * 0.52f, iconColor);
        return b;
    }

    /// <summary>A round button with a small caption under it (inside the holder, so it hides with it).</summary>
    public static Button CaptionedButton(string name, Transform parent, float diameter, Vector2 anchor, Vector2 position, Color plate, SpriteIcon icon,
        Color iconColor, string caption)
    {
        var b = RoundButton(name, parent, diameter, anchor, position, plate, icon, iconColor);
        // A soft dark pill keeps the caption readable over pale and dark skies alike.
        float width = 30 + caption.Length * 15;
        Image("CaptionBack", b.transform, new Vector2(width, 34), Centre, new Vector2(0, -diameter / 2 - 26), CaptionBack, Sprite.RoundedRect(17));
        Label("Caption", b.transform, new Vector2(diameter + 80, 34), Centre, new Vector2(0, -diameter / 2 - 26), caption, 22, Color.white, bold: true);
        return b;
    }

    /// <summary>A wide rounded button with a label and, optionally, an icon before it; built like a round button.</summary>
    public static Button Pill(string name, Transform parent, Vector2 size, Vector2 anchor, Vector2 position, Color plate, string label, Color labelColor,
        SpriteIcon? icon = null, int fontSize = 40)
    {
        var holder = Rect(name, parent, size, anchor, position);
        Shadow(holder.transform, size, Centre, Vector2.Zero, size.Y / 2);
        var img = Image("Plate", holder.transform, size, Centre, Vector2.Zero, plate, Sprite.RoundedRect(size.Y / 2), hits: true);
        var b = holder.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        float shift = 0;
        if (icon is { } ic)
        {
            float s = size.Y * 0.46f;
            shift = s * 0.6f;
            Icon("Icon", holder.transform, ic, s, labelColor, IconPlace(label, fontSize, s));
        }
        Label("Text", holder.transform, size, Centre, new Vector2(shift, 0), label, fontSize, labelColor, bold: true, shadow: false);
        return b;
    }

    /// <summary>Gives a pill a new caption, its icon moved to stand just before it again.</summary>
    public static void SetPillLabel(Button pill, string label)
    {
        var text = pill.transform.Find("Text")!.GetComponent<Text>()!;
        text.text = label;
        if (pill.transform.Find("Icon")?.GetComponent<RectTransform>() is { } icon)
            icon.anchoredPosition = IconPlace(label, text.fontSize, icon.sizeDelta.X);
    }

    static Vector2 IconPlace(string label, int fontSize, float iconSize) => new(-MeasureGuess(label, fontSize) / 2 - iconSize * 0.2f, 0);

    /// <summary>A rough width of a bold label, to put an icon just before it.</summary>
    static float MeasureGuess(string text, int fontSize) => text.Length * fontSize * 0.62f;

    /// <summary>An opaque white card with rounded corners and a soft shadow.</summary>
    public static RectTransform Card(string name, Transform parent, Vector2 size, Vector2 anchor, Vector2 position)
    {
        Shadow(parent, size, anchor, position, 36, 0.35f);
        var img = Image(name, parent, size, anchor, position, Paper, Sprite.RoundedRect(36), hits: true);
        return img.rectTransform;
    }

    /// <summary>A full-screen dim layer that also stops presses from reaching what is behind.</summary>
    public static Image Backdrop(Transform parent, Color? color = null)
    {
        var rt = Stretch("Bg", parent);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color ?? Dim;
        img.raycastTarget = true;
        return img;
    }

    /// <summary>A track with its filled part and a round handle; the whole row takes presses.</summary>
    public static Slider TrackSlider(string name, Transform parent, Vector2 position, float width)
    {
        var rt = Rect(name, parent, new Vector2(width, 84), TopLeft, position);
        Image("Hit", rt.transform, rt.sizeDelta, Centre, Vector2.Zero, new Color(0, 0, 0, 0), null, hits: true);
        Image("Track", rt.transform, new Vector2(width, 14), Centre, Vector2.Zero, Glass, Sprite.RoundedRect(7));
        var fill = Image("Fill", rt.transform, new Vector2(width, 14), Centre, Vector2.Zero, Color.white, Sprite.RoundedRect(7));
        fill.type = Platform.Image.Type.Filled;
        fill.fillMethod = Platform.Image.FillMethod.Horizontal;
        var handle = Rect("Handle", rt.transform, new Vector2(44, 44), Centre, Vector2.Zero);
        Shadow(handle.transform, handle.sizeDelta, Centre, Vector2.Zero, 22, 0.3f);
        Image("Knob", handle.transform, handle.sizeDelta, Centre, Vector2.Zero, Color.white, Sprite.Circle);
        var slider = rt.gameObject.AddComponent<Slider>();
        slider.fillImage = fill;
        slider.handleRect = handle;
        return slider;
    }
}
