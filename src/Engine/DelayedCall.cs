using System.Reflection;

namespace PuzzleBattle.Engine;

/// <summary>One scheduled call of a component's operation, by name or as a delegate.</summary>
internal sealed class DelayedCall
{
    public DelayedCall(Component owner, string? operation, MethodInfo? method, Action? action, double due, float interval)
    {
        Owner = owner;
        Operation = operation;
        Method = method;
        Action = action;
        Due = due;
        Interval = interval;
    }

    public Component Owner { get; }

    /// <summary>The operation's name; nothing for a delegate call.</summary>
    public string? Operation { get; }

    public MethodInfo? Method { get; }

    public Action? Action { get; }

    public double Due { get; set; }

    public float Interval { get; }

    public int Slot { get; set; } = -1;

    public bool Cancelled { get; set; }

    public void Run()
    {
        if (Action is not null)
        {
            Action();
        }
        else
        {
            NamedOperations.Invoke(Owner, Method!, null);
        }
    }
}
