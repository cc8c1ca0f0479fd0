using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Input;
using PuzzleBattle.Engine.UI;
using PuzzleBattle.Engine.UI.Events;

namespace PuzzleBattle.Framework;

/// <summary>
/// Tells a sideways swipe on its own tap area: a finger moved right by more than the threshold fires
/// <see cref="leftSwiped"/> (the page to the left comes in), moved left fires <see cref="rightSwiped"/>.
/// Nothing fires while a popup is open.
/// </summary>
public sealed class SwipeEventController : Component, IPointerDownHandler, IPointerUpHandler
{
    public float thresholdWidth;
    public readonly UIEvent rightSwiped = new();
    public readonly UIEvent leftSwiped = new();
    public Vector3 startPoint;

    // A release only counts after a press this controller took; else a stale start point could fire.
    private bool _pressed;

    public void OnPointerDown(PointerEventData eventData)
    {
        _pressed = false;
        if (IsPopupOpen())
        {
            return;
        }

        startPoint = new Vector3(eventData.Position, 0f);
        _pressed = true;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        var pressed = _pressed;
        _pressed = false;
        if (!pressed || IsPopupOpen())
        {
            return;
        }

        var d = eventData.Position.X - startPoint.X;
        if (d > thresholdWidth)
        {
            leftSwiped.Invoke();
        }
        else if (d < -thresholdWidth)
        {
            rightSwiped.Invoke();
        }
    }

    private static bool IsPopupOpen() => TransitionManager.Instance.PopupStack.Count > 0;
}
