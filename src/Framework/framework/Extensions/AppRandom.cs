using PuzzleBattle.Engine;

namespace PuzzleBattle.Framework.Extensions;

/// <summary>
/// The uniform integer draw behind the helpers (shuffles, identifier texts): the running host's random source,
/// or a process-wide one when no host runs (records made outside the frame loop). Tests can script the draws
/// with the host's source or, without a host, with <see cref="Use"/>.
/// </summary>
public static class AppRandom
{
    private static Func<int, int>? _override
    {
        get => OverrideOfHost.Value;
        set => OverrideOfHost.Value = value;
    }

    private static readonly HostLocal<Func<int, int>?> OverrideOfHost = new("AppRandom.Override", (Func<int, int>?)null, HostSlotLife.Kept);

    /// <summary>A value drawn uniformly from 0 to <paramref name="maxExclusive"/> − 1.</summary>
    public static int Next(int maxExclusive)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxExclusive);
        var value = _override is { } draw
            ? draw(maxExclusive)
            : Host.Current is { IsDisposed: false } host ? host.Random.Range(0, maxExclusive) : Random.Shared.Next(maxExclusive);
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
        var previous = _override;
        _override = draw;
        return new Scope(() => _override = previous);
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
