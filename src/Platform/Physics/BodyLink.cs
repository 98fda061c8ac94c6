using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Tiltfall.Platform;

/// <summary>
/// One physics body per game object that has colliders or a rigid body: the object's active colliders are its
/// shapes. Without a rigid body the body is static and follows the transform when a script moves it.
/// </summary>
internal sealed class BodyLink
{
    public readonly PhysicsWorld World;
    public readonly GameObject GameObject;
    public readonly List<Collider> Colliders = new();
    public readonly List<RigidBodyShape> Shapes = new();
    public Rigidbody? Rigidbody;
    public RigidBody? Body;
    /// <summary>The transform's world version when the body last matched it.</summary>
    public int SyncedVersion;
    public Vector3 BuiltScale;
    public bool Dirty;

    public BodyLink(PhysicsWorld world, GameObject go)
    {
        World = world;
        GameObject = go;
    }

    public bool IsEmpty => Colliders.Count == 0 && Rigidbody == null;
    public bool IsDynamic => Rigidbody != null && !Rigidbody.isKinematic;

    public void ApplyMass()
    {
        if (Body == null || Rigidbody == null) return;
        Body.SetMassInertia(Rigidbody.mass);
    }

    /// <summary>Drag per second turned into the per-step fractions the solver uses.</summary>
    public void ApplyDamping()
    {
        if (Body == null || Rigidbody == null) return;
        float dt = Time.fixedDeltaTime;
        static float PerStep(float perSecond, float dt) => Math.Clamp(1f - 1f / (1f + perSecond * dt), 0f, 1f);
        Body.Damping = (PerStep(Rigidbody.drag, dt), PerStep(Rigidbody.angularDrag, dt));
    }
}
