using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

public class AudioTests
{
    static AudioClip Tone(float seconds = 0.5f, int rate = 22050)
    {
        int n = (int)(seconds * rate);
        var clip = AudioClip.Create("tone", n, 1, rate);
        var data = new float[n];
        for (int i = 0; i < n; i++) data[i] = 0.5f * MathF.Sin(i * 2f * MathF.PI * 440f / rate);
        Assert.True(clip.SetData(data, 0));
        return clip;
    }

    static AudioSource Source(AudioClip? clip, bool loop)
    {
        var src = new GameObject("Sound").AddComponent<AudioSource>();
        src.playOnAwake = false;
        src.loop = loop;
        src.clip = clip;
        return src;
    }

    [Fact]
    public void ClipsAreBuiltFromSamplesAndRefuseBadInput()
    {
        var clip = AudioClip.Create("c", 100, 2, 44100);
        Assert.Equal(100, clip.samples);
        Assert.Equal(100 / 44100f, clip.length, 6);
        Assert.True(clip.SetData(new[] { 2f, -3f, float.NaN, 0.25f }, 98));
        var back = new float[4];
        Assert.True(clip.GetData(back, 98));
        Assert.Equal(new[] { 1f, -1f, 0f, 0.25f }, back);
        Assert.False(clip.SetData(new float[4], 99)); // would run past the end
        Assert.False(clip.SetData(new float[2], -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", 0, 1, 44100));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", 10, 3, 44100));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", 10, 1, 0));
    }

    [Fact]
    public void LoopKeepsPlayingAtVolumeZeroAndAOneShotEnds()
    {
        var host = new HeadlessHost();
        var clip = Tone(0.5f);
        var rolling = Source(clip, loop: true);
        var once = Source(clip, loop: false);
        rolling.Play();
        once.Play();
        rolling.volume = 0f;
        host.RunSeconds(2f);
        Assert.True(rolling.isPlaying);
        Assert.InRange(rolling.time, 0f, clip.length);
        Assert.False(once.isPlaying);
        Assert.Equal(2, host.Engine.Service<AudioSystem>().Sources.Count);

        rolling.volume = 3f; rolling.panStereo = -7f;
        Assert.Equal(1f, rolling.volume);
        Assert.Equal(-1f, rolling.panStereo);
    }

    [Fact]
    public void PauseHoldsThePlaceAndDisablingSilences()
    {
        var host = new HeadlessHost();
        var src = Source(Tone(1f), loop: true);
        src.Play();
        host.RunSeconds(0.25f);
        src.Pause();
        float at = src.time;
        host.RunSeconds(0.5f);
        Assert.False(src.isPlaying);
        Assert.Equal(at, src.time);
        src.UnPause();
        Assert.True(src.isPlaying);

        src.enabled = false;
        Assert.False(src.isPlaying);
        Assert.Empty(host.Engine.Service<AudioSystem>().Sources);
        src.Play(); // a disabled source ignores Play
        Assert.False(src.isPlaying);
        src.enabled = true;
        src.Play();
        Assert.True(src.isPlaying);
        src.clip = Tone(0.2f); // a new clip stops the old one
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void PlayWithoutAClipDoesNothingAndPlayOnAwakeStartsOnEnable()
    {
        var host = new HeadlessHost();
        var empty = Source(null, loop: true);
        empty.Play();
        Assert.False(empty.isPlaying);

        var go = new GameObject("Auto");
        go.SetActive(false);
        var auto = go.AddComponent<AudioSource>();
        auto.clip = Tone();
        go.SetActive(true);
        Assert.True(auto.isPlaying);
        host.Step();
    }
}
