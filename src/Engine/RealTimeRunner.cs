using System.Diagnostics;

namespace PuzzleBattle.Engine;

/// <summary>Runs a host in real time at its target frame rate, stepping it with the measured frame time.</summary>
public static class RealTimeRunner
{
    /// <summary>Steps the host until <paramref name="shouldStop"/> holds (tested before each frame), the token is
    /// cancelled or the host is disposed; returns the frames run. A long stall counts as at most
    /// <paramref name="maxDelta"/> seconds so that game time does not jump.</summary>
    public static int Run(Host host, Func<bool> shouldStop, float maxDelta = 0.25f, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(shouldStop);
        var watch = Stopwatch.StartNew();
        var last = watch.Elapsed;
        var frames = 0;
        var delta = host.Clock.TargetFrameTime;
        while (!host.IsDisposed && !cancellation.IsCancellationRequested && !shouldStop())
        {
            var frameStart = watch.Elapsed;
            host.Step(Math.Min(delta, maxDelta));
            frames++;

            var target = TimeSpan.FromSeconds(host.Clock.TargetFrameTime);
            var remaining = frameStart + target - watch.Elapsed;
            if (remaining > TimeSpan.FromMilliseconds(1))
            {
                cancellation.WaitHandle.WaitOne(remaining);
            }

            var now = watch.Elapsed;
            delta = (float)(now - last).TotalSeconds;
            last = now;
        }

        return frames;
    }
}
