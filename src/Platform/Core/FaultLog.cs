namespace Tiltfall.Platform;

/// <summary>
/// Where a callback's exception goes: logged with who threw it and the stack, and the call ends there, so one
/// faulty behaviour, handler or tween never stops the frame, the other behaviours or the game. The same fault
/// of the same caller is logged once (an Update that throws every frame would bury the log otherwise).
/// </summary>
internal sealed class FaultLog
{
    readonly HashSet<(string who, string what, string type, string? site)> m_Seen = new();

    /// <summary>Faults caught so far, repeats included.</summary>
    public int Count { get; private set; }

    public void Run(string who, Action action)
    {
        try { action(); }
        catch (Exception e) { Report(who, "", e); }
    }

    public void Report(string who, string what, Exception e)
    {
        Count++;
        var site = e.StackTrace?.Split('\n', 2)[0];
        if (!m_Seen.Add((who, what, e.GetType().FullName ?? "", site))) return;
        var call = what.Length > 0 ? $"{what} of {who}" : who;
        Log.Error($"{call} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    /// <summary>A component's name for the log: its object's path and its type.</summary>
    public static string NameOf(Component c)
    {
        var go = c.m_GameObject;
        if (go == null) return c.GetType().Name;
        var path = go.name;
        for (var t = go.transform.m_Parent; t != null; t = t.m_Parent) path = t.m_GameObject.name + "/" + path;
        return $"'{path}' ({c.GetType().Name})";
    }
}

/// <summary>For game code outside behaviours (a state machine's entry actions): run a step so that a fault ends only it.</summary>
public static class Faults
{
    /// <summary>Runs <paramref name="step"/>; an exception is logged once with <paramref name="who"/> and <paramref name="what"/>. True when it ran through.</summary>
    public static bool Contain(string who, string what, Action step)
    {
        try { step(); return true; }
        catch (Exception e) { Engine.Current.Faults.Report(who, what, e); return false; }
    }
}
