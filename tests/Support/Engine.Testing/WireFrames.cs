using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Net;

namespace PuzzleBattle.Engine.Testing;

/// <summary>
/// Steps a host against the real local server so that a loaded machine sees the same frames: game time moves
/// only while nothing is on the wire or on a worker thread; those are waited for with zero-length frames.
/// </summary>
internal static class WireFrames
{
    // Bounds one wait on the wire, never the game's own frames: a slow machine is no failure, a hang is.
    private static readonly TimeSpan WireWait = TimeSpan.FromSeconds(120);

    /// <summary>Runs frames of a sixtieth of a second until <paramref name="condition"/> holds, at most
    /// <paramref name="maxFrames"/> of them; <paramref name="busy"/> names more work to wait for, and
    /// <paramref name="held"/> counts the transfers the server holds on purpose, which let game time pass
    /// as a device's clock would while it waits.</summary>
    public static void Until(Host host, Func<bool> condition, int maxFrames, Func<string> failure, Func<bool>? busy = null, Func<int>? held = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(condition);
        ArgumentNullException.ThrowIfNull(failure);
        DateTime? waitingSince = null;
        while (!condition())
        {
            // The condition is asked again after every zero-length frame: a held transfer must not hide a reached state.
            if (Waiting(busy, held))
            {
                waitingSince ??= DateTime.UtcNow;
                Assert.True(DateTime.UtcNow - waitingSince < WireWait, "a transfer never ended; " + failure());
                Thread.Sleep(1);
                host.Step(0f);
                continue;
            }

            waitingSince = null;
            Assert.True(maxFrames-- > 0, failure());
            host.Step(1f / 60f);
        }
    }

    private static bool Waiting(Func<bool>? busy, Func<int>? held) =>
        HttpExchange.InFlight > (held?.Invoke() ?? 0) || BackgroundWork.Running > 0 || busy?.Invoke() == true;
}
