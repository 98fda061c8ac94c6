using System.Collections.Concurrent;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// The game's sounds, synthesised: no sound files are shipped. The effects' samples are made once per process (on a
/// thread of their own from <see cref="Prepare"/>, so that work never lands on a frame) and kept as 16-bit samples, what
/// the device plays; each engine wraps them in clips of its own on first use. The music is kept as its score and played
/// from it a piece at a time, as the mixer asks, so its sixteen seconds are never held at once.
/// Effects peak at <see cref="EFFECT_PEAK"/> or less, so that three at once over the rolling loop and the music still
/// stay under the mixer's knee.
/// </summary>
public static class Sounds
{
    // The mixer's own rate: no resampling, so no images of high notes and noise above half the rate.
    const int RATE = AudioMixer.RATE;
    public const float EFFECT_PEAK = 0.22f;
    /// <summary>The music's own peak; it plays under the effects.</summary>
    public const float MUSIC_PEAK = 0.16f;

    static readonly EngineSlot<Dictionary<string, AudioClip>> s_Clips = new(() => new());
    // Samples never change once made, so every engine may share them.
    static readonly ConcurrentDictionary<string, Lazy<short[]>> s_Samples = new();

    static AudioClip Cached(string name, Func<float[]> make)
    {
        var clips = s_Clips.Value;
        if (clips.TryGetValue(name, out var clip)) return clip;
        // Every engine's clip plays the one copy of the samples.
        clip = AudioClip.FromPcm16(name, Samples(name, make), 1, RATE);
        return clips[name] = clip;
    }

    static short[] Samples(string name, Func<float[]> make) =>
        s_Samples.GetOrAdd(name, _ => new Lazy<short[]>(() => AudioClip.ToPcm16(make()))).Value;

    /// <summary>Starts making every sound's samples on a worker thread; a clip asked for before they are done waits for them.</summary>
    public static void Prepare()
    {
        var makers = new (string, Func<float[]>)[]
        {
            ("Rolling", MakeRolling), ("Land", MakeLand), ("Crystal", MakeCrystal), ("Goal", MakeGoal),
            ("Whoosh", MakeWhoosh), ("Click", MakeClick), ("Count", MakeCount), ("Fanfare", MakeFanfare),
        };
        Task.Run(() =>
        {
            foreach (var (name, make) in makers) Samples(name, make);
            // Compiled here rather than in the first frame that plays the music.
            RenderMusic(0, stackalloc float[16]);
        });
    }

    /// <summary>A one-second seamless loop of low rumble: smoothed noise with a slow wobble.</summary>
    public static AudioClip RollingLoop() => Cached("Rolling", MakeRolling);

    static float[] MakeRolling()
    {
        int n = RATE;
        var data = new float[n];
        var rng = new System.Random(7);
        float lp = 0, lp2 = 0;
        // Run the filter over two lengths and keep the second, so the loop starts in the settled state.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++)
            {
                float white = (float)rng.NextDouble() * 2f - 1f;
                lp += (white - lp) * 0.041f;
                lp2 += (lp - lp2) * 0.062f;
                float wobble = 0.75f + 0.25f * MathF.Sin(2 * MathF.PI * 6f * i / n);
                if (pass == 1) data[i] = lp2 * 2.2f * wobble;
            }
        // Cross-fade the ends so the loop has no click.
        int fade = RATE / 20;
        for (int i = 0; i < fade; i++)
        {
            float t = i / (float)fade;
            data[i] = data[i] * t + data[n - fade + i] * (1 - t);
        }
        return Level(data.AsSpan(0, n - fade).ToArray(), 0.3f);
    }

    /// <summary>A soft, low thump: a falling sine with a breath of muffled noise.</summary>
    public static AudioClip Land() => Cached("Land", MakeLand);

    static float[] MakeLand()
    {
        var d = new float[(int)(0.22f * RATE)];
        var rng = new System.Random(11);
        float lp = 0, phase = 0;
        for (int i = 0; i < d.Length; i++)
        {
            float t = i / (float)RATE;
            float f = 55f + 75f * MathF.Exp(-t * 30f);
            phase += 2 * MathF.PI * f / RATE;
            lp += ((float)rng.NextDouble() * 2 - 1 - lp) * 0.025f;
            d[i] = (MathF.Sin(phase) + lp * 1.5f * MathF.Exp(-t * 60f)) * Attack(t, 0.003f) * MathF.Exp(-t * 18f);
        }
        return Level(d, EFFECT_PEAK);
    }

    /// <summary>Two quick bell notes, high and bright.</summary>
    public static AudioClip Crystal() => Cached("Crystal", MakeCrystal);

    static float[] MakeCrystal()
    {
        var d = new float[(int)(0.45f * RATE)];
        AddBell(d, 1568f, 0f, 0.25f, 14f);
        AddBell(d, 2093f, 0.07f, 0.3f, 10f);
        return Level(d, EFFECT_PEAK);
    }

