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
    public void Clips_are_built_from_samples_and_refuse_bad_input()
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
    public void A_clip_over_shared_samples_plays_them_as_set_data_would_and_never_writes_into_them()
    {
        var shared = new[] { 0.5f, -1f, 1f, 0f };
        var a = AudioClip.FromSamples("a", shared, 2, 44100);
        var b = AudioClip.FromSamples("b", shared, 2, 44100);
        Assert.Equal(2, a.samples);
        Assert.True(a.SetData(new[] { 0.25f, 0.75f }, 1));
        var back = new float[4];
        Assert.True(a.GetData(back, 0));
        Assert.Equal(new[] { 0.5f, -1f, 0.25f, 0.75f }, back);
        // The other clip and the caller's array are untouched by that change.
        Assert.True(b.GetData(back, 0));
        Assert.Equal(new[] { 0.5f, -1f, 1f, 0f }, back);
        Assert.Equal(new[] { 0.5f, -1f, 1f, 0f }, shared);

        // Samples out of range are clamped into a copy of the clip's own, as SetData would, leaving the caller's as they were.
        var loud = new[] { 2f, float.NaN, -0.5f };
        Assert.True(AudioClip.FromSamples("loud", loud, 1, 44100).GetData(back, 0));
        Assert.Equal(new[] { 1f, 0f, -0.5f }, back[..3]);
        Assert.True(float.IsNaN(loud[1]));

        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.FromSamples("x", new float[3], 2, 44100));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.FromSamples("x", Array.Empty<float>(), 1, 44100));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.FromSamples("x", new float[4], 3, 44100));
    }

    [Fact]
    public void Sixteen_bit_and_rendered_clips_hold_their_samples_as_they_should()
    {
        // Rounded to the nearest of ±32767 steps; out of range clamped, NaN silent.
        Assert.Equal(new short[] { 32767, -32767, 0, 8192, -1, 0 }, AudioClip.ToPcm16(new[] { 2f, -3f, float.NaN, 0.25f, -1.4f / 32767, 0.4f / 32767 }));

        var shared = new short[] { 16384, -32767, 32767, 0 };
        var a = AudioClip.FromPcm16("a", shared, 2, 44100);
        Assert.Equal(2, a.samples);
        var back = new float[4];
        Assert.True(a.GetData(back, 0));
        Assert.Equal(new[] { 16384 / 32767f, -1f, 1f, 0f }, back);
        // Setting samples gives the clip floats of its own; the shared samples stay as they were.
        Assert.True(a.SetData(new[] { 0.3f, -0.7f }, 1));
        Assert.True(a.GetData(back, 0));
        Assert.Equal(new[] { 16384 / 32767f, -1f, 0.3f, -0.7f }, back);
        Assert.Equal(new short[] { 16384, -32767, 32767, 0 }, shared);
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.FromPcm16("x", new short[3], 2, 44100));

        var asked = new List<(int, int)>();
        var rendered = AudioClip.Rendered("r", 10, 1, 44100, (at, data) => { asked.Add((at, data.Length)); for (int i = 0; i < data.Length; i++) data[i] = (at + i) / 10f; });
        Assert.Equal(10, rendered.samples);
        back = new float[4];
        Assert.True(rendered.GetData(back, 7));
        Assert.Equal(new[] { 0.7f, 0.8f, 0.9f, 0f }, back);
        Assert.Equal((7, 3), Assert.Single(asked));
        Assert.False(rendered.SetData(new float[1], 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Rendered("x", 0, 1, 44100, (_, _) => { }));
    }

    /// <summary>
    /// The same looped tone as floats, as 16-bit samples and rendered on demand, mixed over three turns of the loop in
    /// blocks of several sizes: each plays the tone as the floats say it sounds, the 16-bit clip within half a step. The
    /// renderer is only ever asked for frames inside the clip.
    /// </summary>
    [Theory]
    [InlineData(1, 44100, 2048)]
    [InlineData(2, 44100, 700)]
    [InlineData(1, 22050, 2048)] // between samples, and from the loop's last frame into its first
    [InlineData(2, 32000, 333)]
    public void A_clip_plays_the_same_whether_its_samples_are_floats_16_bit_or_rendered(int channels, int rate, int block)
    {
        new Engine().MakeCurrent();
        int n = 3001;
        var floats = new float[n * channels];
        for (int i = 0; i < floats.Length; i++) floats[i] = 0.9f * MathF.Sin(i * 0.0371f) * (i % channels == 0 ? 1f : -0.6f);
        bool inside = true;
        var clips = new[]
        {
            AudioClip.FromSamples("floats", floats, channels, rate),
            AudioClip.FromPcm16("pcm16", AudioClip.ToPcm16(floats), channels, rate),
            AudioClip.Rendered("rendered", n, channels, rate, (at, data) =>
            {
                inside &= at >= 0 && data.Length > 0 && at * channels + data.Length <= floats.Length;
                floats.AsSpan(at * channels, data.Length).CopyTo(data);
            }),
        };
        var mixes = clips.Select(clip =>
        {
            var src = Source(clip, loop: true);
            src.volume = 0.8f;
            src.panStereo = 0.3f;
            src.Play();
            var mixer = new AudioMixer();
            var mix = new float[(int)(3L * n * AudioMixer.RATE / rate) * 2];
            for (int at = 0; at < mix.Length; at += block * 2) mixer.Mix(new[] { src }, 1f, mix.AsSpan(at, Math.Min(block * 2, mix.Length - at)));
            return mix;
        }).ToList();
        Assert.True(inside, "the renderer was asked for frames outside the clip");
        // What the floats should sound like: read at the mix's rate, between samples a straight line, the loop's last
        // frame leading into its first; the left side at 0.8 × 0.7, the right at 0.8.
        var expected = new float[mixes[0].Length];
        double cursor = 0, step = rate / (double)AudioMixer.RATE;
        for (int f = 0; f < expected.Length / 2; f++, cursor += step)
        {
            if (cursor >= n) cursor -= n;
            int i = (int)cursor, j = (i + 1) % n;
            float t = (float)(cursor - i);
            for (int c = 0; c < 2; c++)
            {
                int k = Math.Min(c, channels - 1);
                expected[f * 2 + c] = (floats[i * channels + k] + (floats[j * channels + k] - floats[i * channels + k]) * t) * (c == 0 ? 0.8f * 0.7f : 0.8f);
            }
        }
        Assert.Contains(expected, x => Math.Abs(x) > 0.5f);
        float pcmStep = 0.8f / 32767f;
        for (int m = 0; m < mixes.Count; m++)
            for (int i = 0; i < expected.Length; i++)
                Assert.True(Math.Abs(expected[i] - mixes[m][i]) <= (m == 1 ? pcmStep * 0.5f : 0f) + 1e-6f,
                    $"{clips[m].name}, sample {i}: {mixes[m][i]}, not {expected[i]}");
    }

    [Fact]
    public void Loop_keeps_playing_at_volume_zero_and_a_one_shot_ends()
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
    public void Pause_holds_the_place_and_disabling_silences()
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
    public void Play_without_a_clip_does_nothing_and_play_on_awake_starts_on_enable()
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

    static (float left, float right) Rms(IReadOnlyList<float> s, int from, int frames)
    {
        double l = 0, r = 0;
        for (int f = from; f < from + frames; f++) { l += s[f * 2] * s[f * 2]; r += s[f * 2 + 1] * s[f * 2 + 1]; }
        return ((float)Math.Sqrt(l / frames), (float)Math.Sqrt(r / frames));
    }

    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(-1f, 1f, 0f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(-0.5f, 1f, 0.5f)]
    [InlineData(0.25f, 0.75f, 1f)]
    public void The_mix_places_a_source_by_its_pan_and_scales_it_by_its_volume(float pan, float left, float right)
    {
        var host = new HeadlessHost(new HostOptions { CaptureAudio = true });
        var src = Source(Tone(1f), loop: true);
        src.volume = 0.5f;
        src.panStereo = pan;
        src.Play();
        host.RunSeconds(0.5f);
        // A 0.5 sine at volume 0.5 has an RMS of 0.25 / √2 on a side played in full.
        var (l, r) = Rms(host.Audio!.Samples, 2000, 10000);
        float full = 0.25f / MathF.Sqrt(2);
        Assert.Equal(left * full, l, 0.002f);
        Assert.Equal(right * full, r, 0.002f);
    }

    [Fact]
    public void A_clip_plays_for_its_length_at_its_own_rate_and_once_even_when_a_frame_outruns_it()
    {
        var host = new HeadlessHost(new HostOptions { CaptureAudio = true });
        var once = Source(Tone(0.25f, 22050), loop: false);
        once.Play();
        host.RunSeconds(0.5f);
        var s = host.Audio!.Samples;
        int last = 0;
        for (int f = 0; f < s.Count / 2; f++) if (s[f * 2] != 0) last = f;
        Assert.InRange(last, (int)(0.245f * AudioMixer.RATE), (int)(0.25f * AudioMixer.RATE));

        // A 40 ms click in one 100 ms frame: the source is done before the mix is made, and the mix still plays it whole.
        var click = Source(Tone(0.04f), loop: false);
        host.Audio.Mixer.Log = new();
        click.Play();
        host.Step(0.1f);
        Assert.False(click.isPlaying);
        long from = host.Audio.Mixer.Log.Single(e => e.Started).Sample;
        Assert.InRange(Rms(s, (int)from, (int)(0.035f * AudioMixer.RATE)).left, 0.3f, 0.4f);
        // Stopped is silent at once.
        var loop = Source(Tone(1f), loop: true);
        loop.Play();
        host.Step();
        loop.Stop();
        int at = host.Audio.Frames;
        host.Step();
        Assert.Equal(0f, Rms(s, at, host.Audio.Frames - at).left);
    }

    [Fact]
    public void The_master_volume_scales_the_mix_and_the_peak_never_reaches_full_scale()
    {
        var host = new HeadlessHost(new HostOptions { CaptureAudio = true });
        var loud = new List<AudioSource>();
        for (int i = 0; i < 4; i++) { var s = Source(Tone(1f), loop: true); s.Play(); loud.Add(s); }
        host.RunSeconds(0.5f);
        // Four 0.5 sines in step sum to 2: the knee bends them under 1.
        Assert.Equal(2f, host.Audio!.Mixer.PeakBeforeLimit, 2);
        Assert.InRange(host.Audio.Mixer.Peak, AudioMixer.KNEE, AudioMixer.CEILING);
        int at = host.Audio.Frames;
        AudioListener.volume = 0.1f;
        host.RunSeconds(0.5f);
        // 2 × 0.1, under the knee: played as it is, after a ramp of one frame.
        var tail = Rms(host.Audio.Samples, at + 2000, 10000);
        Assert.Equal(0.2f / MathF.Sqrt(2), tail.left, 0.002f);
        AudioListener.volume = 7f;
        Assert.Equal(1f, AudioListener.volume);
    }
}
