using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>The particle effects: the goal burst and the crystal pickup, each removing itself when done.</summary>
public static class Effects
{
    public static void Register()
    {
        Resources.Register("FX/GoalParticle", BuildGoal);
        Resources.Register("FX/CrystalParticle", BuildCrystal);
    }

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
        go.AddComponent<ParticleDestroy>();
        return go;
    });
}
