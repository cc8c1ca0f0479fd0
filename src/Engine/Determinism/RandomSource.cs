namespace PuzzleBattle.Engine;

/// <summary>The random numbers of game code, injectable for deterministic runs.</summary>
public interface IRandomSource
{
    /// <summary>An integer from <paramref name="minInclusive"/> up to but not including
    /// <paramref name="maxExclusive"/>; <paramref name="minInclusive"/> when the range is empty.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A float from <paramref name="minInclusive"/> to <paramref name="maxInclusive"/>, both ends included.</summary>
    float Range(float minInclusive, float maxInclusive);

    /// <summary>A float from 0 to 1, both included.</summary>
    float Value { get; }
}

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

/// <summary>Gives back the listed values in turn (repeating); for tests that need exact draws.</summary>
public sealed class ScriptedRandomSource : IRandomSource
{
    private readonly double[] _values;
    private int _next;

    /// <param name="values">Fractions from 0 to 1; each draw maps the next fraction onto its range.</param>
    public ScriptedRandomSource(params double[] values)
    {
        if (values.Length == 0)
        {
            throw new ArgumentException("At least one value is needed.", nameof(values));
        }

        _values = values;
    }

    private double NextFraction() => Math.Clamp(_values[_next++ % _values.Length], 0d, 1d);

    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        var span = (long)maxExclusive - minInclusive;
        var offset = (long)Math.Floor(NextFraction() * span);
        return (int)(minInclusive + Math.Min(offset, span - 1));
    }

    public float Range(float minInclusive, float maxInclusive) =>
        maxInclusive <= minInclusive ? minInclusive : minInclusive + (float)(NextFraction() * (maxInclusive - minInclusive));

    public float Value => (float)NextFraction();
}
