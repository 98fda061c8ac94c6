using System.Numerics;

namespace Tiltfall.Platform;

/// <summary>
/// Something that runs over time: a value tween, a delayed call, a path or a sequence. Made through
/// <see cref="Tweens"/>; it starts on the next tween update and is removed when it completes or is killed.
/// </summary>
public abstract class Tween
{
    internal float m_Elapsed;
    internal float m_Delay;
    internal bool m_bDelayDone;
    internal int m_Loops = 1;
    internal int m_CompletedLoops;
    internal LoopType m_LoopType = LoopType.Restart;
    internal Ease m_Ease = Ease.OutQuad;
    internal bool m_bUnscaled;
    internal bool m_bInSequence;
    Action? m_OnComplete;
    Action? m_OnUpdate;

    public float duration { get; protected set; }
    public object? target { get; private set; }
    public bool IsActive { get; internal set; } = true;
    public bool IsComplete { get; private set; }
    public bool IsPlaying { get; private set; } = true;

    public Tween OnComplete(Action a) { m_OnComplete = a; return this; }
    public Tween OnUpdate(Action a) { m_OnUpdate = a; return this; }
    public Tween SetEase(Ease ease) { m_Ease = ease; return this; }
    public Tween SetDelay(float seconds) { m_Delay = seconds; return this; }
    /// <summary>loops = -1 repeats forever; a yoyo loop runs forward then back.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { m_Loops = loops == 0 ? 1 : loops; m_LoopType = type; return this; }
    /// <summary>True runs on real time, unaffected by the time scale.</summary>
    public Tween SetUpdate(bool independentOfTimeScale) { m_bUnscaled = independentOfTimeScale; return this; }
    public Tween SetTarget(object t) { target = t; return this; }
    public Tween Pause() { IsPlaying = false; return this; }
    public Tween Play() { IsPlaying = true; return this; }

    /// <summary>Stops the tween where it is; the completion runs only when <paramref name="complete"/> is true.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) { Complete(); return; }
        IsActive = false;
    }

    /// <summary>Jumps to the end, runs the completion and removes the tween.</summary>
    public void Complete()
    {
        if (!IsActive) return;
        m_bDelayDone = true;
        bool backwards = m_LoopType == LoopType.Yoyo && m_Loops > 0 && m_Loops % 2 == 0;
        Apply(backwards ? 0f : 1f);
        Finish();
    }

    void Finish()
    {
        IsActive = false;
        IsComplete = true;
        m_OnComplete?.Invoke();
    }

    /// <summary>Sets the animated value for a normalised, eased position in [0, 1] of one loop.</summary>
    protected abstract void ApplyEased(float eased);

    internal virtual void Apply(float t)
    {
        ApplyEased(Easing.Evaluate(m_Ease, t));
        m_OnUpdate?.Invoke();
    }

    /// <summary>Advances by dt; returns false once the tween is over.</summary>
    internal bool Advance(float dt)
    {
        if (!IsActive) return false;
        if (!IsPlaying) return true;
        if (!m_bDelayDone)
        {
            m_Delay -= dt;
            if (m_Delay > 0) return true;
            dt = -m_Delay;
            m_bDelayDone = true;
            OnStart();
        }
        m_Elapsed += dt;
        if (duration <= 0)
        {
            Apply(1f);
            if (IsActive) Finish();
            return false;
        }
        while (m_Elapsed >= duration)
        {
            m_Elapsed -= duration;
            m_CompletedLoops++;
            if (m_Loops > 0 && m_CompletedLoops >= m_Loops)
            {
                Apply(LoopPosition(m_CompletedLoops - 1, 1f));
                if (IsActive) Finish();
                return false;
            }
            if (!IsActive) return false;
        }
        Apply(LoopPosition(m_CompletedLoops, m_Elapsed / duration));
        return IsActive;
    }

    float LoopPosition(int loop, float t) => m_LoopType == LoopType.Yoyo && loop % 2 == 1 ? 1f - t : t;

    /// <summary>Called when the delay has passed, before the first update (value tweens read their start here).</summary>
    protected virtual void OnStart() { }

    /// <summary>Position inside a sequence: set to a local time, without completions.</summary>
    internal void Goto(float localTime)
    {
        if (!m_bDelayDone) { m_bDelayDone = true; OnStart(); }
        Apply(duration <= 0 ? 1f : Mathf.Clamp01(localTime / duration));
    }

    internal float TotalDuration => m_Loops < 0 ? float.PositiveInfinity : m_Delay + duration * m_Loops;
}

/// <summary>Animates one value from its value at start to an end value.</summary>
public sealed class ValueTween<T> : Tween
{
    readonly Func<T> m_Getter;
    readonly Action<T> m_Setter;
    readonly Func<T, T, float, T> m_Lerp;
    T m_Start = default!;
    T m_End;
    bool m_bFrom;
    T m_FromValue = default!;

