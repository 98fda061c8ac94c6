/*
 * Turns linear progress into eased progress for tweens and for the stretch between two animation
 * keys, as a pure function without state.
 */
namespace Tiltfall.Platform;

/// <summary>Easing curves; the default is quadratic ease-out.</summary>
public enum Ease { Linear, OutQuad, InQuad, InOutQuad, OutQuart, InQuart, InOutQuart, OutCubic, InOutSine, OutBack }

public enum LoopType { Restart, Yoyo }

internal static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        // Progress outside [0, 1] holds the curve's end value.
        t = Mathf.Clamp01(t);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InQuad: return t * t;
            // Both halves give 0.5 at the middle, so the curve has no jump; t = 0.75 gives 1 -
            // 0.25 / 2 = 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.OutQuart: return 1 - MathF.Pow(1 - t, 4);
            case Ease.InQuart: return t * t * t * t;
            case Ease.InOutQuart: return t < 0.5f ? 8 * t * t * t * t : 1 - MathF.Pow(-2 * t + 2, 4) / 2;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.OutBack:
                // This curve passes its target before settling: t = 0.5 gives about 1.088, so
                // results can exceed 1.
                const float c1 = 1.70158f, c3 = c1 + 1;
                return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
            default: return t;
        }
    }
}
