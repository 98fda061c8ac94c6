using System.Numerics;

namespace Tiltfall.Platform;

/// <summary>Which way the trail's ribbon faces.</summary>
public enum TrailAlignment
{
    /// <summary>Turned towards the camera at every point.</summary>
    View,
    /// <summary>Lying flat, across the object's up axis (a trail on the ground, never sinking into it).</summary>
    Flat,
}

/// <summary>
/// A ribbon left behind a moving object: a point is dropped whenever the object has moved
/// <see cref="minVertexDistance"/>, and points older than <see cref="time"/> seconds fall away. The ribbon runs
/// from the object (start width and colour) to its oldest point (end width and colour) and faces the camera.
/// </summary>
public sealed class TrailRenderer : Behaviour, ICloneAware
{
    /// <summary>Seconds a point lasts.</summary>
    public float time { get; set; } = 5f;
    public float startWidth { get; set; } = 1f;
    public float endWidth { get; set; }
    public float widthMultiplier { get; set; } = 1f;
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white.WithAlpha(0f);
    public float minVertexDistance { get; set; } = 0.1f;
    /// <summary>Whether new points are dropped; the points already there still age.</summary>
    public bool emitting { get; set; } = true;
    public TrailAlignment alignment { get; set; } = TrailAlignment.View;
    /// <summary>How the ribbon is drawn: Additive glows, anything else blends; null is a soft blended ribbon.</summary>
    public Material? material { get; set; }

    internal readonly record struct Point(Vector3 position, float born);

    List<Point> m_Points = new();
    float m_Clock;

    /// <summary>The trail's own clock, seconds of scaled time since it was made.</summary>
    internal float Clock => m_Clock;
    internal IReadOnlyList<Point> Points => m_Points;

    public int positionCount => m_Points.Count;
    public Vector3 GetPosition(int index) => m_Points[index].position;

    void ICloneAware.OnCloned(Component original) => m_Points = new List<Point>();

    /// <summary>Removes every point, so the trail starts afresh from where the object is.</summary>
    public void Clear() => m_Points.Clear();

    /// <summary>Width of the ribbon at a point of the given age.</summary>
    public float WidthAt(float age)
    {
        float t = time <= 0 ? 1f : Mathf.Clamp01(age / time);
        return Mathf.Lerp(startWidth, endWidth, t) * widthMultiplier;
    }

    public Color ColorAt(float age) => Color.Lerp(startColor, endColor, time <= 0 ? 1f : age / time);

    protected override void LateUpdate() => Step(Time.deltaTime);

    internal void Step(float dt)
    {
        m_Clock += MathF.Max(0f, dt);
        int old = 0;
        while (old < m_Points.Count && m_Clock - m_Points[old].born > time) old++;
        if (old > 0) m_Points.RemoveRange(0, old);
        if (!emitting) return;
        var pos = transform.position;
        if (m_Points.Count == 0 || Vector3.DistanceSquared(m_Points[^1].position, pos) >= minVertexDistance * minVertexDistance)
            m_Points.Add(new Point(pos, m_Clock));
    }
}
