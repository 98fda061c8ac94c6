namespace Tiltfall.Platform;

/// <summary>The engine's shared random generator (seedable for tests and the autoplayer).</summary>
public static class SharedRandom
{
    static System.Random Rng => Engine.Current.Random;

    public static void InitState(int seed) => Engine.Current.Random = new System.Random(seed);

    /// <summary>A whole number in [min, max).</summary>
    public static int Range(int min, int max) => max <= min ? min : Rng.Next(min, max);

    /// <summary>A number in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)Rng.NextDouble() * (max - min);

    public static float value => (float)Rng.NextDouble();
}
