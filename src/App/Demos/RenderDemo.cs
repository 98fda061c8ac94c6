/*
 * Builds a complete small scene from code alone: Build creates the objects, gives them materials
 * and meshes, and attaches the small behaviours that move them each frame. Demos registers Build
 * under the scene name, for --demo render. The light and the crystal are children of the platform
 * and tilt with it, while the ball, its trail and the clouds stand in world space. Roller ties the
 * ball to the platform by tilting the platform first and then converting a local path point to
 * world space. Platform and clouds are merged from primitives by Builder; the ball is a recoloured
 * sphere and the crystal is made triangle by triangle.
 */
using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall.App;

/// <summary>
/// The drawing demo: a pastel platform with walls and an exit hole under a gradient sky, a ball rolling round
/// it with its shadow and trail, a spinning crystal that bursts into sparkles, a light rising from the exit
/// and a few clouds. The platform rocks gently, as when the player tilts it.
/// </summary>
internal static class RenderDemo
{
    public const string SCENE = "RenderDemo";

    public static readonly Color SKY_TOP = new(0.56f, 0.78f, 0.98f);
    public static readonly Color SKY_BOTTOM = new(0.99f, 0.87f, 0.82f);

    /// <summary>
    /// The floor is 5.2 across, with its top at y = 0 and its underside at -FLOOR_DEPTH. Roller's
    /// path relies on that top and on the walls' inner faces at 2.6 - 0.35 = 2.25.
    /// </summary>
    const float HALF = 2.6f, FLOOR_DEPTH = 0.7f, WALL_HEIGHT = 0.55f, WALL_THICK = 0.35f;
    /// <summary>
    /// Corners of the hole in the floor plane: X is the platform's x and Y its z. At 1.1 square it
    /// is just wider than the ball, whose diameter is 1.
    /// </summary>
    static readonly Vector2 HOLE_MIN = new(0.75f, 0.8f), HOLE_MAX = new(1.85f, 1.9f);

