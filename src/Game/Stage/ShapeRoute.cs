using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// For the autoplayer only: the way from a shape's landing point to its exit, as points in the frame of the
/// shape's "container" (so they turn with the level's yaw and the tilt). Planned from the shape's map by
/// <see cref="ShapeRoutePlanner"/> when the template is built.
/// </summary>
public sealed class ShapeRoute : Behaviour
{
    public Vector3[] waypoints = Array.Empty<Vector3>();
    /// <summary>For each leg (waypoint i to i + 1): how far the ball may stray sideways before it can fall.</summary>
    public float[] clearance = Array.Empty<float>();
}
