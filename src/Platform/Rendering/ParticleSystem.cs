using System.Numerics;

namespace Tiltfall.Platform;

public enum ParticleSystemSimulationSpace { Local, World }

/// <summary>Where new particles start and which way they fly, in the system's own frame.</summary>
public enum ParticleSystemShapeType
{
    /// <summary>From a disc of <c>shapeRadius</c> across the local XY plane, along +Z, spreading up to <c>shapeAngle</c>.</summary>
    Cone,
    /// <summary>From inside a ball of <c>shapeRadius</c>, outwards in every direction.</summary>
    Sphere,
    /// <summary>As the sphere, the half on the +Z side.</summary>
    Hemisphere,
}

public enum ParticleSystemStopBehavior { StopEmitting, StopEmittingAndClear }

/// <summary>A number drawn uniformly between two bounds each time it is used (one value when both are equal).</summary>
public readonly record struct MinMax(float min, float max)
{
    public static implicit operator MinMax(float v) => new(v, v);
    internal float Draw(Random r) => min == max ? min : min + (max - min) * (float)r.NextDouble();
}

/// <summary><c>count</c> particles at <c>time</c> seconds into each cycle, repeated <c>cycles</c> times <c>interval</c> apart.</summary>
public readonly record struct ParticleBurst(float time, int count, int cycles = 1, float interval = 0.01f);

/// <summary>One live particle, in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float startLifetime;
    public float startSize;
    public Color startColor;
    public float remainingLifetime => startLifetime - age;
}

/// <summary>
/// Emits, moves and ages small camera-facing sprites: a steady rate and timed bursts over a cycle of
/// <see cref="duration"/> seconds (repeated when <see cref="loop"/>), with colour and size over each particle's life.
/// It simulates after every update of the frame, so it runs the same with or without a window.
/// </summary>
public sealed class ParticleSystem : Behaviour, ICloneAware
{
    public const float GRAVITY = 9.81f;

    // Cycle and start values.
    public float duration { get; set; } = 1f;
    public bool loop { get; set; } = true;
    public bool playOnAwake { get; set; } = true;
    public float startDelay { get; set; }
    public MinMax startLifetime { get; set; } = 1f;
    public MinMax startSpeed { get; set; } = 2f;
    public MinMax startSize { get; set; } = 0.2f;
    public Color startColor { get; set; } = Color.white;
    /// <summary>When set, each particle's start colour is a random blend of <see cref="startColor"/> and this.</summary>
    public Color? startColor2 { get; set; }
    public float gravityModifier { get; set; }
    /// <summary>Share of its speed a particle loses per second (0 none, 1 stops within about a second).</summary>
    public float drag { get; set; }
    public int maxParticles { get; set; } = 1000;
    public ParticleSystemSimulationSpace simulationSpace { get; set; } = ParticleSystemSimulationSpace.Local;

    // Emission and shape.
    public float rateOverTime { get; set; } = 10f;
    public List<ParticleBurst> bursts { get; set; } = new();
    public ParticleSystemShapeType shape { get; set; } = ParticleSystemShapeType.Cone;
    public float shapeRadius { get; set; } = 0.2f;
    public float shapeAngle { get; set; } = 25f;

    // Over each particle's life (0 at birth, 1 at death).
    /// <summary>Multiplies each particle's start colour over its life; null leaves it as it started.</summary>
    public Gradient? colorOverLifetime { get; set; }
    public float sizeOverLifetimeStart { get; set; } = 1f;
    public float sizeOverLifetimeEnd { get; set; } = 1f;

    /// <summary>How the sprites are drawn: Additive glows, anything else blends; null is a soft blended dot.</summary>
    public Material? material { get; set; }

    /// <summary>Seed of the system's random numbers; 0 picks one at random.</summary>
    public int randomSeed { get; set; }

    Particle[] m_Particles = new Particle[16];
    int m_Count;
    bool m_bPlaying, m_bEmitting;
    float m_Time;
    float m_RateAccumulator;
    Random m_Random = new();

