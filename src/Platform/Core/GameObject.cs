using System.Diagnostics.CodeAnalysis;

namespace Tiltfall.Platform;

/// <summary>A node of a scene: a name, a tag, an active switch, a transform and components.</summary>
public sealed class GameObject : Object
{
    internal readonly List<Component> m_Components = new();
    internal bool m_bActiveSelf = true;
    internal bool m_bDontDestroyOnLoad;
    /// <summary>Built as a template: never updated, never part of a scene.</summary>
    internal bool m_bTemplate;
    /// <summary>Place in the engine's creation order (set when the object joins the engine).</summary>
    internal long m_Serial;
    string m_Name;

    public Transform transform { get; }
    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }
    public override string name { get => m_Name; set => m_Name = value ?? ""; }

    [UnconditionalSuppressMessage("Trimming", "IL2062", Justification = "Component's own annotation keeps the constructor of every component type.")]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "As above, seen by the build-time analyser.")]
    public GameObject(string name = "GameObject", params Type[] components)
    {
        m_Name = name;
        m_bTemplate = Resources.IsBuildingTemplate;
        transform = new Transform();
        transform.m_GameObject = this;
        m_Components.Add(transform);
        if (!m_bTemplate) Engine.Current.Register(this);
        foreach (var t in components) AddComponent(t);
    }

    /// <summary>Internal constructor for clones: registration and components are handled by the cloner.</summary>
    internal GameObject(string name, Transform transform, bool template)
    {
        m_Name = name;
        m_bTemplate = template;
        this.transform = transform;
        transform.m_GameObject = this;
        m_Components.Add(transform);
    }

    public bool activeSelf => m_bActiveSelf;

    public bool activeInHierarchy
    {
        get
        {
            if (m_bDestroyed) return false;
            for (var t = transform; t != null; t = t.m_Parent)
                if (!t.m_GameObject.m_bActiveSelf) return false;
            return true;
        }
    }

    public bool isTemplate => m_bTemplate;

    public void SetActive(bool value)
    {
        if (m_bActiveSelf == value) return;
        bool wasActive = activeInHierarchy;
        m_bActiveSelf = value;
        bool nowActive = activeInHierarchy;
        if (m_bTemplate || wasActive == nowActive) return;
        Engine.Current.StructureChanged();
        if (nowActive) Engine.Current.Lifecycle.Activate(this);
        else Engine.Current.Lifecycle.Deactivate(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type t)
    {
        var c = (Component)Activator.CreateInstance(t)!;
        Attach(c);
        return c;
    }

    void Attach(Component c)
    {
        c.m_GameObject = this;
        m_Components.Add(c);
        if (m_bTemplate) return;
        Engine.Current.StructureChanged();
        c.OnAttached();
        Engine.Current.Lifecycle.Added(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_Components)
            if (c is T t && !c.m_bDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        // Counted first: the array is the only thing made, and none when nothing matches.
        int n = 0;
        foreach (var c in m_Components)
            if (c is T && !c.m_bDestroyed) n++;
        if (n == 0) return Array.Empty<T>();
        var found = new T[n];
        n = 0;
        foreach (var c in m_Components)
            if (c is T t && !c.m_bDestroyed) found[n++] = t;
        return found;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.m_Children)
        {
            var found = child.m_GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Components of type T on this object and below, depth first, parent before children.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive, root: true);
        return list.ToArray();
    }

    /// <summary>As <see cref="GetComponentsInChildren{T}(bool)"/>, into <paramref name="list"/> (emptied first), for a caller that asks every frame.</summary>
    public List<T> GetComponentsInChildren<T>(List<T> list, bool includeInactive = false) where T : class
    {
        list.Clear();
        Collect(this, list, includeInactive, root: true);
        return list;
    }

    static void Collect<T>(GameObject go, List<T> list, bool includeInactive, bool root) where T : class
    {
        if (!includeInactive && !(root ? go.activeInHierarchy : go.m_bActiveSelf)) return;
        foreach (var c in go.m_Components)
            if (c is T t && !c.m_bDestroyed) list.Add(t);
        foreach (var child in go.transform.m_Children)
            Collect(child.m_GameObject, list, includeInactive, root: false);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.m_Parent)
        {
            var c = t.m_GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string t) => tag == t;

    /// <summary>A live, active root-level or nested object with this name, or null.</summary>
    public static GameObject? Find(string name) => Engine.Current.FindObject(name);

    /// <summary>The first active object with this tag, or null.</summary>
    public static GameObject? FindWithTag(string tag) => Engine.Current.FindWithTag(tag);
}