    internal ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        m_Getter = getter; m_Setter = setter; m_End = end; this.duration = duration; m_Lerp = lerp;
    }

    /// <summary>Runs from <paramref name="value"/> to the current value instead.</summary>
    public ValueTween<T> From(T value) { m_bFrom = true; m_FromValue = value; return this; }

    protected override void OnStart()
    {
        if (m_bFrom) { m_Start = m_FromValue; }
        else m_Start = m_Getter();
    }

    protected override void ApplyEased(float eased) => m_Setter(m_Lerp(m_Start, m_End, eased));
}

/// <summary>Calls an action after a delay (on real time unless told otherwise).</summary>
public sealed class DelayedCall : Tween
{
    readonly Action m_Action;
    internal DelayedCall(float delay, Action action) { m_Delay = delay; m_Action = action; duration = 0; m_Ease = Ease.Linear; }
    bool m_bCalled;
    protected override void ApplyEased(float eased)
    {
        if (m_bCalled) return;
        m_bCalled = true;
        m_Action();
    }
}

/// <summary>Moves a transform through points along a Catmull-Rom spline.</summary>
public sealed class PathTween : Tween
{
    readonly Transform m_Target;
    readonly Vector3[] m_Given;
    Vector3[] m_Points = Array.Empty<Vector3>();
    readonly bool m_bLocal;

    internal PathTween(Transform target, Vector3[] points, float duration, bool local)
    {
        m_Target = target; m_Given = points; this.duration = duration; m_bLocal = local; m_Ease = Ease.Linear;
    }

    protected override void OnStart()
    {
        var start = m_bLocal ? m_Target.localPosition : m_Target.position;
        m_Points = new[] { start }.Concat(m_Given).ToArray();
    }

    protected override void ApplyEased(float eased)
    {
        var p = CatmullRom.Evaluate(m_Points, eased);
        if (!m_Target) return;
        if (m_bLocal) m_Target.localPosition = p; else m_Target.position = p;
    }
}

public static class CatmullRom
{
    /// <summary>A point at t ∈ [0, 1] along the spline through all points (segments equal in t).</summary>
    public static Vector3 Evaluate(IReadOnlyList<Vector3> pts, float t)
    {
        if (pts.Count == 0) return Vector3.Zero;
        if (pts.Count == 1) return pts[0];
        int segs = pts.Count - 1;
        float f = Mathf.Clamp01(t) * segs;
        int i = Math.Min((int)f, segs - 1);
        float u = f - i;
        var p0 = pts[Math.Max(i - 1, 0)];
        var p1 = pts[i];
        var p2 = pts[i + 1];
        var p3 = pts[Math.Min(i + 2, pts.Count - 1)];
        // If an end has no neighbour, mirror the segment so the curve leaves straight.
        if (i == 0) p0 = p1 - (p2 - p1);
        if (i + 2 > pts.Count - 1) p3 = p2 + (p2 - p1);
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2 * p1 + (-p0 + p2) * u + (2 * p0 - 5 * p1 + 4 * p2 - p3) * u2 + (-p0 + 3 * p1 - 3 * p2 + p3) * u3);
    }
}

/// <summary>Tweens, pauses and callbacks placed on one time line.</summary>
public sealed class Sequence : Tween
{
    readonly List<(float at, Tween tween)> m_Items = new();
    readonly List<(float at, Action action)> m_Callbacks = new();
    float m_LastTime = -1;
    float m_LastStart;

    internal Sequence() { m_Ease = Ease.Linear; }

    public Sequence Append(Tween t) => Insert(duration, t);

    /// <summary>Runs alongside the last appended item.</summary>
    public Sequence Join(Tween t) => Insert(m_LastStart, t);

    public Sequence AppendInterval(float seconds) { duration += MathF.Max(seconds, 0); return this; }

    public Sequence AppendCallback(Action a) { m_Callbacks.Add((duration, a)); return this; }

    public Sequence Insert(float at, Tween t)
    {
        Tweens.Detach(t);
        t.m_bInSequence = true;
        m_Items.Add((at, t));
        m_LastStart = at;
        float end = at + t.m_Delay + t.duration * Math.Max(t.m_Loops, 1);
        if (end > duration) duration = end;
        return this;
    }

    protected override void ApplyEased(float eased)
    {
        float time = eased * duration;
        foreach (var (at, tw) in m_Items)
        {
            float local = time - at - tw.m_Delay;
            if (local < 0 && m_LastTime < at) continue;
            float one = tw.duration;
            int loops = Math.Max(tw.m_Loops, 1);
            float clamped = Math.Clamp(local, 0, one * loops);
            if (one <= 0) { if (local >= 0) tw.Goto(0); continue; }
            int loop = Math.Min((int)(clamped / one), loops - 1);
            float within = clamped - loop * one;
            float pos = within / one;
            if (tw.m_LoopType == LoopType.Yoyo && loop % 2 == 1) pos = 1 - pos;
            tw.Goto(pos * one);
        }
        foreach (var (at, action) in m_Callbacks)
            if (time >= at && m_LastTime < at) action();
        m_LastTime = time;
    }
}
