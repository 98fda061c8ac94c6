using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>The general sound player: one music channel and one effect channel, a fade-out and a volume scale.</summary>
public sealed class SoundManager : Behaviour
{
    AudioSource bgm = null!;
    AudioSource se = null!;
    bool isFadeout;

    const float FADE_PER_SECOND = 0.5f;

    public AudioSource Bgm => bgm;
    public AudioSource Se => se;

    protected override void Awake()
    {
        // The channels exist before the first frame, so a play request from any Start is heard.
        bgm = gameObject.AddComponent<AudioSource>();
        bgm.playOnAwake = false;
        se = gameObject.AddComponent<AudioSource>();
        se.playOnAwake = false;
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

    protected override void Update()
    {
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
