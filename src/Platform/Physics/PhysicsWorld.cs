using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tiltfall.Platform;

/// <summary>
/// The physics of one engine: a Jitter2 world stepped once per fixed step, after every FixedUpdate. Before the
/// step, bodies are rebuilt where colliders came or went and placed where scripts moved their transforms (the
/// pose is set, not driven by velocity, so a turned platform carries the ball instead of flinging it); after it,
/// moving bodies write their pose back and trigger entries are delivered.
/// </summary>
internal sealed class PhysicsWorld : IFixedStepSystem
{
    /// <summary>Radius of the thin sweep that backs up a ray passing exactly through a shared edge.</summary>
    const float EDGE_SWEEP_RADIUS = 0.01f;
    const float DEFAULT_FRICTION = 0.6f;

    public readonly World World;
    readonly Dictionary<GameObject, BodyLink> m_Links = new();
    readonly List<BodyLink> m_LinkList = new();
    readonly List<BodyLink> m_Dirty = new();
    readonly Dictionary<RigidBodyShape, Collider> m_ShapeOwner = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<RigidBodyShape> m_TriggerShapes = new(ReferenceEqualityComparer.Instance);
    // The same shapes in the order they came: triggers are looked at in it, so two entered in one step are reported
    // in the same order in every run (a set's order follows object hash codes, which differ from run to run).
    readonly List<RigidBodyShape> m_TriggerShapeList = new();
    readonly TriggerTracker m_Triggers;
    readonly List<RigidBodyShape> m_ShapeBuffer = new();
    bool m_bRegistered;
    // Made once: a method group passed as a filter is a new delegate at every ray.
    readonly DynamicTree.RayCastFilterPre m_RayPre;
    readonly DynamicTree.RayCastFilterPost m_RayPost = RayPost;
    readonly DynamicTree.SweepCastFilterPre m_SweepPre;
    readonly DynamicTree.SweepCastFilterPost m_SweepPost = SweepPost;

    public int StepCount { get; private set; }

    public PhysicsWorld()
    {
        World = new World();
        // The ball must keep rolling on a slight slope; a sleeping ball stays put.
        World.AllowDeactivation = false;
        // The library finds new contacts in the order of a hash table whose hash has a per-process random seed,
        // and its regular solver takes them in that order, so the last bits of a step differed from run to run
        // whenever two contacts began together. This mode solves them sorted by shape id instead.
        World.SolveMode = SolveMode.Deterministic;
        World.NarrowPhaseFilter = new RollingContactFilter(World.NarrowPhaseFilter);
        World.BroadPhaseFilter = new TriggerPairFilter(m_TriggerShapes);
        m_Triggers = new TriggerTracker(this);
        m_RayPre = RayPre;
        m_SweepPre = SweepPre;
        ShrinkPairTable(World.DynamicTree);
    }

    /// <summary>Slots of the broad phase's table of candidate pairs: a level holds a few dozen pairs at most.</summary>
    internal const int PAIR_SLOTS = 1024;
    static readonly FieldInfo? s_PairTable = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Resize")]
    static extern void ResizePairTable([UnsafeAccessorType("Jitter2.Collision.PairHashSet, Jitter2")] object table, int size);

    /// <summary>
    /// The library starts its table of candidate pairs at 16,384 slots and walks every slot at each step, which cost
    /// more than all the rest of a step in a world of a few dozen shapes. A smaller table holds the same pairs (they
    /// are solved in shape order whatever order the table gives them) and grows back by itself if ever it must.
    /// </summary>
    static void ShrinkPairTable(DynamicTree tree)
    {
        if (s_PairTable?.GetValue(tree) is { } table && tree.HashSetInfo.Count == 0) ResizePairTable(table, PAIR_SLOTS);
    }

    /// <summary>The current engine's physics, registered as its fixed-step system on first use.</summary>
    public static PhysicsWorld Current
    {
        get
        {
            var engine = Engine.Current;
            var w = engine.Service<PhysicsWorld>();
            if (!w.m_bRegistered)
            {
                w.m_bRegistered = true;
                engine.AddFixedSystem(w);
            }
            return w;
        }
    }

