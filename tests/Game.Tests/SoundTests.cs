using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>What the game plays, read from the mix of a headless run: effects on their events, switches, levels, the fade.</summary>
public sealed class SoundTests
{
    const float RATE = AudioMixer.RATE;

    /// <summary>A level played by the autopilot, with what happened noted at the mix frame where it happened.</summary>
    sealed class PlayedLevel
    {
        public readonly GameHost Game;
        public AudioCapture Audio => Game.Host.Audio!;
        public readonly List<(string what, long at)> Events = new();
        public long PlayStartedAt = -1, EndedAt = -1, ResultAt = -1;

        public PlayedLevel(GameHost game) => Game = game;

        public List<MixEntry> Starts(string clip) => Audio.Mixer.Log!.Where(e => e.Started && e.Clip == clip).ToList();
        public List<long> At(string what) => Events.Where(e => e.what == what).Select(e => e.at).ToList();
    }

    static PlayedLevel Play(GameHost g, float maxSeconds = 60f)
    {
        var run = new PlayedLevel(g);
        g.Host.Audio!.Mixer.Log = new();
        int crystals = UserDataUtil.GetTempCrystalNum();
        var state = g.Logic.State;
        long now = 0;
        var stage = g.Content.stage!;
        var onLand = stage.onLand;
        stage.onLand = (i, n) => { onLand?.Invoke(i, n); run.Events.Add(("land", now)); };
        var onFall = stage.onFall;
        stage.onFall = (i, n) => { onFall?.Invoke(i, n); run.Events.Add(("fall", now)); };
        // Each frame is mixed after its game work, from this frame on.
        g.Host.AfterTick += () => now = g.Host.Audio!.Frames;
        g.Host.AfterTick += () =>
        {
            // The frame's mix was made just before this, so what the frame did sounds from its first sample.
            long at = g.Host.Audio!.Frames - (long)Math.Round(g.Host.Options.FixedFrameTime * RATE);
            if (UserDataUtil.GetTempCrystalNum() > crystals) run.Events.Add(("crystal", at));
            crystals = UserDataUtil.GetTempCrystalNum();
            var next = g.Logic.State;
            if (next != state) run.Events.Add((next.ToString(), at));
            state = next;
        };
        g.PressStart();
        run.PlayStartedAt = run.At("Playing").Single();
        Assert.True(g.PlayUntil(() => g.Logic.State is GameLogicSeparated.GameState.Clear or GameLogicSeparated.GameState.Dead, maxSeconds), "the level did not end");
        g.Player.Until("the result shows", () => g.Logic.State == GameLogicSeparated.GameState.Result, 5f);
        // The score counts up while the result settles.
        g.Player.Wait(ResultControl.SETTLE_DELAY_SEC + 0.5f);
        return run;
    }

    static float Rms(AudioCapture a, long from, long frames)
    {
        double sum = 0;
        long end = Math.Min(a.Frames, from + frames);
        for (long f = Math.Max(0, from); f < end; f++)
            for (int c = 0; c < 2; c++) { double x = a.Samples[(int)(f * 2 + c)]; sum += x * x; }
        return end > from ? (float)Math.Sqrt(sum / ((end - from) * 2)) : 0f;
    }

    static void NearEach(List<long> events, List<MixEntry> starts, string what, float seconds = 0.05f)
    {
        foreach (var e in events)
            Assert.True(starts.Any(s => Math.Abs(s.Sample - e) <= seconds * RATE), $"no {what} sound within {seconds} s of the {what} at {e / RATE:0.00} s");
    }

