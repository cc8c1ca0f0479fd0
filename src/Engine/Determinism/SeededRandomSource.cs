namespace PuzzleBattle.Engine.Determinism;

/// <summary>A random source on <see cref="System.Random"/>, seeded for repeatable runs or unseeded.</summary>
public sealed class SeededRandomSource : IRandomSource
{
    private readonly Random _random;

    public SeededRandomSource(int? seed = null)
    {
        _random = seed is { } s ? new Random(s) : new Random();
    }

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    public float Range(float minInclusive, float maxInclusive)
    {
        if (maxInclusive <= minInclusive)
        {
            return minInclusive;
        }

        return Math.Clamp(minInclusive + (Value * (maxInclusive - minInclusive)), minInclusive, maxInclusive);
    }

    // 2^24 + 1 steps so that both 0 and 1 can come out.
    public float Value => _random.Next(0x1000001) / (float)0x1000000;
}
