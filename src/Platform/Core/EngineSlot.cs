namespace Tiltfall.Platform;

/// <summary>
/// A static value that belongs to the current engine: what a manager's static instance or a store's field
/// becomes, so that a new host starts with none of the last one's state. Each slot is its own key.
/// </summary>
public sealed class EngineSlot<T>
{
    readonly Func<T>? m_Make;

    /// <param name="make">The value an engine starts with; default(T) without it.</param>
    public EngineSlot(Func<T>? make = null) => m_Make = make;

    public T Value
    {
        get
        {
            var slots = Engine.Current.Slots;
            if (slots.TryGetValue(this, out var v)) return (T)v!;
            var made = m_Make != null ? m_Make() : default!;
            slots[this] = made;
            return made;
        }
        set => Engine.Current.Slots[this] = value;
    }
}
