/*
 * Turns a press or drag on the control's screen rectangle into a number between two limits. MoveTo
 * converts the pointer position to a fraction, NormalizedValue scales that to the range, and every
 * change of the value ends in Set, which clamps, rounds, stores and then notifies. Changing a
 * limit sends the stored value through Set again, so it may move and fire the event.
 */
using PuzzleBattle.Engine.Input;
using PuzzleBattle.Engine.UI.Events;

namespace PuzzleBattle.Engine.UI;

/// <summary>A value between a minimum and a maximum, set by code or by pressing and dragging along its
/// rectangle.</summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;

    public UIEvent<float> OnValueChanged { get; } = new();

    public SliderDirection Direction { get; set; }

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, notify: true);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, notify: true);
        }
    }

    /// <summary>Rounds every value to a whole number.</summary>
    public bool WholeNumbers { get; set; }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        get => _max > _min ? (_value - _min) / (_max - _min) : 0f;
        set => Value = _min + ((_max - _min) * Math.Clamp(value, 0f, 1f));
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        MoveTo(eventData);
    }

    void IDragHandler.OnDrag(PointerEventData eventData) => MoveTo(eventData);

    void IInitializePotentialDragHandler.OnInitializePotentialDrag(PointerEventData eventData)
    {
    }

    private void MoveTo(PointerEventData eventData)
    {
        if (!IsInteractable())
        {
            return;
        }

        var rect = SceneObject.GetScreenRect();
        // A rectangle with no extent gives 0, avoiding a division by zero; a pointer beyond either
        // end is clamped by NormalizedValue.
        var fraction = Direction == SliderDirection.LeftToRight
            ? (rect.Width != 0f ? (eventData.Position.X - rect.X) / rect.Width : 0f)
            : (rect.Height != 0f ? (eventData.Position.Y - rect.Y) / rect.Height : 0f);
        NormalizedValue = fraction;
    }

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value))
        {
            return;
        }

        // Limits can cross while set one at a time: from 0 to 1 with value 0, MinValue = 5 clamps
        // to 1..5 and gives 1, then MaxValue = 10 gives 5.
        var (low, high) = _min <= _max ? (_min, _max) : (_max, _min);
        value = Math.Clamp(value, low, high);
        if (WholeNumbers)
        {
            // Midpoints go to the even number: 2.5 becomes 2, 3.5 becomes 4.
            value = MathF.Round(value);
        }

        // Compared after clamping and rounding, so dragging within one whole step fires nothing.
        if (value == _value)
        {
            return;
        }

        _value = value;
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }
}
