using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Tiltfall.Platform;

/// <summary>Calls the behaviours' lifecycle methods and keeps the per-frame lists.</summary>
internal sealed class Lifecycle
{
    readonly List<Behaviour> m_Live = new();
    readonly List<Behaviour> m_PendingStart = new();
    bool m_bListDirty;
    /// <summary>The live behaviours that have each hook (fixed, update, late, pause), in creation order.</summary>
    Behaviour[][] m_ByHook = { Array.Empty<Behaviour>(), Array.Empty<Behaviour>(), Array.Empty<Behaviour>(), Array.Empty<Behaviour>() };
    readonly List<Behaviour>[] m_HookLists = { new(), new(), new(), new() };

    [Flags]
    internal enum Hooks { None = 0, Fixed = 1, Update = 2, Late = 4, Pause = 8 }
    static readonly Dictionary<Type, Hooks> s_Hooks = new();

    /// <summary>Behaviours awake and not yet dropped from the lists (destroyed ones leave at the next run).</summary>
    internal int LiveCount => m_Live.Count;
    internal int PendingStartCount => m_PendingStart.Count;

    internal static Hooks HooksOf([DynamicallyAccessedMembers(METHODS)] Type t)
    {
        lock (s_Hooks)
        {
            if (s_Hooks.TryGetValue(t, out var h)) return h;
            h = Hooks.None;
            if (Overrides(t, "FixedUpdate")) h |= Hooks.Fixed;
            if (Overrides(t, "Update")) h |= Hooks.Update;
            if (Overrides(t, "LateUpdate")) h |= Hooks.Late;
            if (Overrides(t, "OnApplicationPause", typeof(bool))) h |= Hooks.Pause;
            s_Hooks[t] = h;
            return h;
        }
    }