    /// <summary>A rising major arpeggio that rings out.</summary>
    public static AudioClip Goal() => Cached("Goal", MakeGoal);

    static float[] MakeGoal()
    {
        var d = new float[(int)(1.6f * RATE)];
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
        for (int k = 0; k < notes.Length; k++) AddBell(d, notes[k], k * 0.11f, k == 3 ? 0.5f : 0.35f, k == 3 ? 2.5f : 4f);
        return Level(d, EFFECT_PEAK);
    }

    /// <summary>Air rushing past: noise through a band that slides down, swelling and fading.</summary>
    public static AudioClip Whoosh() => Cached("Whoosh", MakeWhoosh);

    static float[] MakeWhoosh()
    {
        var d = new float[(int)(0.7f * RATE)];
        var rng = new System.Random(5);
        float low = 0, band = 0;
        for (int i = 0; i < d.Length; i++)
        {
            float t = i / (float)d.Length;
            float cut = 0.125f - 0.1f * t;
            float w = (float)rng.NextDouble() * 2 - 1;
            low += (w - low) * cut;
            band += (low - band) * (cut * 0.3f);
            d[i] = (low - band) * MathF.Sin(MathF.PI * t) * MathF.Sin(MathF.PI * t);
        }
        return Level(d, EFFECT_PEAK * 0.8f);
    }

    /// <summary>A short dry tick.</summary>
    public static AudioClip Click() => Cached("Click", MakeClick);

    static float[] MakeClick()
    {
        var d = new float[(int)(0.035f * RATE)];
        for (int i = 0; i < d.Length; i++)
        {
            float t = i / (float)RATE;
            d[i] = (MathF.Sin(2 * MathF.PI * 1900f * t) + 0.5f * MathF.Sin(2 * MathF.PI * 3100f * t)) * MathF.Exp(-t * 160f) * Attack(t, 0.0008f);
        }
        return Level(d, EFFECT_PEAK * 0.7f);
    }

    /// <summary>One step of the score counting up: a tiny soft blip.</summary>
    public static AudioClip Count() => Cached("Count", MakeCount);

    static float[] MakeCount()
    {
        var d = new float[(int)(0.06f * RATE)];
        for (int i = 0; i < d.Length; i++)
        {
            float t = i / (float)RATE;
            d[i] = MathF.Sin(2 * MathF.PI * 1320f * t) * MathF.Exp(-t * 70f) * Attack(t, 0.002f);
        }
        return Level(d, EFFECT_PEAK * 0.6f);
    }

    /// <summary>A short brass-like call: two quick notes and a held chord.</summary>
    public static AudioClip Fanfare() => Cached("Fanfare", MakeFanfare);

    static float[] MakeFanfare()
    {
        var d = new float[(int)(1.3f * RATE)];
        AddHorn(d, 392f, 0f, 0.12f);
        AddHorn(d, 523.25f, 0.14f, 0.12f);
        foreach (var f in new[] { 523.25f, 659.25f, 783.99f }) AddHorn(d, f, 0.3f, 0.85f);
        return Level(d, EFFECT_PEAK);
    }

    /// <summary>
    /// A calm 16-second loop: four soft chords under a slow plucked arpeggio. Each chord swells in before its bar and
    /// fades after it, over the next one (the last wraps round to the start), so the loop never dips and has no seam.
    /// </summary>
    public static AudioClip Music()
    {
        var clips = s_Clips.Value;
        if (!clips.TryGetValue("Music", out var clip)) clips["Music"] = clip = AudioClip.Rendered("Music", MUSIC_LENGTH, 1, RATE, RenderMusic);
        return clip;
    }

    const float BAR = 4f;
    internal const int MUSIC_LENGTH = (int)(4 * BAR * RATE);
    /// <summary>
    /// The loudest sample of the score as written, which the music is scaled by to peak at <see cref="MUSIC_PEAK"/>:
    /// measured once (a test renders the whole loop and checks it), so the music needs no pass over all of it to start.
    /// </summary>
    internal const float SCORE_PEAK = 1.06973338f;

    /// <summary>A note of the music: a pad (wraps round the loop) or a bell (stops at its end).</summary>
    readonly record struct Note(bool Pad, float Frequency, float Start, float Length, float Amp, float Decay);

    /// <summary>The score, in the order its notes are summed.</summary>
    static readonly Note[] s_Score = MakeScore();