    internal bool IsTrigger(RigidBodyShape s) => m_TriggerShapes.Contains(s);
    internal Collider? OwnerOf(RigidBodyShape s) => m_ShapeOwner.TryGetValue(s, out var c) ? c : null;
    internal List<RigidBodyShape> TriggerShapes => m_TriggerShapeList;
    internal int LinkCount => m_LinkList.Count;
    internal BodyLink? LinkOf(GameObject go) => m_Links.TryGetValue(go, out var l) ? l : null;

    BodyLink GetLink(GameObject go)
    {
        if (!m_Links.TryGetValue(go, out var link))
        {
            link = new BodyLink(this, go);
            m_Links[go] = link;
            m_LinkList.Add(link);
        }
        return link;
    }

    public void MarkDirty(BodyLink link)
    {
        if (link.Dirty) return;
        link.Dirty = true;
        m_Dirty.Add(link);
    }

    public void AddCollider(Collider c)
    {
        if (c.m_Link != null) return;
        var link = GetLink(c.gameObject);
        c.m_Link = link;
        link.Colliders.Add(c);
        MarkDirty(link);
    }

    public void RemoveCollider(Collider c)
    {
        var link = c.m_Link;
        if (link == null) return;
        c.m_Link = null;
        link.Colliders.Remove(c);
        MarkDirty(link);
    }

    public void AddRigidbody(Rigidbody rb)
    {
        if (rb.m_Link != null) return;
        var link = GetLink(rb.gameObject);
        if (link.Rigidbody != null && link.Rigidbody != rb) return; // one body per object
        rb.m_Link = link;
        link.Rigidbody = rb;
        MarkDirty(link);
    }

    public void RemoveRigidbody(Rigidbody rb)
    {
        var link = rb.m_Link;
        if (link == null) return;
        rb.SaveState();
        rb.m_Link = null;
        if (link.Rigidbody == rb) link.Rigidbody = null;
        // The body goes at once: a rigid body without its link must not keep reading a stale one.
        DropBody(link);
        MarkDirty(link);
    }

    /// <summary>Rebuilds the bodies whose colliders or rigid body changed since the last step.</summary>
    public void Flush()
    {
        if (m_Dirty.Count == 0) return;
        var batch = m_Dirty.ToArray();
        m_Dirty.Clear();
        bool removed = false;
        foreach (var link in batch)
        {
            link.Dirty = false;
            removed |= Build(link);
        }
        // Links that went empty leave the list in one pass, not a scan each.
        if (removed) m_LinkList.RemoveAll(l => l.IsEmpty && !m_Links.ContainsKey(l.GameObject));
    }

    void DropBody(BodyLink link)
    {
        foreach (var s in link.Shapes)
        {
            m_ShapeOwner.Remove(s);
            if (m_TriggerShapes.Remove(s)) m_TriggerShapeList.Remove(s);
        }
        link.Shapes.Clear();
        if (link.Body != null)
        {
            World.Remove(link.Body);
            link.Body = null;
        }
    }

    /// <summary>Rebuilds one link's body; true when the link went empty and was forgotten.</summary>
    bool Build(BodyLink link)
    {
        link.Rigidbody?.SaveState();
        DropBody(link);
        if (link.IsEmpty)
        {
            m_Links.Remove(link.GameObject);
            return true;
        }

        var t = link.GameObject.transform;
        var scale = t.lossyScale;
        float friction = 0, bounce = 0;
        bool anySolid = false;
        foreach (var c in link.Colliders)
        {
            m_ShapeBuffer.Clear();
            c.CreateShapes(scale, m_ShapeBuffer);
            foreach (var s in m_ShapeBuffer)
            {
                link.Shapes.Add(s);
                m_ShapeOwner[s] = c;
                if (c.isTrigger && m_TriggerShapes.Add(s)) m_TriggerShapeList.Add(s);
            }
            if (!c.isTrigger)
            {
                var m = c.sharedMaterial;
                friction = anySolid ? MathF.Max(friction, m?.dynamicFriction ?? DEFAULT_FRICTION) : m?.dynamicFriction ?? DEFAULT_FRICTION;
                bounce = MathF.Max(bounce, m?.bounciness ?? 0f);
                anySolid = true;
            }
        }

        var body = World.CreateRigidBody();
        body.Tag = link;
        if (link.Shapes.Count > 0) body.AddShapes(link.Shapes, MassInertiaUpdateMode.Preserve);
        body.Friction = anySolid ? friction : DEFAULT_FRICTION;
        body.Restitution = Math.Clamp(bounce, 0f, 1f);
        var rb = link.Rigidbody;
        body.MotionType = rb == null ? MotionType.Static : rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.Position = t.position.J();
        body.Orientation = t.rotation.J();
        link.Body = body;
        link.BuiltScale = scale;
        link.SyncedVersion = t.WorldVersion;
        if (rb != null)
        {
            link.ApplyMass();
            link.ApplyDamping();
            body.AffectedByGravity = rb.useGravity;
            body.EnableCcd = rb.collisionDetectionMode == CollisionDetectionMode.Continuous;
            if (!rb.isKinematic)
            {
                body.Velocity = rb.StoredVelocity.J();
                body.AngularVelocity = rb.StoredAngularVelocity.J();
            }
        }
        return false;
    }

