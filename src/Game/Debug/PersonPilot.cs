using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// Plays the ball as a person does, for measuring how hard a level is: it sees only the part of the platform that
/// is on screen and finds its own way over it to the exit (it knows no planned route), looks at the ball, reacts
/// after a delay drawn for every reaction, and then drags touch 0 at a finger's pace, with errors in the drag's
/// direction and length; the ball overshoots and the next reaction corrects it. It gives up a platform after the
/// model's time. Seeded: the same seed plays the same drags.
/// </summary>
public sealed class PersonPilot
{
    const float FRAME = 1f / 60f;
    const float ROLL_ACCEL_PER_SIN = 9.81f * 5f / 7f;
    /// <summary>How long lifting the finger at the screen's edge and putting it down again takes.</summary>
    const float REGRIP_SECONDS = 0.15f;
    const float EDGE_MARGIN = 20f;
    /// <summary>The share of its usual speed a player lets the ball roll at beside a drop.</summary>
    const float NARROW_SPEED_SHARE = 0.5f;

    readonly IPointerInput m_Host;
    readonly PlayerModel m_Model;
    readonly Random m_Random;
    float m_Clock;
    StageShape? m_Shape;
    ShapeMap? m_Map;
    float m_OnShapeSince;
    // The next look at the ball, and the tilt decided at the last look that the finger goes for once the delay is over.
    float m_NextLook;
    float m_ActAt = float.MaxValue;
    Vector2 m_PlannedTilt;
    // The drag in progress: pixels still to go.
    Vector2 m_DragLeft;
    Vector2 m_Finger;
    bool m_bDown;
    float m_RegripAt = -1f;

    public PersonPilot(IPointerInput host, PlayerModel model, int seed)
    {
        m_Host = host;
        m_Model = model;
        m_Random = new Random(seed);
    }

    /// <summary>Whether the player has given the current platform up.</summary>
    public bool GaveUp { get; private set; }

    Vector2 Centre => new(Screen.width / 2f, Screen.height * 0.6f);

    public void Release()
    {
        if (m_bDown) m_Host.PointerUp();
        m_bDown = false;
    }

    /// <summary>Moves the finger for the coming frame. Call once per frame before the host steps.</summary>
    public void Drive(IStageSequencer stage, Transform ball, Rigidbody body)
    {
        m_Clock += FRAME;
        if (stage.TransitionState != Stage.State.Idle)
        {
            Release();
            m_Shape = null;
            m_DragLeft = Vector2.Zero;
            m_ActAt = float.MaxValue;
            return;
        }
        var shape = stage.GetCurrentShape();
        if (shape != m_Shape)
        {
            m_Shape = shape;
            var design = ShapeLibrary.ByName[shape.GetName()];
            m_Map = ShapeMap.Parse(design.rows, design.rails);
            m_OnShapeSince = m_Clock;
            // The first look once the ball has landed and the player has taken the platform in.
            m_NextLook = m_Clock + Reaction();
        }
        if (m_Clock - m_OnShapeSince > m_Model.giveUpSeconds) { GaveUp = true; Release(); return; }

        if (m_Clock >= m_ActAt)
        {
            m_ActAt = float.MaxValue;
            var tilt = VisibleTilt(shape);
            // The swipe that aims the tilt input at a tilt: a pixel moves the aim by sensitivity × step × 90°.
            float degreesPerPixel = 0.1f * Time.fixedDeltaTime * 90f;
            var drag = new Vector2(-(m_PlannedTilt.Y - tilt.Y), m_PlannedTilt.X - tilt.X) / degreesPerPixel;
            if (AutoPilot.Trace) Console.Error.WriteLine($"  act: plan {m_PlannedTilt} tilt {tilt} drag {drag}");
            if (drag.Length() >= m_Model.deadZone)
            {
                float angle = Gauss() * m_Model.directionNoise * Mathf.Deg2Rad;
                float length = MathF.Max(0.2f, 1f + Gauss() * m_Model.lengthNoise);
                var (sin, cos) = MathF.SinCos(angle);
                m_DragLeft = new Vector2(drag.X * cos - drag.Y * sin, drag.X * sin + drag.Y * cos) * length;
            }
        }
        if (m_Clock >= m_NextLook)
        {
            m_PlannedTilt = Decide(shape, ball.position, body.velocity);
            float delay = Reaction();
            m_ActAt = m_Clock + delay;
            m_NextLook = m_Clock + delay;
        }
        MoveFinger();
    }