    [Fact]
    public void Each_effect_sounds_when_its_event_happens_and_not_otherwise()
    {
        // Level 10 holds three crystals.
        var run = Play(new GameHost(10, captureAudio: true));
        var g = run.Game;
        Assert.True(g.Logic.State == GameLogicSeparated.GameState.Result && run.At("Clear").Count == 1, "the autopilot did not clear level 10");
        long clear = run.At("Clear").Single();

        var crystal = run.Starts("Crystal");
        Assert.Equal(run.At("crystal").Count, crystal.Count);
        Assert.NotEmpty(crystal);
        NearEach(run.At("crystal"), crystal, "crystal");

        var whoosh = run.Starts("Whoosh");
        Assert.Equal(run.At("fall").Count, whoosh.Count);
        NearEach(run.At("fall"), whoosh, "fall");

        // Every landing thuds, a hard one loudly; a thud comes only from a landing or a bounce after a drop.
        var land = run.Starts("Land");
        NearEach(run.At("land"), land, "landing");
        Assert.All(run.At("land"), e => Assert.True(land.Where(s => Math.Abs(s.Sample - e) <= 0.05f * RATE).Max(s => s.Volume) > 0.5f));
        Assert.InRange(land.Count, run.At("land").Count, run.At("land").Count * 3 + 2);

        Assert.Equal(clear, Assert.Single(run.Starts("Goal")).Sample);

        // One click, for the start (the touches of play are not clicks); the score counts up on the result, ticking
        // at most ten times.
        Assert.Equal(run.PlayStartedAt, Assert.Single(run.Starts("Click")).Sample);
        var count = run.Starts("Count");
        Assert.InRange(count.Count, 1, ResultControl.COUNT_TICKS);
        Assert.All(count, s => Assert.True(s.Sample >= run.At("Result").Single()));
        Assert.Empty(run.Starts("Fanfare"));

        // Each start is heard: the mix is not silent in the quarter second after it.
        foreach (var s in crystal.Concat(whoosh).Concat(run.Starts("Goal")).Concat(count))
            Assert.True(Rms(run.Audio, s.Sample, (long)(0.25f * RATE)) > 0.005f, $"{s.Clip} at {s.Sample / RATE:0.00} s is not heard");
        Assert.True(run.Audio.Mixer.Peak < 1f);
    }

    [Fact]
    public void The_landing_thud_is_as_loud_as_the_drop_was_hard()
    {
        var volumes = new List<float>();
        foreach (float height in new[] { 0.6f, 2.5f, 8f })
        {
            var g = GameHost.ForLevelText("t\nSquare 0 0\n", captureAudio: true);
            g.PressStart();
            g.Host.RunSeconds(1f);
            var log = g.Host.Audio!.Mixer.Log = new();
            g.Ball.transform.position += new System.Numerics.Vector3(0, height, 0);
            g.Body.velocity = System.Numerics.Vector3.Zero;
            g.Host.RunSeconds(2f);
            volumes.Add(log.Where(e => e.Started && e.Clip == "Land").Select(e => e.Volume).DefaultIfEmpty(0f).First());
        }
        // From 0.6 units the ball comes down at about 3.4 units a second; from 8, at about 12.5.
        Assert.True(volumes[0] > 0f && volumes[0] < volumes[1] && volumes[1] < volumes[2], string.Join(", ", volumes));
        Assert.InRange(volumes[2], 0.7f, 0.9f);
    }

    [Fact]
    public void The_unlock_banner_plays_its_fanfare()
    {
        var g = new GameHost(1, captureAudio: true);
        g.Host.Audio!.Mixer.Log = new();
        g.Content.unlockPopup!.Play(Constant.ACHIEVEMENT_DATA_LIST[1].id);
        g.Host.RunSeconds(0.5f);
        var start = Assert.Single(g.Host.Audio.Mixer.Log, e => e.Started && e.Clip == "Fanfare");
        Assert.True(Rms(g.Host.Audio, start.Sample, (long)(0.3f * RATE)) > 0.01f);
    }

    [Theory]
    [InlineData(true, true, "Music")]
    [InlineData(true, false, null)]
    [InlineData(false, true, null)]
    public void The_switches_silence_what_they_should(bool seOn, bool bgmOn, string? music)
    {
        var g = GameHost.ForLevelText("t\nSquare 0 0\nSquare 90 0\n", beforeStart: () => { UserDataUtil.SetSeOn(seOn); UserDataUtil.SetBgmOn(bgmOn); }, captureAudio: true);
        var run = Play(g);
        var clips = run.Audio.Mixer.Log!.Where(e => e.Started).Select(e => e.Clip).ToHashSet();
        Assert.Equal(music != null, clips.Contains("Music"));
        if (!seOn)
        {
            // Nothing at all: not the loop, not a click, not the music.
            Assert.Equal(0f, run.Audio.Mixer.Peak);
            return;
        }
        Assert.Superset(new HashSet<string> { "Click", "Land", "Whoosh", "Goal", "Count", "Rolling" }, clips);
    }

    [Fact]
    public void Music_plays_in_play_and_fades_out_after_the_end_over_the_designed_time()
    {
        var run = Play(GameHost.ForLevelText("t\nSquare 0 0\nSquare 90 0\n", captureAudio: true));
        var music = run.Audio.Mixer.Log!.Where(e => e.Clip == "Music").ToList();
        Assert.Equal(run.PlayStartedAt, Assert.Single(music, e => e.Started).Sample);
        long end = run.At("Clear").Single();
        // At 0.5 a second from its volume of 0.6 the music is gone 1.2 s after the goal, and lower at each step on the way.
        long last = music.Max(e => e.Sample);
        Assert.InRange((last - end) / RATE, 1.1f, 1.25f);
        var fading = music.Where(e => e.Sample >= end).Select(e => e.Volume).ToList();
        Assert.True(fading.Zip(fading.Skip(1)).All(p => p.Second < p.First));
        Assert.InRange(fading[0], 0.55f, SoundManager.MUSIC_VOLUME);
    }

