using System.Collections.Concurrent;

namespace Tiltfall.Platform;

/// <summary>
/// Work waiting for the main thread, run at the start of a frame: actions posted from any thread, and actions
/// the main thread booked for a later frame. Posted actions run in the order they arrived.
/// </summary>
internal sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> m_Posted = new();
    // Booked on the main thread only; kept in the order of their due frame, then of booking.
    readonly List<(int due, Action action)> m_Later = new();

    public void Post(Action action) => m_Posted.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));

    public void PostAfterFrames(int frameNow, int frames, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        int due = frameNow + Math.Max(1, frames);
        int at = m_Later.Count;
        while (at > 0 && m_Later[at - 1].due > due) at--;
        m_Later.Insert(at, (due, action));
    }

    public int Pending => m_Posted.Count + m_Later.Count;

    /// <summary>Runs what is due by <paramref name="frame"/>; one that throws is logged and the rest still run.</summary>
    public void RunDue(int frame, FaultLog faults)
    {
        int n = 0;
        while (n < m_Later.Count && m_Later[n].due <= frame) n++;
        if (n > 0)
        {
            var due = m_Later.GetRange(0, n);
            m_Later.RemoveRange(0, n);
            foreach (var (_, action) in due) faults.Run("a queued call", action);
        }
        // Only what was there when the frame began: an action that posts again runs next frame.
        for (int count = m_Posted.Count; count > 0 && m_Posted.TryDequeue(out var a); count--) faults.Run("a queued call", a);
    }
}
