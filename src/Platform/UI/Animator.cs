using System.Numerics;

namespace Tiltfall.Platform;

/// <summary>
/// An animation written in code: tracks of keys over time for an object found by path below the animator
/// ("" is the animator's own object). Scale is uniform, position is the anchored position, alpha fades a group.
/// </summary>
public sealed class AnimationClip
{
    public enum Property { Scale, Position, Alpha }

    internal sealed class Track
    {
        public string path = "";
        public Property property;
        public (float t, Vector2 v)[] keys = Array.Empty<(float, Vector2)>();
    }

    public string name { get; }
    /// <summary>Length in seconds.</summary>
    public float length { get; }
    public bool loop { get; }
    /// <summary>The easing between two keys.</summary>
    public Ease ease { get; set; } = Ease.Linear;
    internal readonly List<Track> m_Tracks = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        if (length <= 0) throw new ArgumentOutOfRangeException(nameof(length), "A clip needs a positive length.");
        this.name = name; this.length = length; this.loop = loop;
    }

    public AnimationClip Scale(string path, params (float time, float value)[] keys) => Add(path, Property.Scale, keys.Select(k => (k.time, new Vector2(k.value))).ToArray());
    public AnimationClip Position(string path, params (float time, Vector2 value)[] keys) => Add(path, Property.Position, keys);
    public AnimationClip Alpha(string path, params (float time, float value)[] keys) => Add(path, Property.Alpha, keys.Select(k => (k.time, new Vector2(k.value))).ToArray());

    AnimationClip Add(string path, Property p, (float, Vector2)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A track needs at least one key.", nameof(keys));
        m_Tracks.Add(new Track { path = path, property = p, keys = keys.OrderBy(k => k.Item1).ToArray() });
        return this;
    }

    internal Vector2 Sample(Track tr, float time)
    {
        var k = tr.keys;
        if (time <= k[0].t) return k[0].v;
        for (int i = 1; i < k.Length; i++)
        {
            if (time <= k[i].t)
            {
                float span = k[i].t - k[i - 1].t;
                float u = span <= 0 ? 1 : (time - k[i - 1].t) / span;
                u = Easing.Evaluate(ease, u);
                return k[i - 1].v + (k[i].v - k[i - 1].v) * u;
            }
        }
        return k[^1].v;
    }
}

/// <summary>Where a layer of an animator is: its state, and the time through it (0 start, 1 end).</summary>
public readonly record struct AnimatorStateInfo(string name, float normalizedTime, float length)
{
    public bool IsName(string state) => name == state;
}

/// <summary>
/// Plays named states whose clips are code. Each layer plays one state at a time; the first state added to a
/// layer plays when the animator is enabled. <see cref="Play"/> jumps to a state at a normalised time.
/// </summary>
public sealed class Animator : Behaviour, ICloneAware
{
    sealed class Layer
    {
        public readonly Dictionary<string, AnimationClip> states = new();
        public string? defaultState;
        public string? current;
        public float time;
    }

    SortedDictionary<int, Layer> m_Layers = new();

    /// <summary>A copy plays on its own: it shares the clips, not the state of what is playing.</summary>
    void ICloneAware.OnCloned(Component original)
    {
        var layers = new SortedDictionary<int, Layer>();
        foreach (var (index, l) in ((Animator)original).m_Layers)
        {
            var copy = new Layer { defaultState = l.defaultState, current = l.current, time = l.time };
            foreach (var (state, clip) in l.states) copy.states[state] = clip;
            layers[index] = copy;
        }
        m_Layers = layers;
    }
    public float speed { get; set; } = 1f;
    /// <summary>Runs on real time, ignoring the game's time scale.</summary>
    public bool unscaledTime { get; set; }

    public void AddState(string name, AnimationClip clip, int layer = 0)
    {
        if (!m_Layers.TryGetValue(layer, out var l)) m_Layers[layer] = l = new Layer();
        l.states[name] = clip;
        l.defaultState ??= name;
    }

    public bool HasState(int layer, string name) => m_Layers.TryGetValue(layer, out var l) && l.states.ContainsKey(name);

    /// <summary>
    /// Plays <paramref name="stateName"/> on <paramref name="layer"/> (−1: the first layer that has it) from
    /// <paramref name="normalizedTime"/> (negative infinity: from the start, or where it is if already playing).
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        Layer? l = null;
        if (layer < 0) l = m_Layers.Values.FirstOrDefault(x => x.states.ContainsKey(stateName));
        else if (m_Layers.TryGetValue(layer, out var found) && found.states.ContainsKey(stateName)) l = found;
        if (l == null) { Log.Warning($"Animator.Play: state '{stateName}' could not be found on {name}"); return; }
        var clip = l.states[stateName];
        if (float.IsNegativeInfinity(normalizedTime)) { if (l.current != stateName) l.time = 0; }
        else l.time = normalizedTime * clip.length;
        l.current = stateName;
        Apply(l);
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (!m_Layers.TryGetValue(layer, out var l) || l.current == null) return new AnimatorStateInfo("", 0, 0);
        var clip = l.states[l.current];
        return new AnimatorStateInfo(l.current, l.time / clip.length, clip.length);
    }

    protected override void OnEnable()
    {
        foreach (var l in m_Layers.Values)
            if (l.current == null && l.defaultState != null) { l.current = l.defaultState; l.time = 0; Apply(l); }
    }

    protected override void Update()
    {
        float dt = (unscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * speed;
        foreach (var l in m_Layers.Values)
        {
            if (l.current == null) continue;
            var clip = l.states[l.current];
            float before = l.time;
            l.time += dt;
            if (clip.loop) l.time %= clip.length;
            else if (before >= clip.length) { l.time = clip.length; continue; } // finished: hold the last pose
            else l.time = MathF.Min(l.time, clip.length);
            Apply(l);
        }
    }

    void Apply(Layer l)
    {
        var clip = l.states[l.current!];
        float t = clip.loop ? l.time % clip.length : MathF.Min(l.time, clip.length);
        foreach (var tr in clip.m_Tracks)
        {
            var target = tr.path.Length == 0 ? transform : transform.Find(tr.path);
            if (target == null) continue;
            var v = clip.Sample(tr, t);
            switch (tr.property)
            {
                case AnimationClip.Property.Scale:
                    target.localScale = new Vector3(v.X, v.X, 1);
                    break;
                case AnimationClip.Property.Position:
                    var rt = target.gameObject.GetComponent<RectTransform>();
                    if (rt != null) rt.anchoredPosition = v;
                    break;
                case AnimationClip.Property.Alpha:
                    var g = target.gameObject.GetComponent<CanvasGroup>() ?? target.gameObject.AddComponent<CanvasGroup>();
                    g.alpha = v.X;
                    break;
            }
        }
    }
}
