/// <summary>
/// A source of uniform integer draws in [minInclusive, maxExclusive).
/// An empty range (max not above min) yields min, as the engine's generator does.
/// </summary>
public interface IRandomSource
{
    int Range(int minInclusive, int maxExclusive);
}

/// <summary>System.Random behind <see cref="IRandomSource"/>, optionally seeded.</summary>
public sealed class SystemRandomSource : IRandomSource
{
    private readonly Random random;

    public SystemRandomSource() => random = new Random();

    public SystemRandomSource(int seed) => random = new Random(seed);

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);
}

/// <summary>
/// The domain model's random draws. <see cref="Global"/> stands for the engine's global generator
/// (the engine layer may plug its own in); <see cref="NewOwnSource"/> makes the throw-away
/// generators that some helpers create at every call. Both are settable so that draws can be
/// seeded or scripted.
/// </summary>
public static class ModelRandom
{
    public static IRandomSource Global { get; set; } = new SystemRandomSource();

    public static Func<IRandomSource> NewOwnSource { get; set; } = () => new SystemRandomSource();

    /// <summary>A draw in [minInclusive, maxExclusive) from the global generator.</summary>
    public static int Range(int minInclusive, int maxExclusive) => Global.Range(minInclusive, maxExclusive);

    /// <summary>Restarts the global generator with the given seed.</summary>
    public static void Seed(int seed) => Global = new SystemRandomSource(seed);

    /// <summary>Back to unseeded generators for both the global and the own sources.</summary>
    public static void Reset()
    {
        Global = new SystemRandomSource();
        NewOwnSource = () => new SystemRandomSource();
    }
}
