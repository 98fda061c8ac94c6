using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>What of a shape a camera shows: the share of its floor on screen, whether all of its exit is on screen,
/// whether its centre is, and whether a wall or another solid part stands between the camera and the exit's centre.</summary>
public readonly record struct ShapeView(float floorShare, bool exitInView, bool exitCentreInView, bool exitHidden);

/// <summary>
/// Measures how much of a shape a camera shows, through the camera's own world-to-screen projection. The floor
/// is sampled from the shape's cell map (every cell the ball can roll on, bridges at their width), not from the
/// drawn meshes, so that the measure does not share its idea of the shape with the camera's framing.
/// </summary>
public static class ViewFit
{
    const int SAMPLES = 4;

    public static ShapeView Measure(Camera camera, StageShape shape)
    {
        var design = ShapeLibrary.ByName[shape.GetName()];
        var map = ShapeMap.Parse(design.rows, design.rails);
        var container = shape.Container.transform;
        int inside = 0, total = 0;
        for (int z = 0; z < map.Height; z++)
            for (int x = 0; x < map.Width; x++)
            {
                char c = map.At(x, z);
                if (!IsFloor(c)) continue;
                float wx = c == '|' ? ShapeGeometry.BRIDGE_WIDTH : ShapeMap.CELL;
                float wz = c == '-' ? ShapeGeometry.BRIDGE_WIDTH : ShapeMap.CELL;
                var centre = map.CellCentre(x, z) + new Vector3(0, map.Top(x, z), 0);
                for (int i = 0; i < SAMPLES; i++)
                    for (int j = 0; j < SAMPLES; j++)
                    {
                        var local = centre + new Vector3(((i + 0.5f) / SAMPLES - 0.5f) * wx, 0, ((j + 0.5f) / SAMPLES - 0.5f) * wz);
                        total++;
                        if (OnScreen(camera, container.TransformPoint(local))) inside++;
                    }
            }
        var exit = map.ExitPoint + new Vector3(0, map.Top(map.Exit.x, map.Exit.z), 0);
        bool centreIn = OnScreen(camera, container.TransformPoint(exit));
        float h = ShapeMap.CELL / 2;
        bool allIn = centreIn;
        foreach (var (dx, dz) in new[] { (-h, -h), (h, -h), (-h, h), (h, h) })
            allIn &= OnScreen(camera, container.TransformPoint(exit + new Vector3(dx, 0, dz)));
        return new ShapeView(total == 0 ? 0 : inside / (float)total, allIn, centreIn, Hidden(camera, container.TransformPoint(exit)));
    }

    /// <summary>Cells the ball can roll on or drop through: floors at both levels, ramps, bridges, the exit.</summary>
    static bool IsFloor(char c) =>
        c is '.' or 'S' or 'C' or 'F' or 'P' or 'O' or 'o' or '-' or '|' || ShapeMap.IsLowerSolid(c) || ShapeMap.IsRamp(c);

    /// <summary>Whether a solid part other than the ball lies on the line from a point to the camera.</summary>
    static bool Hidden(Camera camera, Vector3 world)
    {
        var from = world + new Vector3(0, 0.05f, 0);
        var to = camera.transform.position - from;
        return Physics.Raycast(from, Vector3.Normalize(to), out var hit, to.Length()) && !hit.collider.CompareTag("Player");
    }

    /// <summary>
    /// The share of the screen where something solid stands nearer the camera than the ball: a grid of rays from the
    /// camera through the screen, each counted when it meets a collider other than the ball's before the ball's distance.
    /// </summary>
    public static float NearerCover(Camera camera, Vector3 ball)
    {
        const int COLUMNS = 18, ROWS = 32;
        float ballDistance = Vector3.Distance(camera.transform.position, ball);
        int covered = 0;
        for (int j = 0; j < ROWS; j++)
            for (int i = 0; i < COLUMNS; i++)
            {
                var ray = camera.ScreenPointToRay(new Vector3((i + 0.5f) / COLUMNS * Screen.width, (j + 0.5f) / ROWS * Screen.height, 0));
                if (Physics.Raycast(ray, out var hit, ballDistance) && !hit.collider.CompareTag("Player")) covered++;
            }
        return covered / (float)(COLUMNS * ROWS);
    }

    static bool OnScreen(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return p.Z > camera.nearClipPlane && p.X >= 0 && p.X <= Screen.width && p.Y >= 0 && p.Y <= Screen.height;
    }
}
