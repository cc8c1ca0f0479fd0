namespace PuzzleBattle.Engine;

/// <summary>
/// Sends <c>await</c> continuations that began inside a frame back to the host's main thread: they run with
/// the main-thread work at the start of a later frame. The host installs it while it runs a frame.
/// </summary>
public sealed class HostSynchronizationContext : SynchronizationContext
{
    private readonly Host _host;

    internal HostSynchronizationContext(Host host)
    {
        _host = host;
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (_host.IsDisposed)
        {
            return;
        }

        _host.Post(() => d(state));
    }

    /// <summary>Runs at once on the main thread; from another thread it waits for the next frame to run it.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (Environment.CurrentManagedThreadId == _host.MainThreadId)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        _host.Post(() =>
        {
            try
            {
                d(state);
            }
            catch (Exception ex)
            {
                failure = ex;
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        if (failure is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        }
    }

    public override SynchronizationContext CreateCopy() => this;
}