    [Fact]
    public void A_loss_whooshes_and_fades_the_music_with_no_chime()
    {
        // Shape 1 is open at its sides: a hard tilt there loses the ball.
        var g = GameHost.ForLevelText("lose\nSquare 0 0\nRound 0 0\nSquare 0 0\n", captureAudio: true);
        var log = g.Host.Audio!.Mixer.Log = new();
        g.PressStart();
        Assert.True(g.PlayUntil(() => g.Stage.GetCurrentIndex() == 1 && g.Stage.TransitionState == Stage.State.Idle, 60));
        int whooshes = log.Count(e => e.Started && e.Clip == "Whoosh");
        g.Host.PointerDown(new System.Numerics.Vector2(600, 500));
        long dead = -1;
        for (int i = 0; i < 600 && dead < 0; i++)
        {
            long before = g.Host.Audio.Frames;
            g.Host.PointerMove(new System.Numerics.Vector2(Math.Max(0, 600 - 30 * i), 500));
            g.Host.Step();
            if (g.Logic.State == GameLogicSeparated.GameState.Dead) dead = before;
        }
        Assert.True(dead >= 0, "the ball was not lost");
        g.Host.PointerUp();
        g.Host.RunSeconds(2f);
        var lost = log.Where(e => e.Started && e.Clip == "Whoosh").Skip(whooshes).ToList();
        Assert.Equal(dead, Assert.Single(lost).Sample);
        Assert.DoesNotContain(log, e => e.Clip == "Goal");
        Assert.InRange((log.Where(e => e.Clip == "Music").Max(e => e.Sample) - dead) / RATE, 1.1f, 1.25f);
    }

    [Theory]
    [InlineData(0.3f, 0.6f)]
    [InlineData(1f, 2f)]
    public void A_fade_out_halves_the_music_midway_and_ends_it_on_time(float volume, float seconds)
    {
        var host = new HeadlessHost(new HostOptions { CaptureAudio = true });
        var sound = new GameObject("sound").AddComponent<SoundManager>();
        sound.PlayBgm(Sounds.Music(), true, volume);
        host.RunSeconds(2f);
        sound.StopBgmWithFadeout();
        long at = host.Audio!.Frames;
        host.RunSeconds(seconds + 0.5f);
        // The music's level just before, midway and after, against the same bars unfaded.
        var still = new HeadlessHost(new HostOptions { CaptureAudio = true });
        new GameObject("sound").AddComponent<SoundManager>().PlayBgm(Sounds.Music(), true, volume);
        still.RunSeconds(2f + seconds + 0.5f);
        long mid = at + (long)(seconds / 2 * RATE), win = (long)(0.1f * RATE);
        float ratio = Rms(host.Audio, mid - win / 2, win) / Rms(still.Audio!, mid - win / 2, win);
        Assert.InRange(ratio, 0.4f, 0.6f);
        Assert.Equal(0f, Rms(host.Audio, at + (long)((seconds + 0.05f) * RATE), win));
        Assert.False(sound.Bgm.isPlaying);
    }

    [Fact]
    public void The_music_played_from_its_score_is_the_whole_loop_at_its_peak_with_no_seam()
    {
        var whole = new float[Sounds.MUSIC_LENGTH];
        Sounds.RenderMusic(0, whole);
        float peak = whole.Max(MathF.Abs);
        Assert.True(MathF.Abs(peak - Sounds.MUSIC_PEAK) < 1e-6f,
            $"the music peaks at {peak}: the score's loudest sample is now {peak / Sounds.MUSIC_PEAK * Sounds.SCORE_PEAK:R}");
        // Over the turn of the loop the music moves no more from one sample to the next than it does anywhere else.
        float most = 0;
        for (int i = 1; i < whole.Length; i++) most = Math.Max(most, MathF.Abs(whole[i] - whole[i - 1]));
        Assert.True(MathF.Abs(whole[0] - whole[^1]) <= most, $"a jump of {MathF.Abs(whole[0] - whole[^1])} where the loop turns");

        // Mixed as the device asks for it, a buffer at a time, for a turn and a half: the loop as a whole, at the volume.
        new Engine().MakeCurrent();
        var music = new GameObject("music").AddComponent<AudioSource>();
        music.clip = Sounds.Music(); music.loop = true; music.volume = 0.6f; music.Play();
        var mixer = new AudioMixer();
        var block = new float[2048 * 2];
        for (long f = 0; f < whole.Length * 3L / 2; f += 2048)
        {
            mixer.Mix(new[] { music }, 1f, block);
            for (int i = 0; i < block.Length; i++)
                Assert.Equal(whole[(int)((f + i / 2) % whole.Length)] * 0.6f, block[i], 1e-6f);
        }
    }

