/*
 * Checks which vibrations the game asks of the platform and how its effect and music channels
 * start and stop. xUnit makes a new instance of the class for each test, so the constructor gives
 * each one its own host, loaded save and empty recorder. The static AndroidRuntime.Current links
 * HapticManager.Play to that recorder, and a test may replace it before playing.
 */
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

public sealed class SoundAndHapticsTests
{
    /// <summary>An Android runtime that records what the game asked of the vibrator.</summary>
    sealed class RecordingRuntime : IAndroidRuntime
    {
        public int ApiLevel;
        /// <summary>
        /// Counted so that a test can tell "asked and refused" from "never asked": with vibration
        /// off even the level must not be read.
        /// </summary>
        public int ApiLevelReads;
        public readonly List<string> Calls = new();
        public bool IsAvailable => true;
        public int GetApiLevel() { ApiLevelReads++; return ApiLevel; }
        public void VibrateOneShot(long milliseconds) => Calls.Add($"one-shot {milliseconds}");
        /// <summary>
        /// Timings alternate between waiting and vibrating, in milliseconds: 0/5/100/5 is no wait,
        /// 5 on, 100 off, 5 on.
        /// </summary>
        public void VibrateWaveform(long[] timings) => Calls.Add("wave " + string.Join("/", timings));
    }

    readonly RecordingRuntime m_Runtime = new();
    readonly HeadlessHost m_Host;

    public SoundAndHapticsTests()
    {
        m_Host = new HeadlessHost();
        // Set before the load, so that the save is looked for in the test's own folder.
        Device.PersistentDataPath = AppTests.TempDir();
        UserDataUtil.Load();
        AndroidRuntime.Current = m_Runtime;
        new GameObject("haptics").AddComponent<HapticManager>();
    }

    /// <summary>
    /// Success at level 25 expects nothing while Warning at 26 vibrates, which pins the lowest
    /// level that does. The cast 7 stands for a value with no vibration of its own.
    /// </summary>
    [Theory]
    [InlineData(HapticManager.Type.Select, 30, "one-shot 1")]
    [InlineData(HapticManager.Type.Light, 30, "one-shot 1")]
    [InlineData(HapticManager.Type.Midium, 30, "one-shot 5")]
    [InlineData(HapticManager.Type.Heavy, 30, "one-shot 10")]
    [InlineData(HapticManager.Type.Success, 30, "wave 0/5/100/5")]
    [InlineData(HapticManager.Type.Warning, 26, "wave 0/5/200/5")]
    [InlineData(HapticManager.Type.Error, 26, "wave 0/5/50/5/50/5")]
    [InlineData(HapticManager.Type.Success, 25, null)]
    [InlineData((HapticManager.Type)7, 30, null)]
    public void Each_type_reaches_the_vibrator_as_the_table_says(HapticManager.Type type, int apiLevel, string? expected)
    {
        m_Runtime.ApiLevel = apiLevel;
        HapticManager.Play(type);
        // Compares the whole list, so a doubled or extra call fails as well as a wrong one.
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, m_Runtime.Calls);
    }

    [Fact]
    public void With_vibration_off_nothing_reaches_the_platform()
    {
        m_Runtime.ApiLevel = 30;
        UserDataUtil.SetHapticOn(false);
        HapticManager.Play(HapticManager.Type.Midium);
        Assert.Empty(m_Runtime.Calls);
        Assert.Equal(0, m_Runtime.ApiLevelReads);
    }

    [Fact]
    public void On_a_desktop_a_request_is_dropped()
    {
        AndroidRuntime.Current = new NoAndroidRuntime();
        HapticManager.Play(HapticManager.Type.Success);   // must not throw
    }

    [Fact]
    public void The_effect_channel_can_be_switched_off_and_music_fades_out_in_proportion()
    {
        var sound = new GameObject("sound").AddComponent<SoundManager>();
        // 2205 samples at 22050 a second last 0.1 s, so as music the clip has to loop to outlast
        // the fade.
        var clip = AudioClip.Create("beep", 2205, 1, 22050);
        sound.SetSeEnabled(false);
        sound.PlaySe(clip, 1f);
        Assert.False(sound.Se.isPlaying);
        sound.SetSeEnabled(true);
        sound.PlaySe(clip, 0.8f);
        Assert.True(sound.Se.isPlaying);

        sound.PlayBgm(clip, true, 0.3f);
        Assert.True(sound.IsPlayingSameAudioClip(clip));
        sound.StopBgmWithFadeout();
        // The fade takes 0.5 of volume a second, so from 0.3 it lasts 0.6 s: still playing at 0.55
        // s, over at 0.65 s.
        m_Host.RunSeconds(0.55f);
        Assert.True(sound.Bgm.isPlaying);
        m_Host.RunSeconds(0.1f);
        Assert.False(sound.Bgm.isPlaying);
        Assert.False(sound.IsFadingOut);
    }
}