    static Note[] MakeScore()
    {
        float[][] chords =
        {
            new[] { 261.63f, 329.63f, 392f, 493.88f },   // C E G B
            new[] { 220f, 261.63f, 329.63f, 392f },      // A C E G
            new[] { 174.61f, 220f, 261.63f, 329.63f },   // F A C E
            new[] { 196f, 246.94f, 293.66f, 392f },      // G B D G
        };
        var notes = new List<Note>();
        for (int bar = 0; bar < 4; bar++)
        {
            var c = chords[bar];
            float start = bar * BAR;
            foreach (var f in c) notes.Add(new Note(true, f * 0.5f, start - 1.5f, BAR + 3f, 0.18f, 0f));
            notes.Add(new Note(true, c[0] * 0.25f, start - 1.5f, BAR + 3f, 0.22f, 0f));
            for (int k = 0; k < 8; k++) notes.Add(new Note(false, c[(k * 3 + bar) % 4] * 2f, start + k * 0.5f, 0.5f, 0.09f, 5f));
        }
        return notes.ToArray();
    }

    /// <summary>The music's frames from <paramref name="offset"/> on: every note that sounds there, summed in the score's order.</summary>
    internal static void RenderMusic(int offset, Span<float> data)
    {
        data.Clear();
        foreach (var n in s_Score)
            if (n.Pad) AddPad(data, offset, MUSIC_LENGTH, n.Frequency, n.Start, n.Length, n.Amp);
            else AddBell(data, offset, MUSIC_LENGTH, n.Frequency, n.Start, n.Amp, n.Decay, n.Length);
        for (int i = 0; i < data.Length; i++) data[i] *= MUSIC_PEAK / SCORE_PEAK;
    }

    /// <summary>Every clip, by name, for tests and tools that want them all.</summary>
    public static IReadOnlyList<AudioClip> Effects() => new[] { Land(), Crystal(), Goal(), Whoosh(), Click(), Count(), Fanfare() };

    static float Attack(float t, float rise) => t >= rise ? 1f : t / rise;

    static void AddBell(float[] d, float f, float start, float amp, float decay) => AddBell(d, 0, d.Length, f, start, amp, decay, 99f);

    /// <summary>Adds a bell note to the part of a sound of <paramref name="length"/> frames that <paramref name="d"/> holds from frame <paramref name="at"/> on.</summary>
    static void AddBell(Span<float> d, int at, int length, float f, float start, float amp, float decay, float maxLength)
    {
        int from = (int)(start * RATE), to = Math.Min(length, from + (int)(maxLength * RATE));
        int end = Math.Min(to, at + d.Length);
        for (int i = Math.Max(from, at); i < end; i++)
        {
            float t = (i - from) / (float)RATE;
            float env = amp * Attack(t, 0.004f) * MathF.Exp(-t * decay) * Release(i, to, 0.02f);
            d[i - at] += env * (MathF.Sin(2 * MathF.PI * f * t) + 0.3f * MathF.Sin(2 * MathF.PI * f * 2.76f * t) * MathF.Exp(-t * decay * 2));
        }
    }

    static void AddHorn(float[] d, float f, float start, float length)
    {
        int from = (int)(start * RATE), to = Math.Min(d.Length, from + (int)((length + 0.3f) * RATE));
        for (int i = from; i < to; i++)
        {
            float t = (i - from) / (float)RATE;
            float env = Attack(t, 0.03f) * (t < length ? 1f : MathF.Exp(-(t - length) * 12f)) * Release(i, to, 0.02f);
            float x = 0;
            for (int h = 1; h <= 5; h++) x += MathF.Sin(2 * MathF.PI * f * h * t) / (h * h);
            d[i] += 0.3f * env * x;
        }
    }

    /// <summary>
    /// A held note, no longer than the loop, that swells and fades; what runs past either end of the loop of
    /// <paramref name="loop"/> frames wraps round. Adds to the part of it that <paramref name="d"/> holds from frame <paramref name="at"/> on.
    /// </summary>
    static void AddPad(Span<float> d, int at, int loop, float f, float start, float length, float amp)
    {
        int from = (int)MathF.Round(start * RATE), n = (int)(length * RATE);
        // Frame i of the loop is step k = i − from + m × loop of the note, for the one turn m that puts k in the note.
        for (int m = -1; m <= 1; m++)
        {
            int lo = Math.Max(0, at - from + m * loop), hi = Math.Min(n, at + d.Length - from + m * loop);
            for (int k = lo; k < hi; k++)
            {
                float t = k / (float)RATE;
                float env = amp * MathF.Sin(MathF.PI * t / length);
                d[from + k - m * loop - at] += env * (MathF.Sin(2 * MathF.PI * f * t) + 0.2f * MathF.Sin(2 * MathF.PI * f * 2f * t + 0.7f));
            }
        }
    }

    static float Release(int i, int end, float seconds)
    {
        float left = (end - i) / (float)RATE;
        return left >= seconds ? 1f : left / seconds;
    }

    /// <summary>Scales the samples so the loudest is <paramref name="peak"/>.</summary>
    static float[] Level(float[] data, float peak)
    {
        float max = 0;
        foreach (var x in data) max = Math.Max(max, MathF.Abs(x));
        if (max > 0) for (int i = 0; i < data.Length; i++) data[i] *= peak / max;
        return data;
    }
}
