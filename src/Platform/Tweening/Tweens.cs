using System.Numerics;

namespace Tiltfall.Platform;

/// <summary>Runs the engine's tweens once per frame, after Update.</summary>
internal sealed class TweenRunner
{
    internal readonly List<Tween> m_Active = new();
    readonly List<Tween> m_Added = new();

    public void Add(Tween t) => m_Added.Add(t);

    public void Remove(Tween t) { m_Added.Remove(t); m_Active.Remove(t); }

    public void Update(float scaledDt, float unscaledDt, FaultLog faults)
    {
        if (m_Added.Count > 0) { m_Active.AddRange(m_Added); m_Added.Clear(); }
        for (int i = 0; i < m_Active.Count; i++)
        {
            var t = m_Active[i];
            bool alive;
            try { alive = t.Advance(t.m_bUnscaled ? unscaledDt : scaledDt); }
            catch (Exception e)
            {
                // A setter or callback that throws ends its own tween only.
                faults.Report("a tween", t.GetType().Name, e);
                t.Kill();
                alive = false;
            }
            if (!alive)
            {
                m_Active.RemoveAt(i);
                i--;
            }
        }
        if (m_Added.Count > 0) { m_Active.AddRange(m_Added); m_Added.Clear(); }
    }

    internal int AddedCount => m_Added.Count;

    public int Count => m_Active.Count(t => t.IsActive) + m_Added.Count(t => t.IsActive);
}

/// <summary>The tweening facility: delayed calls, value tweens, paths and sequences.</summary>
public static class Tweens
{
    static TweenRunner R => Engine.Current.Tweens;

    /// <summary>Start-up hook (the boot scene calls it); the facility needs no settings.</summary>
    public static void Init() { }

    static T Start<T>(T t) where T : Tween { R.Add(t); return t; }

    internal static void Detach(Tween t) => R.Remove(t);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of real time (the time scale does not matter).</summary>
    public static Tween DelayedCall(float delay, Action action, bool ignoreTimeScale = true)
        => Start(new DelayedCall(delay, action)).SetUpdate(ignoreTimeScale);

    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration)
        => Start(new ValueTween<float>(getter, setter, end, duration, (a, b, t) => a + (b - a) * t));

    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
        => Start(new ValueTween<Vector2>(getter, setter, end, duration, (a, b, t) => a + (b - a) * t));

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
        => Start(new ValueTween<Vector3>(getter, setter, end, duration, (a, b, t) => a + (b - a) * t));

    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration)
        => Start(new ValueTween<Color>(getter, setter, end, duration, (a, b, t) => new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t)));

    public static ValueTween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration)
        => Start(new ValueTween<Quaternion>(getter, setter, end, duration, (a, b, t) => Quaternion.Slerp(a, b, t)));

    /// <summary>Moves <paramref name="target"/> from where it is through <paramref name="points"/> along a Catmull-Rom curve.</summary>
    public static PathTween Path(Transform target, Vector3[] points, float duration, bool local = false)
        => Start(new PathTween(target, points, duration, local));

    public static Sequence Sequence() => Start(new Sequence());

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        int n = 0;
        foreach (var t in R.m_Active.ToArray())
            if (t.IsActive && Equals(t.target, target)) { t.Kill(complete); n++; }
        return n;
    }

    /// <summary>Tweens still running or waiting to start.</summary>
    public static int ActiveCount => R.Count;
}

/// <summary>Shortcuts for the tweens the game makes most.</summary>
public static class TweenExtensions
{
    public static ValueTween<Vector3> MoveTo(this Transform t, Vector3 end, float duration)
        => (ValueTween<Vector3>)Tweens.To(() => t.position, v => { if (t) t.position = v; }, end, duration).SetTarget(t);

    public static ValueTween<Vector3> LocalMoveTo(this Transform t, Vector3 end, float duration)
        => (ValueTween<Vector3>)Tweens.To(() => t.localPosition, v => { if (t) t.localPosition = v; }, end, duration).SetTarget(t);

    public static ValueTween<Vector3> ScaleTo(this Transform t, Vector3 end, float duration)
        => (ValueTween<Vector3>)Tweens.To(() => t.localScale, v => { if (t) t.localScale = v; }, end, duration).SetTarget(t);

    public static ValueTween<Quaternion> RotateTo(this Transform t, Quaternion end, float duration)
        => (ValueTween<Quaternion>)Tweens.To(() => t.rotation, v => { if (t) t.rotation = v; }, end, duration).SetTarget(t);
}
