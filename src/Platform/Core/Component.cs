using System.Diagnostics.CodeAnalysis;

namespace Tiltfall.Platform;

/// <summary>A piece of behaviour or data attached to a game object.</summary>
/// <remarks>The annotation keeps, in a native build, what the engine reads of every component type: its constructor
/// (components made from a type) and its fields (the cloner).</remarks>
[DynamicallyAccessedMembers(ComponentMembers.KEPT)]
public abstract class Component : Object
{
    internal GameObject m_GameObject = null!;

    public GameObject gameObject => m_GameObject;
    public Transform transform => m_GameObject.transform;
    public string tag { get => m_GameObject.tag; set => m_GameObject.tag = value; }
    public override string name { get => m_GameObject.name; set => m_GameObject.name = value; }

    public bool CompareTag(string t) => m_GameObject.tag == t;

    public T? GetComponent<T>() where T : class => m_GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => m_GameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => m_GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => m_GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => m_GameObject.GetComponentInParent<T>();

    /// <summary>Called once when the component has been attached to a live object (also after cloning).</summary>
    internal virtual void OnAttached() { }
    /// <summary>Called when its object becomes active in the hierarchy (or the component is enabled).</summary>
    internal virtual void OnActivated() { }
    /// <summary>Called when its object stops being active in the hierarchy (or the component is disabled).</summary>
    internal virtual void OnDeactivated() { }
    /// <summary>Called once when the component goes away.</summary>
    internal virtual void OnDetached() { }

    internal Component ShallowCopy() => (Component)MemberwiseClone();

    /// <summary>Whether the component takes part now: its object is active and, for behaviours, it is enabled.</summary>
    public virtual bool isActiveAndEnabled => m_GameObject.activeInHierarchy;
}

/// <summary>
/// A component with an enabled switch and the script lifecycle. The engine calls, in this order: Awake (at
/// creation, once the object is active), OnEnable, Start (before the first FixedUpdate or Update), then
/// FixedUpdate (each fixed step), Update and LateUpdate (each frame), and finally OnDisable / OnDestroy.
/// Only the methods a type overrides are called.
/// </summary>
[DynamicallyAccessedMembers(ComponentMembers.KEPT | DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Behaviour : Component
{
    bool m_bEnabled = true;
    internal bool m_bAwoken;
    internal bool m_bStarted;
    internal bool m_bEnabledCalled;
    internal bool m_bRemoved;

    public bool enabled
    {
        get => m_bEnabled;
        set
        {
            if (m_bEnabled == value) return;
            m_bEnabled = value;
            if (m_GameObject == null || m_GameObject.m_bTemplate || !m_GameObject.activeInHierarchy) return;
            if (value) Engine.Current.Lifecycle.Enable(this);
            else Engine.Current.Lifecycle.Disable(this);
        }
    }

    public override bool isActiveAndEnabled => m_bEnabled && m_GameObject.activeInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    /// <summary>Called on every behaviour of a trigger's object, once per entry of another collider.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }
    /// <summary>Called on every started, active behaviour when the run goes into the background (true: the window lost the focus) and comes back (false).</summary>
    protected virtual void OnApplicationPause(bool pauseStatus) { }
    internal void CallOnApplicationPause(bool pauseStatus) { try { OnApplicationPause(pauseStatus); } catch (Exception e) { Fault("OnApplicationPause", e); } }
    // Each callback that throws is logged with the object's name and ends there: the frame and the others go on.
    internal void CallOnTriggerEnter(Collider other) { try { OnTriggerEnter(other); } catch (Exception e) { Fault("OnTriggerEnter", e); } }
    internal void CallAwake() { try { Awake(); } catch (Exception e) { Fault("Awake", e); } }
    internal void CallOnEnable() { try { OnEnable(); } catch (Exception e) { Fault("OnEnable", e); } }
    internal void CallStart() { try { Start(); } catch (Exception e) { Fault("Start", e); } }
    internal void CallFixedUpdate() { try { FixedUpdate(); } catch (Exception e) { Fault("FixedUpdate", e); } }
    internal void CallUpdate() { try { Update(); } catch (Exception e) { Fault("Update", e); } }
    internal void CallLateUpdate() { try { LateUpdate(); } catch (Exception e) { Fault("LateUpdate", e); } }
    internal void CallOnDisable() { try { OnDisable(); } catch (Exception e) { Fault("OnDisable", e); } }
    internal void CallOnDestroy() { try { OnDestroy(); } catch (Exception e) { Fault("OnDestroy", e); } }

    void Fault(string callback, Exception e) => Engine.Current.Faults.Report(FaultLog.NameOf(this), callback, e);

    /// <summary>Runs one step of this behaviour's own (a state's entry action, say) so that a fault ends only that step.</summary>
    protected void Guarded(string what, Action step)
    {
        try { step(); }
        catch (Exception e) { Fault(what, e); }
    }
}

internal static class ComponentMembers
{
    /// <summary>What the engine reads of a component's type by reflection.</summary>
    internal const DynamicallyAccessedMemberTypes KEPT = DynamicallyAccessedMemberTypes.PublicParameterlessConstructor
        | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;
}
