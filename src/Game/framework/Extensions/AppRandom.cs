namespace PuzzleBattle.Game;

/// <summary>
/// The app's uniform integer draw behind the helpers (shuffles, identifier texts).
/// One place to swap, so tests can script the draws and the engine's source can be plugged in.
/// </summary>
public static class AppRandom
{
    private static readonly Func<int, int> DefaultDraw = Random.Shared.Next;
    private static Func<int, int> _draw = DefaultDraw;

    /// <summary>A value drawn uniformly from 0 to <paramref name="maxExclusive"/> − 1.</summary>
    public static int Next(int maxExclusive)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxExclusive);
        var value = _draw(maxExclusive);
        if (value < 0 || value >= maxExclusive)
        {
            throw new InvalidOperationException($"The random source drew {value}, outside 0..{maxExclusive - 1}.");
        }

        return value;
    }

    /// <summary>Uses <paramref name="draw"/> (given the exclusive bound) until the returned scope is disposed.</summary>
    public static IDisposable Use(Func<int, int> draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        var previous = _draw;
        _draw = draw;
        return new Scope(() => _draw = previous);
    }

    private sealed class Scope(Action restore) : IDisposable
    {
        private Action? _restore = restore;

        public void Dispose()
        {
            _restore?.Invoke();
            _restore = null;
        }
    }
}
