using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>The game's sounds, synthesised: no sound files are shipped.</summary>
public static class Sounds
{
    const int RATE = 22050;
    static readonly EngineSlot<AudioClip?> s_RollingSlot = new();
    static AudioClip? s_Rolling { get => s_RollingSlot.Value; set => s_RollingSlot.Value = value; }

    /// <summary>A one-second seamless loop of low rumble: smoothed noise with a slow wobble.</summary>
    public static AudioClip RollingLoop()
    {
        if (s_Rolling != null) return s_Rolling;
        int n = RATE;
        var data = new float[n];
        var rng = new System.Random(7);
        float lp = 0, lp2 = 0;
        // Run the filter over two lengths and keep the second, so the loop starts in the settled state.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++)
            {
                float white = (float)rng.NextDouble() * 2f - 1f;
                lp += (white - lp) * 0.08f;
                lp2 += (lp - lp2) * 0.12f;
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
        var clip = AudioClip.Create("Rolling", n - fade, 1, RATE);
        clip.SetData(data.AsSpan(0, n - fade).ToArray(), 0);
        return s_Rolling = clip;
    }
}
