/*
 * Start runs an endless opacity pulse on the child light beam; PlayGoalAnimation stops that pulse
 * and runs a one-time fade in its place.
 */
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>The goal's light beam: pulses its inside opacity, and can play a closing animation.</summary>
public sealed class GoalLight : Behaviour
{
    LightBeam? m_LightBeam;
    Tween? m_Tweener;

    protected override void Start()
    {
        m_LightBeam = GetComponentInChildren<LightBeam>(true);
        float v = 0.1f;
        // Swings the opacity linearly between 0.1 and 1, taking 1.5 seconds each way.
        m_Tweener = Tweens.To(() => v, x =>
        {
            v = x;
            if (m_LightBeam == null) return;
            m_LightBeam.insideOpacity = x;
            m_LightBeam.Refresh();
        }, 1f, 1.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
    }

    public LightBeam? Beam => m_LightBeam;

    public void PlayGoalAnimation()
    {
        m_Tweener?.Kill();
        if (m_LightBeam == null) return;
        float prev = 1f;
        m_LightBeam.coneRadiusStart = 0f;
        float v = 1f;
        Tweens.To(() => v, x =>
        {
            v = x;
            // The steps add up to 1 over the 1.6 seconds, so in total the fade end grows by 20,
            // the angle by 180 and the height by 2.5, whatever the frame rate.
            float d = prev - x;
            prev = x;
            var beam = m_LightBeam;
            if (beam == null || !beam) return;
            var c = beam.color;
            beam.color = new Color(c.r, c.g, c.b, x);
            beam.fadeOutEnd += 20f * d;
            beam.spotAngle += 180f * d;
            var p = beam.transform.position;
            beam.transform.position = new System.Numerics.Vector3(p.X, p.Y + 2.5f * d, p.Z);
            beam.Refresh();
        }, 0f, 1.6f).SetEase(Ease.Linear);
    }

    /// <summary>
    /// The pulse loops without end, so it has to be stopped by hand when the object goes.
    /// </summary>
    protected override void OnDestroy() => m_Tweener?.Kill();
}
