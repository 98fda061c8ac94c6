using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Tiltfall.Platform.Raylib.Audio;

/// <summary>
/// Sound output through raylib: one stereo stream fed each frame by the engine's mixer, so what is heard is what a
/// headless capture of the same frames holds. The device is opened once; with no device every call is skipped and
/// the game runs silent, its sources keeping their state.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend
{
    /// <summary>Frames per stream buffer: about 46 ms at 44.1 kHz; the stream keeps two, refilled every frame.</summary>
    const int BUFFER_FRAMES = 2048;
    static readonly float CENTRE_MAKEUP = MathF.Sqrt(2f);

    readonly float[] m_Buffer = new float[BUFFER_FRAMES * 2];
    AudioStream m_Stream;
    bool m_bOpened, m_bPlaying;
    float m_Master = 1f;

    public AudioMixer Mixer { get; } = new();
    /// <summary>When set, every mixed buffer is also kept here, as sent to the device.</summary>
    public List<float>? Tap { get; set; }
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
        m_Stream = R.LoadAudioStream(AudioMixer.RATE, 32, 2);
        if (!R.IsAudioStreamValid(m_Stream))
        {
            Console.Error.WriteLine("Tiltfall: the sound device takes no stream; running silent.");
            R.CloseAudioDevice();
            IsReady = false;
            return;
        }
        // The stream's own pan sits in the middle, where raylib plays each side at −3 dB; the mixer has already placed
        // every sound, so that loss is made up here and the device gets the mix at the level it was made.
        R.SetAudioStreamVolume(m_Stream, CENTRE_MAKEUP);
    }

    /// <summary>The master volume the next mixed buffer is heard at.</summary>
    public void SetMasterVolume(float volume) => m_Master = volume;

    public void Sync(IReadOnlyList<AudioSource> sources)
    {
        if (!IsReady) return;
        // Fill every buffer the device has finished with; the first two go in before the stream starts.
        while (!m_bPlaying || R.IsAudioStreamProcessed(m_Stream))
        {
            Mixer.Mix(sources, m_Master, m_Buffer);
            Tap?.AddRange(m_Buffer);
            fixed (float* p = m_Buffer) R.UpdateAudioStream(m_Stream, p, BUFFER_FRAMES);
            if (!m_bPlaying && Mixer.FramesMixed >= 2 * BUFFER_FRAMES) { R.PlayAudioStream(m_Stream); m_bPlaying = true; }
        }
    }

    public void Dispose()
    {
        if (!IsReady) return;
        R.StopAudioStream(m_Stream);
        R.UnloadAudioStream(m_Stream);
        R.CloseAudioDevice();
        IsReady = false;
    }
}
