/*
 * Plays particle systems and trails on a headless host and compares counts, positions, colours and
 * sizes with values worked out by hand. Host fixes the frame at 0.02 s, so spans of time turn into
 * known numbers of frames, and OneShot builds a system that emits a single burst. Systems start by
 * themselves on the first step; Play is called only to restart one after Stop.
 */
using System.Numerics;
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>Particles and trails run in the engine's frame, so the headless host plays them as a window would.</summary>
public class EffectSimulationTests
{
    static HeadlessHost Host()
    {
        // The expected numbers below rest on this frame time: RunSeconds(0.5f) is 25 frames, and a
        // trail moved 0.2 per frame travels 10 units a second.
        var host = new HeadlessHost(new HostOptions { FixedFrameTime = 0.02f });
        host.Engine.MakeCurrent();
        return host;
    }

    /// <summary>
    /// With the steady rate at 0, the burst at time 0 is the sole source, so the system holds
    /// exactly count particles of one age. The fixed seed makes runs repeatable, and speed 0 keeps
    /// the particles in place unless a test changes it.
    /// </summary>
    static ParticleSystem OneShot(GameObject go, int count, float lifetime)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.duration = 0.5f;
        ps.rateOverTime = 0;
        ps.bursts = new List<ParticleBurst> { new(0f, count) };
        ps.startLifetime = lifetime;
        ps.startSpeed = 0f;
        ps.randomSeed = 7;
        return ps;
    }

    [Fact]
    public void A_burst_lives_its_lifetime_then_the_system_is_no_longer_alive()
    {
        var host = Host();
        var ps = OneShot(new GameObject("FX"), 12, 1f);
        host.Step();
        Assert.Equal(12, ps.particleCount);
        Assert.True(ps.IsAlive());
        // The particles are now about 0.8 s old, short of their 1 s lifetime. The next 0.3 s takes
        // them past it, and past the 0.5 s duration as well, so nothing is left to emit.
        host.RunSeconds(0.8f);
        Assert.Equal(12, ps.particleCount);
        host.RunSeconds(0.3f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.IsAlive());
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void A_parent_stays_alive_while_a_child_system_still_has_particles()
    {
        var host = Host();
        var root = new GameObject("FX");
        var parent = OneShot(root, 3, 0.2f);
        var childGo = new GameObject("Sparks");
        childGo.transform.SetParent(root.transform, false);
        var child = OneShot(childGo, 3, 1.5f);
        // At 0.6 s the parent has outlived its 0.2 s particles and its 0.5 s duration, while the
        // child's particles last 1.5 s. That makes the two IsAlive answers differ; by 1.8 s the
        // child is done too.
        host.RunSeconds(0.6f);
        Assert.Equal(0, parent.particleCount);
        Assert.False(parent.IsAlive(withChildren: false));
        Assert.True(parent.IsAlive());
        host.RunSeconds(1.2f);
        Assert.False(parent.IsAlive());
        Assert.Equal(0, child.particleCount);
    }

    [Fact]
    public void Looping_emission_settles_at_rate_times_lifetime_and_bursts_repeat_each_cycle()
    {
        var host = Host();
        var ps = new GameObject("Stream").AddComponent<ParticleSystem>();
        ps.rateOverTime = 50;
        ps.startLifetime = 0.5f;
        host.RunSeconds(2f);
        // 50 per second living 0.5 s gives 25 at a time once births and deaths balance; two either
        // way allow for frame rounding.
        Assert.InRange(ps.particleCount, 23, 27);
        Assert.True(ps.IsAlive());

        var burst = new GameObject("Pulse").AddComponent<ParticleSystem>();
        burst.rateOverTime = 0;
        burst.duration = 0.5f;
        burst.startLifetime = 0.3f;
        // Each burst comes 0.1 s into a 0.5 s cycle and is dead 0.3 s later, before the next one.
        // The count thus falls back to 0 in between, and each rise the loop sees is one burst: at
        // 0.1, 0.6, 1.1 and 1.6 s.
        burst.bursts = new List<ParticleBurst> { new(0.1f, 5) };
        int cycles = 0, prev = 0;
        for (int i = 0; i < 100; i++)
        {
            host.Step();
            if (burst.particleCount > prev) cycles++;
            prev = burst.particleCount;
        }
        // Two seconds at half a second per cycle: four bursts.
        Assert.Equal(4, cycles);
    }

    [Fact]
    public void Stop_lets_particles_finish_Clear_removes_them_and_Play_starts_again()
    {
        var host = Host();
        var ps = new GameObject("Stream").AddComponent<ParticleSystem>();
        ps.rateOverTime = 100;
        ps.startLifetime = 1f;
        host.RunSeconds(0.5f);
        int before = ps.particleCount;
        Assert.True(before > 30);
        ps.Stop();
        Assert.False(ps.isEmitting);
        host.RunSeconds(0.2f);
        // The oldest particle is about 0.7 s old, under the 1 s lifetime, so none has died yet. An
        // unchanged count therefore shows that emission has stopped.
        Assert.Equal(before, ps.particleCount);
        Assert.True(ps.IsAlive());
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.IsAlive());
        ps.Play();
        host.RunSeconds(0.1f);
        Assert.True(ps.particleCount > 0);
    }

    [Fact]
    public void Particles_move_at_their_speed_and_take_colour_and_size_over_their_life()
    {
        var host = Host();
        var go = new GameObject("FX");
        go.transform.position = new Vector3(0, 2, 0);
        var ps = OneShot(go, 1, 1f);
        ps.startSpeed = 3f;
        ps.shapeAngle = 0f;
        ps.shapeRadius = 0f;
        ps.startSize = 0.5f;
        ps.sizeOverLifetimeEnd = 0f;
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.startColor = new Color(1f, 0.5f, 0.2f);
        // As the crystal effect does: the level's colour throughout, fading from opaque to clear.
        var g = new Gradient();
        var c = new Color(0.2f, 0.6f, 1f);
        // Both colour keys hold the same colour, so only alpha varies, from 1 at birth to 0 at
        // death.
        g.SetKeys(new[] { new GradientColorKey(c, 1f), new GradientColorKey(c, 1f) }, new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) });
        ps.colorOverLifetime = g;
        host.RunSeconds(0.5f);
        var buf = new Particle[4];
        Assert.Equal(1, ps.GetParticles(buf));
        var p = buf[0];
        // Cone along +Z with no spread: 3 units per second from the emitter.
        Assert.Equal(0.5f, p.age, 3);
        Assert.Equal(new Vector3(0, 2, 1.5f), p.position, new Vec3Comparer(1e-3f));
        var col = ps.GetCurrentColor(p);
        // The start colour is multiplied by the gradient: 1 × 0.2, 0.5 × 0.6 and 0.2 × 1. Alpha is
        // 0.5 at half of the 1 s life.
        Assert.Equal(0.2f, col.r, 3); Assert.Equal(0.3f, col.g, 3); Assert.Equal(0.2f, col.b, 3);
        Assert.Equal(0.5f, col.a, 3);
        // Size runs in a straight line from 0.5 to 0, so half way it is 0.25.
        Assert.Equal(0.25f, ps.GetCurrentSize(p), 3);
    }

    [Fact]
    public void Copies_of_a_template_effect_play_on_their_own()
    {
        var host = Host();
        var template = new GameObject("FX");
        var ps = OneShot(template, 4, 1f);
        host.Step();
        var copy = Tiltfall.Platform.Object.Instantiate(template).GetComponent<ParticleSystem>()!;
        // A copy takes the settings but not the live particles, and plays from its own start.
        Assert.Equal(0, copy.particleCount);
        // Changes the copy's list only. The copy then emits 4 + 2 = 6, while the template keeps
        // its 4 particles and its one burst, which would fail if the list were shared.
        copy.bursts.Add(new ParticleBurst(0f, 2));
        host.Step();
        Assert.Equal(4, ps.particleCount);
        Assert.Single(ps.bursts);
        Assert.Equal(6, copy.particleCount);
    }

    [Fact]
    public void A_trail_keeps_the_points_of_the_last_time_seconds_and_Clear_empties_it()
    {
        var host = Host();
        var go = new GameObject("Trail");
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        trail.minVertexDistance = 0.1f;
        // Standing still drops one point only.
        host.RunSeconds(0.2f);
        Assert.Equal(1, trail.positionCount);

        // Moving 0.2 per frame (10 units a second): a point each frame, half a second's worth kept.
        for (int i = 0; i < 50; i++) { go.transform.position += new Vector3(0.2f, 0, 0); host.Step(); }
        // 0.5 s of 0.02 s frames is 25 points, with a little room for the ends. The oldest lies
        // about 25 × 0.2 = 5 units behind.
        Assert.InRange(trail.positionCount, 25, 27);
        var oldest = trail.GetPosition(0);
        Assert.InRange(go.transform.position.X - oldest.X, 4.8f, 5.2f);

        // A shorter time drops the older points at once.
        trail.time = 0.1f;
        go.transform.position += new Vector3(0.2f, 0, 0);
        host.Step();
        Assert.InRange(trail.positionCount, 5, 7);

        trail.Clear();
        Assert.Equal(0, trail.positionCount);
        // The object has not moved since Clear, yet a point appears: with no earlier point to
        // measure from, the minimum distance does not hold it back.
        host.Step();
        Assert.Equal(1, trail.positionCount);
        Assert.Equal(go.transform.position, trail.GetPosition(0));
        // Width and colour are looked up by a point's age, from 0 at the start of the trail to
        // trail.time at its end.
        Assert.Equal(trail.startWidth, trail.WidthAt(0));
        Assert.Equal(trail.endColor, trail.ColorAt(trail.time));
    }

    sealed class Vec3Comparer(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        /// <summary>
        /// Vectors within eps count as equal and so must share a hash. Nearby values cannot be told
        /// apart reliably by hashing, hence one constant for all.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
