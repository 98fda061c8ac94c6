/*
 * Keeps one engine's frame clock and serves it through static properties that look up the current
 * engine on each access. BeginFrame has to come first in a frame, because it stores the delta that
 * EndFixedStep puts back. Each fixed step runs between BeginFixedStep and EndFixedStep, which swap
 * deltaTime so that one property serves both kinds of update.
 */
namespace Tiltfall.Platform;

/// <summary>The engine's clock for one frame (per engine).</summary>
internal sealed class TimeState
{
    public float deltaTime, unscaledDeltaTime, smoothDeltaTime, time, unscaledTime, realtimeSinceStartup, fixedTime;
    public float fixedDeltaTime = 0.02f;
    public float maximumDeltaTime = 1f / 3f;
    public float timeScale = 1f;
    public int frameCount;
    public long fixedStepCount;
    public bool inFixedTimeStep;
    /// <summary>
    /// Holds the frame's capped, scaled delta while deltaTime shows the fixed step.
    /// </summary>
    float m_FrameDelta;

    public void BeginFrame(float realDelta)
    {
        if (realDelta < 0) realDelta = 0;
        unscaledDeltaTime = realDelta;
        unscaledTime += realDelta;
        realtimeSinceStartup += realDelta;
        // The cap applies before the scale: with the default cap, a 2 s stall at timeScale 0.5
        // moves time by 1/6 s, while unscaledTime gains the full 2 s.
        m_FrameDelta = MathF.Min(realDelta, maximumDeltaTime) * timeScale;
        deltaTime = m_FrameDelta;
        // The first frame seeds the average; later ones move it a fifth of the way, so 0.010
        // followed by a 0.020 frame gives 0.012.
        smoothDeltaTime = frameCount == 0 ? m_FrameDelta : smoothDeltaTime + (m_FrameDelta - smoothDeltaTime) * 0.2f;
        time += m_FrameDelta;
        frameCount++;
    }

    public void BeginFixedStep()
    {
        inFixedTimeStep = true;
        fixedTime += fixedDeltaTime;
        fixedStepCount++;
        deltaTime = fixedDeltaTime;
    }

    public void EndFixedStep()
    {
        inFixedTimeStep = false;
        deltaTime = m_FrameDelta;
    }
}

/// <summary>Frame time of the current engine. Inside FixedUpdate, deltaTime is the fixed step.</summary>
public static class Time
{
    static TimeState S => Engine.Current.Time;

    public static float deltaTime => S.deltaTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static float smoothDeltaTime => S.smoothDeltaTime;
    public static float time => S.time;
    public static float unscaledTime => S.unscaledTime;
    public static float realtimeSinceStartup => S.realtimeSinceStartup;
    public static float fixedTime => S.fixedTime;
    public static int frameCount => S.frameCount;
    /// <summary>Fixed steps run so far: a count of simulated time that, unlike <see cref="fixedTime"/>, never rounds.</summary>
    public static long fixedStepCount => S.fixedStepCount;
    public static bool inFixedTimeStep => S.inFixedTimeStep;

    public static float fixedDeltaTime { get => S.fixedDeltaTime; set => S.fixedDeltaTime = MathF.Max(value, 0.0001f); }
    /// <summary>
    /// Negative scales become 0, which holds time still while unscaledTime runs on.
    /// </summary>
    public static float timeScale { get => S.timeScale; set => S.timeScale = MathF.Max(value, 0f); }
    public static float maximumDeltaTime { get => S.maximumDeltaTime; set => S.maximumDeltaTime = value; }
}
