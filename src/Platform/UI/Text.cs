namespace Tiltfall.Platform;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FontStyle { Normal, Bold }

/// <summary>
/// A line or block of text in its rectangle, drawn at its final pixel size. Long lines wrap at spaces (or
/// between any two CJK characters); with best fit, text that does not fit shrinks down to the minimum size.
/// </summary>
public sealed class Text : Graphic
{
    public Text() { raycastTarget = false; }

    string m_Text = "";
    public string text { get => m_Text; set => m_Text = value ?? ""; }
    public int fontSize { get; set; } = 32;
    public FontStyle fontStyle { get; set; }
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;
    /// <summary>Line height as a multiple of the font size.</summary>
    public float lineSpacing { get; set; } = 1.15f;
    public bool wrap { get; set; } = true;
    public bool resizeTextForBestFit { get; set; }
    public int resizeTextMinSize { get; set; } = 10;
    /// <summary>A soft drop shadow under the glyphs, offset in canvas units (none when alpha is 0).</summary>
    public Color shadowColor { get; set; } = Color.clear;
    public System.Numerics.Vector2 shadowOffset { get; set; } = new(0, -2);
    /// <summary>An edge all round the glyphs, so that they read over any background (none when alpha is 0).</summary>
    public Color outlineColor { get; set; } = Color.clear;
    /// <summary>How far the edge reaches out from the glyphs, canvas units.</summary>
    public float outlineWidth { get; set; } = 2f;

    /// <summary>Set by a focused text input: the renderer draws a caret after the last character.</summary>
    internal bool m_bCaret;
}
