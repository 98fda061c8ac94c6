/*
 * Rejects a broad-phase pair when either proxy is found in a shared set of shapes.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Tiltfall.Platform;

/// <summary>Keeps trigger shapes out of contact solving: a trigger never pushes.</summary>
internal sealed class TriggerPairFilter : IBroadPhaseFilter
{
    /// <summary>
    /// The caller's set itself, not a copy, so later changes to it affect the next Filter call.
    /// </summary>
    readonly HashSet<RigidBodyShape> m_Triggers;

    public TriggerPairFilter(HashSet<RigidBodyShape> triggers) { m_Triggers = triggers; }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (m_Triggers.Count == 0) return true;
        // A proxy that is not a RigidBodyShape never blocks the pair.
        return !(proxyA is RigidBodyShape a && m_Triggers.Contains(a)) && !(proxyB is RigidBodyShape b && m_Triggers.Contains(b));
    }
}
