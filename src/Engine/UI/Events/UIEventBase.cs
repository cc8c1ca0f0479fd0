using System.Buffers;

namespace PuzzleBattle.Engine.UI.Events;

/// <summary>
/// An event with the calls bound in the scene (run first, in binding order) and listeners added by code.
/// A call or listener that fails is reported to the engine log and the others still run.
/// </summary>
public abstract class UIEventBase
{
    private readonly List<PersistentCall> _calls = new();

    /// <summary>Binds an operation of <paramref name="target"/> by name with a fixed argument. The operation
    /// must exist now (taking the argument, or nothing), so a wrong name fails when the scene is built.</summary>
    public void AddCall(Component target, string operation, object? argument = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrEmpty(operation);
        var method = NamedOperations.Find(target.GetType(), operation, argument?.GetType())
            ?? throw new ArgumentException($"{target.GetType().Name} has no operation '{operation}' taking {(argument is null ? "no argument" : argument.GetType().Name)}.", nameof(operation));
        _calls.Add(new PersistentCall(target, operation, method, null, argument, false));
    }

    /// <summary>Binds a delegate; one with a parameter gets <paramref name="argument"/>.</summary>
    public void AddCall(Delegate action, object? argument = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (action.Method.GetParameters().Length > 1)
        {
            throw new ArgumentException("A bound delegate takes at most one argument.", nameof(action));
        }

        _calls.Add(new PersistentCall(null, null, null, action, argument, false));
    }

    protected void AddDynamicCall(Component target, string operation, Type valueType)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrEmpty(operation);
        var method = NamedOperations.Find(target.GetType(), operation, valueType);
        if (method is null || method.GetParameters().Length != 1)
        {
            throw new ArgumentException($"{target.GetType().Name} has no operation '{operation}' taking {valueType.Name}.", nameof(operation));
        }

        _calls.Add(new PersistentCall(target, operation, method, null, null, true));
    }

    // Calls and listeners run from a copy taken first (one may change the lists), in a pooled buffer: events
    // such as a fever's start and end are raised all through a battle.
    protected void RunCalls(object? eventValue) => RunListeners(_calls, eventValue, static (call, value) => call.Invoke(value));

    protected static void RunListeners<TListener, TValue>(List<TListener> listeners, TValue value, Action<TListener, TValue> call)
    {
        var count = listeners.Count;
        if (count == 0)
        {
            return;
        }

        var copy = ArrayPool<TListener>.Shared.Rent(count);
        listeners.CopyTo(copy);
        try
        {
            for (var i = 0; i < count; i++)
            {
                try
                {
                    call(copy[i], value);
                }
                catch (Exception ex)
                {
                    Host.Report(ex);
                }
            }
        }
        finally
        {
            ArrayPool<TListener>.Shared.Return(copy, clearArray: true);
        }
    }
}
