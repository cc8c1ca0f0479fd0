namespace PuzzleBattle.Engine.Determinism;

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
