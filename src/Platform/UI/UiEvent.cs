using System.Reflection;

namespace Tiltfall.Platform;

/// <summary>
/// A list of listeners a control calls (a press, a changed value). When the control's object is copied from a
/// template, listeners that are methods of components inside the copied objects are moved to the copies, so a
/// template can be wired once.
/// </summary>
public class UiEventBase
{
    protected List<Delegate> m_Listeners = new();

    public int listenerCount => m_Listeners.Count;
    public void RemoveAllListeners() => m_Listeners.Clear();

    /// <summary>Gives a copied control its own listener list, pointed at the copies of the template's components.</summary>
    internal void CopyFor(Component original, Component copy)
    {
        var list = new List<Delegate>(m_Listeners.Count);
        foreach (var d in m_Listeners) list.Add(Retarget(d, original, copy));
        m_Listeners = list;
    }

    internal UiEventBase CloneShallow()
    {
        var e = (UiEventBase)MemberwiseClone();
        e.m_Listeners = new List<Delegate>(m_Listeners);
        return e;
    }

    static Delegate Retarget(Delegate d, Component original, Component copy)
    {
        if (d.Target is not Component target || d.Method.IsStatic) return d;
        var path = PathBetween(original.transform, target.transform, out int up, copy.transform);
        if (path == null) return d;
        // Walk the same way from the copy.
        var t = copy.transform;
        for (int i = 0; i < up; i++) t = t.parent!;
        foreach (int index in path)
        {
            if (index >= t.childCount) return d;
            t = t.GetChild(index);
        }
        int nth = Array.IndexOf(target.gameObject.GetComponents<Component>().Where(c => c.GetType() == target.GetType()).ToArray(), target);
        var same = t.gameObject.GetComponents<Component>().Where(c => c.GetType() == target.GetType()).ToArray();
        if (nth < 0 || nth >= same.Length) return d;
        return Delegate.CreateDelegate(d.GetType(), same[nth], d.Method);
    }

    /// <summary>
    /// The child indices from the common ancestor of <paramref name="from"/> and <paramref name="to"/> down to
    /// <paramref name="to"/>, when that ancestor lies inside the copied tree; null when the target is outside it.
    /// </summary>
    static List<int>? PathBetween(Transform from, Transform to, out int up, Transform copyOfFrom)
    {
        up = 0;
        var a = from;
        var c = copyOfFrom;
        while (!to.IsChildOf(a))
        {
            // The copy's root is renamed "(Clone)"; above it the two trees are unrelated.
            if (c.name != a.name || a.parent == null || c.parent == null) return null;
            a = a.parent; c = c.parent; up++;
        }
        if (c.name != a.name && c.name != a.name + "(Clone)") return null;
        var path = new List<int>();
        for (var t = to; t != a; t = t.parent!) path.Add(t.GetSiblingIndex());
        path.Reverse();
        return path;
    }

    protected void InvokeAll(Action<Delegate> call)
    {
        // A handler that throws is logged and ends there; the other handlers still hear the event.
        foreach (var d in m_Listeners.ToArray())
        {
            try { call(d); }
            catch (Exception e) { Engine.Current.Faults.Report(HandlerName(d), "a UI event handler", e); }
        }
    }

    static string HandlerName(Delegate d) => d.Target is Component c ? FaultLog.NameOf(c) : d.Method.DeclaringType?.Name + "." + d.Method.Name;
}

public class UiEvent : UiEventBase
{
    public void AddListener(Action a) => m_Listeners.Add(a);
    public void RemoveListener(Action a) => m_Listeners.Remove(a);
    public void Invoke() => InvokeAll(d => ((Action)d)());
}

public class UiEvent<T> : UiEventBase
{
    public void AddListener(Action<T> a) => m_Listeners.Add(a);
    public void RemoveListener(Action<T> a) => m_Listeners.Remove(a);
    public void Invoke(T value) => InvokeAll(d => ((Action<T>)d)(value));
}