    const DynamicallyAccessedMemberTypes METHODS = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    static bool Overrides([DynamicallyAccessedMembers(METHODS)] Type t, string method, params Type[] parameters)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, parameters);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }

    /// <summary>A component has just been attached to a live object.</summary>
    internal void Added(Component c)
    {
        if (!c.m_GameObject.activeInHierarchy) return;
        Bring(c);
    }

    /// <summary>Brings one component of an active object to life: Awake, then OnEnable when enabled.</summary>
    void Bring(Component c)
    {
        if (c.m_bDestroyed) return;
        if (c is Behaviour b)
        {
            if (!b.m_bAwoken)
            {
                b.m_bAwoken = true;
                m_Live.Add(b);
                m_bListDirty = true;
                b.CallAwake();
                if (b.m_bDestroyed || !b.m_GameObject.activeInHierarchy) return;
            }
            if (b.enabled) Enable(b);
        }
        else c.OnActivated();
    }

    internal void Enable(Behaviour b)
    {
        if (!b.m_bAwoken) { Bring(b); return; }
        if (b.m_bEnabledCalled) return;
        b.m_bEnabledCalled = true;
        b.OnActivated();
        b.CallOnEnable();
        if (!b.m_bStarted) m_PendingStart.Add(b);
    }

    internal void Disable(Behaviour b)
    {
        if (!b.m_bEnabledCalled) return;
        b.m_bEnabledCalled = false;
        b.OnDeactivated();
        b.CallOnDisable();
    }

    // What a walk of the tree goes over, copied, as a callback may add or remove components and children; a walk
    // from inside a callback stacks its copy above. One list for the engine: a copy made for every object was much
    // of what building and clearing a level left for the collector.
    readonly List<Component> m_Walk = new();

    /// <summary>Copies <paramref name="go"/>'s components (or its children's transforms) onto the walk; they lie from the returned index to <see cref="WalkEnd"/>.</summary>
    internal int PushWalk(GameObject go, bool children)
    {
        int from = m_Walk.Count;
        if (children) foreach (var t in go.transform.m_Children) m_Walk.Add(t);
        else foreach (var c in go.m_Components) m_Walk.Add(c);
        return from;
    }

    internal int WalkEnd => m_Walk.Count;
    internal Component Walked(int i) => m_Walk[i];
    internal void PopWalk(int from) => m_Walk.RemoveRange(from, m_Walk.Count - from);

    /// <summary>An object (and its active children) has become active in the hierarchy.</summary>
    internal void Activate(GameObject go)
    {
        if (!go.activeInHierarchy) return;
        int from = PushWalk(go, children: false), to = WalkEnd;
        try { for (int i = from; i < to; i++) Bring(m_Walk[i]); }
        finally { PopWalk(from); }
        from = PushWalk(go, children: true);
        to = WalkEnd;
        try
        {
            for (int i = from; i < to; i++)
                if (m_Walk[i].m_GameObject.m_bActiveSelf) Activate(m_Walk[i].m_GameObject);
        }
        finally { PopWalk(from); }
    }

    internal void Deactivate(GameObject go)
    {
        int from = PushWalk(go, children: false), to = WalkEnd;
        try
        {
            for (int i = from; i < to; i++)
            {
                var c = m_Walk[i];
                if (c is Behaviour b) Disable(b);
                else c.OnDeactivated();
            }
        }
        finally { PopWalk(from); }
        from = PushWalk(go, children: true);
        to = WalkEnd;
        try
        {
            for (int i = from; i < to; i++)
                if (m_Walk[i].m_GameObject.m_bActiveSelf) Deactivate(m_Walk[i].m_GameObject);
        }
        finally { PopWalk(from); }
    }

    /// <summary>Tears a component down for good: OnDisable, OnDestroy.</summary>
    internal void Remove(Component c)
    {
        if (c is Behaviour b)
        {
            Disable(b);
            if (b.m_bAwoken) b.CallOnDestroy();
            // Left in the lists and dropped in one pass: removing each one costs a scan of all of them.
            // (RunStarts and Run skip destroyed behaviours.)
            if (b.m_bAwoken) { b.m_bRemoved = true; m_bListDirty = true; }
        }
        else c.OnDeactivated();
        c.OnDetached();
    }

    internal void RunStarts()
    {
        while (m_PendingStart.Count > 0)
        {
            var batch = m_PendingStart.ToArray();
            m_PendingStart.Clear();
            foreach (var b in batch)
            {
                if (b.m_bStarted || b.m_bDestroyed || !b.isActiveAndEnabled) continue;
                b.m_bStarted = true;
                b.CallStart();
            }
        }
    }

    /// <summary>
    /// The behaviours to call for <paramref name="which"/>: only those whose class has that hook, so a screen of a
    /// thousand images and buttons costs nothing per frame.
    /// </summary>
    Behaviour[] Snapshot(Hooks which)
    {
        if (m_bListDirty)
        {
            m_Live.RemoveAll(static b => b.m_bRemoved);
            var lists = m_HookLists;
            foreach (var l in lists) l.Clear();
            foreach (var b in m_Live)
            {
                var h = HooksOf(b.GetType());
                if ((h & Hooks.Fixed) != 0) lists[0].Add(b);
                if ((h & Hooks.Update) != 0) lists[1].Add(b);
                if ((h & Hooks.Late) != 0) lists[2].Add(b);
                if ((h & Hooks.Pause) != 0) lists[3].Add(b);
            }
            // A hook's array is made again only when its behaviours changed (most changes touch one or two hooks); an
            // array handed out is never written to, as a run may still be walking it.
            for (int k = 0; k < lists.Length; k++)
                if (!Same(lists[k], m_ByHook[k])) m_ByHook[k] = lists[k].ToArray();
            m_bListDirty = false;
        }
        return m_ByHook[which switch { Hooks.Fixed => 0, Hooks.Update => 1, Hooks.Late => 2, Hooks.Pause => 3, _ => throw new ArgumentOutOfRangeException(nameof(which)) }];
    }

    static bool Same(List<Behaviour> list, Behaviour[] array)
    {
        if (list.Count != array.Length) return false;
        for (int i = 0; i < array.Length; i++)
            if (!ReferenceEquals(list[i], array[i])) return false;
        return true;
    }

    bool m_bPaused;

    /// <summary>Tells every started, active behaviour that the run went into the background or came back.</summary>
    internal void RunPause(bool paused)
    {
        m_bPaused = paused;
        Run(Hooks.Pause);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "Behaviour's own annotation keeps the methods of every behaviour type.")]
    internal void Run(Hooks which)
    {
        foreach (var b in Snapshot(which))
        {
            if (b.m_bDestroyed || !b.m_bStarted || !b.isActiveAndEnabled) continue;
            switch (which)
            {
                case Hooks.Fixed: b.CallFixedUpdate(); break;
                case Hooks.Update: b.CallUpdate(); break;
                case Hooks.Late: b.CallLateUpdate(); break;
                case Hooks.Pause: b.CallOnApplicationPause(m_bPaused); break;
            }
        }
    }
}
