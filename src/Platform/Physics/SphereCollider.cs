using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tiltfall.Platform;

/// <summary>A sphere; its radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 m_Center;
    float m_Radius = 0.5f;

    public Vector3 center { get => m_Center; set { m_Center = value; ShapeChanged(); } }
    public float radius { get => m_Radius; set { m_Radius = MathF.Max(value, 0.0001f); ShapeChanged(); } }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var s = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        RigidBodyShape shape = new SphereShape(MathF.Max(m_Radius * s, 0.0001f));
        var c = m_Center * scale;
        // Kept untransformed when centred so the rolling-contact filter recognises the ball.
        if (c != Vector3.Zero) shape = new TransformedShape(shape, c.J());
        into.Add(shape);
    }
}
