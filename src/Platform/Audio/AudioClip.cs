namespace Tiltfall.Platform;

/// <summary>Sound samples (floats in −1 … 1, channels interleaved) at a sample rate; built by code.</summary>
public sealed class AudioClip
{
    float[] m_Data;
    /// <summary>The samples belong to the caller of <see cref="FromSamples"/>: a SetData copies them first.</summary>
    bool m_bShared;

    public string name { get; set; }
    public int channels { get; }
    public int frequency { get; }
    /// <summary>Length in sample frames (one sample per channel).</summary>
    public int samples => m_Data.Length / channels;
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
    }

    AudioClip(string name, float[] samples, int channels, int frequency)
    {
        this.name = name;
        this.channels = channels;
        this.frequency = frequency;
        m_Data = samples;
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

    /// <summary>Copies samples in from frame <paramref name="offsetSamples"/>; what would run past the end is refused.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        long start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start + data.Length > m_Data.Length) return false;
        if (m_bShared) { m_Data = (float[])m_Data.Clone(); m_bShared = false; }
        for (int i = 0; i < data.Length; i++) m_Data[start + i] = Math.Clamp(float.IsNaN(data[i]) ? 0f : data[i], -1f, 1f);
        version++;
        return true;
    }

    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        long start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start > m_Data.Length) return false;
        int n = (int)Math.Min(data.Length, m_Data.Length - start);
        Array.Copy(m_Data, start, data, 0, n);
        return true;
    }

    internal ReadOnlySpan<float> Samples => m_Data;
}
