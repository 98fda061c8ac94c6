namespace Tiltfall.Platform;

/// <summary>Fills <paramref name="data"/> with a rendered clip's frames (channels interleaved) from frame <paramref name="offsetSamples"/> on; never asked past the clip's end.</summary>
public delegate void ClipRenderer(int offsetSamples, Span<float> data);

/// <summary>
/// Sound samples (floats in −1 … 1, channels interleaved) at a sample rate; built by code. A clip holds its samples as
/// floats, or as 16-bit samples (what the device plays, in half the memory), or holds none and has them rendered as
/// they are played.
/// </summary>
public sealed class AudioClip
{
    /// <summary>The 16-bit samples' full scale.</summary>
    const float PCM16_SCALE = 32767f;

    float[] m_Data;
    short[]? m_Pcm16;
    readonly ClipRenderer? m_Render;
    readonly int m_Samples;
    /// <summary>The samples belong to the caller of <see cref="FromSamples"/> or <see cref="FromPcm16"/>: a SetData copies them first.</summary>
    bool m_bShared;

    public string name { get; set; }
    public int channels { get; }
    public int frequency { get; }
    /// <summary>Length in sample frames (one sample per channel).</summary>
    public int samples => m_Samples;
    /// <summary>Length in seconds.</summary>
    public float length => samples / (float)frequency;
    /// <summary>Bumped by every SetData, so a host re-reads the samples it holds.</summary>
    public int version { get; private set; }

    AudioClip(string name, int lengthSamples, int channels, int frequency)
    {
        this.name = name;
        this.channels = channels;
        this.frequency = frequency;
        m_Data = new float[lengthSamples * channels];
        m_Samples = lengthSamples;
    }

    AudioClip(string name, float[] samples, int channels, int frequency)
    {
        this.name = name;
        this.channels = channels;
        this.frequency = frequency;
        m_Data = samples;
        m_Samples = samples.Length / channels;
        m_bShared = true;
    }

    AudioClip(string name, int lengthSamples, int channels, int frequency, short[]? pcm16, ClipRenderer? render)
    {
        this.name = name;
        this.channels = channels;
        this.frequency = frequency;
        m_Data = Array.Empty<float>();
        m_Samples = lengthSamples;
        m_Pcm16 = pcm16;
        m_Render = render;
        m_bShared = true;
    }

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames, to be filled with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        Check(lengthSamples, channels, frequency);
        return new AudioClip(name, lengthSamples, channels, frequency);
    }

    static void Check(int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples <= 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples), "A clip needs at least one sample.");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has one or two channels.");
        if (frequency is < 1000 or > 192000) throw new ArgumentOutOfRangeException(nameof(frequency), "The sample rate must lie in 1,000 … 192,000 Hz.");
    }

    /// <summary>
    /// A clip that plays <paramref name="samples"/> as they are, without a copy of its own: for samples made once and
    /// never changed afterwards, which many clips (one per engine) may share. Samples that SetData would have clamped
    /// are copied and clamped as it does, so the clip sounds the same either way.
    /// </summary>
    public static AudioClip FromSamples(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Check(samples.Length / Math.Max(1, channels), channels, frequency);
        if (samples.Length % channels != 0)
            throw new ArgumentOutOfRangeException(nameof(samples), "A clip has the same number of samples in every channel.");
        foreach (var x in samples)
            if (!(x >= -1f && x <= 1f))
            {
                var copy = new AudioClip(name, samples.Length / channels, channels, frequency);
                copy.SetData(samples, 0);
                return copy;
            }
        return new AudioClip(name, samples, channels, frequency);
    }

    /// <summary>
    /// A clip that plays 16-bit <paramref name="samples"/> (full scale ±32767) as they are, without a copy of its own:
    /// for samples made once and never changed afterwards, which many clips may share.
    /// </summary>
    public static AudioClip FromPcm16(string name, short[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Check(samples.Length / Math.Max(1, channels), channels, frequency);
        if (samples.Length % channels != 0)
            throw new ArgumentOutOfRangeException(nameof(samples), "A clip has the same number of samples in every channel.");
        return new AudioClip(name, samples.Length / channels, channels, frequency, samples, null);
    }

    /// <summary>
    /// A clip whose samples are made by <paramref name="render"/> as they are played, a little ahead, and never kept:
    /// for a long sound that code can make from any point on. The renderer may be called from any thread, for any part.
    /// </summary>
    public static AudioClip Rendered(string name, int lengthSamples, int channels, int frequency, ClipRenderer render)
    {
        ArgumentNullException.ThrowIfNull(render);
        Check(lengthSamples, channels, frequency);
        return new AudioClip(name, lengthSamples, channels, frequency, null, render);
    }

    /// <summary>Floats in −1 … 1 as 16-bit samples, rounded to the nearest step (anything else is clamped, NaN is silence).</summary>
    public static short[] ToPcm16(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++)
            pcm[i] = (short)MathF.Round(Math.Clamp(float.IsNaN(samples[i]) ? 0f : samples[i], -1f, 1f) * PCM16_SCALE);
        return pcm;
    }

    /// <summary>Copies samples in from frame <paramref name="offsetSamples"/>; what would run past the end is refused.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        long start = (long)offsetSamples * channels;
        if (m_Render != null || offsetSamples < 0 || start + data.Length > (long)m_Samples * channels) return false;
        if (m_bShared) { m_Data = Floats(); m_Pcm16 = null; m_bShared = false; }
        for (int i = 0; i < data.Length; i++) m_Data[start + i] = Math.Clamp(float.IsNaN(data[i]) ? 0f : data[i], -1f, 1f);
        version++;
        return true;
    }

    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        long start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start > (long)m_Samples * channels) return false;
        int n = (int)Math.Min(data.Length, (long)m_Samples * channels - start) / channels;
        Read(offsetSamples, data.AsSpan(0, n * channels));
        return true;
    }

    /// <summary>The frames from <paramref name="offsetSamples"/> on, as floats, into all of <paramref name="data"/> (which stays inside the clip).</summary>
    internal void Read(int offsetSamples, Span<float> data)
    {
        int start = offsetSamples * channels;
        if (m_Render != null) m_Render(offsetSamples, data);
        else if (m_Pcm16 != null)
        {
            var pcm = m_Pcm16.AsSpan(start, data.Length);
            for (int i = 0; i < data.Length; i++) data[i] = pcm[i] / PCM16_SCALE;
        }
        else m_Data.AsSpan(start, data.Length).CopyTo(data);
    }

    float[] Floats()
    {
        if (m_Pcm16 == null) return (float[])m_Data.Clone();
        var floats = new float[m_Pcm16.Length];
        Read(0, floats);
        return floats;
    }
}