    public int particleCount => m_Count;
    /// <summary>Started and not stopped (a finished one-shot system stops once its last particle has gone).</summary>
    public bool isPlaying => m_bPlaying;
    public bool isEmitting => m_bPlaying && m_bEmitting;
    public bool isStopped => !m_bPlaying && m_Count == 0;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => m_Time;

    void ICloneAware.OnCloned(Component original)
    {
        // A copy starts afresh, as a new effect does: no particles, not playing until it is enabled.
        var src = (ParticleSystem)original;
        m_Particles = new Particle[16];
        m_Count = 0;
        m_bPlaying = m_bEmitting = false;
        m_Time = m_RateAccumulator = 0;
        bursts = new List<ParticleBurst>(src.bursts);
        colorOverLifetime = src.colorOverLifetime?.Copy();
        m_Random = randomSeed != 0 ? new Random(randomSeed) : new Random();
    }

    protected override void Awake()
    {
        if (randomSeed != 0) m_Random = new Random(randomSeed);
    }

    protected override void OnEnable()
    {
        if (playOnAwake && !m_bPlaying) PlaySelf();
    }

    // An effect asks whether it is alive every frame: the systems are gathered into a list the engine keeps (no call
    // out of this class runs while one is walked).
    sealed class Gathered { public readonly List<ParticleSystem> List = new(); }

    List<ParticleSystem> Systems(bool withChildren)
    {
        var list = Engine.Current.Service<Gathered>().List;
        if (withChildren) return gameObject.GetComponentsInChildren(list);
        list.Clear();
        list.Add(this);
        return list;
    }

