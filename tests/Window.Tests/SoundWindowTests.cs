using System.Text.Json;
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>A window test that needs a display and a sound server with a null sink; skipped, with the reason, without them.</summary>
public sealed class SoundSinkFactAttribute : FactAttribute
{
    static readonly Lazy<string?> s_Why = new(() =>
    {
        using var sink = PulseSink.Start(out var why);
        return sink == null ? why : null;
    });

    public SoundSinkFactAttribute()
    {
        if (Display.Get(out var why) == null) Skip = "needs an X display: " + why;
        else if (s_Why.Value is { } no) Skip = "needs a sound server with a null sink: " + no;
    }
}

/// <summary>The game in its window, heard through a captured null sink while the autopilot plays.</summary>
public sealed class SoundWindowTests
{
    const int RATE = 44100, BLOCK = 2048;

    sealed record Mix(bool Device, long FirstAudible, float Peak, List<(long at, string clip, float volume, float pan, bool start)> Entries, float[] Samples);

    /// <summary>Plays from <paramref name="level"/> by the autopilot for <paramref name="frames"/> frames on a save with these switches.</summary>
    static (float[] recording, Mix mix) PlayAndRecord(int level, int frames, bool seOn)
    {
        var display = Display.Get(out _)!;
        using var sink = PulseSink.Start(out var why) ?? throw new InvalidOperationException(why);
        var dir = Path.Combine(Path.GetTempPath(), "tiltfall-sound-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        // The player's switches, saved as the game saves them: music off, so what sounds is the ball and the effects.
        new Platform.Engine().MakeCurrent();
        Platform.Device.PersistentDataPath = dir;
        UserDataUtil.Load();
        UserDataUtil.SetSeOn(seOn);
        UserDataUtil.SetBgmOn(false);
        UserDataUtil.Save();

        var log = Path.Combine(dir, "sound.jsonl");
        sink.StartRecording();
        var r = AppRunner.Run(new[] { "--autoplay", "--level", level.ToString(), "--frames", frames.ToString(), "--data-dir", dir }, display, 180_000,
            new Dictionary<string, string> { ["PULSE_SERVER"] = sink.Server, [EnvironmentSwitches.SOUND_LOG.Name] = log });
        var recording = sink.StopRecording();
        // TILTFALL_SOUND_KEEP=PREFIX keeps what was heard and played, to look at or plot: PREFIX-on.raw (the recording,
        // 16-bit stereo at 44.1 kHz), PREFIX-on.jsonl (the game's sound log) and PREFIX-on.jsonl.f32 (its mix).
        if (EnvironmentSwitches.SOUND_KEEP.Value is { } keep)
        {
            var name = keep + (seOn ? "-on" : "-off");
            File.Copy(log, name + ".jsonl", true);
            File.Copy(log + ".f32", name + ".jsonl.f32", true);
            File.WriteAllBytes(name + ".raw", recording.SelectMany(x => BitConverter.GetBytes((short)Math.Clamp(x * 32768, -32768, 32767))).ToArray());
        }
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.DoesNotContain("running silent", r.Stderr);

        var lines = File.ReadAllLines(log);
        var head = JsonDocument.Parse(lines[0]).RootElement;
        var entries = lines.Skip(1).Select(l => JsonDocument.Parse(l).RootElement).Select(e =>
            (e.GetProperty("at").GetInt64(), e.GetProperty("clip").GetString()!, e.GetProperty("volume").GetSingle(), e.GetProperty("pan").GetSingle(), e.GetProperty("start").GetBoolean())).ToList();
        var bytes = File.ReadAllBytes(log + ".f32");
        var samples = new float[bytes.Length / 4];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 4);
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return (recording, new Mix(head.GetProperty("device").GetBoolean(), head.GetProperty("first_audible").GetInt64(), head.GetProperty("peak").GetSingle(), entries, samples));
    }

    /// <summary>How far the recording at <paramref name="at"/> is from block <paramref name="b"/> of the mix, relative to the block's level.</summary>
    static float Mismatch(float[] mix, float[] rec, long b, long at, int stride = 1)
    {
        double diff = 0, level = 0;
        long from = b * BLOCK;
        for (long i = 0; i < BLOCK * 2; i += stride)
        {
            long m = from * 2 + i, r = at * 2 + i;
            float x = mix[m], y = r >= 0 && r < rec.Length ? rec[r] : 0f;
            diff += (x - y) * (x - y);
            level += x * x;
        }
        return (float)Math.Sqrt(diff / Math.Max(level, 1e-12));
    }

