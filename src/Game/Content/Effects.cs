/*
 * Registers four particle templates under "FX/" paths, each built in code by its own method
 * through Resources.BuildTemplate. The goal, result and crystal effects are one-shot bursts, while
 * the star effect loops and emits steadily. None plays on awake, so whoever creates an instance
 * has to start it. They simulate in world space, so particles already emitted stay behind if their
 * object moves.
 */
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>The particle effects: the goal burst and the crystal pickup, each removing itself when done.</summary>
public static class Effects
{
    /// <summary>
    /// Hands over the builders as delegates without calling them here; code that loads an effect
    /// must use exactly these paths.
    /// </summary>
    public static void Register()
    {
        Resources.Register("FX/GoalParticle", BuildGoal);
        Resources.Register("FX/CrystalParticle", BuildCrystal);
        Resources.Register("FX/ResultParticle", BuildResult);
        Resources.Register("FX/StarParticle", BuildStar);
    }

    /// <summary>Confetti over the result screen: one burst of bright flakes that flutter down.</summary>
    static GameObject BuildResult() => Resources.BuildTemplate(() =>
    {
        var go = new GameObject("ResultParticle");
        var ps = go.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.playOnAwake = false;
        ps.duration = 1.5f;
        // The last flakes are born at 0.25 s and live up to 2.6 s, so some are visible until about
        // 2.85 s, well past the 1.5 s duration.
        ps.startLifetime = new MinMax(1.6f, 2.6f);
        ps.startSpeed = new MinMax(4f, 8f);
        ps.startSize = new MinMax(0.14f, 0.28f);
        ps.startColor = new Color(1f, 0.55f, 0.62f);
        ps.startColor2 = new Color(0.45f, 0.8f, 1f);
        ps.gravityModifier = 0.45f;
        ps.drag = 1.2f;
        ps.rateOverTime = 0f;
        // With the rate at zero the bursts are the only source: 90 flakes at once and 60 a quarter
        // second later, 150 in all.
        ps.bursts = new List<ParticleBurst> { new(0f, 90), new(0.25f, 60) };
        ps.shape = ParticleSystemShapeType.Cone;
        ps.shapeAngle = 50f;
        ps.shapeRadius = 1.2f;
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        var fade = new Gradient();
        // White keys leave the start colours untouched; only alpha changes, holding full until 75%
        // of a flake's life. One living 2 s starts to fade at 1.5 s.
        fade.SetKeys(new[] { new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.white, 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.75f), new GradientAlphaKey(0f, 1f) });
        ps.colorOverLifetime = fade;
        // Tips the cone from facing forward to facing up, so the flakes rise before gravity brings
        // them down.
        go.transform.rotation = Rotation.Euler(-90f, 0f, 0f);
        return go;
    });

    /// <summary>Stars twinkling round the result: a soft, endless shimmer of small golden points.</summary>
    static GameObject BuildStar() => Resources.BuildTemplate(() =>
    {
        var go = new GameObject("StarParticle");
        var ps = go.AddComponent<ParticleSystem>();
        ps.loop = true;
        ps.playOnAwake = false;
        ps.duration = 2f;
        ps.startLifetime = new MinMax(0.8f, 1.4f);
        ps.startSpeed = new MinMax(0.1f, 0.4f);
        ps.startSize = new MinMax(0.08f, 0.2f);
        ps.startColor = new Color(1f, 0.92f, 0.55f);
        ps.startColor2 = new Color(1f, 1f, 1f);
        // At 24 a second and a mean life of 1.1 s, about 26 stars are alive at once.
        ps.rateOverTime = 24f;
        ps.shape = ParticleSystemShapeType.Sphere;
        ps.shapeRadius = 2.2f;
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        var twinkle = new Gradient();
        // Alpha starts and ends at zero, so stars neither pop in nor vanish abruptly as the loop
        // replaces them.
        twinkle.SetKeys(new[] { new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.white, 1f) },
            new[] { new GradientAlphaKey(0f, 0f), new GradientAlphaKey(1f, 0.3f), new GradientAlphaKey(1f, 0.6f), new GradientAlphaKey(0f, 1f) });
        ps.colorOverLifetime = twinkle;
        ps.sizeOverLifetimeEnd = 0.3f;
        return go;
    });

    /// <summary>
    /// A fountain of 110 particles in two bursts, faster, narrower and heavier than the result
    /// confetti; the last are gone by about 1.8 s (0.18 + 1.6).
    /// </summary>
    static GameObject BuildGoal() => Resources.BuildTemplate(() =>
    {
        var go = new GameObject("GoalParticle");
        var ps = go.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.playOnAwake = false;
        ps.duration = 1.2f;
        ps.startLifetime = new MinMax(0.9f, 1.6f);
        ps.startSpeed = new MinMax(5f, 9f);
        ps.startSize = new MinMax(0.18f, 0.34f);
        ps.startColor = new Color(1f, 0.86f, 0.35f);
        ps.startColor2 = new Color(1f, 0.45f, 0.62f);
        ps.gravityModifier = 0.9f;
        ps.drag = 0.6f;
        ps.rateOverTime = 0f;
        ps.bursts = new List<ParticleBurst> { new(0f, 70), new(0.18f, 40) };
        ps.shape = ParticleSystemShapeType.Cone;
        ps.shapeAngle = 35f;
        ps.shapeRadius = 0.3f;
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        var fade = new Gradient();
        fade.SetKeys(new[] { new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.white, 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.6f), new GradientAlphaKey(0f, 1f) });
        ps.colorOverLifetime = fade;
        ps.sizeOverLifetimeEnd = 0.4f;
        go.transform.rotation = Rotation.Euler(-90f, 0f, 0f);
        return go;
    });

    /// <summary>
    /// A single burst of 36 sparks in all directions, slowed quickly by drag. No start colour is
    /// set, so the component's default stays unless the spawning code changes it.
    /// </summary>
    static GameObject BuildCrystal() => Resources.BuildTemplate(() =>
    {
        var go = new GameObject("CrystalParticle");
        var ps = go.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.playOnAwake = false;
        ps.duration = 0.5f;
        ps.startLifetime = new MinMax(0.45f, 0.8f);
        ps.startSpeed = new MinMax(2.5f, 5f);
        ps.startSize = new MinMax(0.12f, 0.24f);
        ps.rateOverTime = 0f;
        ps.bursts = new List<ParticleBurst> { new(0f, 36) };
        ps.shape = ParticleSystemShapeType.Sphere;
        ps.shapeRadius = 0.2f;
        ps.drag = 2f;
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        // The one template here that carries this component; the other three leave their removal
        // to the code that uses them.
        go.AddComponent<ParticleDestroy>();
        return go;
    });
}
