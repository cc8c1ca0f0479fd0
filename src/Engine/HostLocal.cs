namespace PuzzleBattle.Engine;

/// <summary>How long the value of a <see cref="HostLocal{T}"/> slot lives.</summary>
public enum HostSlotLife
{
    /// <summary>
    /// The value belongs to one host and goes with it: each host starts the slot at what its flow gave it outside
    /// any host (a listener a test added before the host, say), or at its initial value. A run's objects live in
    /// such slots (manager instances, listeners of components, caches), so a finished host leaves nothing behind.
    /// </summary>
    Host = 0,

    /// <summary>
    /// A setting of the flow of work: given before the host exists or while it runs, it is kept across a restart in
    /// place, as an app keeps its settings (the data folder, the preferences store, the server addresses).
    /// </summary>
    Kept = 1,
}

/// <summary>
/// A record that keeps several slots of one class in one <see cref="HostSlotLife.Host"/> slot: a host starts from
/// its own copy of what the flow gave, so that what the host changes stays the host's.
/// </summary>
public interface IHostSlotRecord
{
    object CopyForHost();
}

/// <summary>One slot a host holds, with its value.</summary>
public sealed record HostSlotValue(string Name, HostSlotLife Life, object? Value)
{
    public override string ToString() => $"{Name} ({(Life == HostSlotLife.Kept ? "kept" : "host")}): {Describe(Value)}";

    private static string Describe(object? value) => value switch
    {
        null => "nothing",
        string text => "\"" + text + "\"",
        Delegate listeners => listeners.GetInvocationList().Length + " listener(s)",
        System.Collections.ICollection items => value.GetType().Name + " of " + items.Count,
        _ => value.ToString() ?? value.GetType().Name,
    };
}

/// <summary>A named static slot whose value belongs to one host (see <see cref="HostLocal{T}"/>).</summary>
public abstract class HostSlot
{
    private protected HostSlot(string name, HostSlotLife life)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
        Life = life;
        Index = HostState.Register(this);
    }

    /// <summary>The slot's name as a host lists it: the class that keeps it, a dot and what it holds.</summary>
    public string Name { get; }

    public HostSlotLife Life { get; }

    internal int Index { get; }

    /// <summary>Every slot made so far in the process, in the order they were made.</summary>
    public static IReadOnlyList<HostSlot> All => HostState.Slots();

    public override string ToString() => Name;
}

/// <summary>
/// A static slot whose value belongs to one host: game code keeps its app-wide state in these, so that two hosts in
/// one process (two tests side by side) never see each other's. A slot resolves through <see cref="Host.Current"/>;
/// while no host runs in the caller's flow it resolves to that flow's values, which the next host made in the flow
/// starts from (<see cref="HostSlotLife"/> says what it takes over). A flow of work started with
/// <see cref="Host.StartAfresh"/> begins with every slot at its initial value; a flow with neither a host nor values
/// of its own (a thread started with the execution context suppressed) cannot use a slot: that is an error that names it.
/// </summary>
public sealed class HostLocal<T> : HostSlot
{
    private readonly Func<T>? _initial;
    private readonly T _value;

    /// <summary>A slot that starts at <paramref name="initial"/> in every host.</summary>
    public HostLocal(string name, T initial = default!, HostSlotLife life = HostSlotLife.Host)
        : base(name, life) => _value = initial;

    /// <summary>A slot that starts with a value made by <paramref name="initial"/> on first use in each host.</summary>
    public HostLocal(string name, Func<T> initial, HostSlotLife life = HostSlotLife.Host)
        : base(name, life)
    {
        ArgumentNullException.ThrowIfNull(initial);
        _initial = initial;
        _value = default!;
    }

    public T Value
    {
        get => HostState.Resolve(this).Get(this);
        set => HostState.Resolve(this).Set(this, value);
    }

    internal T Initial() => _initial is null ? _value : _initial();
}

/// <summary>The values of the <see cref="HostLocal{T}"/> slots of one host, or of one flow of work.</summary>
internal sealed class HostState
{
    private static readonly object SlotsGate = new();
    private static readonly List<HostSlot> s_slots = [];
    private static readonly AsyncLocal<HostState?> s_flow = new();

    // Writers take the gate; readers take none. A slot's cell is made on its first use here and then written in place,
    // so that setting a value of a value type boxes nothing; the array is replaced whole when it grows.
    private readonly object _gate = new();
    private readonly HostState? _flow;
    private Cell?[] _cells;

    private HostState(HostState? flow)
    {
        _flow = flow;
        _cells = new Cell?[Math.Max(16, SlotCount())];
    }

