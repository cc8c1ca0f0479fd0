namespace PuzzleBattle.Engine.Input;

/// <summary>Sent when a press lands on the object. Components implement the pointer handlers to receive pointer
/// events: each goes to the front-most raycast target under the pointer and from there up to the nearest object
/// that has an enabled handler of the kind.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
