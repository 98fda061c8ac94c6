using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// A level number over its flag on the path map. It stands on top of the landscape, over the flags of the row
/// behind, so a press on it goes to the flag it names, never to what lies under it; a press that moved is the
/// map's drag.
/// </summary>
public sealed class Map3FlagLabel : Behaviour, IPointerClickHandler
{
    public int m_Level;
    public Action<int>? m_OnClick;

    public void OnPointerClick(PointerEventData e)
    {
        if (System.Numerics.Vector2.Distance(e.position, e.pressPosition) >= EventSystem.current.dragThreshold) return;
        m_OnClick?.Invoke(m_Level);
    }
}
