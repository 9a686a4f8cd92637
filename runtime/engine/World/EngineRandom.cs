using QM.Platform;

namespace QM.Runtime.Engine;

/// <summary>The engine's global random source for effects that need not be reproduced.</summary>
public static class EngineRandom
{
    static Random random = new();

    /// <summary>Uniform in 0..1.</summary>
    public static float Value => random.NextSingle();

    /// <summary>Uniform in min..max.</summary>
    public static float Range(float min, float max) => min + random.NextSingle() * (max - min);

    /// <summary>Uniform whole number in min..max-1.</summary>
    public static int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    public static void InitState(int seed) => random = new Random(seed);
}
