using System.Numerics;
using Jitter2.Dynamics;

namespace Tiltfall.Platform;

public enum CollisionDetectionMode
{
    Discrete,
    /// <summary>Swept against what it might hit in a step, so a fast ball does not pass through a thin floor.</summary>
    Continuous,
}

/// <summary>
/// Makes its object a body that the physics moves: gravity, contacts with colliders, velocity. The colliders on
/// the same object are its shape. A kinematic body does not move by itself; it follows its transform.
/// Moving the transform of a body from a script places the body there (keeping its velocity).
/// </summary>
public sealed class Rigidbody : Component, ICloneAware
{
    internal BodyLink? m_Link;
    Vector3 m_Velocity, m_AngularVelocity;
    float m_Mass = 1f, m_Drag, m_AngularDrag = 0.05f;
    bool m_bKinematic, m_bUseGravity = true;
    CollisionDetectionMode m_Mode;

    internal RigidBody? Body => m_Link?.Body;

    /// <summary>World velocity in units per second; zero (and not settable) while kinematic.</summary>
    public Vector3 velocity
    {
        get => m_bKinematic ? Vector3.Zero : Body is { } b ? b.Velocity.V() : m_Velocity;
        set
        {
            if (m_bKinematic) return;
            m_Velocity = value;
            if (Body is { } b) b.Velocity = value.J();
        }
    }

    /// <summary>World angular velocity in radians per second; zero while kinematic.</summary>
    public Vector3 angularVelocity
    {
        get => m_bKinematic ? Vector3.Zero : Body is { } b ? b.AngularVelocity.V() : m_AngularVelocity;
        set
        {
            if (m_bKinematic) return;
            m_AngularVelocity = value;
            if (Body is { } b) b.AngularVelocity = value.J();
        }
    }

    /// <summary>Frozen in place: no gravity, no contacts push it, it follows its transform. Switching stops it.</summary>
    public bool isKinematic
    {
        get => m_bKinematic;
        set
        {
            if (m_bKinematic == value) return;
            m_bKinematic = value;
            m_Velocity = m_AngularVelocity = Vector3.Zero;
            if (Body is { } b)
            {
                b.Velocity = b.AngularVelocity = default;
                b.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            }
        }
    }

    public float mass
    {
        get => m_Mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(mass), "A mass must be positive.");
            m_Mass = value;
            m_Link?.ApplyMass();
        }
    }

    /// <summary>Linear slowing per second (0 = none).</summary>
    public float drag { get => m_Drag; set { m_Drag = MathF.Max(0f, value); m_Link?.ApplyDamping(); } }
    /// <summary>Angular slowing per second.</summary>
    public float angularDrag { get => m_AngularDrag; set { m_AngularDrag = MathF.Max(0f, value); m_Link?.ApplyDamping(); } }

    public bool useGravity { get => m_bUseGravity; set { m_bUseGravity = value; if (Body is { } b) b.AffectedByGravity = value; } }

    public CollisionDetectionMode collisionDetectionMode { get => m_Mode; set { m_Mode = value; if (Body is { } b) b.EnableCcd = value == CollisionDetectionMode.Continuous; } }

    /// <summary>The body's world position after the last physics step.</summary>
    public Vector3 position => Body is { } b ? b.Position.V() : transform.position;
    public Quaternion rotation => Body is { } b ? b.Orientation.Q() : transform.rotation;

    /// <summary>Keeps the velocity across a rebuild of the body.</summary>
    internal void SaveState()
    {
        if (Body is not { } b || m_bKinematic) return;
        m_Velocity = b.Velocity.V();
        m_AngularVelocity = b.AngularVelocity.V();
    }

    internal Vector3 StoredVelocity => m_Velocity;
    internal Vector3 StoredAngularVelocity => m_AngularVelocity;

    internal override void OnActivated() => PhysicsWorld.Current.AddRigidbody(this);
    internal override void OnDeactivated()
    {
        SaveState();
        m_Link?.World.RemoveRigidbody(this);
    }

    void ICloneAware.OnCloned(Component original)
    {
        m_Link = null;
        var o = (Rigidbody)original;
        m_Velocity = o.velocity;
        m_AngularVelocity = o.angularVelocity;
    }
}
