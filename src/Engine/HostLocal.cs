namespace PuzzleBattle.Engine;

/// <summary>
/// A static slot whose value belongs to one host: game code keeps its app-wide state in these, so that two hosts in
/// one process (two tests side by side) never see each other's. A slot resolves through <see cref="Host.Current"/>;
/// while no host runs in the caller's flow it resolves to that flow's values, which the next host made in the flow
/// takes over (settings given before the host exists, or kept across a restart in place, as an app keeps them).
/// A flow of work started with <see cref="Host.StartAfresh"/> begins with every slot at its initial value.
/// </summary>
public sealed class HostLocal<T>
{
    private readonly Func<T>? _initial;
    private readonly T _value;

    internal readonly int Index = HostState.NextIndex();

    /// <summary>A slot that starts at <paramref name="initial"/> in every host.</summary>
    public HostLocal(T initial = default!) => _value = initial;

    /// <summary>A slot that starts with a value made by <paramref name="initial"/> on first use in each host.</summary>
    public HostLocal(Func<T> initial)
    {
        ArgumentNullException.ThrowIfNull(initial);
        _initial = initial;
        _value = default!;
    }

    public T Value
    {
        get => HostState.OfFlow().Get(this);
        set => HostState.OfFlow().Set(this, value);
    }

    internal T Initial() => _initial is null ? _value : _initial();
}

/// <summary>The values of every <see cref="HostLocal{T}"/> slot for one host (or one flow with no host yet).</summary>
internal sealed class HostState
{
    private static int s_slots;
    private static readonly AsyncLocal<HostState?> s_flow = new();

    private readonly object _gate = new();
    private object?[] _values = new object?[Math.Max(16, Volatile.Read(ref s_slots))];
    private bool[] _set = new bool[Math.Max(16, Volatile.Read(ref s_slots))];

    internal static int NextIndex() => Interlocked.Increment(ref s_slots) - 1;

    /// <summary>The state of the current host, or the flow's own state while no host runs in it.</summary>
    internal static HostState OfFlow()
    {
        if (Host.Current is { } host)
        {
            return host.State;
        }

        var flow = s_flow.Value;
        if (flow is null)
        {
            flow = new HostState();
            s_flow.Value = flow;
        }

        return flow;
    }

    /// <summary>Gives the caller's flow fresh values, and no host.</summary>
    internal static void StartAfresh() => s_flow.Value = new HostState();

    internal T Get<T>(HostLocal<T> slot)
    {
        lock (_gate)
        {
            Grow(slot.Index);
            if (_set[slot.Index])
            {
                return (T)_values[slot.Index]!;
            }
        }

        // Made outside the lock: an initial value may read other slots.
        var made = slot.Initial();
        lock (_gate)
        {
            if (_set[slot.Index])
            {
                return (T)_values[slot.Index]!;
            }

            _values[slot.Index] = made;
            _set[slot.Index] = true;
            return made;
        }
    }

    internal void Set<T>(HostLocal<T> slot, T value)
    {
        lock (_gate)
        {
            Grow(slot.Index);
            _values[slot.Index] = value;
            _set[slot.Index] = true;
        }
    }

    private void Grow(int index)
    {
        if (index < _values.Length)
        {
            return;
        }

        var size = Math.Max(index + 1, _values.Length * 2);
        Array.Resize(ref _values, size);
        Array.Resize(ref _set, size);
    }
}
