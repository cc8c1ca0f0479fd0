namespace PuzzleBattle.Engine;

/// <summary>An engine operation (a scene load or unload, a resource load) that reports done at least one frame
/// after it was asked for.</summary>
public class EngineOperation : IAsyncOperation
{
    private Action<EngineOperation>? _completed;

    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>Runs once when the operation is done; at once when it already is.</summary>
    internal event Action<EngineOperation>? Completed
    {
        add
        {
            if (value is null)
            {
                return;
            }

            if (IsDone)
            {
                Host.Guard(value, this);
            }
            else
            {
                _completed += value;
            }
        }

        remove => _completed -= value;
    }

    internal void Complete()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers is not null)
        {
            foreach (var d in handlers.GetInvocationList())
            {
                Host.Guard((Action<EngineOperation>)d, this);
            }
        }
    }
}
