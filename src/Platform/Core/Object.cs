namespace Tiltfall.Platform;

/// <summary>Base of everything that lives in a scene: game objects and their components.</summary>
public abstract class Object
{
    internal bool m_bDestroyed;
    internal bool m_bDestroyRequested;

    public virtual string name { get; set; } = "";

    /// <summary>True until the object has been destroyed (or marked for destruction).</summary>
    public bool IsAlive => !m_bDestroyed && !m_bDestroyRequested;

    /// <summary>Destroys a game object (with its children) or removes a component at the end of the frame.</summary>
    public static void Destroy(Object? obj)
    {
        if (obj is null || obj.m_bDestroyed || obj.m_bDestroyRequested) return;
        obj.m_bDestroyRequested = true;
        Engine.Current.QueueDestroy(obj);
    }

    /// <summary>Destroys at once; for editors and tests.</summary>
    public static void DestroyImmediate(Object? obj)
    {
        if (obj is null || obj.m_bDestroyed) return;
        Engine.Current.DestroyNow(obj);
    }

    /// <summary>Keeps a root game object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(Object obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go == null) return;
        go.transform.root.gameObject.m_bDontDestroyOnLoad = true;
    }

    /// <summary>Makes an independent copy of <paramref name="original"/>'s whole hierarchy, named original + "(Clone)".</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
        => Cloner.Instantiate(original, parent, worldPositionStays);

    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var go = Cloner.Instantiate(original, parent, false);
        go.transform.SetPositionAndRotation(position, rotation);
        return go;
    }

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        Cloner.Instantiate(original.gameObject, parent, false, out var map);
        return (T)map[original];
    }

    /// <summary>Truthiness: a missing or destroyed object tests false.</summary>
    public static implicit operator bool(Object? o) => o is not null && !o.m_bDestroyed;

    public override string ToString() => $"{name} ({GetType().Name})";
}
