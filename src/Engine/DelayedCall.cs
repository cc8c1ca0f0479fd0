using System.Reflection;

namespace PuzzleBattle.Engine;

/// <summary>One scheduled call of a component's operation by name.</summary>
internal sealed class DelayedCall
{
    private static readonly Dictionary<(Type, string), MethodInfo?> Methods = new();

    public DelayedCall(Component owner, string operation, MethodInfo method, double due, float interval)
    {
        Owner = owner;
        Operation = operation;
        Method = method;
        Due = due;
        Interval = interval;
    }

    public Component Owner { get; }

    public string Operation { get; }

    public MethodInfo Method { get; }

    public double Due { get; set; }

    public float Interval { get; }

    public int Slot { get; set; } = -1;

    public bool Cancelled { get; set; }

    /// <summary>The parameterless instance operation of that name, searched up the type's bases.</summary>
    public static MethodInfo? Find(Type type, string operation)
    {
        lock (Methods)
        {
            if (Methods.TryGetValue((type, operation), out var cached))
            {
                return cached;
            }

            MethodInfo? found = null;
            for (var t = type; t is not null && found is null; t = t.BaseType)
            {
                found = t.GetMethod(
                    operation,
                    BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                    Type.EmptyTypes);
            }

            Methods[(type, operation)] = found;
            return found;
        }
    }
}
