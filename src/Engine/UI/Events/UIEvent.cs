using System.Buffers;
using System.Reflection;

namespace PuzzleBattle.Engine.UI;

/// <summary>
/// One call of an event list bound when a scene is built: an operation of a target component by name, or a
/// delegate, with a fixed argument, or with the event's own value when <see cref="PassesEventValue"/>.
/// </summary>
public sealed class PersistentCall
{
    internal PersistentCall(Component? target, string? operation, MethodInfo? method, Delegate? action, object? argument, bool passesEventValue)
    {
        Target = target;
        Operation = operation;
        Method = method;
        Action = action;
        Argument = argument;
        PassesEventValue = passesEventValue;
    }

    public Component? Target { get; }

    public string? Operation { get; }

    public Delegate? Action { get; }

    public object? Argument { get; }

    public bool PassesEventValue { get; }

    internal MethodInfo? Method { get; }

    internal void Invoke(object? eventValue)
    {
        var argument = PassesEventValue ? eventValue : Argument;
        if (Target is not null)
        {
            if (Target.IsDestroyed)
            {
                return; // the bound object is gone; the call goes with it
            }

            NamedOperations.Invoke(Target, Method!, argument);
            return;
        }

        switch (Action)
        {
            case System.Action plain:
                plain();
                break;
            case { } other:
                other.DynamicInvoke(other.Method.GetParameters().Length == 0 ? null : new[] { argument });
                break;
        }
    }

    public override string ToString() =>
        Target is not null ? $"{Target.GetType().Name}.{Operation}({Argument})" : $"{Action?.Method.Name}({Argument})";
}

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

/// <summary>An event without a value (a button's click).</summary>
public sealed class UIEvent : UIEventBase
{
    private readonly List<Action> _listeners = new();

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void Invoke()
    {
        RunCalls(null);
        RunListeners(_listeners, 0, static (listener, _) => listener());
    }
}

/// <summary>An event with a value (a toggle's state, a slider's value, a field's text).</summary>
public sealed class UIEvent<T> : UIEventBase
{
    private readonly List<Action<T>> _listeners = new();

    /// <summary>Binds an operation of <paramref name="target"/> that receives the event's value.</summary>
    public void AddValueCall(Component target, string operation) => AddDynamicCall(target, operation, typeof(T));

    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void Invoke(T value)
    {
        RunCalls(value);
        RunListeners(_listeners, value, static (listener, v) => listener(v));
    }
}
