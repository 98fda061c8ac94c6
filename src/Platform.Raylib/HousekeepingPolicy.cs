namespace Tiltfall.Platform.Raylib;

/// <summary>What the window gives back to the system after a frame.</summary>
internal enum Chore
{
    None,
    /// <summary>The C heap's free pages (what the renderer freed: a level's meshes, textures of sizes gone by), well under a millisecond.</summary>
    TrimNativeHeap,
    /// <summary>A compacting collection, whose freed memory goes back, then the C heap's free pages: 2-5 ms.</summary>
    CollectAndTrim,
}

/// <summary>
/// When the window gives memory back: at the moments the game names (a level was built, a screen was left, a picture
/// let go), when the
/// game goes idle (no input for <see cref="IDLE_SECONDS"/>, or the window loses its focus; once a spell) and when the
/// start is over; never on a count of frames. A collection is the dearer chore: it waits for a level, the start or
/// idleness, when a frame of a few milliseconds more goes unseen.
/// </summary>
internal sealed class HousekeepingPolicy
{
    public const float IDLE_SECONDS = 10f;

    float m_QuietSeconds;
    bool m_bIdle;

    /// <summary>Whether the game is idle now (since the last input or the focus was lost).</summary>
    public bool IsIdle => m_bIdle;

    /// <param name="noted">The moments the game named in this frame.</param>
    /// <param name="bStartOver">The start's work is done (its first screen drawn ahead, or the boot screen shown).</param>
    /// <param name="bInput">The player did something in this frame (a move, a press, a key, the wheel, a pad).</param>
    /// <param name="bFocused">The window has the focus.</param>
    /// <param name="seconds">The frame's length.</param>
    public Chore AfterFrame(HousekeepingMoment noted, bool bStartOver, bool bInput, bool bFocused, float seconds)
    {
        if (bInput && bFocused)
        {
            m_QuietSeconds = 0;
            m_bIdle = false;
        }
        else m_QuietSeconds += seconds;
        bool bWentIdle = !m_bIdle && (!bFocused || m_QuietSeconds >= IDLE_SECONDS);
        if (bWentIdle) m_bIdle = true;
        if (bStartOver || bWentIdle || (noted & HousekeepingMoment.LevelBuilt) != 0) return Chore.CollectAndTrim;
        if ((noted & (HousekeepingMoment.ScreenLeft | HousekeepingMoment.PictureLetGo)) != 0) return Chore.TrimNativeHeap;
        return Chore.None;
    }
}