    public static void Build()
    {
        var sky = new Material("Skybox", ShadingKind.Sky);
        sky.SetColor("_Color2", SKY_TOP);
        sky.SetColor("_Color1", SKY_BOTTOM);
        RenderSettings.skybox = sky;
        RenderSettings.fog = false;
        RenderSettings.ambientLight = new Color(0.66f, 0.65f, 0.74f);

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 42f;
        camGo.AddComponent<Skybox>();
        camGo.transform.position = new Vector3(0, 11.2f, -13f);
        // Aims from the position set on the line before, so moving the camera afterwards would
        // need a new LookAt.
        camGo.transform.LookAt(new Vector3(0, -0.4f, 0.6f));

        var lightGo = new GameObject("Directional Light");
        var light = lightGo.AddComponent<Light>();
        light.color = new Color(1f, 0.96f, 0.9f);
        light.intensity = 0.5f;
        lightGo.transform.rotation = Rotation.Euler(58, -32, 0);

        var platform = new GameObject("Platform");
        platform.AddComponent<MeshFilter>().sharedMesh = PlatformMesh();
        var floor = new Material("Pattern7/Gradient", ShadingKind.Gradient);
        floor.SetColor("_TopColor", new Color(0.70f, 0.93f, 0.84f));
        floor.SetColor("_FrontTopColor", new Color(0.55f, 0.82f, 0.88f));
        floor.SetColor("_FrontBottomColor", new Color(0.55f, 0.56f, 0.88f));
        // Starts from the floor material once its colours are set, then gives only the top its own
        // colour, so the walls' sides match the floor's.
        var wall = new Material(floor) { name = "Pattern7/GradientNoShadow", receiveShadows = false };
        wall.SetColor("_TopColor", new Color(0.98f, 0.96f, 0.90f));
        // The order matches the submeshes of PlatformMesh: 0 is the floor, 1 the walls.
        platform.AddComponent<MeshRenderer>().materials = new[] { floor, wall };

        var beamGo = new GameObject("GoalLight");
        beamGo.transform.SetParent(platform.transform, false);
        // The middle of the hole at the underside of the floor: (1.3, -0.7, 1.35).
        beamGo.transform.localPosition = new Vector3((HOLE_MIN.X + HOLE_MAX.X) / 2, -FLOOR_DEPTH, (HOLE_MIN.Y + HOLE_MAX.Y) / 2);
        beamGo.transform.localRotation = Rotation.Euler(-90, 0, 0);
        var beam = beamGo.AddComponent<LightBeam>();
        beam.coneRadiusStart = 0.5f;
        beam.spotAngle = 14f;
        beam.fadeOutEnd = 4.2f;
        beam.color = new Color(1f, 0.97f, 0.80f, 0.55f);
        // Comes after the fields are set, the same order BeamPulse keeps each frame.
        beam.Refresh();
        beamGo.AddComponent<BeamPulse>();

        var crystal = new GameObject("Crystal");
        crystal.transform.SetParent(platform.transform, false);
        // Set before Hover is added, because Hover bobs about the position it finds at Start.
        crystal.transform.localPosition = new Vector3(-1.35f, 0.75f, 1.25f);
        crystal.AddComponent<MeshFilter>().sharedMesh = Gem();
        var gem = new Material("Crystal", ShadingKind.Flat) { color = new Color(1f, 0.62f, 0.78f) };
        gem.SetFloat("_Glossiness", 24f);
        crystal.AddComponent<MeshRenderer>().material = gem;
        crystal.AddComponent<Hover>();

        var sparkles = new GameObject("CrystalParticle");
        sparkles.transform.SetParent(crystal.transform, false);
        // The hemisphere opens along +Z: turned to face up, the sparks never dive into the floor.
        sparkles.transform.localRotation = Rotation.Euler(-90, 0, 0);
        var ps = sparkles.AddComponent<ParticleSystem>();
        ps.duration = 1.8f;
        ps.loop = true;
        // No steady stream: the sparks come from the burst alone, 26 of them 0.05 s into each 1.8
        // s round. The longest-lived are gone at 1.15 s, so bursts don't overlap.
        ps.rateOverTime = 0;
        ps.bursts = new List<ParticleBurst> { new(0.05f, 26) };
        ps.shape = ParticleSystemShapeType.Hemisphere;
        ps.shapeRadius = 0.25f;
        ps.startSpeed = new MinMax(1.8f, 3.4f);
        ps.startLifetime = new MinMax(0.6f, 1.1f);
        ps.startSize = new MinMax(0.45f, 0.8f);
        ps.startColor = new Color(1f, 0.86f, 0.36f);
        ps.startColor2 = new Color(1f, 0.52f, 0.72f);
        ps.gravityModifier = 0.25f;
        ps.drag = 1.6f;
        ps.sizeOverLifetimeEnd = 0.35f;
        // Sparks already thrown keep their own course instead of turning with the spinning
        // crystal.
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        var fade = new Gradient();
        // White throughout, so the start colours show; opaque for the first half of a spark's
        // life, then fading to nothing at its end.
        fade.SetKeys(new[] { new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.white, 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.5f), new GradientAlphaKey(0f, 1f) });
        ps.colorOverLifetime = fade;

        var ball = new GameObject("Ball") { tag = "Player" };
        ball.AddComponent<MeshFilter>().sharedMesh = BallMesh();
        var ballMat = new Material("Player/Player1", ShadingKind.Flat) { color = Color.white };
        ballMat.SetFloat("_Glossiness", 36f);
        ball.AddComponent<MeshRenderer>().material = ballMat;

        // An object of its own and not a child of the ball, since its offset below the centre
        // would then swing round as the ball rolls. Roller places it.
        var trailGo = new GameObject("PlayerTrail");
        var trail = trailGo.AddComponent<TrailRenderer>();
        trail.time = 0.9f;
        trail.startWidth = 0.9f;
        trail.endWidth = 0.1f;
        trail.startColor = new Color(1f, 0.70f, 0.68f, 1f);
        trail.endColor = new Color(1f, 0.90f, 0.65f, 0f);
        trail.minVertexDistance = 0.05f;
        trail.alignment = TrailAlignment.Flat;

