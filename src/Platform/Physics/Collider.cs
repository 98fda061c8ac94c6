using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tiltfall.Platform;

/// <summary>Friction and bounce of a collider's surface. Two touching bodies use the larger of each value.</summary>
public sealed class PhysicsMaterial
{
    public string name { get; set; }
    public float dynamicFriction { get; set; } = 0.6f;
    public float bounciness { get; set; }

    public PhysicsMaterial(string name = "Default") { this.name = name; }
}

/// <summary>
/// Base of the collision shapes. Colliders on an object with a <see cref="Rigidbody"/> move with it; the others
/// follow their transform (a script turning a platform turns its colliders). A trigger reports entries through
/// OnTriggerEnter on its object's behaviours instead of pushing.
/// </summary>
public abstract class Collider : Behaviour, ICloneAware
{
    bool m_bTrigger;
    PhysicsMaterial? m_Material;
    internal BodyLink? m_Link;

    public bool isTrigger { get => m_bTrigger; set { if (m_bTrigger == value) return; m_bTrigger = value; ShapeChanged(); } }

    /// <summary>The surface; null means friction 0.6 and no bounce.</summary>
    public PhysicsMaterial? sharedMaterial { get => m_Material; set { m_Material = value; ShapeChanged(); } }
    public PhysicsMaterial? material { get => sharedMaterial; set => sharedMaterial = value; }

    public Rigidbody? attachedRigidbody => m_Link?.Rigidbody ?? GetComponent<Rigidbody>();

    /// <summary>The shapes of this collider in its object's frame, scaled by the object's world scale.</summary>
    internal abstract void CreateShapes(Vector3 scale, List<RigidBodyShape> into);

    /// <summary>Size or placement changed: the body is rebuilt before the next physics step.</summary>
    protected void ShapeChanged() => m_Link?.World.MarkDirty(m_Link);

    internal override void OnActivated() => PhysicsWorld.Current.AddCollider(this);
    internal override void OnDeactivated() => m_Link?.World.RemoveCollider(this);

    void ICloneAware.OnCloned(Component original) => m_Link = null;
}
