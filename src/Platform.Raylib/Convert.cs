using System.Numerics;
using RColor = Raylib_cs.Color;

namespace Tiltfall.Platform.Raylib;

/// <summary>Conversions between the engine's types and raylib's.</summary>
internal static class Convert
{
    public static RColor ToRaylib(this Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    /// <summary>
    /// The game's world is left-handed; raylib's is right-handed. Mirroring z gives the same picture, so every
    /// world matrix is multiplied by this mirror before it reaches raylib (and triangle winding is reversed).
    /// </summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 MirrorPoint(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>
    /// An engine local-to-world matrix as raylib's model matrix (transposed), for a mesh whose vertices were
    /// mirrored when uploaded: undo that mirror, place, mirror the result.
    /// </summary>
    public static Matrix4x4 ToRaylibModel(Matrix4x4 localToWorld) => Matrix4x4.Transpose(Mirror * localToWorld * Mirror);
}
