using System.Reflection;

namespace PuzzleBattle.Engine.UI.Events;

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
