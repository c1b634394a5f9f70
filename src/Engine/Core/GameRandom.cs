namespace Engine;

/// <summary>The game's global random generator; seedable for repeatable runs.</summary>
public static class GameRandom
{
    private static Random s_random = new();
    private static readonly object s_lock = new();

    public static void InitState(int seed)
    {
        lock (s_lock) s_random = new Random(seed);
    }

    /// <summary>Integer in [min, max); max itself when min &gt;= max.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (minInclusive >= maxExclusive) return minInclusive;
        lock (s_lock) return s_random.Next(minInclusive, maxExclusive);
    }

    /// <summary>Float in [min, max], both ends included.</summary>
    public static float Range(float minInclusive, float maxInclusive) => minInclusive + (maxInclusive - minInclusive) * Value;

    /// <summary>Float in [0, 1], both ends included.</summary>
    public static float Value
    {
        get { lock (s_lock) return s_random.Next(0, 0x1000001) / (float)0x1000000; }
    }
}
