using System.Numerics;
using PuzzleBattle.Engine.Input;
using PuzzleBattle.Engine.UI.Events;

namespace PuzzleBattle.Engine.UI;

/// <summary>
/// Fires <see cref="OnLongPress"/> once when a pointer has been held on the object for <see cref="Duration"/>
/// seconds of unscaled time. Lifting the pointer or leaving the object first cancels it; so does moving it
/// past the input's drag threshold when <see cref="CancelOnDrag"/> is set.
/// </summary>
public sealed class LongPressTrigger : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    private int _pointerId = -1;
    private float _pressTime;
    private Vector2 _pressPosition;

    public float Duration { get; set; } = 0.5f;

    public bool CancelOnDrag { get; set; } = true;

    public UIEvent OnLongPress { get; } = new();

    /// <summary>Whether a press is being timed now.</summary>
    internal bool IsPending => _pointerId >= 0;

    public void OnPointerDown(PointerEventData eventData)
    {
        _pointerId = eventData.PointerId;
        _pressTime = eventData.PressTime;
        _pressPosition = eventData.PressPosition;
    }

    public void OnPointerUp(PointerEventData eventData) => Cancel(eventData.PointerId);

    public void OnPointerExit(PointerEventData eventData) => Cancel(eventData.PointerId);

    /// <summary>Stops timing the press, if any.</summary>
    public void Cancel() => _pointerId = -1;

    protected internal override void OnUpdate()
    {
        if (_pointerId < 0)
        {
            return;
        }

        var input = Host.Input;
        var pointer = input.GetPointer(_pointerId);
        if (pointer is null || (CancelOnDrag && Vector2.Distance(pointer.Position, _pressPosition) >= input.DragThreshold))
        {
            _pointerId = -1;
            return;
        }

        if (Host.Clock.UnscaledTime - _pressTime >= Duration)
        {
            _pointerId = -1;
            OnLongPress.Invoke();
        }
    }

    protected internal override void OnDisable() => _pointerId = -1;

    private void Cancel(int pointerId)
    {
        if (pointerId == _pointerId)
        {
            _pointerId = -1;
        }
    }
}
