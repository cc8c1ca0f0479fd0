using System.Numerics;

namespace PuzzleBattle.Engine.Input;

/// <summary>
/// The pointer and key input of one host. Input arrives queued (from tests or the device) and is handled at
/// the start of the next frame, in the host's input slot: each press hits the front-most raycast target under
/// it and the pointer events go from there up to the nearest object with a handler of the kind.
/// </summary>
public sealed class InputSystem
{
    private readonly Dictionary<int, PointerEventData> _down = new();
    private readonly Dictionary<int, SceneObject?> _hovered = new();
    private readonly Func<Vector2, SceneObject?> _frontTarget;
    private int _backKeyFrame = -1;

    // The hit test comes from the layer that draws (the UI), which itself builds on these pointer events.
    internal InputSystem(Host host, Func<Vector2, SceneObject?> frontTarget)
    {
        Host = host;
        _frontTarget = frontTarget;
    }

    public Host Host { get; }

    /// <summary>When false, only the first finger down counts; further fingers are ignored until it lifts.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Screen pixels a pointer must travel from its press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Whether the device's back key went down in this frame.</summary>
    public bool BackKeyDown => _backKeyFrame == Host.Clock.FrameCount && Host.Phase != FramePhase.Idle;

    /// <summary>Raised when a finger lifts, with what its touch reached. Nothing keeps the record afterwards, so the
    /// objects it names go when their scenes go.</summary>
    public event Action<TouchRecord>? TouchEnded;

    /// <summary>Fingers down now.</summary>
    public int TouchCount => _down.Count;

    /// <summary>The state of a finger that is down, or nothing.</summary>
    public PointerEventData? GetPointer(int pointerId = 0) => _down.GetValueOrDefault(pointerId);

    /// <summary>A finger goes down and up at one point in the next frame: a tap.</summary>
    public void Tap(Vector2 screenPoint, int pointerId = 0)
    {
        Press(screenPoint, pointerId);
        Release(pointerId);
    }

    public void Press(Vector2 screenPoint, int pointerId = 0) => Host.QueueInput(() => HandlePress(screenPoint, pointerId));

    public void Move(Vector2 screenPoint, int pointerId = 0) => Host.QueueInput(() => HandleMove(screenPoint, pointerId));

    public void Release(int pointerId = 0) => Host.QueueInput(() => HandleRelease(pointerId));

    /// <summary>Press at <paramref name="from"/>, move in <paramref name="steps"/> even steps to
    /// <paramref name="to"/> and release, all in the next frame.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4, int pointerId = 0)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(steps, 1);
        Press(from, pointerId);
        for (var i = 1; i <= steps; i++)
        {
            Move(Vector2.Lerp(from, to, i / (float)steps), pointerId);
        }

