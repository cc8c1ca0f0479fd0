using System.Buffers;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Engine.Animation;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its scene object, layer by layer, in the host's
/// animation step. Events of a state call the named operation on every component of the object that has it,
/// as play passes their time. A disabled animator or one on a hidden object stands still and keeps its
/// state, and goes on where it was when it runs again. The latest <see cref="PlaysKept"/> calls of <see cref="Play"/>
/// are kept in <see cref="Plays"/>.
/// </summary>
public sealed partial class Animator : Component
{
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private readonly RecentList<AnimatorPlayRecord> _plays = new(PlaysKept);
    private readonly HashSet<string> _unheard = new(StringComparer.Ordinal);
    private AnimatorController? _controller;
    private LayerPlay[] _layers = { new() };
    private Component[]? _builtReceivers;

    internal int DriverSlot { get; set; } = -1;

    /// <summary>The states to play. Setting it starts every layer in its default state and resets the
    /// declared parameters to their defaults.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            Rebuild();
        }
    }

    /// <summary>Speed factor of every layer; 0 holds the animation.</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorUpdateMode UpdateMode { get; set; }

    /// <summary>How many of the latest plays <see cref="Plays"/> keeps: an icon plays for a whole battle.</summary>
    public const int PlaysKept = 256;

    /// <summary>The latest calls of <see cref="Play"/> in call order.</summary>
    public IReadOnlyList<AnimatorPlayRecord> Plays => _plays;

    public void ClearPlays() => _plays.Clear();

    /// <summary>True when a play of the state was asked for at least once.</summary>
    public bool WasPlayed(string state) => _plays.Exists(p => p.State == state);

    /// <summary>
    /// Switches a layer to the state. <paramref name="layer"/> -1 takes the first layer that has it. With a
    /// <paramref name="normalizedTime"/> the state starts there (0 = its start); without one a state that is
    /// already playing goes on where it is and another starts from 0. The state is current at once; its
    /// enter step and the events at its start time run in the next animation step.
    /// </summary>
    public void Play(string state, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        ArgumentException.ThrowIfNullOrEmpty(state);
        _plays.Add(new AnimatorPlayRecord(state, layer, normalizedTime, Host.Clock.FrameCount));
        if (_controller is null)
        {
            // A stand-in animator without states: remember what was asked for.
            var index = Math.Max(layer, 0);
            if (index < _layers.Length)
            {
                _layers[index].StandInName = state;
                _layers[index].StandInTime = float.IsNegativeInfinity(normalizedTime) ? 0f : normalizedTime;
            }

            return;
        }

        var target = _controller.FindState(state, layer);
        if (target is null)
        {
            EngineLog.Warning($"Animator '{Name}': no state '{state}'" + (layer >= 0 ? $" on layer {layer}." : "."));
            return;
        }

        var play = _layers[target.Layer.Index];
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (ReferenceEquals(play.State, target))
            {
                return;
            }

            normalizedTime = 0f;
        }

        SwitchTo(play, target, normalizedTime);
    }

    /// <summary>What a layer plays now.</summary>
    public AnimatorStateInfo GetCurrentState(int layer = 0)
    {
        if (layer < 0 || layer >= _layers.Length)
        {
            return AnimatorStateInfo.None;
        }

        var play = _layers[layer];
        if (play.State is null)
        {
            return play.StandInName is null
                ? AnimatorStateInfo.None
                : new AnimatorStateInfo(play.StandInName, play.StandInTime, 0f, false, 1f);
        }

        return Info(play.State, play);
    }

    public bool IsPlaying(string state, int layer = 0) => GetCurrentState(layer).IsName(state);

    internal void SetTrigger(string name)
    {
        _triggers.Add(name);
        _values[name] = 1f;
    }

    /// <summary>A bool, or whether a trigger is set and not yet consumed.</summary>
    internal bool GetBool(string name) => Value(name) != 0f;

    /// <summary>Delivers an event now, exactly as a state's event would: every component of the object that
    /// has the operation is called.</summary>
    public void SendEvent(string operation, object? argument = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(operation);
        Deliver(new AnimationEventMarker(0f, operation, argument), "(sent)");
    }

    /// <summary>The first behaviour of type T of any state, this animator's own instance.</summary>
    internal T? GetBehaviour<T>()
        where T : AnimatorStateBehaviour => GetBehaviours<T>().FirstOrDefault();

    /// <summary>This animator's behaviours of type T, layer by layer and state by state.</summary>
    public T[] GetBehaviours<T>()
        where T : AnimatorStateBehaviour
    {
        var found = new List<T>();
        if (_controller is null)
        {
            return found.ToArray();
        }

        foreach (var layer in _controller.Layers)
        {
            foreach (var state in layer.States)
            {
                found.AddRange(BehavioursOf(_layers[layer.Index], state).OfType<T>());
            }
        }

        return found.ToArray();
    }

    protected internal override void OnEnable() => Host.Motion.Add(this);

    protected internal override void OnDisable() => Host.Motion.Remove(this);

    /// <summary>One animation step of <paramref name="delta"/> seconds (before the animator's speed).</summary>
    internal void Advance(float delta)
    {
        if (_layers.Length == 1 && _layers[0] is { State: { } only, EnterPending: false, AtStart: false } resting && OnlyCountsTime(resting, only))
        {
            // What the full step below comes to for it: the time moves on, nothing else.
            var step = delta * Speed * only.Speed;
            if (step > 0f)
            {
                resting.Time += step;
            }

            return;
        }

        for (var layer = 0; layer < _layers.Length; layer++)
        {
            var play = _layers[layer];
            var state = play.State;
            if (state is null)
            {
                continue;
            }

            if (play.EnterPending)
            {
                play.EnterPending = false;
                if (play.Exiting is { } exiting)
                {
                    play.Exiting = null;
                    foreach (var b in BehavioursOf(play, exiting))
                    {
                        b.OnStateExit(this, play.ExitInfo, layer);
                    }
                }

                foreach (var b in BehavioursOf(play, state))
                {
                    b.OnStateEnter(this, Info(state, play), layer);
                }

                if (!ReferenceEquals(play.State, state))
                {
                    continue; // an enter step switched the state again
                }
            }

            var advance = delta * Speed * state.Speed;
            if (!(advance > 0f))
            {
                continue;
            }

            var from = play.Time;
            var to = from + advance;
            play.Time = to;
            var ends = ReachesEnd(state, from, to, play.AtStart);
            var ending = ends ? TakePending(play) : null;
            FireEvents(state, from, to, play.AtStart);
            play.AtStart = false;
            ending?.Finish(ended: true);

            if (!ReferenceEquals(play.State, state))
            {
                continue; // an event played another state
            }

            foreach (var b in BehavioursOf(play, state))
            {
                b.OnStateUpdate(this, Info(state, play), layer);
            }

            if (ReferenceEquals(play.State, state))
            {
                TryTransitions(play, state);
            }
        }
    }

    // A state with no events, behaviours or ways out, looping or already past its end: a step only counts its
    // time (most icons of a board rest in such a state most of the time).
    private static bool OnlyCountsTime(LayerPlay play, AnimatorState state) =>
        (state.Loop || (state.Length > 0f && play.Time >= state.Length))
        && state.Events.Count == 0
        && state.Transitions.Count == 0
        && state.BehaviourFactories.Count == 0;

    private void Rebuild()
    {
        InterruptPlays();
        var count = _controller?.Layers.Count ?? 1;
        _layers = new LayerPlay[count];
        for (var i = 0; i < count; i++)
        {
            _layers[i] = new LayerPlay();
        }

        StartDefaults();
    }

    // Built again from a reusable template: the controller's default states and parameters, nothing played.
    internal override bool RestoresOwnState => true;

    internal override void RecordingBuilt() => _builtReceivers = _receivers.ToArray();

    internal override void RestoredBuilt()
    {
        _values.Clear();
        _triggers.Clear();
        _plays.Clear();
        _unheard.Clear();
        _receivers.Clear();
        _receivers.AddRange(_builtReceivers ?? []);
        for (var i = 0; i < _layers.Length; i++)
        {
            // Behaviours are the animator's own instances with state of their own: new ones.
            _layers[i] = _layers[i].Behaviours.Count == 0 ? _layers[i].Cleared() : new LayerPlay();
        }

        StartDefaults();
    }

    private void StartDefaults()
    {
        if (_controller is null)
        {
            return;
        }

        foreach (var (name, (_, value)) in _controller.ParameterTable)
        {
            _values[name] = value;
        }

        foreach (var (name, (kind, _)) in _controller.ParameterTable)
        {
            if (kind == AnimatorParameterKind.Trigger)
            {
                _triggers.Add(name);
            }
        }

        for (var i = 0; i < _layers.Length; i++)
        {
            if (_controller.Layers[i].DefaultState is { } initial)
            {
                SwitchTo(_layers[i], initial, 0f);
            }
        }
    }

    private static void SwitchTo(LayerPlay play, AnimatorState state, float normalizedTime)
    {
        TakePending(play)?.Finish(ended: false);
        if (play.State is { } old && !play.EnterPending)
        {
            // Its exit step runs with the next step, before the new state's enter step.
            play.Exiting = old;
            play.ExitInfo = Info(old, play);
        }

        play.State = state;
        play.Time = normalizedTime * state.Length;
        play.EnterPending = true;
        play.AtStart = true;
    }

    private void TryTransitions(LayerPlay play, AnimatorState state)
    {
        var normalized = Info(state, play).NormalizedTime;
        foreach (var transition in state.Transitions)
        {
            if (TryTake(play, transition, normalized))
            {
                return;
            }
        }
    }

    private bool TryTake(LayerPlay play, AnimatorTransition transition, float normalized)
    {
        if (transition.ExitTime is null && transition.Conditions.Count == 0)
        {
            return false; // would switch every frame
        }

        if (transition.ExitTime is { } exit && normalized < exit)
        {
            return false;
        }

        foreach (var c in transition.Conditions)
        {
            if (!Holds(c))
            {
                return false;
            }
        }

        var target = play.State!.Layer.FindState(transition.Destination);
        if (target is null)
        {
            EngineLog.Warning($"Animator '{Name}': transition to missing state '{transition.Destination}'.");
            return false;
        }

        foreach (var c in transition.Conditions)
        {
            if (_triggers.Contains(c.Parameter))
            {
                _values[c.Parameter] = 0f;
            }
        }

        SwitchTo(play, target, 0f);
        return true;
    }

    private bool Holds(AnimatorCondition c)
    {
        var v = Value(c.Parameter);
        return c.Mode switch
        {
            AnimatorConditionMode.If => v != 0f,
            AnimatorConditionMode.IfNot => v == 0f,
            AnimatorConditionMode.Greater => v > c.Threshold,
            AnimatorConditionMode.Less => v < c.Threshold,
            AnimatorConditionMode.Equals => v == c.Threshold,
            AnimatorConditionMode.NotEqual => v != c.Threshold,
            _ => false,
        };
    }

    private float Value(string name) => _values.TryGetValue(name, out var v) ? v : 0f;

    private void FireEvents(AnimatorState state, double from, double to, bool includeStart)
    {
        if (state.Events.Count == 0)
        {
            return;
        }

        var length = (double)state.Length;
        if (length <= 0d)
        {
            if (includeStart)
            {
                var events = Snapshot(state.Events, out var count);
                try
                {
                    for (var i = 0; i < count; i++)
                    {
                        Deliver(events[i], state.Name);
                    }
                }
                finally
                {
                    ArrayPool<AnimationEventMarker>.Shared.Return(events, clearArray: true);
                }
            }

            return;
        }

        if (!state.Loop)
        {
            FireWindow(state, from, Math.Min(to, length), includeStart);
            return;
        }

        var firstCycle = Math.Floor(from / length);
        var lastCycle = Math.Min(Math.Floor(to / length), firstCycle + 1000);
        for (var cycle = firstCycle; cycle <= lastCycle; cycle++)
        {
            var start = cycle * length;
            var localFrom = Math.Max(from - start, 0d);
            var localTo = Math.Min(to - start, length);
            FireWindow(state, localFrom, localTo, includeStart || cycle > firstCycle);
        }
    }

    private void FireWindow(AnimatorState state, double from, double to, bool includeFrom)
    {
        if (to < from || !AnyWithin(state, from, to, includeFrom))
        {
            return;
        }

        var events = Snapshot(state.Events, out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var e = events[i];
                var t = Math.Clamp(e.Time, 0d, state.Length);
                if ((t > from || (includeFrom && t >= from)) && t <= to)
                {
                    Deliver(e, state.Name);
                }
            }
        }
        finally
        {
            ArrayPool<AnimationEventMarker>.Shared.Return(events, clearArray: true);
        }
    }

    // Most steps pass no event: those take no copy.
    private static bool AnyWithin(AnimatorState state, double from, double to, bool includeFrom)
    {
        foreach (var e in state.Events)
        {
            var t = Math.Clamp(e.Time, 0d, state.Length);
            if ((t > from || (includeFrom && t >= from)) && t <= to)
            {
                return true;
            }
        }

        return false;
    }

    // A receiver may change the state's events or the object's components while they are delivered; the
    // delivery runs over a copy taken before, in a pooled buffer so that a frame allocates nothing.
    private static T[] Snapshot<T>(List<T> list, out int count)
    {
        count = list.Count;
        var buffer = ArrayPool<T>.Shared.Rent(count);
        list.CopyTo(buffer);
        return buffer;
    }

    // Each event's receivers by component type, kept while its state keeps it.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<AnimationEventMarker, NamedOperations.EventRoute> Routes = new();

    private void Deliver(AnimationEventMarker marker, string stateName)
    {
        var heard = false;
        var route = Routes.GetValue(marker, static m => new NamedOperations.EventRoute(m.Operation, m.Argument));
        var components = Snapshot(SceneObject.ComponentList, out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var component = components[i];
                if (component.IsDestroyed)
                {
                    continue;
                }

                try
                {
                    heard |= route.TryInvoke(component);
                }
                catch (Exception ex)
                {
                    heard = true;
                    Host.Report(ex);
                }
            }
        }
        finally
        {
            ArrayPool<Component>.Shared.Return(components, clearArray: true);
        }

        heard |= DeliverToReceivers(marker);
        if (!heard && _unheard.Add(marker.Operation))
        {
            EngineLog.Warning($"Animation event '{marker.Operation}' of state '{stateName}' on '{Name}' has no receiver.");
        }
    }

    private static AnimatorStateBehaviour[] BehavioursOf(LayerPlay play, AnimatorState state)
    {
        if (state.BehaviourFactories.Count == 0)
        {
            return Array.Empty<AnimatorStateBehaviour>();
        }

        if (!play.Behaviours.TryGetValue(state, out var list))
        {
            list = state.BehaviourFactories.Select(f => f()).ToArray();
            play.Behaviours[state] = list;
        }

        return list;
    }

    private static AnimatorStateInfo Info(AnimatorState state, LayerPlay play)
    {
        float normalized;
        if (state.Length > 0f)
        {
            normalized = (float)(play.Time / state.Length);
        }
        else
        {
            normalized = play.Time > 0d ? 1f : 0f;
        }

        return new AnimatorStateInfo(state.Name, normalized, state.Length, state.Loop, state.Speed);
    }

    private sealed class LayerPlay
    {
        public AnimatorState? State { get; set; }

        /// <summary>Seconds into the state, counting every cycle.</summary>
        public double Time { get; set; }

        public bool EnterPending { get; set; }

        /// <summary>No time has passed since the state began: events at its start time are still due.</summary>
        public bool AtStart { get; set; }

        public AnimatorState? Exiting { get; set; }

        public AnimatorStateInfo ExitInfo { get; set; }

        public string? StandInName { get; set; }

        public float StandInTime { get; set; }

        public Dictionary<AnimatorState, AnimatorStateBehaviour[]> Behaviours { get; } = new();

        /// <summary>The play asked for with <see cref="PlayToEnd"/> that has not finished yet.</summary>
        public AnimationPlay? Pending { get; set; }

        /// <summary>This play as a new one.</summary>
        public LayerPlay Cleared()
        {
            State = null;
            Time = 0d;
            EnterPending = false;
            AtStart = false;
            Exiting = null;
            ExitInfo = default;
            StandInName = null;
            StandInTime = 0f;
            Pending = null;
            return this;
        }
    }
}