    [Fact]
    public void Effects_together_stay_under_full_scale()
    {
        var host = new HeadlessHost(new HostOptions { CaptureAudio = true });
        var sound = new GameObject("sound").AddComponent<SoundManager>();
        // Every pair at full volume, on top of each other, before any limiting.
        var effects = Sounds.Effects();
        foreach (var a in effects)
            foreach (var b in effects)
            {
                var mixer = new AudioMixer();
                var block = new float[(int)RATE * 2 * 2];
                var sa = new GameObject("a").AddComponent<AudioSource>();
                var sb = new GameObject("b").AddComponent<AudioSource>();
                sa.clip = a; sb.clip = b;
                sa.Play(); sb.Play();
                mixer.Mix(new[] { sa, sb }, 1f, block);
                Assert.True(mixer.PeakBeforeLimit < AudioMixer.KNEE, $"{a.name} with {b.name} peaks at {mixer.PeakBeforeLimit:0.00}");
                Discard(sa.gameObject, sb.gameObject);
            }
        // All of them at once over the rolling loop at full speed and the music: still under full scale out.
        sound.PlayBgm(Sounds.Music(), true, SoundManager.MUSIC_VOLUME);
        var rolling = new GameObject("ball").AddComponent<AudioSource>();
        rolling.clip = Sounds.RollingLoop(); rolling.loop = true; rolling.volume = 1f; rolling.Play();
        foreach (var e in effects) sound.PlayEffect(e);
        host.RunSeconds(1.5f);
        Assert.True(host.Audio!.Mixer.Peak < 1f, $"peak {host.Audio.Mixer.Peak}");
        Assert.True(host.Audio.Mixer.PeakBeforeLimit > 0.3f, "the pile-up was not played");
    }

    static void Discard(params GameObject[] objects)
    {
        foreach (var o in objects) Platform.Object.DestroyImmediate(o);
    }

    [Fact]
    public void The_master_volume_scales_everything_and_is_kept_with_the_switches()
    {
        float RunAt(float volume)
        {
            var g = GameHost.ForLevelText("t\nSquare 0 0\nSquare 90 0\n", beforeStart: () => UserDataUtil.SetMasterVolume(volume), captureAudio: true);
            Play(g);
            return Rms(g.Host.Audio!, 0, g.Host.Audio!.Frames);
        }
        float full = RunAt(1f), half = RunAt(0.5f), none = RunAt(0f);
        Assert.True(full > 0.005f);
        Assert.InRange(half / full, 0.45f, 0.55f);
        Assert.Equal(0f, none);

        // The slider in the settings panel sets it, and the save keeps it.
        var g = new GameHost(1);
        g.Player.Press("SettingButton");
        g.Host.Step();
        var slider = g.Player.Find("VolumeSlider").GetComponent<RectTransform>()!.screenRect;
        g.Host.Click(new System.Numerics.Vector2(slider.x + slider.width * 0.25f, slider.center.Y));
        Assert.InRange(UserDataUtil.GetMasterVolume(), 0.2f, 0.3f);
        Assert.InRange(AudioListener.volume, 0.2f, 0.3f);
        g.Player.Press("MusicButton");
        Assert.False(UserDataUtil.IsBgmOn());
        UserDataUtil.Save();
        new Engine().MakeCurrent();
        Device.PersistentDataPath = g.DataDir;
        UserDataUtil.Load();
        Assert.InRange(UserDataUtil.GetMasterVolume(), 0.2f, 0.3f);
        Assert.False(UserDataUtil.IsBgmOn());
    }

    [Theory]
    [InlineData(null, 1f)]
    [InlineData(0.4f, 0.4f)]
    public void The_players_starting_volume_is_the_setting(float? setting, float volume)
    {
        var g = new GameHost(1, beforeScene: () => { if (setting != null) AppSettings.Set(SettingsTable.MASTER_VOLUME.Key, setting); });
        Assert.Equal(volume, UserDataUtil.GetMasterVolume(), 3);
        Assert.Equal(volume, AudioListener.volume, 3);
        _ = g;
    }
}
