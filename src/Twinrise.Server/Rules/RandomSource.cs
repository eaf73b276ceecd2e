namespace Twinrise.Server.Rules;

/// <summary>Randomness for chest draws and quest picks; seedable so tests can replay a sequence.</summary>
public interface IRandomSource
{
    /// <summary>An integer in [min, maxExclusive).</summary>
    int Next(int min, int maxExclusive);
}

/// <summary>A thread-safe wrapper around <see cref="Random"/>, seeded when a seed is given.</summary>
public sealed class RandomSource : IRandomSource
{
    private readonly Random _random;
    private readonly Lock _lock = new();

    public RandomSource(int? seed = null) => _random = seed is { } s ? new Random(s) : new Random();

    public int Next(int min, int maxExclusive)
    {
        lock (_lock)
        {
            return _random.Next(min, maxExclusive);
        }
    }
}
