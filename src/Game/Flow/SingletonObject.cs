using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>Keeps one object of its kind across scene loads: a second one, made by a later load, removes itself.</summary>
public sealed class SingletonObject : Behaviour
{
    static readonly EngineSlot<SingletonObject?> s_InstanceSlot = new();
    public static SingletonObject? s_Instance { get => s_InstanceSlot.Value; private set => s_InstanceSlot.Value = value; }

    protected override void Awake()
    {
        var living = s_Instance;
        if (living != null && living && living != this)
        {
            Destroy(gameObject);
            return;
        }
        s_Instance = this;
        DontDestroyOnLoad(gameObject);
    }
}
