using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>Removes an effect's object once its particles (children included) have died out.</summary>
public sealed class ParticleDestroy : Behaviour
{
    ParticleSystem? ps;

    protected override void Awake() => ps = GetComponent<ParticleSystem>();

    protected override void Update()
    {
        if (ps != null && !ps.IsAlive(true)) Destroy(gameObject);
    }
}
