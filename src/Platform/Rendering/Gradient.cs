/*
 * Colour and opacity are kept as two separate key lists, so each can have its own number of keys
 * and its own times. Every write goes through SetKeys, which leaves both lists non-empty and
 * sorted by time. Evaluate relies on both when it searches each list and joins the results.
 */
namespace Tiltfall.Platform;

public readonly record struct GradientColorKey(Color color, float time);

public readonly record struct GradientAlphaKey(float alpha, float time);

/// <summary>Colour over a 0–1 span: colour keys and alpha keys, each blended linearly and held beyond the ends.</summary>
public sealed class Gradient
{
    GradientColorKey[] m_ColorKeys = { new(Color.white, 0f), new(Color.white, 1f) };
    GradientAlphaKey[] m_AlphaKeys = { new(1f, 0f), new(1f, 1f) };

    /// <summary>
    /// The getter hands out a clone, so editing a returned element changes nothing until the array
    /// is assigned back.
    /// </summary>
    public GradientColorKey[] colorKeys { get => (GradientColorKey[])m_ColorKeys.Clone(); set => SetKeys(value, m_AlphaKeys); }
    public GradientAlphaKey[] alphaKeys { get => (GradientAlphaKey[])m_AlphaKeys.Clone(); set => SetKeys(m_ColorKeys, value); }

    /// <summary>Replaces both key lists; keys are kept sorted by time. An empty list means white or opaque.</summary>
    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        // OrderBy is stable, so keys sharing a time keep their given order, and ToArray detaches
        // the list from the caller's array.
        m_ColorKeys = (colorKeys is { Length: > 0 } ? colorKeys : new[] { new GradientColorKey(Color.white, 0f) }).OrderBy(k => k.time).ToArray();
        m_AlphaKeys = (alphaKeys is { Length: > 0 } ? alphaKeys : new[] { new GradientAlphaKey(1f, 0f) }).OrderBy(k => k.time).ToArray();
    }

    public Color Evaluate(float time)
    {
        var c = m_ColorKeys;
        Color rgb;
        if (time <= c[0].time) rgb = c[0].color;
        else if (time >= c[^1].time) rgb = c[^1].color;
        else
        {
            // The end checks above leave time below the last key, so this scan stops inside the
            // array.
            int i = 1;
            while (c[i].time < time) i++;
            var a = c[i - 1]; var b = c[i];
            float span = b.time - a.time;
            // With keys at 0.2 and 0.6, time 0.3 gives 0.1 / 0.4, a quarter of the way.
            rgb = Color.Lerp(a.color, b.color, span <= 0 ? 1f : (time - a.time) / span);
        }
        var k = m_AlphaKeys;
        float alpha;
        if (time <= k[0].time) alpha = k[0].alpha;
        else if (time >= k[^1].time) alpha = k[^1].alpha;
        else
        {
            int i = 1;
            while (k[i].time < time) i++;
            var a = k[i - 1]; var b = k[i];
            float span = b.time - a.time;
            alpha = Mathf.Lerp(a.alpha, b.alpha, span <= 0 ? 1f : (time - a.time) / span);
        }
        // Alpha stored in the colour keys is ignored.
        return new Color(rgb.r, rgb.g, rgb.b, alpha);
    }

    public Gradient Copy()
    {
        var g = new Gradient();
        g.SetKeys(m_ColorKeys, m_AlphaKeys);
        return g;
    }
}
