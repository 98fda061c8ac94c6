using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// The general sound player: one music channel and one effect channel, a fade-out and a volume scale; beside them a
/// few voices for effects that may sound together (a landing under a crystal), and the player's switches and volume
/// applied each frame.
/// </summary>
public sealed class SoundManager : Behaviour
{
    static readonly EngineSlot<SoundManager?> s_Instance = new();
    public static SoundManager? Instance { get => s_Instance.Value; private set => s_Instance.Value = value; }

    AudioSource bgm = null!;
    AudioSource se = null!;
    readonly AudioSource[] m_Voices = new AudioSource[VOICES];
    readonly int[] m_VoiceAge = new int[VOICES];
    int m_Plays;
    bool isFadeout;
    bool m_bMusicWanted;
    bool m_bMusicAllowed;

    const float FADE_PER_SECOND = 0.5f;
    const int VOICES = 6;
    /// <summary>The background track's volume: it sits under the effects.</summary>
    public const float MUSIC_VOLUME = 0.6f;
    const float CLICK_VOLUME = 0.8f;

    public AudioSource Bgm => bgm;
    public AudioSource Se => se;

    protected override void Awake()
    {
        Instance = this;
        // The channels exist before the first frame, so a play request from any Start is heard.
        bgm = gameObject.AddComponent<AudioSource>();
        bgm.playOnAwake = false;
        se = gameObject.AddComponent<AudioSource>();
        se.playOnAwake = false;
        for (int i = 0; i < VOICES; i++)
        {
            m_Voices[i] = gameObject.AddComponent<AudioSource>();
            m_Voices[i].playOnAwake = false;
        }
        m_bMusicAllowed = MusicAllowed();
        Button.onAnyClick = _ => PlayClick();
        AudioListener.volume = UserDataUtil.GetMasterVolume();
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        Button.onAnyClick = null;
    }

    public void PlaySe(AudioClip clip, float volume)
    {
        if (!se.enabled) return;
        se.Stop();
        se.clip = clip;
        se.loop = false;
        se.volume = volume;
        se.Play();
    }

    public void PlayBgm(AudioClip clip, bool loop, float volume)
    {
        if (!bgm.enabled) return;
        bgm.Stop();
        bgm.clip = clip;
        bgm.loop = loop;
        bgm.volume = volume;
        bgm.Play();
    }

    public bool IsPlayingSameAudioClip(AudioClip clip) => bgm.isPlaying && bgm.clip == clip;
    public void SetVolumeRate(float rate) => bgm.volume *= rate;
    public void StopBgmWithFadeout() => isFadeout = true;
    public void StopBgm() => bgm.Stop();
    public void PauseBgm() => bgm.Pause();
    public void ResumeBgm() => bgm.Play();
    public void SetBgmEnabled(bool b) => bgm.enabled = b;
    public void SetSeEnabled(bool b) => se.enabled = b;
    public bool IsFadingOut => isFadeout;

    /// <summary>
    /// Plays an effect on a free voice (or the one playing longest) at <paramref name="volume"/> and
    /// <paramref name="pan"/>; nothing with the sound switch off.
    /// </summary>
    public void PlayEffect(AudioClip clip, float volume = 1f, float pan = 0f)
    {
        if (!bEffectsMuted) PlayVoice(clip, volume, pan);
    }

    void PlayVoice(AudioClip clip, float volume, float pan)
    {
        if (!UserDataUtil.IsSeOn() || volume <= 0f) return;
        int pick = 0;
        for (int i = 0; i < VOICES; i++)
        {
            if (!m_Voices[i].isPlaying) { pick = i; break; }
            if (m_VoiceAge[i] < m_VoiceAge[pick]) pick = i;
        }
        var v = m_Voices[pick];
        v.clip = clip;
        v.loop = false;
        v.volume = volume;
        v.panStereo = pan;
        v.Play();
        m_VoiceAge[pick] = ++m_Plays;
    }

    /// <summary>Silences the game's effects and the ball's rolling (a replay paused, seeking, slowed or sped up); the music and the buttons' clicks go on.</summary>
    public bool bEffectsMuted;

    /// <summary>The sound of a pressed button.</summary>
    public void PlayClick() => PlayVoice(Sounds.Click(), CLICK_VOLUME, 0f);

    /// <summary>Plays an effect through the scene's manager, when there is one.</summary>
    public static void Effect(AudioClip clip, float volume = 1f, float pan = 0f) => Instance?.PlayEffect(clip, volume, pan);

    /// <summary>Starts the background track (unless it already plays); it waits while the switches keep it off.</summary>
    public void PlayMusic()
    {
        m_bMusicWanted = true;
        if (!m_bMusicAllowed) return;
        if (IsPlayingSameAudioClip(Sounds.Music()) && !isFadeout) { bgm.volume = MUSIC_VOLUME; return; }
        isFadeout = false;
        PlayBgm(Sounds.Music(), true, MUSIC_VOLUME);
    }

    /// <summary>Fades the background track out, and keeps it from coming back when a switch turns on.</summary>
    public void FadeOutMusic()
    {
        m_bMusicWanted = false;
        if (bgm.isPlaying) StopBgmWithFadeout();
    }

    static bool MusicAllowed() => UserDataUtil.IsSeOn() && UserDataUtil.IsBgmOn();

    protected override void Update()
    {
        AudioListener.volume = UserDataUtil.GetMasterVolume();
        bool allowed = MusicAllowed();
        if (allowed != m_bMusicAllowed)
        {
            m_bMusicAllowed = allowed;
            if (!allowed) { isFadeout = false; StopBgm(); }
            else if (m_bMusicWanted) PlayMusic();
        }
        // The sound switch silences effects already sounding, as it does the music.
        if (!UserDataUtil.IsSeOn()) foreach (var v in m_Voices) if (v.isPlaying) v.Stop();

        if (!isFadeout) return;
        if (bgm.volume > 0f)
        {
            bgm.volume -= FADE_PER_SECOND * Time.deltaTime;
            if (bgm.volume > 0f) return;
        }
        bgm.Stop();
        isFadeout = false;
    }
}
