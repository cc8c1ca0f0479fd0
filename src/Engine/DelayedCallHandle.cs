namespace PuzzleBattle.Engine;

/// <summary>A delegate call scheduled on a component; cancel it through the handle.</summary>
public sealed class DelayedCallHandle
{
    internal static readonly DelayedCallHandle None = new(null);

    private readonly DelayedCall? _call;

    internal DelayedCallHandle(DelayedCall? call) => _call = call;

    /// <summary>Whether the call is still to run (a repeated call: until cancelled).</summary>
    internal bool IsPending => _call is { Cancelled: false } && !_call.Owner.Host.IsDisposed;

    /// <summary>Cancels the call; nothing happens when it already ran or was cancelled.</summary>
    internal void Cancel()
    {
        if (_call is not null && !_call.Owner.Host.IsDisposed)
        {
            _call.Owner.Host.CancelCall(_call);
        }
    }
}