        var roller = ball.AddComponent<Roller>();
        // Roller does nothing until it has a platform; the trail is optional.
        roller.m_Platform = platform.transform;
        roller.m_Trail = trailGo.transform;

        Cloud(new Vector3(-5.2f, -2.6f, 6f), 0.8f);
        Cloud(new Vector3(5.6f, -4.2f, 12f), 1.2f);
        Cloud(new Vector3(-1.5f, -9.5f, 16f), 1.4f);
    }

    /// <summary>
    /// Makes one cloud centred on a world position, casting no shadow. The position is set before
    /// Drift is added, because Drift sways about the place it finds at Start.
    /// </summary>
    static void Cloud(Vector3 at, float size)
    {
        var go = new GameObject("Cloud");
        go.transform.position = at;
        go.AddComponent<MeshFilter>().sharedMesh = CloudMesh(size);
        var m = new Material("Cloud", ShadingKind.Gradient);
        m.SetColor("_TopColor", new Color(1f, 1f, 1f));
        m.SetColor("_FrontTopColor", new Color(1f, 0.99f, 0.98f));
        m.SetColor("_FrontBottomColor", new Color(0.90f, 0.88f, 0.96f));
        var mr = go.AddComponent<MeshRenderer>();
        mr.material = m;
        mr.castShadows = false;
        go.AddComponent<Drift>();
    }

    /// <summary>Rolls the ball round a loop on the platform, keeps the platform rocking and the trail under the ball.</summary>
    sealed class Roller : Behaviour
    {
        public Transform? m_Platform;
        public Transform? m_Trail;
        float m_T;
        /// <summary>
        /// The ball's world position in the last frame; meaningful only once m_bStarted is set.
        /// </summary>
        Vector3 m_Last;
        bool m_bStarted;

        protected override void Update()
        {
            if (m_Platform == null) return;
            m_T += Time.deltaTime;
            // Rocks up to 6 degrees about x and 5 about z at different speeds, so the motion
            // doesn't look like a plain swing. It must come before TransformPoint, or the ball
            // would sit on the previous frame's tilt.
            m_Platform.rotation = Rotation.Euler(MathF.Sin(m_T * 0.7f) * 6f, 0, MathF.Sin(m_T * 0.5f + 1f) * 5f);
            float a = m_T * 1.5f;
            // The height 0.5 is the ball's radius, so it touches the floor top at y = 0. The
            // centre stays within x -1.7 to 1.2 and z -1.55 to 0.45, clear of the walls and short
            // of the hole, which begins at z 0.8. Sines at a and 1.6a close the loop when a
            // reaches 10π, after about 21 s.
            var local = new Vector3(MathF.Sin(a) * 1.45f - 0.25f, 0.5f, MathF.Sin(a * 1.6f) * 1.0f - 0.55f);
            var pos = m_Platform.TransformPoint(local);
            // The first frame has no earlier position; measuring from the zero vector would give
            // the ball a false turn.
            if (m_bStarted)
            {
                var step = pos - m_Last;
                float dist = step.Length();
                // A step this short has no usable direction, and dividing by a zero length would
                // spoil the rotation for good.
                if (dist > 1e-5f)
                {
                    // Rolling without slipping: turn about the axis across the motion by distance / radius.
                    var axis = Vector3.Cross(m_Platform.up, step / dist);
                    // 0.5 is the radius used in BallMesh: a step of 0.1 turns the ball 0.2
                    // radians, about 11.5 degrees. The new turn stands on the left because its
                    // axis is in world space, on top of the present orientation.
                    transform.rotation = Rotation.AngleAxis(dist / 0.5f * Mathf.Rad2Deg, axis) * transform.rotation;
                }
            }
            m_bStarted = true;
            m_Last = pos;
            transform.position = pos;
            if (m_Trail != null) m_Trail.position = pos + new Vector3(0, -0.35f, 0);
        }
    }

    /// <summary>
    /// Bobs 0.12 up and down about every 2.9 s and spins 70 degrees a second. It works in local
    /// space, so the crystal also follows the platform's tilt.
    /// </summary>
    sealed class Hover : Behaviour
    {
        float m_T;
        Vector3 m_Base;
        protected override void Start() => m_Base = transform.localPosition;
        protected override void Update()
        {
            m_T += Time.deltaTime;
            transform.localPosition = m_Base + new Vector3(0, MathF.Sin(m_T * 2.2f) * 0.12f, 0);
            transform.localRotation = Rotation.Euler(0, m_T * 70f, 0);
        }
    }

    /// <summary>
    /// Swings the beam's inside opacity between 0.55 and 1 with a period of 3 s: 0.775 at the
    /// start, 1 at 0.75 s, 0.55 at 2.25 s.
    /// </summary>
    sealed class BeamPulse : Behaviour
    {
        float m_T;
        protected override void Update()
        {
            m_T += Time.deltaTime;
            var beam = GetComponent<LightBeam>();
            if (beam == null) return;
            beam.insideOpacity = 0.55f + 0.45f * (0.5f + 0.5f * MathF.Sin(m_T * MathF.PI / 1.5f));
            beam.Refresh();
        }
    }

    /// <summary>
    /// Sways 0.6 to each side along x, once in about 42 s. The starting x is added to the phase, so
    /// clouds at different places move out of step.
    /// </summary>
    sealed class Drift : Behaviour
    {
        float m_T;
        Vector3 m_Base;
        protected override void Start() => m_Base = transform.position;
        protected override void Update()
        {
            m_T += Time.deltaTime;
            transform.position = m_Base + new Vector3(MathF.Sin(m_T * 0.15f + m_Base.X) * 0.6f, 0, 0);
        }
    }

    // --- Meshes built by code -------------------------------------------------------------------------

    sealed class Builder
    {
        /// <summary>
        /// V, N and C grow together, one entry per vertex, and share an index; T holds one list of
        /// triangle indices per submesh.
        /// </summary>
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Color> C = new();
        public readonly List<int>[] T;
        public Builder(int subMeshes) { T = new List<int>[subMeshes]; for (int i = 0; i < subMeshes; i++) T[i] = new(); }

        public void Add(Mesh m, int subMesh, Matrix4x4 place, Color? tint = null)
        {
            // The incoming indices count from 0 in their own mesh, so they are shifted by the
            // vertices already here: with 24 present, index 3 becomes 27.
            int b = V.Count;
            // The transposed inverse keeps normals at right angles to the surface under uneven
            // scaling, as in CloudMesh. A matrix without an inverse leaves the directions as they
            // are. The result is normalized below because scaling changes its length.
            var normalMatrix = Matrix4x4.Invert(place, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
            for (int i = 0; i < m.vertexCount; i++)
            {
                V.Add(Vector3.Transform(m.vertices[i], place));
                N.Add(Vector3.Normalize(Vector3.TransformNormal(m.normals[i], normalMatrix)));
                C.Add(tint ?? Color.white);
            }
            foreach (var t in m.triangles) T[subMesh].Add(b + t);
        }

        /// <summary>
        /// Turns two corners into the size and centre Primitives.Box takes; min must not exceed max
        /// on any axis, or the size turns negative.
        /// </summary>
        public void Box(Vector3 min, Vector3 max, int subMesh) => Add(Primitives.Box(max - min, (min + max) / 2), subMesh, Matrix4x4.Identity);

        public Mesh Build(string name)
        {
            var mesh = new Mesh { name = name, vertices = V.ToArray(), normals = N.ToArray(), colors = C.ToArray() };
            for (int i = 0; i < T.Length; i++) mesh.SetTriangles(T[i].ToArray(), i);
            return mesh;
        }
    }

    /// <summary>A thick square floor with a square exit hole, and low walls on three sides.</summary>
    static Mesh PlatformMesh()
    {
        var b = new Builder(2);
        float y0 = -FLOOR_DEPTH, y1 = 0;
        // A 3 × 3 grid of slabs without the middle one: neighbours share whole edges, so no seams show.
        float[] xs = { -HALF, HOLE_MIN.X, HOLE_MAX.X, HALF }, zs = { -HALF, HOLE_MIN.Y, HOLE_MAX.Y, HALF };
        // Leaves out the middle cell, whose bounds are the hole's, and makes eight slabs. Along x
        // the columns are 3.35, 1.1 and 0.75 wide.
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                if (i != 1 || j != 1) b.Box(new(xs[i], y0, zs[j]), new(xs[i + 1], y1, zs[j + 1]), 0);
        b.Box(new(-HALF, y1, -HALF), new(-HALF + WALL_THICK, y1 + WALL_HEIGHT, HALF), 1);
        b.Box(new(HALF - WALL_THICK, y1, -HALF), new(HALF, y1 + WALL_HEIGHT, HALF), 1);
        // Shortened by a wall's thickness at both ends, it fits between the side walls without
        // overlapping them. The side towards the camera stays open.
        b.Box(new(-HALF + WALL_THICK, y1, HALF - WALL_THICK), new(HALF - WALL_THICK, y1 + WALL_HEIGHT, HALF), 1);
        return b.Build("Platform");
    }

    /// <summary>A white ball with a coral band, so its rolling shows.</summary>
    static Mesh BallMesh()
    {
        var m = Primitives.Sphere(0.5f, 40, 24);
        var v = m.vertices;
        var c = new Color[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            // The band covers vertices within 0.12 of the equator in the ball's own space, so it
            // turns with the ball.
            float band = MathF.Abs(v[i].Y) < 0.12f ? 1f : 0f;
            c[i] = Color.Lerp(new Color(1f, 0.99f, 0.97f), new Color(1f, 0.56f, 0.52f), band);
        }
        m.colors = c;
        return m;
    }

    /// <summary>A faceted double pyramid with flat faces.</summary>
    static Mesh Gem()
    {
        const int SIDES = 6;
        var v = new List<Vector3>(); var tris = new List<int>();
        var top = new Vector3(0, 0.42f, 0); var bottom = new Vector3(0, -0.42f, 0);
        for (int i = 0; i < SIDES; i++)
        {
            float a0 = MathF.PI * 2 * i / SIDES, a1 = MathF.PI * 2 * (i + 1) / SIDES;
            var p0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * 0.3f;
            var p1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * 0.3f;
            // Each triangle gets three vertices of its own. Sharing them would make
            // RecalculateNormals average neighbouring faces and round off the edges. Six sides
            // give 12 triangles and 36 vertices.
            int k = v.Count;
            v.AddRange(new[] { top, p1, p0 });
            tris.AddRange(new[] { k, k + 1, k + 2 });
            k = v.Count;
            // The rim points are in the opposite order from the upper face, so that both triangles
            // face outwards.
            v.AddRange(new[] { bottom, p0, p1 });
            tris.AddRange(new[] { k, k + 1, k + 2 });
        }
        var mesh = new Mesh { name = "Gem", vertices = v.ToArray(), triangles = tris.ToArray() };
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>A few squashed balls huddled together.</summary>
    static Mesh CloudMesh(float size)
    {
        var b = new Builder(1);
        var puff = Primitives.Sphere(1f, 18, 10);
        (Vector3 at, float r)[] parts = { (new(0, 0, 0), 1f), (new(1.1f, -0.15f, 0.1f), 0.75f), (new(-1.05f, -0.2f, -0.1f), 0.7f), (new(0.35f, 0.45f, 0.2f), 0.7f) };
        // Scaling comes first and the move second, so the squash doesn't shrink the offsets. At
        // size 1.2 the second puff has radii 0.9, 0.558 and 0.72 and sits at (1.32, -0.18, 0.12).
        foreach (var (at, r) in parts)
            b.Add(puff, 0, Matrix4x4.CreateScale(r * size, r * size * 0.62f, r * size * 0.8f) * Matrix4x4.CreateTranslation(at * size));
        return b.Build("Cloud");
    }
}
