/*
 * Checks when the engine calls a Behaviour's methods as objects are made, switched, destroyed,
 * cloned and moved between scenes. Most tests put a Recorder on named objects, run frames on a
 * headless host and compare the calls written under those names. Killer, Switcher and Spawner
 * cause a change from inside a callback, while Holder carries references for the cloning test. The
 * list of calls is static and is not emptied between tests, so a new test needs object names that
 * no other test uses.
 */
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

public class LifecycleTests
{
    sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Shared by all recorders, so that the order of calls across different objects can be
        /// compared too.
        /// </summary>
        public static readonly List<string> Calls = new();
        // Labelled by the object's name, which is set before Awake runs.
        void Add(string what) { lock (Calls) Calls.Add(gameObject.name + "." + what); }
        protected override void Awake() => Add("Awake");
        protected override void OnEnable() => Add("OnEnable");
        protected override void Start() => Add("Start");
        protected override void FixedUpdate() => Add("FixedUpdate");
        protected override void Update() => Add("Update");
        protected override void LateUpdate() => Add("LateUpdate");
        protected override void OnDisable() => Add("OnDisable");
        protected override void OnDestroy() => Add("OnDestroy");
    }

    /// <summary>
    /// The dot keeps a label from matching a longer name that begins with it. The result is a copy,
    /// so a test can hold it and compare its length with a later call.
    /// </summary>
    static List<string> Calls(string label) { lock (Recorder.Calls) return Recorder.Calls.Where(c => c.StartsWith(label + ".")).ToList(); }

    [Fact]
    public void Two_objects_over_two_frames()
    {
        // 0.02 s frames: exactly one fixed step per frame.
        var host = new HeadlessHost(new HostOptions { FixedFrameTime = 0.02f });
        new GameObject("L1a").AddComponent<Recorder>();
        new GameObject("L1b").AddComponent<Recorder>();
        host.RunFrames(2);
        var all = Recorder.Calls.Where(c => c.StartsWith("L1")).ToList();
        // Awake and OnEnable run as a pair inside AddComponent, before the second object exists,
        // while Start waits for the first frame. Within a frame each stage finishes for both
        // objects before the next stage begins.
        Assert.Equal(new[]
        {
            "L1a.Awake", "L1a.OnEnable", "L1b.Awake", "L1b.OnEnable",
            "L1a.Start", "L1b.Start",
            "L1a.FixedUpdate", "L1b.FixedUpdate", "L1a.Update", "L1b.Update", "L1a.LateUpdate", "L1b.LateUpdate",
            "L1a.FixedUpdate", "L1b.FixedUpdate", "L1a.Update", "L1b.Update", "L1a.LateUpdate", "L1b.LateUpdate",
        }, all);
    }

    [Fact]
    public void Inactive_objects_wait_and_get_no_updates()
    {
        var host = new HeadlessHost();
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("L2");
        child.transform.SetParent(parent.transform);
        // Added under an inactive parent, the component does not even get Awake; it comes when the
        // parent is switched on.
        child.AddComponent<Recorder>();
        host.RunFrames(2);
        Assert.Empty(Calls("L2"));
        parent.SetActive(true);
        host.RunFrames(1);
        Assert.Equal(new[] { "L2.Awake", "L2.OnEnable", "L2.Start" }, Calls("L2").Take(3));
        Assert.Contains("L2.Update", Calls("L2"));
        parent.SetActive(false);
        int before = Calls("L2").Count;
        host.RunFrames(2);
        // OnDisable runs inside SetActive, so it is already the last call counted in before. The
        // equal count on the next line then shows that two more frames added nothing.
        Assert.Equal(new[] { "L2.OnDisable" }, Calls("L2").Skip(before - 1).Take(1));
        Assert.Equal(before, Calls("L2").Count);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame()
    {
        var host = new HeadlessHost();
        var go = new GameObject("L3");
        go.AddComponent<Recorder>();
        var killer = new GameObject("k").AddComponent<Killer>();
        killer.Victim = go;
        host.RunFrames(1);
        // Destroyed during Update: its own Update and LateUpdate of that frame still ran, then it went.
        var calls = Calls("L3");
        Assert.Contains("L3.LateUpdate", calls);
        Assert.Equal("L3.OnDestroy", calls[^1]);
        // The variable still holds a C# reference; the conversion to bool is what tells that the
        // object has been destroyed.
        Assert.False((bool)go);
        Assert.Null(GameObject.Find("L3"));
        host.RunFrames(1);
        Assert.Equal(calls.Count, Calls("L3").Count);
    }

    sealed class Killer : Behaviour
    {
        public GameObject? Victim;
        protected override void Update()
        {
            // Destroy only marks the object, so it is still active right after the call. Clearing
            // Victim makes the request happen once.
            if (Victim != null) { Destroy(Victim); Assert.True(Victim.activeSelf); Victim = null; }
        }
    }

    sealed class Switcher : Behaviour
    {
        public GameObject? Other;
        /// <summary>
        /// Other must be set before Awake runs, so this component has to be added to an object that
        /// is still inactive.
        /// </summary>
        protected override void Awake() => Other!.SetActive(true);
        protected override void OnDisable() => Other!.SetActive(false);
    }

    [Fact]
    public void A_callback_that_switches_another_tree_midway_leaves_the_rest_of_the_walk_whole()
    {
        var host = new HeadlessHost();
        GameObject Tree(string name, params string[] children)
        {
            var root = new GameObject(name);
            // Switched off before the children are added, so their Awake calls wait until the test
            // switches the tree on.
            root.SetActive(false);
            foreach (var n in children)
            {
                var c = new GameObject(n);
                c.transform.SetParent(root.transform);
                c.AddComponent<Recorder>();
            }
            return root;
        }
        var other = Tree("other", "L7o1", "L7o2");
        var root = Tree("root", "L7a", "L7b", "L7c");
        root.transform.Find("L7a")!.gameObject.AddComponent<Switcher>().Other = other;

        // Switched on and torn down, each walk over root's objects has the other tree's walk inside it.
        root.SetActive(true);
        // The teardown comes at the end of the next frame, so Start and the update calls run
        // first; the checks below filter them out and strip the "L7a." prefix.
        Tiltfall.Platform.Object.Destroy(root);
        host.RunFrames(1);
        foreach (var n in new[] { "L7a", "L7b", "L7c" })
            Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnDestroy" }, Calls(n).Where(c => !c.EndsWith("Update") && !c.EndsWith(".Start")).Select(c => c[(n.Length + 1)..]));
        // This tree is only switched off by Switcher's OnDisable, not destroyed, so its calls end
        // without OnDestroy.
        foreach (var n in new[] { "L7o1", "L7o2" })
            Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable" }, Calls(n).Where(c => !c.EndsWith("Update") && !c.EndsWith(".Start")).Select(c => c[(n.Length + 1)..]));
        Assert.True((bool)other);
    }

    [Fact]
    public void Scene_loads_at_the_end_of_the_frame_and_kept_objects_survive()
    {
        var host = new HeadlessHost();
        SceneManager.Register("lifecycle-A", () => new GameObject("L4a").AddComponent<Recorder>());
        SceneManager.Register("lifecycle-B", () => new GameObject("inB"));
        host.LoadScene("lifecycle-A");
        var kept = new GameObject("kept");
        Tiltfall.Platform.Object.DontDestroyOnLoad(kept);
        host.RunFrames(1);
        // This only asks for the change: L4a can still be found on the next line, and is replaced
        // when the frame has run.
        SceneManager.LoadScene("lifecycle-B");
        Assert.NotNull(GameObject.Find("L4a"));
        host.RunFrames(1);
        Assert.Null(GameObject.Find("L4a"));
        Assert.NotNull(GameObject.Find("inB"));
        Assert.NotNull(GameObject.Find("kept"));
        Assert.Equal("L4a.OnDestroy", Calls("L4a")[^1]);
        Assert.Equal("lifecycle-B", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void Start_runs_before_the_first_update_even_when_added_mid_frame()
    {
        var host = new HeadlessHost();
        var spawner = new GameObject("s").AddComponent<Spawner>();
        host.RunFrames(2);
        var calls = Calls("L5");
        Assert.Equal(new[] { "L5.Awake", "L5.OnEnable", "L5.Start" }, calls.Take(3));
        // IndexOf gives -1 for a missing entry, so this also fails if Update never ran.
        Assert.True(calls.IndexOf("L5.Start") < calls.IndexOf("L5.Update"));
    }

    sealed class Spawner : Behaviour
    {
        bool m_bDone;
        protected override void Update()
        {
            // Spawns once, or a second L5 would mix its calls into the list under the same label.
            if (m_bDone) return;
            m_bDone = true;
            new GameObject("L5").AddComponent<Recorder>();
        }
    }

    /// <summary>
    /// Holds one direct reference and one inside a list, so the copy has both kinds to remap.
    /// </summary>
    sealed class Holder : Behaviour
    {
        public Transform? Target;
        public List<GameObject> Items = new();
    }

    [Fact]
    public void Instantiate_copies_the_hierarchy_and_remaps_inner_references()
    {
        var host = new HeadlessHost();
        var template = Resources.BuildTemplate(() =>
        {
            var root = new GameObject("Ring");
            var inner = new GameObject("container");
            inner.transform.SetParent(root.transform, false);
            inner.transform.localPosition = new System.Numerics.Vector3(0, 1, 0);
            var h = root.AddComponent<Holder>();
            h.Target = inner.transform;
            h.Items.Add(inner);
            return root;
        });
        // A template is kept out of the scene: its root cannot be found by name.
        Assert.Null(GameObject.Find("Ring"));
        var parent = new GameObject("stage");
        parent.transform.position = new System.Numerics.Vector3(0, -12, 0);
        var copy = Tiltfall.Platform.Object.Instantiate(template, parent.transform);
        Assert.Equal("Ring(Clone)", copy.name);
        var holder = copy.GetComponent<Holder>()!;
        // The copy must point at its own container, not at the template's, through the field and
        // through the list alike.
        Assert.Same(copy.transform.Find("container"), holder.Target);
        Assert.Same(copy.transform.Find("container")!.gameObject, holder.Items[0]);
        Assert.NotSame(template.GetComponent<Holder>()!.Items, holder.Items);
        // The container keeps its local height of 1 under a stage at -12, which gives -11.
        Assert.Equal(-11f, holder.Target!.position.Y, 4);
        // Components below come back depth first, parent before children.
        var names = copy.GetComponentsInChildren<Transform>().Select(t => t.name).ToArray();
        Assert.Equal(new[] { "Ring(Clone)", "container" }, names);
    }
}
