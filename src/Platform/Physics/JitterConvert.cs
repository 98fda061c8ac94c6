using System.Numerics;
using Jitter2.LinearMath;

namespace Tiltfall.Platform;

/// <summary>Between the engine's System.Numerics types and the physics library's own (same numbers, same conventions).</summary>
internal static class JitterConvert
{
    public static JVector J(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 V(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion J(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion Q(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
