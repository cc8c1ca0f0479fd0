using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Engine.Animation;

/// <summary>The end of a state's play: a handle to wait on, and receivers elsewhere in the scene for the state's
/// events.</summary>
public sealed partial class Animator
{
    private readonly List<Component> _receivers = new();

    /// <summary>
    /// Plays the state from its start and gives a handle that is done when the play reaches the state's end
    /// (<see cref="AnimationPlay.Ended"/>), or when it can no longer get there: another state replaces it, the
    /// controller is changed, the animator is destroyed, or there is no such state (done at once). A looping
    /// state has no end; its handle finishes only in those other ways.
    /// </summary>
    public AnimationPlay PlayToEnd(string state, int layer = -1)
    {
        ArgumentException.ThrowIfNullOrEmpty(state);
        var handle = new AnimationPlay(state);
        var target = _controller?.FindState(state, layer);
        if (target is null || IsDestroyed)
        {
            EngineLog.Warning($"Animator '{Name}': no state '{state}' to play to its end.");
            handle.Finish(ended: false);
            return handle;
        }

        Play(state, target.Layer.Index, 0f);
        _layers[target.Layer.Index].Pending = handle;
        return handle;
    }

    /// <summary>Also delivers this animator's events to a component of another object, as a scene binding
    /// would; each receiver is added once.</summary>
    public void AddEventReceiver(Component receiver)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        if (!_receivers.Contains(receiver))
        {
            _receivers.Add(receiver);
        }
    }

    internal void RemoveEventReceiver(Component receiver) => _receivers.Remove(receiver);

    protected internal override void OnDestroy() => InterruptPlays();

    private static bool ReachesEnd(AnimatorState state, double from, double to, bool atStart)
    {
        if (state.Loop)
        {
            return false;
        }

        var length = (double)state.Length;
        return length <= 0d ? atStart : from < length && to >= length;
    }

    private static AnimationPlay? TakePending(LayerPlay play)
    {
        var pending = play.Pending;
        play.Pending = null;
        return pending;
    }

    private void InterruptPlays()
    {
        foreach (var play in _layers)
        {
            TakePending(play)?.Finish(ended: false);
        }
    }

    private bool DeliverToReceivers(AnimationEventMarker marker)
    {
        if (_receivers.Count == 0)
        {
            return false;
        }

        var heard = false;
        foreach (var receiver in _receivers.ToArray())
        {
            if (receiver.IsDestroyed || ReferenceEquals(receiver.SceneObject, SceneObject))
            {
                continue;
            }

            try
            {
                heard |= NamedOperations.TryInvoke(receiver, marker.Operation, marker.Argument);
            }
            catch (Exception ex)
            {
                heard = true;
                Host.Report(ex);
            }
        }

        return heard;
    }
}
