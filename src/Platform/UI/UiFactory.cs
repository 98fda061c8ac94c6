/*
 * Builds UI objects in layers: Rect makes the object and places it, Image and Text each add one
 * graphic to such a rectangle, and Button puts a press component on an Image with a Text child as
 * its label. Each call makes a new object and hands back the component it added last, or for
 * Canvas the object itself, so callers can go on setting properties. Nothing is kept here between
 * calls.
 */
using System.Numerics;

namespace Tiltfall.Platform;

/// <summary>Short ways to make the usual screen objects by code.</summary>
public static class UiFactory
{
    public static GameObject Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return go;
    }

    /// <summary>An empty rectangle under <paramref name="parent"/>, centred, of the given size.</summary>
    public static RectTransform Rect(string name, Transform? parent, Vector2 size, Vector2 position = default)
    {
        var go = new GameObject(name);
        // With a null parent the new object is left without one.
        if (parent != null) go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    public static Image Image(string name, Transform? parent, Vector2 size, Vector2 position, Color color, Sprite? sprite = null)
    {
        var rt = Rect(name, parent, size, position);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        return img;
    }

    public static Text Text(string name, Transform? parent, Vector2 size, Vector2 position, string text, int fontSize, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter, FontStyle style = FontStyle.Normal)
    {
        var rt = Rect(name, parent, size, position);
        var t = rt.gameObject.AddComponent<Text>();
        // A null text becomes an empty string in the setter; wrapping, best fit and line spacing
        // keep the defaults of Text.
        t.text = text; t.fontSize = fontSize; t.color = color; t.alignment = alignment; t.fontStyle = style;
        return t;
    }

    /// <summary>A button: a rounded image that takes presses, with a centred label.</summary>
    public static Button Button(string name, Transform? parent, Vector2 size, Vector2 position, Color color, string label = "", int fontSize = 30,
        Color? labelColor = null, Sprite? sprite = null)
    {
        // The default corner radius is 0.3 of the shorter side, so 200 × 60 gives 18; buttons with
        // equal radii share one cached sprite.
        var img = Image(name, parent, size, position, color, sprite ?? Sprite.RoundedRect(MathF.Min(size.X, size.Y) * 0.3f));
        var b = img.gameObject.AddComponent<Button>();
        // An empty label adds no child, so code that looks for a Text under the button must allow
        // for none.
        if (label.Length > 0)
        {
            // The Text constructor turns raycastTarget off, which leaves presses to the image
            // beneath the label.
            var t = Text("Text", img.transform, Vector2.Zero, Vector2.Zero, label, fontSize, labelColor ?? Color.white, style: FontStyle.Bold);
            t.rectTransform.Stretch();
        }
        return b;
    }
}
