/*
 * Turns a centre and size into one physics shape, rebuilt by the world after either changes.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tiltfall.Platform;

/// <summary>An axis-aligned box in its object's frame.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 m_Center;
    Vector3 m_Size = Vector3.One;

    public Vector3 center { get => m_Center; set { m_Center = value; ShapeChanged(); } }
    public Vector3 size { get => m_Size; set { m_Size = value; ShapeChanged(); } }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        // Abs keeps a mirroring scale from giving negative lengths.
        var s = Vector3.Abs(m_Size * scale);
        // A flat box keeps some thickness: size (2, 0, 1) becomes (2, 0.0001, 1).
        s = Vector3.Max(s, new Vector3(0.0001f));
        RigidBodyShape shape = new BoxShape(s.J());
        var c = m_Center * scale;
        if (c != Vector3.Zero) shape = new TransformedShape(shape, c.J());
        into.Add(shape);
    }
}