        Release(pointerId);
    }

    /// <summary>The device's back key goes down in the next frame.</summary>
    public void PressBackKey() => Host.QueueInput(() => _backKeyFrame = Host.Clock.FrameCount);

    private void HandlePress(Vector2 point, int pointerId)
    {
        if (_down.ContainsKey(pointerId) || (!MultiTouchEnabled && _down.Count > 0))
        {
            return;
        }

        var target = _frontTarget(point);
        var data = new PointerEventData(pointerId)
        {
            Position = point,
            PressPosition = point,
            PressTime = Host.Clock.UnscaledTime,
            CurrentTarget = target,
            PressTarget = target,
            EligibleForClick = true,
        };
        _down[pointerId] = data;
        UpdateHover(data, target);

        var press = PointerEvents.Send<IPointerDownHandler>(target, data, (h, d) => h.OnPointerDown(d))
            ?? PointerEvents.FindHandler<IPointerClickHandler>(target);
        data.PointerPress = press;
        data.PressTaker = press;
        data.PointerDrag = PointerEvents.FindHandler<IDragHandler>(target);
        if (data.PointerDrag is not null)
        {
            PointerEvents.SendTo<IInitializePotentialDragHandler>(data.PointerDrag, data, (h, d) => h.OnInitializePotentialDrag(d));
        }
    }

    private void HandleMove(Vector2 point, int pointerId)
    {
        if (!_down.TryGetValue(pointerId, out var data))
        {
            return;
        }

        data.Delta = point - data.Position;
        data.Position = point;
        var target = _frontTarget(point);
        data.CurrentTarget = target;
        UpdateHover(data, target);

        if (data.PointerDrag is null || !data.PointerDrag.IsAlive())
        {
            return;
        }

        if (!data.Dragging && Vector2.Distance(point, data.PressPosition) >= DragThreshold)
        {
            PointerEvents.SendTo<IBeginDragHandler>(data.PointerDrag, data, (h, d) => h.OnBeginDrag(d));
            data.Dragging = true;
            if (data.PointerPress is not null && !ReferenceEquals(data.PointerPress, data.PointerDrag))
            {
                // Another object took the drag: the press ends here without a click.
                PointerEvents.SendTo<IPointerUpHandler>(data.PointerPress, data, (h, d) => h.OnPointerUp(d));
                data.EligibleForClick = false;
                data.PointerPress = null;
            }
        }

        if (data.Dragging)
        {
            PointerEvents.SendTo<IDragHandler>(data.PointerDrag, data, (h, d) => h.OnDrag(d));
        }
    }

    private void HandleRelease(int pointerId)
    {
        if (!_down.Remove(pointerId, out var data))
        {
            return;
        }

        var target = _frontTarget(data.Position);
        data.CurrentTarget = target;
        data.Delta = Vector2.Zero;
        var taker = data.PointerPress ?? data.PressTaker;
        SceneObject? clicked = null;
        if (data.PointerPress is not null)
        {
            PointerEvents.SendTo<IPointerUpHandler>(data.PointerPress, data, (h, d) => h.OnPointerUp(d));
            var clickHandler = PointerEvents.FindHandler<IPointerClickHandler>(target);
            if (data.EligibleForClick && clickHandler is not null && ReferenceEquals(clickHandler, data.PointerPress))
            {
                clicked = clickHandler;
                PointerEvents.SendTo<IPointerClickHandler>(clickHandler, data, (h, d) => h.OnPointerClick(d));
            }
        }

        var dragged = data.Dragging ? data.PointerDrag : null;
        if (data.Dragging && data.PointerDrag is not null)
        {
            PointerEvents.SendTo<IEndDragHandler>(data.PointerDrag, data, (h, d) => h.OnEndDrag(d));
        }

        data.Dragging = false;
        data.PointerPress = null;
        data.PointerDrag = null;
        UpdateHover(data, null);
        _hovered.Remove(pointerId);
        TouchEnded?.Invoke(new TouchRecord(pointerId, data.PressPosition, data.Position, data.PressTarget, taker ?? dragged, clicked, dragged));
    }

    private void UpdateHover(PointerEventData data, SceneObject? target)
    {
        var old = _hovered.GetValueOrDefault(data.PointerId);
        if (ReferenceEquals(old, target))
        {
            return;
        }

        _hovered[data.PointerId] = target;
        var common = CommonAncestor(old, target);
        for (var o = old; o is not null && !ReferenceEquals(o, common); o = o.Parent)
        {
            PointerEvents.SendTo<IPointerExitHandler>(o, data, (h, d) => h.OnPointerExit(d));
        }

        var entered = new List<SceneObject>();
        for (var o = target; o is not null && !ReferenceEquals(o, common); o = o.Parent)
        {
            entered.Add(o);
        }

        for (var i = entered.Count - 1; i >= 0; i--)
        {
            PointerEvents.SendTo<IPointerEnterHandler>(entered[i], data, (h, d) => h.OnPointerEnter(d));
        }
    }

    private static SceneObject? CommonAncestor(SceneObject? a, SceneObject? b)
    {
        for (var x = a; x is not null; x = x.Parent)
        {
            if (b is not null && b.IsChildOf(x))
            {
                return x;
            }
        }

        return null;
    }
}