    /// <summary>The tilt (pitch, roll) the player decides on from the ball as seen now.</summary>
    Vector2 Decide(StageShape shape, Vector3 ballPosition, Vector3 ballVelocity)
    {
        var map = m_Map!;
        var container = shape.Container.transform;
        var pos = Flat(ballPosition);
        var vel = Flat(ballVelocity);
        // Where the ball will be by the time the finger moves, as far as the player reckons ahead.
        var seen = pos + vel * (m_Model.anticipation * (m_Model.reactionMin + m_Model.reactionMax) / 2f);
        var local = container.InverseTransformPoint(new Vector3(seen.X, ballPosition.Y, seen.Y));
        var here = NearestFloor(map, ((int)MathF.Round(local.X / ShapeMap.CELL) + map.Root.x, (int)MathF.Round(local.Z / ShapeMap.CELL) + map.Root.z));
        var camera = Camera.main;
        bool Visible((int x, int z) c) => camera == null || OnScreen(camera, container.TransformPoint(CellPoint(map, c)));

        List<(int x, int z)>? path = null;
        if (Visible(map.Exit)) path = ShapeRoutePlanner.CellPath(map, here, map.Exit, Visible);
        if (path == null)
        {
            // No way to the exit in sight: head for the farthest floor in sight, to see more of the platform.
            var reach = ShapeRoutePlanner.Reach(map, here, Visible);
            var far = reach.Keys.OrderByDescending(c => Math.Abs(c.x - here.x) + Math.Abs(c.z - here.z)).First();
            path = ShapeRoutePlanner.CellPath(map, here, far, Visible) ?? new List<(int x, int z)> { here };
        }
        var points = path.Select(c => Flat(container.TransformPoint(CellPoint(map, c)))).ToList();
        var goal = points[^1];
        Vector2 accel;
        float toGoal = Vector2.Distance(pos, goal);
        if (path[^1] == map.Exit && toGoal < 0.8f) accel = 2f * (goal - pos) - 2f * vel;
        else
        {
            var carrot = Along(points, pos, 0.9f + 0.25f * vel.Length());
            var dir = carrot - pos;
            dir = dir.LengthSquared() > 1e-6f ? Vector2.Normalize(dir) : Vector2.Zero;
            // Slow enough to stop at the exit, and slower where the way runs beside a drop.
            float speed = MathF.Min(m_Model.cruiseSpeed, MathF.Max(0.6f, MathF.Sqrt(2f * 1.4f * PathLength(points, pos))));
            if (path.Take(3).Any(c => BesideDrop(map, c))) speed = MathF.Min(speed, MathF.Max(0.6f, m_Model.cruiseSpeed * NARROW_SPEED_SHARE));
            accel = 1.4f * (dir * speed - vel);
        }
        if (AutoPilot.Trace) Console.Error.WriteLine($"  look: here {here} exit {map.Exit} seen {Visible(map.Exit)} path {path.Count} to {path[^1]} accel {accel}");
        float sinTilt = Math.Clamp(accel.Length() / ROLL_ACCEL_PER_SIN, 0f, MathF.Sin(m_Model.maxTilt * Mathf.Deg2Rad));
        float tilt = MathF.Asin(sinTilt) * Mathf.Rad2Deg;
        var d = accel.LengthSquared() > 1e-8f ? Vector2.Normalize(accel) : Vector2.Zero;
        // A positive pitch lowers the far side (+z); a negative roll lowers the right side (+x).
        return new Vector2(tilt * d.Y, -tilt * d.X);
    }

