namespace PuzzleBattle.Engine.UI.Events;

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
