namespace Tiltfall.Platform;

internal enum PlayState { Stopped, Playing, Paused }

/// <summary>
/// Plays a clip: once or in a loop, at a volume and a stereo position. The state lives here, so it is the same
/// with no sound device (the headless host, a machine without sound) as with one; the host's audio backend
/// only mirrors it. A disabled source is silent and ignores Play.
/// </summary>
public sealed class AudioSource : Behaviour
{
    AudioClip? m_Clip;
    float m_Volume = 1f, m_Pan;
    internal PlayState State;
    /// <summary>Counts Play calls, so a backend can tell a restart from a source that kept playing.</summary>
    internal int PlayCount;
    /// <summary>Counts Stop calls, so a backend can tell a sound stopped from one that reached its end.</summary>
    internal int StopCount;
    /// <summary>Reached its end since the last Play, and not stopped since.</summary>
    internal bool PlayedToEnd;

    public AudioClip? clip
    {
        get => m_Clip;
        set
        {
            if (m_Clip == value) return;
            m_Clip = value;
            Stop();
        }
    }

    public bool loop { get; set; }
    /// <summary>Plays on being enabled, when it has a clip.</summary>
    public bool playOnAwake { get; set; } = true;
    public float volume { get => m_Volume; set => m_Volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    /// <summary>−1 full left, 0 centre, +1 full right.</summary>
    public float panStereo { get => m_Pan; set => m_Pan = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f); }
    public bool isPlaying => State == PlayState.Playing;
    /// <summary>Playback position in seconds.</summary>
    public float time { get; set; }

    public void Play()
    {
        if (m_Clip == null || !isActiveAndEnabled) return;
        State = PlayState.Playing;
        time = 0f;
        PlayCount++;
        PlayedToEnd = false;
    }

    public void Stop()
    {
        StopCount++;
        PlayedToEnd = false;
        State = PlayState.Stopped;
        time = 0f;
    }

    public void Pause()
    {
        if (State == PlayState.Playing) State = PlayState.Paused;
    }

    public void UnPause()
    {
        if (State == PlayState.Paused) State = PlayState.Playing;
    }

    protected override void OnEnable()
    {
        Engine.Current.Service<AudioSystem>().Add(this);
        if (playOnAwake) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        Engine.Current.Service<AudioSystem>().Remove(this);
    }

    // Sound runs on real time, not game time.
    protected override void Update()
    {
        if (State != PlayState.Playing || m_Clip == null) return;
        time += Time.unscaledDeltaTime;
        float len = m_Clip.length;
        if (time < len) return;
        if (loop) time %= len;
        else { State = PlayState.Stopped; time = 0f; PlayedToEnd = true; }
    }
}