    /// <summary>Moves the finger along the drag at the model's pace, lifting it at the screen's edge to grip again.</summary>
    void MoveFinger()
    {
        if (m_RegripAt >= 0)
        {
            if (m_Clock < m_RegripAt) return;
            m_RegripAt = -1f;
        }
        if (m_DragLeft.LengthSquared() < 0.25f) return;
        if (!m_bDown)
        {
            // Put the finger down where the drag has room to go.
            var c = Centre;
            m_Finger = new Vector2(
                m_DragLeft.X > 0 ? MathF.Min(c.X, Screen.width * 0.3f) : m_DragLeft.X < 0 ? MathF.Max(c.X, Screen.width * 0.7f) : c.X,
                m_DragLeft.Y > 0 ? Screen.height * 0.3f : Screen.height * 0.7f);
            m_Host.PointerDown(m_Finger);
            m_bDown = true;
            return;
        }
        float step = m_Model.dragSpeed * FRAME;
        var move = m_DragLeft.Length() <= step ? m_DragLeft : Vector2.Normalize(m_DragLeft) * step;
        var next = m_Finger + move;
        if (next.X < EDGE_MARGIN || next.X > Screen.width - EDGE_MARGIN || next.Y < EDGE_MARGIN || next.Y > Screen.height - EDGE_MARGIN)
        {
            Release();
            m_RegripAt = m_Clock + REGRIP_SECONDS;
            return;
        }
        m_Finger = next;
        m_DragLeft -= move;
        m_Host.PointerMove(m_Finger);
    }

    float Reaction() => m_Model.reactionMin + (float)m_Random.NextDouble() * (m_Model.reactionMax - m_Model.reactionMin);

    float Gauss()
    {
        double u = 1.0 - m_Random.NextDouble(), v = m_Random.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u)) * Math.Cos(2.0 * Math.PI * v));
    }

    /// <summary>The platform's tilt as the player sees it: (pitch, roll) in degrees.</summary>
    static Vector2 VisibleTilt(StageShape shape)
    {
        var e = shape.transform.eulerAngles;
        return new Vector2(Mathf.Wrap(e.X), Mathf.Wrap(e.Z));
    }

    /// <summary>Whether a cell has a drop beside it: nothing (or a pit) without a rail.</summary>
    static bool BesideDrop(ShapeMap map, (int x, int z) c)
    {
        foreach (var (dx, dz) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
        {
            char n = map.At(c.x + dx, c.z + dz);
            if (n == '_' || (n == ' ' && !map.Rails)) return true;
        }
        return false;
    }

    static Vector3 CellPoint(ShapeMap map, (int x, int z) c) => map.CellCentre(c.x, c.z) + new Vector3(0, map.Top(c.x, c.z), 0);

    /// <summary>The cell itself when the ball can roll on it, else the nearest one it can (a ball on a rail's edge).</summary>
    static (int x, int z) NearestFloor(ShapeMap map, (int x, int z) c)
    {
        if (ShapeRoutePlanner.IsRollable(map.At(c.x, c.z)) && !ShapeMap.IsExit(map.At(c.x, c.z))) return c;
        var best = map.Root;
        int bestD = int.MaxValue;
        for (int z = 0; z < map.Height; z++)
            for (int x = 0; x < map.Width; x++)
            {
                char ch = map.At(x, z);
                if (!ShapeRoutePlanner.IsRollable(ch) || ShapeMap.IsExit(ch)) continue;
                int d = (x - c.x) * (x - c.x) + (z - c.z) * (z - c.z);
                if (d < bestD) { bestD = d; best = (x, z); }
            }
        return best;
    }

    static bool OnScreen(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return p.Z > camera.nearClipPlane && p.X >= 0 && p.X <= Screen.width && p.Y >= 0 && p.Y <= Screen.height;
    }

    /// <summary>The point a distance along the way from the ball, starting from the way's second cell.</summary>
    static Vector2 Along(List<Vector2> pts, Vector2 from, float distance)
    {
        if (pts.Count == 1) return pts[0];
        var p = from;
        for (int k = 1; k < pts.Count; k++)
        {
            float left = Vector2.Distance(p, pts[k]);
            if (left >= distance) return p + (pts[k] - p) / MathF.Max(left, 1e-6f) * distance;
            distance -= left;
            p = pts[k];
        }
        return pts[^1];
    }

    static float PathLength(List<Vector2> pts, Vector2 from)
    {
        float length = 0;
        var p = from;
        for (int k = 1; k < pts.Count; k++) { length += Vector2.Distance(p, pts[k]); p = pts[k]; }
        return pts.Count == 1 ? Vector2.Distance(from, pts[0]) : length;
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
