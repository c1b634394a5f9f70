using Engine;

/// <summary>The engine's global random generator behind the domain model's random source.</summary>
public sealed class EngineRandomSource : IRandomSource
{
    public static readonly EngineRandomSource Instance = new();

    private EngineRandomSource()
    {
    }

    public int Range(int minInclusive, int maxExclusive) => GameRandom.Range(minInclusive, maxExclusive);

    /// <summary>Points the model's global draws at the engine's generator.</summary>
    public static void Use() => ModelRandom.Global = Instance;
}
