using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tiltfall.Platform;

/// <summary>
/// Makes the contact of a ball with a floor exact, so that it rests without creeping and rolls across the
/// internal edges of a triangle mesh without hopping. After the library's own edge filter:
/// - a sphere–triangle contact along the face normal is moved to the point right below the sphere's centre, with
///   the penetration measured to the face's plane, so it no longer depends on which triangle reported it, or where;
/// - a sphere–box contact is replaced by the closest point of the box to the centre (the general solver leaves a
///   slight tilt in the normal, which kicks a landing ball sideways and sets it rolling).
/// </summary>
internal sealed class RollingContactFilter : INarrowPhaseFilter
{
    /// <summary>How close to the face normal a contact normal must be to count as a face contact.</summary>
    const float FACE_DOT = 0.9999f;
    /// <summary>How close the solver's normal must be to the exact one before the exact one replaces it.</summary>
    const float BOX_DOT = 0.9f;
    readonly INarrowPhaseFilter? m_Inner;

    public RollingContactFilter(INarrowPhaseFilter? inner) { m_Inner = inner; }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (m_Inner != null && !m_Inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
        // The normal points from A to B, so the sphere is pushed along −normal when it is A and along +normal when it is B.
        if (shapeA is SphereShape sa) Refine(sa, shapeB, ref pointA, ref pointB, ref normal, ref penetration, -1f);
        else if (shapeB is SphereShape sb) Refine(sb, shapeA, ref pointB, ref pointA, ref normal, ref penetration, 1f);
        return true;
    }

    static void Refine(SphereShape sphere, RigidBodyShape other, ref JVector spherePoint, ref JVector otherPoint, ref JVector normal, ref float penetration, float sign)
    {
        if (sphere.RigidBody is not { } sphereBody || other.RigidBody is not { } otherBody) return;
        if (other is TriangleShape tri) Face(sphere, sphereBody, tri, otherBody, ref spherePoint, ref otherPoint, ref normal, ref penetration, sign);
        else if (other is BoxShape box) Box(sphere, sphereBody, box.Size * 0.5f, JVector.Zero, otherBody, ref spherePoint, ref otherPoint, ref normal, ref penetration, sign);
        else if (other is TransformedShape { OriginalShape: BoxShape inner } moved)
            Box(sphere, sphereBody, inner.Size * 0.5f, moved.Translation, otherBody, ref spherePoint, ref otherPoint, ref normal, ref penetration, sign);
    }

    static void Face(SphereShape sphere, Jitter2.Dynamics.RigidBody sphereBody, TriangleShape tri, Jitter2.Dynamics.RigidBody triBody,
        ref JVector spherePoint, ref JVector triPoint, ref JVector normal, ref float penetration, float sign)
    {
        var n = JVector.Transform(tri.Mesh.Indices[tri.Index].Normal, triBody.Orientation);
        if (JVector.Dot(normal, n) * sign < FACE_DOT) return;
        tri.GetWorldVertices(out var a, out _, out _);
        var c = sphereBody.Position;
        float d = JVector.Dot(c - a, n);
        if (d <= 0f) return;
        float r = sphere.Radius;
        spherePoint = c - r * n;
        triPoint = c - d * n;
        normal = sign * n;
        penetration = r - d;
    }

    static void Box(SphereShape sphere, Jitter2.Dynamics.RigidBody sphereBody, JVector half, JVector offset, Jitter2.Dynamics.RigidBody boxBody,
        ref JVector spherePoint, ref JVector boxPoint, ref JVector normal, ref float penetration, float sign)
    {
        var q = boxBody.Orientation;
        var c = sphereBody.Position;
        var local = JVector.Transform(c - boxBody.Position, JQuaternion.Conjugate(q)) - offset;
        var k = new JVector(Math.Clamp(local.X, -half.X, half.X), Math.Clamp(local.Y, -half.Y, half.Y), Math.Clamp(local.Z, -half.Z, half.Z));
        var diff = local - k;
        float dist = diff.Length();
        // A centre inside the box (a deep hit) keeps the solver's answer.
        if (dist < 1e-6f) return;
        var n = JVector.Transform(diff * (1f / dist), q);
        if (JVector.Dot(normal, n) * sign < BOX_DOT) return;
        float r = sphere.Radius;
        spherePoint = c - r * n;
        boxPoint = boxBody.Position + JVector.Transform(k + offset, q);
        normal = sign * n;
        penetration = r - dist;
    }
}