    /// <summary>Places every body whose transform a script moved since the last step.</summary>
    void SyncFromTransforms()
    {
        // Indexed: a rebuild for a changed scale may drop nothing, but keep the loop safe against edits.
        for (int i = 0; i < m_LinkList.Count; i++)
        {
            var link = m_LinkList[i];
            if (link.Body == null) continue;
            var t = link.GameObject.transform;
            int v = t.WorldVersion;
            if (v == link.SyncedVersion) continue;
            if (t.lossyScale != link.BuiltScale) { Build(link); continue; }
            link.SyncedVersion = v;
            // Each pose setter files the body's shapes again in the broad phase and drops its contacts, so setting both
            // did that work twice a step for a turning platform. The position goes in with the orientation's setter.
            link.Body.Data.Position = t.position.J();
            link.Body.Orientation = t.rotation.J();
        }
    }

    void WriteBack()
    {
        foreach (var link in m_LinkList)
        {
            if (link.Body == null || !link.IsDynamic) continue;
            var t = link.GameObject.transform;
            t.SetPositionAndRotation(link.Body.Position.V(), Quaternion.Normalize(link.Body.Orientation.Q()));
            link.SyncedVersion = t.WorldVersion;
        }
    }

    public void FixedStep(float dt)
    {
        Flush();
        SyncFromTransforms();
        World.Step(dt, false);
        StepCount++;
        WriteBack();
        m_Triggers.Detect();
        m_Triggers.Deliver();
    }

    /// <summary>The nearest non-trigger collider along the ray, ignoring any the ray starts inside.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        Flush();
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0)) return false;
        var d = Vector3.Normalize(direction);
        float max = float.IsPositiveInfinity(maxDistance) ? 1e7f : maxDistance;
        var o = origin.J();
        var dir = d.J();
        var tree = World.DynamicTree;
        if (tree.RayCast(o, dir, max, m_RayPre, m_RayPost, out var proxy, out var normal, out var lambda)
            && proxy is RigidBodyShape s && OwnerOf(s) is { } c)
        {
            hit = new RaycastHit(origin + d * lambda, normal.V(), lambda, c);
            return true;
        }
        // A ray exactly through an edge or vertex shared by two triangles can slip between them; a very thin
        // sphere swept along it does not.
        if (tree.SweepCastSphere(EDGE_SWEEP_RADIUS, o, dir, max, m_SweepPre, m_SweepPost, out proxy, out _, out var pointB, out normal, out lambda)
            && proxy is RigidBodyShape s2 && OwnerOf(s2) is { } c2)
        {
            float dist = MathF.Min(Vector3.Dot(pointB.V() - origin, d), max);
            hit = new RaycastHit(pointB.V(), normal.V(), dist, c2);
            return true;
        }
        return false;
    }

    bool RayPre(IDynamicTreeProxy p) => p is RigidBodyShape s && !m_TriggerShapes.Contains(s);
    static bool RayPost(DynamicTree.RayCastResult r) => r.Lambda > 0f;
    bool SweepPre(IDynamicTreeProxy p) => p is RigidBodyShape s && !m_TriggerShapes.Contains(s);
    static bool SweepPost(DynamicTree.SweepCastResult r) => r.Lambda > 0f;
}
