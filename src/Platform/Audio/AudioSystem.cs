namespace Tiltfall.Platform;

/// <summary>A host's sound output: it mirrors the enabled sources once a frame.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False when there is no sound device; the game then runs silent and nothing else changes.</summary>
    bool IsReady { get; }

    /// <summary>Brings the output in line with the enabled sources (any source not listed is silenced).</summary>
    void Sync(IReadOnlyList<AudioSource> sources);
}

/// <summary>The enabled audio sources of one engine, and the volume everything is heard at.</summary>
public sealed class AudioSystem
{
    readonly List<AudioSource> m_Sources = new();
    float m_MasterVolume = 1f;

    public IReadOnlyList<AudioSource> Sources => m_Sources;

    /// <summary>The master volume, 0 … 1, applied by the mixer to everything.</summary>
    public float MasterVolume { get => m_MasterVolume; set => m_MasterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    internal void Add(AudioSource s)
    {
        if (!m_Sources.Contains(s)) m_Sources.Add(s);
    }

    internal void Remove(AudioSource s) => m_Sources.Remove(s);
}

/// <summary>The listener of the current engine: its volume scales every sound.</summary>
public static class AudioListener
{
    public static float volume
    {
        get => Engine.Current.Service<AudioSystem>().MasterVolume;
        set => Engine.Current.Service<AudioSystem>().MasterVolume = value;
    }
}

/// <summary>
/// The headless host's sound output: the mix of each frame, kept in memory in game time, so tests read what the game
/// would have played.
/// </summary>
public sealed class AudioCapture
{
    readonly List<float> m_Samples = new();
    float[] m_Block = Array.Empty<float>();
    double m_Owed;

    public AudioMixer Mixer { get; } = new();
    /// <summary>Left and right interleaved, at <see cref="AudioMixer.RATE"/>.</summary>
    public IReadOnlyList<float> Samples => m_Samples;
    public int Frames => m_Samples.Count / 2;
    public float Seconds => Frames / (float)AudioMixer.RATE;

    /// <summary>Mixes the frames that <paramref name="seconds"/> of game time hold (fractions carried over).</summary>
    public void Render(AudioSystem system, float seconds)
    {
        m_Owed += seconds * AudioMixer.RATE;
        int frames = (int)m_Owed;
        m_Owed -= frames;
        if (frames <= 0) return;
        if (m_Block.Length < frames * 2) m_Block = new float[frames * 2];
        var block = m_Block.AsSpan(0, frames * 2);
        Mixer.Mix(system.Sources, system.MasterVolume, block);
        foreach (var x in block) m_Samples.Add(x);
    }
}
