namespace Tiltfall.Platform;

/// <summary>
/// Counts of what one engine holds at a moment: what a long run must keep level, since anything each level
/// leaves behind shows here as a count that climbs.
/// </summary>
public readonly record struct EngineCensus(
    int Objects, int Behaviours, int PendingStarts, int Tweens, int QueuedCalls, int FixedSystems, int FrameSystems,
    int Bodies, int BodyLinks, int TreeProxies, int Islands,
    int Assets, int LoadedAssets, int Texts, int Slots, int LogListeners)
{
    internal static EngineCensus Of(Engine e)
    {
        var physics = e.ServiceIfMade<PhysicsWorld>();
        var r = e.Resources;
        int assets, loaded, texts;
        lock (r) { assets = r.Factories.Count; loaded = r.Loaded.Count; texts = r.Texts.Count; }
        return new EngineCensus(
            e.AllObjects.Count, e.Lifecycle.LiveCount, e.Lifecycle.PendingStartCount,
            e.Tweens.m_Active.Count + e.Tweens.AddedCount, e.Queue.Pending, e.FixedSystems.Count, e.FrameSystems.Count,
            physics?.World.RigidBodies.Count ?? 0, physics?.LinkCount ?? 0, physics?.World.DynamicTree.Proxies.Count ?? 0,
            physics?.World.Islands.Count ?? 0,
            assets, loaded, texts, e.Slots.Count, e.LogState.Listeners?.GetInvocationList().Length ?? 0);
    }
}
