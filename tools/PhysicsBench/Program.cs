using System.Diagnostics;
using System.Numerics;
using Tiltfall.App;
using Tiltfall.Platform;

namespace Tiltfall.Tools;

/// <summary>
/// Prints physics steps per second for one ball on the tilt platform (walls, a hole, ~2,000 drawn triangles,
/// eight collision boxes) turned about the ball every step, through the engine's own fixed step, on one core.
/// Usage: PhysicsBench [--steps N]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int steps = 20_000;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--steps" && i + 1 < args.Length && int.TryParse(args[++i], out var n) && n > 0) steps = n;
            else { Console.Error.WriteLine("usage: PhysicsBench [--steps N]"); return 2; }
        }
        // One core: the number is what a single thread of the game gets.
        if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows())
        {
            try { Process.GetCurrentProcess().ProcessorAffinity = 1; }
            catch (System.ComponentModel.Win32Exception e) { Console.Error.WriteLine("note: could not pin to one core: " + e.Message); }
        }

        var host = new HeadlessHost(new HostOptions { FixedFrameTime = 0.02f });
        var platform = TiltPlatform.Build();
        var ball = new GameObject("Ball") { tag = "Player" };
        ball.transform.position = new Vector3(-2f, 0.5f, -2f);
        ball.AddComponent<SphereCollider>().sharedMaterial = new PhysicsMaterial("Ball") { dynamicFriction = 0.5f };
        var rb = ball.AddComponent<Rigidbody>();
        rb.collisionDetectionMode = CollisionDetectionMode.Continuous;
        var shaker = platform.AddComponent<Shaker>();
        shaker.ball = rb;

        host.RunFrames(500);
        var sw = Stopwatch.StartNew();
        host.RunFrames(steps);
        sw.Stop();
        int drawn = platform.GetComponent<MeshFilter>()!.sharedMesh!.triangles.Length / 3;
        int boxes = platform.GetComponents<BoxCollider>().Length;
        Console.WriteLine($"physics: {steps / sw.Elapsed.TotalSeconds:0} steps/s ({steps} steps in {sw.Elapsed.TotalSeconds:0.000} s; one ball, platform of {drawn} drawn triangles and {boxes} collision boxes turned every step; ball respawned {shaker.respawns} times)");
        return 0;
    }

    /// <summary>Turns the platform about the ball every step, back and forth, as a hard-swiping player would.</summary>
    sealed class Shaker : Behaviour
    {
        public Rigidbody ball = null!;
        public int respawns;
        int m_Step;

        protected override void FixedUpdate()
        {
            m_Step++;
            float a = m_Step * 0.07f;
            float turn = 6f * MathF.Sin(m_Step * 0.9f);
            transform.RotateAround(ball.transform.position, new Vector3(MathF.Cos(a), 0, MathF.Sin(a)), turn);
            // A ball lost through the hole comes back, so every step has a ball on the platform.
            if (ball.transform.position.Y < transform.position.Y - 5f)
            {
                transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
                ball.transform.position = new Vector3(-2f, 0.5f, -2f);
                ball.velocity = Vector3.Zero;
                respawns++;
            }
        }
    }
}
