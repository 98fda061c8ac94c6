using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// Gives the back key (Escape) to the topmost shown box or screen that takes it, so that one press closes one
/// thing; when nothing shown takes it, the scene's own back action runs (the game scene pauses). One per scene.
/// </summary>
public sealed class BackKeyRouter : Behaviour
{
    Action? m_OnUnhandled;

    /// <summary>What the back key does when no shown box or screen takes it.</summary>
    public void SetOnUnhandled(Action action) => m_OnUnhandled = action;

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        foreach (var handler in ShownTopmostFirst())
            if (handler.OnBackKey()) return;
        m_OnUnhandled?.Invoke();
    }

    /// <summary>The shown handlers, the one drawn last first: canvases by their order, later ones over earlier ones, children over their parents.</summary>
    static List<IBackKeyHandler> ShownTopmostFirst()
    {
        var shown = Engine.Current.FindAll<IBackKeyHandler>()
            .Where(h => h is Behaviour b && b.isActiveAndEnabled)
            .Select(h => (handler: h, key: DrawKey(((Component)h).transform)))
            .ToList();
        shown.Sort((a, b) => CompareDrawKeys(b.key, a.key));
        return shown.Select(s => s.handler).ToList();
    }

    /// <summary>Where a screen object comes in the drawing: its root canvas's order, then its sibling positions from the root down.</summary>
    static (int order, List<int> path) DrawKey(Transform t)
    {
        var path = new List<int>();
        int order = int.MinValue;
        for (var at = t; at != null; at = at.parent)
        {
            path.Add(at.GetSiblingIndex());
            if (at.GetComponent<Canvas>() is { } canvas) order = canvas.sortingOrder;
        }
        path.Reverse();
        return (order, path);
    }

    static int CompareDrawKeys((int order, List<int> path) a, (int order, List<int> path) b)
    {
        if (a.order != b.order) return a.order.CompareTo(b.order);
        for (int i = 0; i < Math.Min(a.path.Count, b.path.Count); i++)
            if (a.path[i] != b.path[i]) return a.path[i].CompareTo(b.path[i]);
        // A parent draws before its children.
        return a.path.Count.CompareTo(b.path.Count);
    }
}