    internal static int Register(HostSlot slot)
    {
        lock (SlotsGate)
        {
            s_slots.Add(slot);
            return s_slots.Count - 1;
        }
    }

    internal static IReadOnlyList<HostSlot> Slots()
    {
        lock (SlotsGate)
        {
            return s_slots.ToArray();
        }
    }

    private static int SlotCount()
    {
        lock (SlotsGate)
        {
            return s_slots.Count;
        }
    }

    /// <summary>The state of the caller's flow, made when it has none yet.</summary>
    internal static HostState OfFlow()
    {
        var flow = s_flow.Value;
        if (flow is null)
        {
            flow = new HostState(null);
            s_flow.Value = flow;
        }

        return flow;
    }

    /// <summary>The own values of a host made in a flow with <paramref name="flow"/>'s values.</summary>
    internal static HostState OfHost(HostState flow) => new(flow);

    /// <summary>Where <paramref name="slot"/> resolves for the caller: its host's values, or its flow's.</summary>
    internal static HostState Resolve(HostSlot slot)
    {
        if (Host.Current is { } host)
        {
            return slot.Life == HostSlotLife.Kept ? host.FlowState : host.State;
        }

        return s_flow.Value ?? throw new InvalidOperationException(
            $"The host slot {slot.Name} was used outside any host: no host is current in this flow of work, and the flow "
            + "holds no settings for one (start it with Host.StartAfresh, or from the flow that made the host; a thread "
            + "started with the execution context suppressed has neither).");
    }

    /// <summary>Gives the caller's flow fresh values, and no host.</summary>
    internal static void StartAfresh() => s_flow.Value = new HostState(null);

    internal T Get<T>(HostLocal<T> slot)
    {
        if (Find(slot.Index) is Cell<T> cell)
        {
            return Read(cell);
        }

        // Made outside the gate: an initial value may read other slots. A host's own slot starts at what its flow holds.
        var made = _flow is not null && _flow.TryGet(slot, out var given)
            ? given is IHostSlotRecord record ? (T)record.CopyForHost() : given
            : slot.Initial();
        lock (_gate)
        {
            if (Find(slot.Index) is Cell<T> set)
            {
                return set.Value;
            }

            Publish(slot.Index, new Cell<T> { Value = made });
            return made;
        }
    }

    internal void Set<T>(HostLocal<T> slot, T value)
    {
        lock (_gate)
        {
            if (Find(slot.Index) is Cell<T> cell)
            {
                cell.Value = value;
            }
            else
            {
                Publish(slot.Index, new Cell<T> { Value = value });
            }
        }
    }

    /// <summary>The slots that hold a value here, with it, in the order the slots were made.</summary>
    internal List<(HostSlot Slot, object? Value)> Held()
    {
        var slots = Slots();
        var held = new List<(HostSlot, object?)>();
        lock (_gate)
        {
            for (var i = 0; i < slots.Count && i < _cells.Length; i++)
            {
                if (_cells[i] is { } cell)
                {
                    held.Add((slots[i], cell.Boxed));
                }
            }
        }

        return held;
    }

    private bool TryGet<T>(HostLocal<T> slot, out T value)
    {
        if (Find(slot.Index) is Cell<T> cell)
        {
            value = Read(cell);
            return true;
        }

        value = default!;
        return false;
    }

    // A value read whole by the processor needs no gate; a wider one is read under it, so that it is never half written.
    private T Read<T>(Cell<T> cell)
    {
        if (Cell<T>.ReadsWhole)
        {
            return cell.Value;
        }

        lock (_gate)
        {
            return cell.Value;
        }
    }

    private Cell? Find(int index)
    {
        var cells = Volatile.Read(ref _cells);
        return index < cells.Length ? Volatile.Read(ref cells[index]) : null;
    }

    // Under the gate: the cell with its value is whole before a reader can find it.
    private void Publish(int index, Cell cell)
    {
        var cells = _cells;
        if (index < cells.Length)
        {
            Volatile.Write(ref cells[index], cell);
            return;
        }

        var grown = new Cell?[Math.Max(index + 1, cells.Length * 2)];
        Array.Copy(cells, grown, cells.Length);
        grown[index] = cell;
        Volatile.Write(ref _cells, grown);
    }

    private abstract class Cell
    {
        public abstract object? Boxed { get; }
    }

    private sealed class Cell<T> : Cell
    {
        // A reference, or a primitive no wider than a pointer.
        public static readonly bool ReadsWhole = !typeof(T).IsValueType
            || ((typeof(T).IsPrimitive || typeof(T).IsEnum) && System.Runtime.CompilerServices.Unsafe.SizeOf<T>() <= IntPtr.Size);

        public T Value = default!;

        public override object? Boxed => Value;
    }
}
