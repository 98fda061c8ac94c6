namespace Tiltfall.Platform;

/// <summary>A system run once per fixed step, after every FixedUpdate (physics is one).</summary>
public interface IFixedStepSystem
{
    void FixedStep(float dt);
}

/// <summary>A system run once per frame after the fixed steps, before Update (UI pointer events are one).</summary>
public interface IFrameSystem
{
    void FrameStep();
}

/// <summary>
/// The running game: its live objects, lifecycle, clock, input, tweens and scenes. A host owns one engine
/// and drives it a frame at a time: <see cref="Tick"/> (fixed steps, Update, tweens, LateUpdate), then it
/// draws, then <see cref="EndFrame"/> (destroys, scene change). Everything the game keeps between frames belongs
/// to one engine, and a new engine is a new world. The current engine follows the code that made it current.
/// </summary>
public sealed class Engine
{
    // Flows with the caller's logical thread of control (an awaiting test keeps its engine) and is a separate
    // value for every test or host that makes its own.
    static readonly AsyncLocal<Engine?> s_Current = new();

    /// <summary>The engine of the calling thread. Everything the game keeps between frames hangs off it, so code that
    /// runs with none (a stray thread, a tool that made no host) is a fault, not a fresh world.</summary>
    public static Engine Current
    {
        get => s_Current.Value ?? throw new InvalidOperationException(
            "No engine is running here: make a host (or an Engine and MakeCurrent) first.");
    }

    public static bool HasCurrent => s_Current.Value != null;

    internal readonly Lifecycle Lifecycle = new();
    internal readonly TimeState Time = new();
    internal readonly InputState Input = new();
    internal readonly ScreenState Screen = new();
    internal readonly TweenRunner Tweens = new();
    internal readonly List<IFixedStepSystem> FixedSystems = new();
    internal readonly List<IFrameSystem> FrameSystems = new();
    // What a step walks: copies made when a system is added (rarely), so one added mid-step waits for the next step
    // and the step itself copies nothing.
    IFixedStepSystem[] m_FixedWalk = Array.Empty<IFixedStepSystem>();

    /// <summary>Fixed steps of a system (the physics) that failed so far in this engine.</summary>
    public int SystemFaults { get; private set; }
    IFrameSystem[] m_FrameWalk = Array.Empty<IFrameSystem>();
    readonly Dictionary<Type, object> m_Services = new();
    internal readonly MainThreadQueue Queue = new();
    internal readonly FaultLog Faults = new();
    internal readonly LogState LogState = new();
    internal readonly DeviceState Device = new();
    internal readonly SettingsState Settings = new();
    internal readonly PrefsState Prefs = new();
    internal readonly ResourceRegistry Resources = new();
    internal readonly SceneRegistry Scenes = new();
    internal System.Random Random = new();
    internal Action<string, Action<bool>?>? Capture;
    /// <summary>Set by a host that draws: fills and reads the cameras' offscreen targets.</summary>
    public IRenderTargetHost? RenderTargets { get; set; }
    internal readonly Dictionary<object, object?> Slots = new(ReferenceEqualityComparer.Instance);

    readonly List<GameObject> m_Objects = new();
    int m_DeadObjects;
    readonly List<Object> m_DestroyQueue = new();
    string? m_PendingScene;
    float m_FixedAccumulator;
    int m_PlannedFixedSteps = -1;
    bool m_bUnseenFrameWanted;

    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Makes this engine the current one of the calling thread.</summary>
    public void MakeCurrent() => s_Current.Value = this;

    /// <summary>Runs <paramref name="action"/> on the main thread at the start of the next frame. Any thread may post;
    /// this is the one way an answer from another thread reaches game code.</summary>
    public void Post(Action action) => Queue.Post(action);

    /// <summary>Runs <paramref name="action"/> at the start of the frame <paramref name="frames"/> frames from now
    /// (1 = the next frame). Main thread only: how the headless host's services answer in game time.</summary>
    public void PostAfterFrames(int frames, Action action) => Queue.PostAfterFrames(Time.frameCount, frames, action);

