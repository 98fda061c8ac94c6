namespace Tiltfall.Platform;

/// <summary>A host's sound output: it mirrors the enabled sources once a frame.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False when there is no sound device; the game then runs silent and nothing else changes.</summary>
    bool IsReady { get; }

    /// <summary>Brings the output in line with the enabled sources (any source not listed is silenced).</summary>
    void Sync(IReadOnlyList<AudioSource> sources);
}

/// <summary>The enabled audio sources of one engine.</summary>
public sealed class AudioSystem
{
    readonly List<AudioSource> m_Sources = new();

    public IReadOnlyList<AudioSource> Sources => m_Sources;

    internal void Add(AudioSource s)
    {
        if (!m_Sources.Contains(s)) m_Sources.Add(s);
    }

    internal void Remove(AudioSource s) => m_Sources.Remove(s);
}
