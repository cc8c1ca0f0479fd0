using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Input;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Framework.Testing;

/// <summary>
/// A player's finger on a running app: it touches controls at their screen points through the engine's input
/// (press and release hit-tested by draw order, one frame for the touch), and says what each touch really
/// reached. <see cref="Tap(Button)"/> fails naming the object that took a tap meant for the control;
/// <see cref="TapAt"/> fails when the touch lands on a blocker that nothing answers (<see cref="Unanswered"/>).
/// </summary>
internal sealed class Finger
{
    private readonly Host _host;
    private readonly Action _frame;

    /// <param name="frame">Runs the frame that handles a touch; by default one frame of a sixtieth of a second.</param>
    public Finger(Host host, Action? frame = null)
    {
        _host = host;
        _frame = frame ?? (() => host.Step(1f / 60f));
    }

    /// <summary>Where a finger taps a control: the centre of its rectangle on the screen.</summary>
    public static Vector2 PointOf(SceneObject control) => control.GetScreenRect().Center;

    /// <summary>What a touch at the point would hit now, front-most first: "scene/object" names.</summary>
    public string Under(Vector2 point) => string.Join(", ", UIRaycaster.RaycastAll(_host, point).Select(h => TouchRecord.Describe(h.SceneObject)));

    /// <summary>Taps the button at its screen point; fails unless it was usable and the tap reached it.</summary>
    public TouchRecord Tap(Button button)
    {
        var name = TouchRecord.Describe(button.SceneObject);
        Assert.True(button.IsInteractable(), name + " is not usable");
        var point = PointOf(button.SceneObject);
        var under = Under(point);
        var touch = Touch(point, null);
        Assert.True(ReferenceEquals(touch.Clicked, button.SceneObject), Missed(name, touch, under));
        return touch;
    }

    /// <summary>Taps the button when it is usable now (false, with no touch, when it is not); fails when the tap does not reach it.</summary>
    public bool TryTap(Button button)
    {
        if (!button.IsInteractable())
        {
            return false;
        }

        Tap(button);
        return true;
    }

    /// <summary>Taps the control's object at its screen point; fails unless the tap reached it.</summary>
    public TouchRecord Tap(SceneObject control)
    {
        var point = PointOf(control);
        var under = Under(point);
        var touch = Touch(point, null);
        Assert.True(ReferenceEquals(touch.Taker, control), Missed(TouchRecord.Describe(control), touch, under));
        return touch;
    }

    /// <summary>Taps a screen point; fails when the tap lands on a blocker that nothing answers.</summary>
    public TouchRecord TapAt(Vector2 point)
    {
        var touch = Touch(point, null);
        Assert.True(Unanswered(touch) is null, Unanswered(touch));
        return touch;
    }

    /// <summary>Presses on the object, moves in even steps to <paramref name="to"/> and lifts; fails unless the object took the drag.</summary>
    public TouchRecord Drag(SceneObject from, Vector2 to, int steps = 4)
    {
        var point = PointOf(from);
        var under = Under(point);
        var touch = Touch(point, to, steps);
        Assert.True(touch.Dragged is { } dragged && (ReferenceEquals(dragged, from) || from.IsChildOf(dragged)),
            "a drag from " + TouchRecord.Describe(from) + " was taken by " + TouchRecord.Describe(touch.Dragged ?? touch.Taker ?? touch.Hit) + "; under it: " + under);
        return touch;
    }

    /// <summary>
    /// Why the touch is a fault, or nothing: it hit a blocker that answers nothing while no transition runs and no
    /// popup is open over it (a touch on nothing at all is no fault).
    /// </summary>
    public static string? Unanswered(TouchRecord touch)
    {
        if (touch.Hit is null || touch.Taker is not null)
        {
            return null;
        }

        if (TransitionManager.IsExistInstance && TransitionManager.Instance is var transition
            && (transition.IsTransition || transition.PopupStack.Any(p => p.sceneName == touch.Hit.Scene.Name)))
        {
            return null;
        }

        return $"a touch at {touch.PressPosition} landed on {TouchRecord.Describe(touch.Hit)}, which answers nothing";
    }

    /// <summary>Taps a screen point and tells what the tap reached, whatever it was.</summary>
    public TouchRecord TouchAt(Vector2 point) => Touch(point, null);

    private TouchRecord Touch(Vector2 at, Vector2? to, int steps = 4)
    {
        TouchRecord? touch = null;
        void Ended(TouchRecord record) => touch ??= record;
        _host.Input.TouchEnded += Ended;
        try
        {
            if (to is { } end)
            {
                _host.Input.Drag(at, end, steps);
            }
            else
            {
                _host.Input.Tap(at);
            }

            _frame();
        }
        finally
        {
            _host.Input.TouchEnded -= Ended;
        }

        Assert.True(touch is not null, "the touch at " + at + " was not handled in its frame");
        return touch!;
    }

    private static string Missed(string control, TouchRecord touch, string under) =>
        $"a tap on {control} at {touch.PressPosition} was taken by {TouchRecord.Describe(touch.Taker ?? touch.Hit)}; under it: {under}";
}
