using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Tiltfall.Platform.Raylib.Audio;

/// <summary>
/// Sound output through raylib: one audio stream per playing source, fed from its clip each frame (so loops are
/// seamless). The device is opened once; with no device every call is skipped and the game runs silent, its
/// sources keeping their state. Raylib's pan runs the other way (1 = left), so it is turned around here.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend
{
    /// <summary>Frames per stream buffer: about 46 ms at 44.1 kHz, refilled every frame.</summary>
    const int BUFFER_FRAMES = 2048;

    sealed class Voice
    {
        public AudioStream Stream;
        public AudioClip Clip = null!;
        public int PlayCount = -1;
        public int Cursor;
        public PlayState State = PlayState.Stopped;
        public float Volume = -1f, Pan = float.NaN;
        public float[] Buffer = Array.Empty<float>();
    }

    readonly Dictionary<AudioSource, Voice> m_Voices = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<AudioSource> m_Seen = new(ReferenceEqualityComparer.Instance);
    bool m_bOpened;

    public bool IsReady { get; private set; }

    /// <summary>Opens the sound device once; says so on standard error when there is none.</summary>
    public void Open()
    {
        if (m_bOpened) return;
        m_bOpened = true;
        R.InitAudioDevice();
        IsReady = R.IsAudioDeviceReady();
        if (!IsReady) { Console.Error.WriteLine("Tiltfall: no sound device; running silent."); return; }
        R.SetAudioStreamBufferSizeDefault(BUFFER_FRAMES);
    }

    public void Sync(IReadOnlyList<AudioSource> sources)
    {
        if (!IsReady) return;
        m_Seen.Clear();
        foreach (var s in sources)
        {
            if (s.clip == null) continue;
            m_Seen.Add(s);
            if (!m_Voices.TryGetValue(s, out var v) || v.Clip != s.clip)
            {
                if (v != null) Release(v);
                v = Create(s.clip);
                if (v == null) continue;
                m_Voices[s] = v;
            }
            Update(s, v);
        }
        List<AudioSource>? gone = null;
        foreach (var s in m_Voices.Keys) if (!m_Seen.Contains(s)) (gone ??= new()).Add(s);
        if (gone != null) foreach (var s in gone) { Release(m_Voices[s]); m_Voices.Remove(s); }
    }

    static Voice? Create(AudioClip clip)
    {
        var stream = R.LoadAudioStream((uint)clip.frequency, 32, (uint)clip.channels);
        if (!R.IsAudioStreamValid(stream)) return null;
        return new Voice { Stream = stream, Clip = clip, Buffer = new float[BUFFER_FRAMES * clip.channels] };
    }

    static void Release(Voice v)
    {
        R.StopAudioStream(v.Stream);
        R.UnloadAudioStream(v.Stream);
    }

    static void Update(AudioSource s, Voice v)
    {
        if (s.PlayCount != v.PlayCount)
        {
            // Played again: start over from the source's position.
            R.StopAudioStream(v.Stream);
            v.PlayCount = s.PlayCount;
            v.Cursor = Math.Clamp((int)(s.time * v.Clip.frequency), 0, v.Clip.samples - 1);
            v.State = PlayState.Stopped;
        }
        if (s.volume != v.Volume) { v.Volume = s.volume; R.SetAudioStreamVolume(v.Stream, s.volume); }
        if (s.panStereo != v.Pan) { v.Pan = s.panStereo; R.SetAudioStreamPan(v.Stream, (1f - s.panStereo) * 0.5f); }

        var want = s.State;
        if (want == PlayState.Playing)
        {
            if (v.State == PlayState.Stopped)
            {
                Feed(v, s.loop);
                R.PlayAudioStream(v.Stream);
            }
            else if (v.State == PlayState.Paused) R.ResumeAudioStream(v.Stream);
            v.State = PlayState.Playing;
            Feed(v, s.loop);
        }
        else if (want == PlayState.Paused && v.State == PlayState.Playing)
        {
            R.PauseAudioStream(v.Stream);
            v.State = PlayState.Paused;
        }
        else if (want == PlayState.Stopped && v.State != PlayState.Stopped)
        {
            R.StopAudioStream(v.Stream);
            v.State = PlayState.Stopped;
            v.Cursor = 0;
        }
    }

    /// <summary>Fills every buffer the device has finished with, wrapping round the clip when looping.</summary>
    static void Feed(Voice v, bool loop)
    {
        var data = v.Clip.Samples;
        int ch = v.Clip.channels, frames = v.Clip.samples;
        while (R.IsAudioStreamProcessed(v.Stream))
        {
            for (int f = 0; f < BUFFER_FRAMES; f++)
            {
                if (v.Cursor >= frames)
                {
                    if (loop) v.Cursor = 0;
                    else { for (int c = 0; c < ch; c++) v.Buffer[f * ch + c] = 0f; continue; }
                }
                for (int c = 0; c < ch; c++) v.Buffer[f * ch + c] = data[v.Cursor * ch + c];
                v.Cursor++;
            }
            fixed (float* p = v.Buffer) R.UpdateAudioStream(v.Stream, p, BUFFER_FRAMES);
        }
    }

    public void Dispose()
    {
        if (!IsReady) return;
        foreach (var v in m_Voices.Values) Release(v);
        m_Voices.Clear();
        R.CloseAudioDevice();
        IsReady = false;
    }
}