    /// <summary>
    /// Where each block of the mix begins in the recording, or −1 where that is not known. A frame the device waited
    /// for (a late buffer) leaves a gap in the recording at a block's edge; the sound server, when the game's sound
    /// thread is late to it on a busy machine, leaves one anywhere inside a block. The place is found again, later, at
    /// the next block that sounds. A sounding block cut by a gap matches neither place: it is not known, nor are the
    /// silent blocks after it, until a block that sounds is found again. Of the sounding blocks, <paramref name="cut"/>
    /// were not found but lie across a gap (the blocks found on either side of them are at different places), and
    /// <paramref name="trailing"/> come after the last block found (a stall longer than the search, or the buffers still
    /// queued when the window closed); any other that was not found sounded otherwise than the game mixed it.
    /// </summary>
    internal static long[] Align(float[] mix, float[] rec, long offset, out int sounding, out int matched, out int cut, out int trailing)
    {
        var at = new long[mix.Length / 2 / BLOCK];
        sounding = matched = cut = trailing = 0;
        bool known = true;
        long lastFound = offset;
        for (long b = 0; b < at.Length; b++)
        {
            var (l, r) = Rms(mix, b * BLOCK, BLOCK);
            if (MathF.Max(l, r) > 1e-4f)
            {
                sounding++;
                long here = b * BLOCK + offset;
                if (Mismatch(mix, rec, b, here) > 0.1f)
                {
                    // Coarse, then fine, over the next half second.
                    long best = here;
                    float bestErr = float.MaxValue;
                    for (long o = here - 64; o < here + RATE / 2; o += 1)
                    {
                        float e = Mismatch(mix, rec, b, o, 16);
                        if (e < bestErr) { bestErr = e; best = o; }
                    }
                    if (Mismatch(mix, rec, b, best) <= 0.1f) offset = best - b * BLOCK;
                }
                known = Mismatch(mix, rec, b, b * BLOCK + offset) <= 0.1f;
                if (!known) trailing++;
                else
                {
                    matched++;
                    if (offset != lastFound) cut += trailing;
                    trailing = 0;
                    lastFound = offset;
                }
            }
            at[b] = known ? b * BLOCK + offset : -1;
        }
        return at;
    }

    [Fact]
    public void A_block_cut_by_a_gap_inside_it_is_not_judged_at_either_place_nor_taken_for_one_that_sounds_otherwise()
    {
        // Eight blocks of a tone, a silent block, eight more; recorded 500 frames late, with 1800 frames of silence
        // put in 100 frames into block 3, and 3000 more at the start of block 12.
        const int BLOCKS = 17;
        var mix = new float[BLOCKS * BLOCK * 2];
        for (int f = 0; f < mix.Length / 2; f++)
            if (f / BLOCK != 8) mix[f * 2] = mix[f * 2 + 1] = 0.3f * MathF.Sin(f * 0.05f + f * f * 1e-6f);
        var rec = new List<float>(new float[500 * 2]);
        for (int f = 0; f < mix.Length / 2; f++)
        {
            if (f == 3 * BLOCK + 100) rec.AddRange(new float[1800 * 2]);
            if (f == 12 * BLOCK) rec.AddRange(new float[3000 * 2]);
            rec.Add(mix[f * 2]);
            rec.Add(mix[f * 2 + 1]);
        }
        var at = Align(mix, rec.ToArray(), 500, out int sounding, out int matched, out int cut, out int trailing);
        var expected = Enumerable.Range(0, BLOCKS).Select(b => b < 3 ? b * BLOCK + 500L : b == 3 ? -1 : b < 12 ? b * BLOCK + 2300L : b * BLOCK + 5300L);
        Assert.Equal(expected, at);
        Assert.Equal((16, 15, 1, 0), (sounding, matched, cut, trailing));

        // A block the recording holds at another level, where no gap is, is not taken for a cut one.
        var quiet = rec.ToArray();
        for (int i = (6 * BLOCK + 2300) * 2; i < (7 * BLOCK + 2300) * 2; i++) quiet[i] *= 0.5f;
        Align(mix, quiet, 500, out sounding, out matched, out cut, out trailing);
        Assert.Equal((16, 14, 1, 0), (sounding, matched, cut, trailing));
    }

    static float Peak(float[] s) => s.Length == 0 ? 0 : s.Max(MathF.Abs);

    static (float left, float right) Rms(float[] s, long from, long frames)
    {
        double l = 0, r = 0;
        long a = Math.Max(0, from), b = Math.Min(s.Length / 2, from + frames);
        for (long f = a; f < b; f++) { l += s[f * 2] * s[f * 2]; r += s[f * 2 + 1] * s[f * 2 + 1]; }
        return b > a ? ((float)Math.Sqrt(l / (b - a)), (float)Math.Sqrt(r / (b - a))) : (0, 0);
    }

