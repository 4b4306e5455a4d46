namespace Pallory.Engine;

/// <summary>The engine's shared random generator; seedable so tests are repeatable.</summary>
public static class EngineRandom
{
    private static Random s_random = new();
    private static readonly object s_lock = new();

    public static void Seed(int seed)
    {
        lock (s_lock) s_random = new Random(seed);
    }

    /// <summary>An integer in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        lock (s_lock) return s_random.Next(minInclusive, maxExclusive);
    }

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max)
    {
        lock (s_lock) return min + (float)s_random.NextDouble() * (max - min);
    }

    /// <summary>A float in [0, 1).</summary>
    public static float Value
    {
        get { lock (s_lock) return (float)s_random.NextDouble(); }
    }
}