    /// <summary>Starts emitting from the beginning of the cycle; does nothing to a system already emitting.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren)) ps.PlaySelf();
    }

    void PlaySelf()
    {
        if (m_bPlaying && m_bEmitting) return;
        m_bPlaying = true;
        m_bEmitting = true;
        m_Time = -startDelay;
        m_RateAccumulator = 0;
    }

    /// <summary>Stops making particles; those alive live out their lives unless told to clear.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        foreach (var ps in Systems(withChildren))
        {
            ps.m_bPlaying = false;
            ps.m_bEmitting = false;
            if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear) ps.m_Count = 0;
        }
    }

    /// <summary>Removes every live particle; emission carries on if playing.</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren)) ps.m_Count = 0;
    }

    /// <summary>Whether the system (and, by default, any active child system) still has particles or will make more.</summary>
    public new bool IsAlive(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren))
            if (ps.m_Count > 0 || ps.isEmitting) return true;
        return false;
    }

    /// <summary>Makes <paramref name="count"/> particles now, whether or not the system is playing.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn(0f);
    }

    /// <summary>Copies the live particles into <paramref name="buffer"/>; returns how many were copied.</summary>
    public int GetParticles(Particle[] buffer)
    {
        int n = Math.Min(buffer.Length, m_Count);
        Array.Copy(m_Particles, buffer, n);
        return n;
    }

    internal ReadOnlySpan<Particle> LiveParticles => new(m_Particles, 0, m_Count);

    public Color GetCurrentColor(in Particle p)
    {
        var c = p.startColor;
        if (colorOverLifetime != null) c *= colorOverLifetime.Evaluate(p.startLifetime <= 0 ? 1f : p.age / p.startLifetime);
        return c;
    }

    public float GetCurrentSize(in Particle p)
    {
        float t = p.startLifetime <= 0 ? 1f : Mathf.Clamp01(p.age / p.startLifetime);
        return p.startSize * Mathf.LerpUnclamped(sizeOverLifetimeStart, sizeOverLifetimeEnd, t);
    }

    protected override void LateUpdate() => Simulate(Time.deltaTime);

    /// <summary>Advances the system by <paramref name="dt"/> seconds: ages and moves particles, then emits.</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0) return;
        Age(dt);
        if (!isEmitting) return;

        float from = m_Time, to = m_Time + dt;
        m_Time = to;
        if (to <= 0) return; // still in the start delay
        from = MathF.Max(from, 0f);
        float cycle = MathF.Max(duration, 0.0001f);
        while (true)
        {
            float end = MathF.Min(to, cycle);
            EmitBetween(from, end);
            if (to < cycle) break;
            if (!loop)
            {
                // A one-shot system stops making particles at the end of its cycle.
                m_bEmitting = false;
                m_Time = cycle;
                break;
            }
            to -= cycle;
            from = 0;
            m_Time = to;
        }
    }

    /// <summary>The rate and the bursts due in [from, to) of the cycle.</summary>
    void EmitBetween(float from, float to)
    {
        float span = to - from;
        if (span <= 0) return;
        m_RateAccumulator += rateOverTime * span;
        int n = (int)m_RateAccumulator;
        m_RateAccumulator -= n;
        // Spread the frame's particles over the frame so a steady stream does not clump.
        for (int i = 0; i < n; i++) Spawn(span * (1f - (i + 0.5f) / n));
        foreach (var b in bursts)
            for (int c = 0; c < Math.Max(1, b.cycles); c++)
            {
                float t = b.time + c * b.interval;
                if (t >= from && t < to)
                    for (int k = 0; k < b.count; k++) Spawn(to - t);
            }
    }

    void Age(float dt)
    {
        var gravity = new Vector3(0, -GRAVITY * gravityModifier, 0);
        if (simulationSpace == ParticleSystemSimulationSpace.Local && gravityModifier != 0)
            gravity = transform.InverseTransformDirection(gravity);
        float keep = MathF.Max(0f, 1f - drag * dt);
        for (int i = 0; i < m_Count; i++)
        {
            ref var p = ref m_Particles[i];
            p.age += dt;
            if (p.age >= p.startLifetime)
            {
                m_Particles[i] = m_Particles[--m_Count];
                i--;
                continue;
            }
            p.velocity = (p.velocity + gravity * dt) * keep;
            p.position += p.velocity * dt;
        }
        if (m_Count == 0 && m_bPlaying && !m_bEmitting) m_bPlaying = false;
    }

    void Spawn(float preAge)
    {
        if (m_Count >= maxParticles) return;
        var (pos, dir) = ShapePoint();
        var p = new Particle
        {
            startLifetime = MathF.Max(0.0001f, startLifetime.Draw(m_Random)),
            startSize = startSize.Draw(m_Random),
            startColor = startColor2 is { } c2 ? Color.Lerp(startColor, c2, (float)m_Random.NextDouble()) : startColor,
        };
        var vel = dir * startSpeed.Draw(m_Random);
        if (simulationSpace == ParticleSystemSimulationSpace.World)
        {
            pos = transform.TransformPoint(pos);
            vel = transform.TransformDirection(vel);
        }
        p.position = pos + vel * preAge;
        p.velocity = vel;
        p.age = MathF.Min(preAge, p.startLifetime * 0.5f);
        if (m_Count == m_Particles.Length) Array.Resize(ref m_Particles, Math.Min(Math.Max(16, m_Count * 2), Math.Max(16, maxParticles)));
        m_Particles[m_Count++] = p;
    }

    (Vector3 pos, Vector3 dir) ShapePoint()
    {
        switch (shape)
        {
            case ParticleSystemShapeType.Sphere:
            case ParticleSystemShapeType.Hemisphere:
            {
                var d = RandomDirection();
                if (shape == ParticleSystemShapeType.Hemisphere && d.Z < 0) d.Z = -d.Z;
                float r = shapeRadius * MathF.Cbrt((float)m_Random.NextDouble());
                return (d * r, d);
            }
            default:
            {
                float a = (float)(m_Random.NextDouble() * Math.PI * 2);
                float k = MathF.Sqrt((float)m_Random.NextDouble());
                var radial = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                float spread = shapeAngle * Mathf.Deg2Rad * (shapeRadius > 0 ? k : (float)m_Random.NextDouble());
                var dir = Vector3.UnitZ * MathF.Cos(spread) + radial * MathF.Sin(spread);
                return (radial * shapeRadius * k, dir);
            }
        }
    }

    Vector3 RandomDirection()
    {
        float z = (float)(m_Random.NextDouble() * 2 - 1);
        float a = (float)(m_Random.NextDouble() * Math.PI * 2);
        float s = MathF.Sqrt(1 - z * z);
        return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }
}
