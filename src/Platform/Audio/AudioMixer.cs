namespace Tiltfall.Platform;

/// <summary>What the mixer started or heard in one block, for a run that is asked to say what it played.</summary>
public readonly record struct MixEntry(long Sample, string Clip, float Volume, float Pan, bool Started);

/// <summary>
/// Mixes the enabled sources into one stereo stream at <see cref="RATE"/>: each source at its volume and pan, times the
/// master volume. The same code feeds the sound device in a window and the capture of a headless run, so what a test
/// reads is what a player hears. Volume changes ramp over a block (no clicks), and a soft knee above
/// <see cref="KNEE"/> keeps any pile-up of sounds under <see cref="CEILING"/>.
/// </summary>
public sealed class AudioMixer
{
    public const int RATE = 44100;
    /// <summary>Where the limiter starts to bend; sounds are levelled to stay below it when several play.</summary>
    public const float KNEE = 0.8f;
    /// <summary>The limiter's ceiling: nothing leaves the mixer louder.</summary>
    public const float CEILING = 0.98f;

    sealed class Voice
    {
        public AudioClip Clip = null!;
        public int PlayCount = -1, StopCount;
        public double Cursor;
        public float Left, Right;
        public bool Done;
        /// <summary>The clip's frames from <see cref="WindowStart"/> on, read a piece ahead of the cursor.</summary>
        public float[]? Window;
        public int WindowStart, WindowFrames;
        public AudioClip? WindowClip;
        public int WindowVersion;
    }

    /// <summary>Frames a voice reads from its clip at a time.</summary>
    const int WINDOW_FRAMES = 1024;

    readonly Dictionary<AudioSource, Voice> m_Voices = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<AudioSource> m_Seen = new(ReferenceEqualityComparer.Instance);
    readonly List<AudioSource> m_Gone = new();
    float m_Master = -1f;

    /// <summary>Stereo frames mixed so far.</summary>
    public long FramesMixed { get; private set; }
    /// <summary>The loudest sample before the limiter; under 1 means nothing would have clipped without it.</summary>
    public float PeakBeforeLimit { get; private set; }
    /// <summary>The loudest sample sent out.</summary>
    public float Peak { get; private set; }
    /// <summary>The first frame with anything audible (above −60 dB), or −1; lines a recording up with the mix.</summary>
    public long FirstAudibleFrame { get; private set; } = -1;
    /// <summary>When set, every voice start and every block's audible voices are added here.</summary>
    public List<MixEntry>? Log { get; set; }

    /// <summary>Mixes <paramref name="stereo"/>.Length / 2 frames (left, right interleaved) of the playing sources.</summary>
    public void Mix(IReadOnlyList<AudioSource> sources, float master, Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        if (frames == 0) return;
        master = Math.Clamp(float.IsNaN(master) ? 0f : master, 0f, 1f);
        float masterFrom = m_Master < 0 ? master : m_Master;
        m_Master = master;

        m_Seen.Clear();
        foreach (var s in sources)
        {
            if (s.clip == null) continue;
            m_Seen.Add(s);
            // A source first heard now starts if it plays (or played to its end since the last mix); any other has
            // nothing to play out.
            if (!m_Voices.TryGetValue(s, out var v))
                m_Voices[s] = v = s.State == PlayState.Playing || s.PlayedToEnd
                    ? new Voice { Clip = s.clip, StopCount = s.StopCount }
                    : new Voice { Clip = s.clip, PlayCount = s.PlayCount, Done = true };
            if (v.Clip != s.clip) { v.Clip = s.clip; v.Done = true; }
            MixVoice(s, v, stereo, frames);
        }
        foreach (var s in m_Voices.Keys) if (!m_Seen.Contains(s)) m_Gone.Add(s);
        foreach (var s in m_Gone) m_Voices.Remove(s);
        m_Gone.Clear();

        for (int f = 0; f < frames; f++)
        {
            float g = masterFrom + (master - masterFrom) * (f + 1) / frames;
            for (int c = 0; c < 2; c++)
            {
                float x = stereo[f * 2 + c] * g, a = MathF.Abs(x);
                if (a > PeakBeforeLimit) PeakBeforeLimit = a;
                if (a > KNEE) x = MathF.CopySign(KNEE + (CEILING - KNEE) * MathF.Tanh((a - KNEE) / (CEILING - KNEE)), x);
                a = MathF.Abs(x);
                if (a > Peak) Peak = a;
                if (FirstAudibleFrame < 0 && a > 0.001f) FirstAudibleFrame = FramesMixed + f;
                stereo[f * 2 + c] = x;
            }
        }
        FramesMixed += frames;
    }

