using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Tiltfall.Platform;

/// <summary>
/// Finds, after each physics step, which colliders overlap which triggers (a support-map overlap test of the
/// trigger's shapes against the shapes near them), and reports each pair once when it starts overlapping.
/// A pair needs a rigid body on at least one side, so static scenery never triggers static scenery.
/// </summary>
internal sealed class TriggerTracker
{
    readonly PhysicsWorld m_World;
    HashSet<(Collider trigger, Collider other)> m_Previous = new();
    HashSet<(Collider trigger, Collider other)> m_Current = new();
    readonly List<(Collider trigger, Collider other)> m_Entered = new();
    readonly List<IDynamicTreeProxy> m_Hits = new();
    readonly List<Behaviour> m_Receivers = new();

    public TriggerTracker(PhysicsWorld world) { m_World = world; }

    public void Detect()
    {
        m_Current.Clear();
        m_Entered.Clear();
        var tree = m_World.World.DynamicTree;
        var shapes = m_World.TriggerShapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var ts = shapes[i];
            var tBody = ts.RigidBody;
            if (tBody == null || m_World.OwnerOf(ts) is not { } trigger) continue;
            bool triggerMoves = trigger.m_Link?.Rigidbody != null;
            m_Hits.Clear();
            var box = ts.WorldBoundingBox;
            tree.Query(m_Hits, box);
            foreach (var p in m_Hits)
            {
                if (p is not RigidBodyShape os || os.RigidBody is not { } oBody || oBody == tBody || m_World.IsTrigger(os)) continue;
                if (m_World.OwnerOf(os) is not { } other) continue;
                if (!triggerMoves && other.m_Link?.Rigidbody == null) continue;
                var pair = (trigger, other);
                if (m_Current.Contains(pair)) continue;
                if (!NarrowPhase.Overlap(ts, os, tBody.Orientation, oBody.Orientation, tBody.Position, oBody.Position)) continue;
                m_Current.Add(pair);
                if (!m_Previous.Contains(pair)) m_Entered.Add(pair);
            }
        }
        (m_Previous, m_Current) = (m_Current, m_Previous);
    }

    /// <summary>OnTriggerEnter on every behaviour of each trigger's object, once per new entry.</summary>
    public void Deliver()
    {
        if (m_Entered.Count == 0) return;
        var entered = m_Entered.ToArray();
        m_Entered.Clear();
        foreach (var (trigger, other) in entered)
        {
            if (trigger.m_bDestroyed || other.m_bDestroyed) continue;
            m_Receivers.Clear();
            foreach (var c in trigger.gameObject.m_Components)
                if (c is Behaviour b && !b.m_bDestroyed) m_Receivers.Add(b);
            foreach (var b in m_Receivers)
                if (!b.m_bDestroyed) b.CallOnTriggerEnter(other);
        }
    }
}
