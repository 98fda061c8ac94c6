/*
 * Offers ray queries and gravity as static calls that forward to the current engine's
 * PhysicsWorld, which rebuilds changed bodies before casting. Results come back as a RaycastHit.
 */
using System.Numerics;

namespace Tiltfall.Platform;

/// <summary>Where a ray met a collider.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        this.point = point; this.normal = normal; this.distance = distance; this.collider = collider;
    }

    public Vector3 point { get; }
    public Vector3 normal { get; }
    public float distance { get; }
    public Collider collider { get; }
    /// <summary>
    /// Valid only after a hit: a miss leaves the struct at default, with a null collider, and this
    /// throws.
    /// </summary>
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
}

/// <summary>Queries against the current engine's colliders. Triggers are never hit.</summary>
public static class Physics
{
    public static Vector3 gravity
    {
        // Reads and writes go straight to the physics library's world, so no copy is kept here.
        get => PhysicsWorld.Current.World.Gravity.V();
        set => PhysicsWorld.Current.World.Gravity = value.J();
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity)
        => PhysicsWorld.Current.Raycast(origin, direction, maxDistance, out _);

    /// <summary>
    /// The direction is normalised before casting, so (0, 0, 5) with maxDistance 2 reaches 2 units;
    /// a zero direction or maxDistance returns false.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity)
        => PhysicsWorld.Current.Raycast(origin, direction, maxDistance, out hitInfo);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity)
        => PhysicsWorld.Current.Raycast(ray.origin, ray.direction, maxDistance, out hitInfo);
}
