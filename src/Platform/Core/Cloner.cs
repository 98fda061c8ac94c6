using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Tiltfall.Platform;

/// <summary>
/// Copies a hierarchy of objects. Components are copied field by field; fields that point at objects or
/// components inside the copied hierarchy are pointed at their copies, lists and arrays of such references
/// are copied, and everything else (meshes, materials, sprites) is shared, as an asset is.
/// </summary>
internal static class Cloner
{
    static readonly Dictionary<Type, FieldInfo[]> s_Fields = new();

    // The map of originals to copies, kept by the engine between copies: a level's shapes are copied one after
    // another, and a new map grown for each was a good part of what building a level left for the collector.
    sealed class SpareMap { public Dictionary<Object, Object>? Map; }

    internal static GameObject Instantiate(GameObject original, Transform? parent, bool worldPositionStays)
    {
        var spare = Engine.Current.Service<SpareMap>();
        // A copy made while another is being made (by a callback) takes a map of its own.
        var map = spare.Map ?? new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        spare.Map = null;
        try { return Instantiate(original, parent, worldPositionStays, map); }
        finally
        {
            map.Clear();
            spare.Map = map;
        }
    }

    internal static GameObject Instantiate(GameObject original, Transform? parent, bool worldPositionStays, out Dictionary<Object, Object> map)
    {
        map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        return Instantiate(original, parent, worldPositionStays, map);
    }

    static GameObject Instantiate(GameObject original, Transform? parent, bool worldPositionStays, Dictionary<Object, Object> map)
    {
        var copy = CopyTree(original, map, template: false);
        foreach (var (src, dst) in map)
            if (dst is Component c && src is not Transform) Remap((Component)src, c, map);

        copy.name = original.name + "(Clone)";
        var engine = Engine.Current;
        RegisterTree(engine, copy);
        if (parent != null)
        {
            // Keep the original's placement relative to the new parent.
            var wp = original.transform.position;
            var wr = original.transform.rotation;
            copy.transform.m_Parent = parent;
            parent.m_Children.Add(copy.transform);
            if (worldPositionStays) copy.transform.SetPositionAndRotation(wp, wr);
        }
        // Placed under its parent after it was counted in: the parent may hide it.
        engine.StructureChanged();
        Attached(copy);
        if (copy.activeInHierarchy) engine.Lifecycle.Activate(copy);
        return copy;
    }

    static GameObject CopyTree(GameObject src, Dictionary<Object, Object> map, bool template)
    {
        var t = new Transform();
        var go = new GameObject(src.name, t, template) { tag = src.tag, layer = src.layer };
        go.m_bActiveSelf = src.m_bActiveSelf;
        // Lists made to the template's size: grown step by step, the longer ones left arrays behind at every copy.
        if (src.m_Components.Count > go.m_Components.Capacity) go.m_Components.Capacity = src.m_Components.Count;
        t.m_Children.Capacity = src.transform.m_Children.Count;
        t.CopyLocal(src.transform);
        map[src] = go;
        map[src.transform] = t;
        foreach (var c in src.m_Components)
        {
            if (c is Transform || c.m_bDestroyed) continue;
            var copy = CloneComponent(c);
            copy.m_GameObject = go;
            go.m_Components.Add(copy);
            map[c] = copy;
        }
        foreach (var child in src.transform.m_Children)
        {
            if (child.m_bDestroyed) continue;
            var cc = CopyTree(child.m_GameObject, map, template);
            cc.transform.m_Parent = t;
            t.m_Children.Add(cc.transform);
        }
        return go;
    }

    static Component CloneComponent(Component c)
    {
        var copy = c.ShallowCopy();
        copy.m_bDestroyed = false;
        copy.m_bDestroyRequested = false;
        if (copy is Behaviour b) { b.m_bAwoken = false; b.m_bStarted = false; b.m_bEnabledCalled = false; b.m_bRemoved = false; }
        if (copy is ICloneAware aware) aware.OnCloned(c);
        return copy;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The base types walked are components, whose fields Component's annotation keeps.")]
    static FieldInfo[] FieldsOf([DynamicallyAccessedMembers(ComponentMembers.KEPT)] Type t)
    {
        lock (s_Fields)
        {
            if (s_Fields.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var ty = t; ty != null && ty != typeof(Component); ty = ty.BaseType)
                foreach (var fi in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!fi.FieldType.IsValueType && fi.FieldType != typeof(string)) list.Add(fi);
            f = list.ToArray();
            s_Fields[t] = f;
            return f;
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "A List<T> held in a field is a constructed type whose parameterless constructor is compiled with it.")]
    static void Remap(Component src, Component dst, Dictionary<Object, Object> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
        {
            var v = f.GetValue(src);
            if (v is null) continue;
            if (v is Object o)
            {
                if (map.TryGetValue(o, out var m)) f.SetValue(dst, m);
            }
            else if (v is Array arr && typeof(Object).IsAssignableFrom(arr.GetType().GetElementType()))
            {
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is Object e && map.TryGetValue(e, out var me)) copy.SetValue(me, i);
                f.SetValue(dst, copy);
            }
            else if (v is IList list && v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>))
            {
                var copy = (IList)Activator.CreateInstance(v.GetType())!;
                foreach (var e in list) copy.Add(e is Object eo && map.TryGetValue(eo, out var me) ? me : e);
                f.SetValue(dst, copy);
            }
        }
    }

    static void RegisterTree(Engine engine, GameObject go)
    {
        engine.Register(go);
        foreach (var child in go.transform.m_Children) RegisterTree(engine, child.m_GameObject);
    }

    static void Attached(GameObject go)
    {
        foreach (var c in go.m_Components) c.OnAttached();
        foreach (var child in go.transform.m_Children) Attached(child.m_GameObject);
    }
}

/// <summary>A component that must copy its own mutable state when its object is cloned.</summary>
public interface ICloneAware
{
    void OnCloned(Component original);
}