    void MixVoice(AudioSource s, Voice v, Span<float> stereo, int frames)
    {
        var clip = v.Clip;
        if (s.PlayCount != v.PlayCount)
        {
            // Played again: start from the top (the source's clock may already have moved on in this frame), at its
            // volume (no ramp from the last play).
            v.PlayCount = s.PlayCount;
            v.StopCount = s.StopCount;
            v.Cursor = 0;
            v.Done = false;
            (v.Left, v.Right) = Gains(s);
            Log?.Add(new MixEntry(FramesMixed, clip.name, s.volume, s.panStereo, true));
        }
        // A one-shot that reached its end in game time (a long frame can outrun a short click) still plays out here;
        // one stopped or paused falls silent.
        bool playingOut = s.State == PlayState.Stopped && s.StopCount == v.StopCount && !s.loop;
        if (s.State != PlayState.Playing && !playingOut) return;
        var (left, right) = Gains(s);
        if (v.Done) { (v.Left, v.Right) = (left, right); return; }
        if (Log != null && (left > 0 || right > 0)) Log.Add(new MixEntry(FramesMixed, clip.name, s.volume, s.panStereo, false));

        int n = clip.samples, ch = clip.channels;
        double step = clip.frequency / (double)RATE;
        float l0 = v.Left, r0 = v.Right;
        bool silent = l0 == 0 && r0 == 0 && left == 0 && right == 0;
        if (v.WindowClip != clip || v.WindowVersion != clip.version) { v.WindowClip = clip; v.WindowVersion = clip.version; v.WindowFrames = 0; }
        for (int f = 0; f < frames; f++)
        {
            if (v.Cursor >= n)
            {
                if (!s.loop) { v.Done = true; break; }
                v.Cursor -= n;
            }
            if (!silent)
            {
                int i = (int)v.Cursor;
                float t = (float)(v.Cursor - i);
                // The window holds this frame and, inside the clip, the next.
                if (i < v.WindowStart || Math.Min(i + 1, n - 1) >= v.WindowStart + v.WindowFrames) Fill(v, clip, i);
                var w = v.Window!;
                int at = (i - v.WindowStart) * ch;
                float a = w[at], b = ch == 2 ? w[at + 1] : a;
                if (t != 0)
                {
                    float a1, b1;
                    if (i + 1 < n) { a1 = w[at + ch]; b1 = ch == 2 ? w[at + ch + 1] : a1; }
                    else if (s.loop) (a1, b1) = First(clip);
                    else (a1, b1) = (a, b);
                    a += (a1 - a) * t;
                    b = ch == 2 ? b + (b1 - b) * t : a;
                }
                float k = (f + 1) / (float)frames;
                stereo[f * 2] += a * (l0 + (left - l0) * k);
                stereo[f * 2 + 1] += b * (r0 + (right - r0) * k);
            }
            v.Cursor += step;
        }
        v.Left = left;
        v.Right = right;
    }

    static void Fill(Voice v, AudioClip clip, int from)
    {
        int ch = clip.channels, count = Math.Min(WINDOW_FRAMES, clip.samples - from);
        v.Window ??= new float[WINDOW_FRAMES * 2];
        clip.Read(from, v.Window.AsSpan(0, count * ch));
        v.WindowStart = from;
        v.WindowFrames = count;
    }

    /// <summary>The clip's first frame (left, right), where a loop's last frame blends into it.</summary>
    static (float, float) First(AudioClip clip)
    {
        Span<float> first = stackalloc float[2];
        clip.Read(0, first[..clip.channels]);
        return (first[0], first[clip.channels - 1]);
    }

    /// <summary>Balance pan: the middle plays both sides at full volume, a side fades the other one out.</summary>
    static (float left, float right) Gains(AudioSource s)
    {
        float pan = s.panStereo, vol = s.volume;
        return (vol * Math.Min(1f, 1f - pan), vol * Math.Min(1f, 1f + pan));
    }
}