    /// <summary>Runs <paramref name="then"/> on the main thread at the start of the frame after <paramref name="task"/> ends.</summary>
    public void WhenDone<T>(T task, Action<T> then) where T : Task =>
        task.ContinueWith(t => Post(() => then((T)t)), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    /// <summary>A per-engine service (physics world, renderer settings...), made on first use.</summary>
    public T Service<T>() where T : class, new()
    {
        if (!m_Services.TryGetValue(typeof(T), out var s)) m_Services[typeof(T)] = s = new T();
        return (T)s;
    }

    /// <summary>The service of type T when it has been made.</summary>
    internal T? ServiceIfMade<T>() where T : class => m_Services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>How many things this engine holds now: objects, behaviours, tweens, bodies, assets...</summary>
    public EngineCensus Census() => EngineCensus.Of(this);

    public void AddFixedSystem(IFixedStepSystem system)
    {
        if (FixedSystems.Contains(system)) return;
        FixedSystems.Add(system);
        m_FixedWalk = FixedSystems.ToArray();
    }

    public void AddFrameSystem(IFrameSystem system)
    {
        if (FrameSystems.Contains(system)) return;
        FrameSystems.Add(system);
        m_FrameWalk = FrameSystems.ToArray();
    }

    long m_NextSerial;

    internal void Register(GameObject go)
    {
        go.m_Serial = ++m_NextSerial;
        m_Objects.Add(go);
        StructureChanged();
    }

    /// <summary>
    /// Counts the changes that can change what <see cref="FindAll{T}(List{T}, bool)"/> finds: an object made or
    /// destroyed, a component added or removed, an object shown or hidden in the hierarchy.
    /// </summary>
    int m_Structure;

    internal void StructureChanged() => m_Structure++;

    sealed class Found
    {
        public int structure = -1;
        public object? items;
    }

    /// <summary>What the last walk for each type found, kept until the structure changes (one table per include-inactive switch).</summary>
    readonly Dictionary<Type, Found> m_Found = new(), m_FoundInactive = new();

    internal int RootIndex(Transform t)
    {
        int i = 0;
        foreach (var go in m_Objects)
        {
            if (go.m_bDestroyed || go.transform.m_Parent != null) continue;
            if (go.transform == t) return i;
            i++;
        }
        return -1;
    }

    /// <summary>Live objects whose transform has no parent, in creation order.</summary>
    public IEnumerable<GameObject> RootObjects()
    {
        foreach (var go in m_Objects.ToArray())
            if (!go.m_bDestroyed && go.transform.m_Parent == null) yield return go;
    }

    /// <summary>Every live object, in creation order.</summary>
    public IReadOnlyList<GameObject> AllObjects => m_Objects;

    internal GameObject? FindObject(string name)
    {
        if (name.Contains('/'))
        {
            var slash = name.IndexOf('/');
            var root = FindObject(name[..slash]);
            return root?.transform.Find(name[(slash + 1)..])?.gameObject;
        }
        foreach (var go in m_Objects)
            if (!go.m_bDestroyed && go.name == name && go.activeInHierarchy) return go;
        return null;
    }

    internal GameObject? FindWithTag(string tag)
    {
        foreach (var go in m_Objects)
            if (!go.m_bDestroyed && go.tag == tag && go.activeInHierarchy) return go;
        return null;
    }

    /// <summary>All live components of type T on active objects, in creation order of their objects.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class => FindAll(new List<T>(), includeInactive);

    /// <summary>As <see cref="FindAll{T}(bool)"/>, into <paramref name="list"/> (emptied first): a caller that asks every frame reuses one list.</summary>
    public List<T> FindAll<T>(List<T> list, bool includeInactive = false) where T : class
    {
        list.Clear();
        // The renderers ask for cameras, lights, canvases, texts and meshes every frame; a map holds thousands of
        // objects, and walking them all for each is most of a frame's own work while nothing was made or hidden.
        var table = includeInactive ? m_FoundInactive : m_Found;
        if (!table.TryGetValue(typeof(T), out var found)) table[typeof(T)] = found = new Found();
        var kept = found.items as List<T>;
        if (kept != null && found.structure == m_Structure)
        {
            list.AddRange(kept);
            return list;
        }
        Walk(list, includeInactive);
        kept ??= new List<T>(list.Count);
        kept.Clear();
        kept.AddRange(list);
        found.items = kept;
        found.structure = m_Structure;
        return list;
    }

    void Walk<T>(List<T> list, bool includeInactive) where T : class
    {
        foreach (var go in m_Objects)
        {
            if (go.m_bDestroyed) continue;
            // The type test first: walking up to see whether an object is shown costs more, and most objects hold no T.
            bool? shown = includeInactive ? true : null;
            foreach (var c in go.m_Components)
            {
                if (c is not T t || c.m_bDestroyed) continue;
                shown ??= go.activeInHierarchy;
                if (shown == true) list.Add(t);
            }
        }
    }

    internal void QueueDestroy(Object obj) => m_DestroyQueue.Add(obj);

    internal void DestroyNow(Object obj)
    {
        DestroyOne(obj);
        Compact();
    }

    void DestroyOne(Object obj)
    {
        if (obj.m_bDestroyed) return;
        StructureChanged();
        if (obj is GameObject go)
        {
            if (go.m_bTemplate) { go.m_bDestroyed = true; return; }
            go.transform.m_Parent?.DetachChild(go.transform);
            go.transform.m_Parent = null;
            Teardown(go);
        }
        else if (obj is Component c)
        {
            if (c is Transform) { DestroyOne(c.gameObject); return; }
            c.m_bDestroyed = true;
            if (!c.m_GameObject.m_bTemplate) Lifecycle.Remove(c);
            c.m_GameObject.m_Components.Remove(c);
        }
    }

    void Teardown(GameObject go)
    {
        var walk = Lifecycle;
        int from = walk.PushWalk(go, children: true), to = walk.WalkEnd;
        try { for (int i = from; i < to; i++) Teardown(walk.Walked(i).m_GameObject); }
        finally { walk.PopWalk(from); }
        from = walk.PushWalk(go, children: false);
        to = walk.WalkEnd;
        try
        {
            for (int i = from; i < to; i++)
            {
                var c = walk.Walked(i);
                if (c is Transform) continue;
                Lifecycle.Remove(c);
                c.m_bDestroyed = true;
            }
        }
        finally { walk.PopWalk(from); }
        go.transform.m_bDestroyed = true;
        go.m_bDestroyed = true;
        // Taken out of the list in one pass later: removing each one at once costs a scan per object.
        m_DeadObjects++;
    }

    /// <summary>Drops destroyed objects from the list of live ones.</summary>
    void Compact()
    {
        if (m_DeadObjects == 0) return;
        m_Objects.RemoveAll(go => go.m_bDestroyed);
        m_DeadObjects = 0;
    }

    /// <summary>Asks for a scene change at the end of this frame.</summary>
    internal void RequestScene(string name) => m_PendingScene = name;

    /// <summary>Replaces the scene now: destroys every object not kept across loads and builds the new one.</summary>
    public void LoadSceneNow(string name)
    {
        var builder = Scenes.Builders.GetValueOrDefault(name) ?? throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
        foreach (var root in RootObjects().ToList())
            if (!root.m_bDontDestroyOnLoad) DestroyOne(root);
        Compact();
        Service<HousekeepingState>().Noted |= HousekeepingMoment.ScreenLeft;
        ActiveSceneName = name;
        builder();
    }

    /// <summary>One frame's game work: fixed steps as the clock asks, then Update, tweens and LateUpdate.</summary>
    public void Tick(float realDelta)
    {
        MakeCurrent();
        // A request is for the frame right after the one that made it.
        m_bUnseenFrameWanted = false;
        var time = Time;
        time.BeginFrame(realDelta);
        Queue.RunDue(time.frameCount, Faults);
        Input.BeginFrame();
        Lifecycle.RunStarts();

        int planned = m_PlannedFixedSteps;
        m_PlannedFixedSteps = -1;
        if (planned >= 0)
        {
            // The clock does not count here: time that passed meanwhile must not come as a burst of steps afterwards.
            m_FixedAccumulator = 0;
            for (int i = 0; i < planned; i++) FixedStep(time);
        }
        else
        {
            m_FixedAccumulator += time.deltaTime;
            // A small tolerance keeps a frame time of exactly n fixed steps from losing one to rounding.
            while (m_FixedAccumulator >= time.fixedDeltaTime - 1e-6f)
            {
                m_FixedAccumulator -= time.fixedDeltaTime;
                FixedStep(time);
            }
            if (m_FixedAccumulator < 0) m_FixedAccumulator = 0;
        }

        Lifecycle.RunStarts();
        foreach (var s in m_FrameWalk) s.FrameStep();
        Lifecycle.RunStarts();
        Lifecycle.Run(Lifecycle.Hooks.Update);
        Tweens.Update(time.deltaTime, time.unscaledDeltaTime, Faults);
        Lifecycle.Run(Lifecycle.Hooks.Late);
    }

    void FixedStep(TimeState time)
    {
        time.BeginFixedStep();
        Input.BeginFixedStep();
        Lifecycle.RunStarts();
        Lifecycle.Run(Lifecycle.Hooks.Fixed);
        foreach (var s in m_FixedWalk)
        {
            // A system that cannot step (the physics handed a number it cannot take) ends that step only, as a
            // behaviour's fault does; what depends on it hears of it through the count.
            try { s.FixedStep(time.fixedDeltaTime); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Faults.Report(s.GetType().Name, "a fixed step", e);
                SystemFaults++;
            }
        }
        Input.EndFixedStep();
        time.EndFixedStep();
    }

    /// <summary>
    /// Has the next frame run exactly <paramref name="steps"/> fixed steps, whatever time has passed: a replay runs each
    /// frame with the steps it ran when it was recorded, since the game's per-frame rules see the world between them.
    /// </summary>
    public void PlanFixedSteps(int steps) => m_PlannedFixedSteps = Math.Max(steps, 0);

    /// <summary>
    /// Asks the host for one more frame right after this one, run whole but not drawn: a replay seeks, or plays fast,
    /// by running its recorded frames as they ran, without waiting for the screen. A frame that wants another after it
    /// asks again; a host may draw a frame in between when the frames take long, so that the window stays alive.
    /// </summary>
    public void RequestUnseenFrame() => m_bUnseenFrameWanted = true;

    /// <summary>Whether the frame just ended asked for one more right after it, unseen (for the hosts).</summary>
    public bool WantsUnseenFrame => m_bUnseenFrameWanted;

    /// <summary>
    /// Runs the unseen frames the frames ask for, each a whole <see cref="Tick"/> and <see cref="EndFrame"/>, until
    /// one asks for none or <paramref name="budgetSeconds"/> of wall time have gone (then the host draws a frame and
    /// the request stands for after it). Returns how many ran.
    /// </summary>
    public int RunUnseenFrames(float realDelta, double budgetSeconds = double.PositiveInfinity)
    {
        long began = System.Diagnostics.Stopwatch.GetTimestamp();
        int n = 0;
        while (m_bUnseenFrameWanted)
        {
            if (n > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(began).TotalSeconds >= budgetSeconds) break;
            Tick(realDelta);
            EndFrame();
            n++;
        }
        return n;
    }

    /// <summary>The end of the frame: destroys take effect, then a requested scene replaces the current one.</summary>
    public void EndFrame()
    {
        MakeCurrent();
        while (m_DestroyQueue.Count > 0)
        {
            var batch = m_DestroyQueue.ToArray();
            m_DestroyQueue.Clear();
            foreach (var o in batch) DestroyOne(o);
        }
        Compact();
        Input.EndFrame();
        if (m_PendingScene != null)
        {
            var name = m_PendingScene;
            m_PendingScene = null;
            LoadSceneNow(name);
        }
    }
}
