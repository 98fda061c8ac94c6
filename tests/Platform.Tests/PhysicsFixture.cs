using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall.Tests;

/// <summary>A headless world with one frame per physics step, and builders for floors and balls.</summary>
public sealed class PhysicsFixture
{
    public const float RADIUS = 0.5f;
    public readonly HeadlessHost Host;

    public PhysicsFixture()
    {
        Host = new HeadlessHost(new HostOptions { FixedFrameTime = 0.02f });
    }

    public void Step(int steps = 1) => Host.RunFrames(steps);

    /// <summary>A box floor whose top face lies at height 0 under its object (20 × 20 unless told).</summary>
    public GameObject BoxFloor(float size = 20f, string name = "Floor")
    {
        var go = new GameObject(name);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(size, 1f, size);
        box.center = new Vector3(0, -0.5f, 0);
        return go;
    }

    /// <summary>A flat mesh floor at height 0 of cells × cells square cells, two triangles each, centred on the origin.</summary>
    public GameObject MeshFloor(int cells, float cellSize = 1f, string name = "MeshFloor", Func<int, int, bool>? hole = null)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshCollider>().sharedMesh = GridMesh(cells, cellSize, hole);
        return go;
    }

    public static Mesh GridMesh(int cells, float cellSize, Func<int, int, bool>? hole = null)
    {
        var v = new List<Vector3>();
        var tri = new List<int>();
        float half = cells * cellSize / 2f;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                v.Add(new Vector3(x * cellSize - half, 0, z * cellSize - half));
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                if (hole != null && hole(x, z)) continue;
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                // Clockwise seen from above: the fronts face up.
                tri.AddRange(new[] { a, c, d, a, d, b });
            }
        return new Mesh { vertices = v.ToArray(), triangles = tri.ToArray() };
    }

    /// <summary>A 0.5-radius ball tagged "Player", as the game's ball is built.</summary>
    public Rigidbody Ball(Vector3 position, string tag = "Player", string name = "Ball")
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = position;
        var col = go.AddComponent<SphereCollider>();
        col.radius = RADIUS;
        col.sharedMaterial = new PhysicsMaterial("Ball") { dynamicFriction = 0.5f, bounciness = 0f };
        var rb = go.AddComponent<Rigidbody>();
        rb.collisionDetectionMode = CollisionDetectionMode.Continuous;
        return rb;
    }

    /// <summary>Height of a point above the plane of a floor's top (the floor's local y = 0).</summary>
    public static float HeightAbove(Transform floor, Vector3 p) => Vector3.Dot(p - floor.position, floor.up);
}
