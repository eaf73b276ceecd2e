namespace Twinrise.Engine.Numerics;

/// <summary>
/// The game's seedable random source. Integer ranges exclude their upper end, float ranges include
/// both ends. One instance per world, so a seed reproduces a whole match.
/// </summary>
public sealed class GameRandom
{
    private Random _random;

    public GameRandom(int seed) => _random = new Random(seed);

    public GameRandom() => _random = new Random();

    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        // 2^24 + 1 evenly spaced values from 0 to 1 inclusive: the upper end is reachable.
        const int steps = 1 << 24;
        var unit = _random.Next(steps + 1) / (float)steps;
        return min + (max - min) * unit;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => Range(0f, 1f);

    /// <summary>True with the given probability in [0, 1].</summary>
    public bool Chance(float probability) => _random.NextDouble() < probability;
}