    [SoundSinkFact]
    public void TheRecordedLevelFollowsTheBallAndItsEventsAndTheSwitchSilencesIt()
    {
        var (rec, mix) = PlayAndRecord(10, 1200, seOn: true);
        Assert.True(mix.Device);
        long first = -1;
        for (long f = 0; f < rec.Length / 2 && first < 0; f++) if (MathF.Max(MathF.Abs(rec[f * 2]), MathF.Abs(rec[f * 2 + 1])) > 0.001f) first = f;
        Assert.True(first >= 0 && mix.FirstAudible >= 0, $"nothing came out (recorded peak {Peak(rec)})");
        // The mix's first sound lines the recording up with it; the sink plays what was sent at the level it was sent.
        var at = Align(mix.Samples, rec, first - mix.FirstAudible, out int sounding, out int matched, out int cut, out int trailing);
        // What the game mixed is what the sink got, sample for sample, for every block but those cut by a gap (how many
        // depends on how busy the machine is) and those at the end.
        int wrong = sounding - matched - cut - trailing;
        Assert.True(sounding > 100 && matched >= sounding / 2 && wrong <= sounding / 100,
            $"of {sounding} sounding blocks of the mix, {matched} were found in the recording, {cut} were cut by a gap, {trailing} at the end were not found and {wrong} sounded otherwise");
        Assert.InRange(Peak(rec), mix.Peak * 0.85f, Math.Min(0.999f, mix.Peak * 1.15f));

        // What each block of the mix held that could be heard.
        var audible = mix.Entries.Where(e => !e.start).GroupBy(e => e.at / BLOCK).ToDictionary(g => g.Key, g => g.ToList());
        var heard = new List<(float volume, float pan, float left, float right)>();
        int silent = 0;
        long playFrom = mix.Entries.First(e => e.start && e.clip == "Click").at / BLOCK, playTo = Math.Min(at.Length, mix.Entries.Max(e => e.at) / BLOCK);
        for (long b = playFrom + 1; b < playTo - 1; b++)
        {
            audible.TryGetValue(b - 1, out var before);
            audible.TryGetValue(b, out var now);
            audible.TryGetValue(b + 1, out var after);
            // A block whose place in the recording is not known (cut by a gap) is not judged; of the others, the middle,
            // a margin away from where the recording might not quite line up.
            if (at[b] < 0) continue;
            long from = at[b] + 300, frames = BLOCK - 600;
            if (before == null && now == null && after == null)
            {
                var (l, r) = Rms(rec, from, frames);
                Assert.True(MathF.Max(l, r) < 0.0005f, $"block {b} ({b * BLOCK / (float)RATE:0.00} s) should be silent (the ball at rest or in the air) but is at {MathF.Max(l, r):0.0000}");
                silent++;
            }
            else if (now is [{ clip: "Rolling" } roll] && before is [{ clip: "Rolling" }] && after is [{ clip: "Rolling" }])
            {
                var (l, r) = Rms(rec, from, frames);
                heard.Add((roll.volume, roll.pan, l, r));
            }
        }
        Assert.True(silent >= 10, $"only {silent} silent blocks in play");
        Assert.True(heard.Count >= 20, $"only {heard.Count} blocks of the rolling loop alone");

        // Louder when faster: the loudness follows the volume the speed gives.
        var loud = heard.Select(h => (h.volume, level: MathF.Sqrt((h.left * h.left + h.right * h.right) / 2))).OrderBy(h => h.volume).ToList();
        float slow = loud.Take(loud.Count / 3).Average(h => h.level / h.volume), fast = loud.Skip(2 * loud.Count / 3).Average(h => h.level / h.volume);
        Assert.True(loud.Skip(2 * loud.Count / 3).Average(h => h.level) > 1.5f * loud.Take(loud.Count / 3).Average(h => h.level),
            "the loop is not louder when the ball is faster");
        Assert.InRange(fast / slow, 0.6f, 1.6f);
        // Panned with the ball: the side it is on is the louder one, by as much as its place on screen says (the
        // loop is the same on both sides, so right over left is the ratio of the two gains).
        var panned = heard.Where(h => MathF.Abs(h.pan) > 0.1f).ToList();
        Assert.True(panned.Count >= 5, $"only {panned.Count} blocks with the ball off the middle");
        Assert.All(panned, h => Assert.True(h.pan > 0 == h.right > h.left, $"pan {h.pan:0.00} but left {h.left:0.0000}, right {h.right:0.0000}"));
        float Ratio(float pan) => MathF.Min(1, 1 + pan) / MathF.Min(1, 1 - pan);
        int near = panned.Count(h => MathF.Abs(h.right / h.left - Ratio(h.pan)) < 0.05f);
        Assert.True(near >= panned.Count * 0.9, $"{panned.Count - near} of {panned.Count} blocks are panned otherwise than the ball");
        // Each effect is heard where the mix started it (but for the last buffers, still queued when the window closed).
        foreach (var e in mix.Entries.Where(e => e.start && e.clip is not ("Rolling" or "Music") && e.at / BLOCK < at.Length - 8 && at[e.at / BLOCK] >= 0))
        {
            long where = at[e.at / BLOCK] + e.at % BLOCK;
            var (l, r) = Rms(rec, where, RATE / 4);
            Assert.True(where + RATE / 4 > rec.Length / 2 || MathF.Max(l, r) > 0.002f, $"{e.clip} at {e.at / (float)RATE:0.00} s is not heard");
        }

        // With the sound switch off, nothing at all comes out.
        var (off, offMix) = PlayAndRecord(10, 360, seOn: false);
        Assert.True(offMix.Device);
        Assert.True(off.Length > RATE, "the recording of the silent run is empty");
        Assert.True(Peak(off) < 0.0005f, $"with the sound off the sink heard {Peak(off)}");
    }
}
