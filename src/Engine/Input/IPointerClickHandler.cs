namespace PuzzleBattle.Engine.Input;

/// <summary>Sent when the pointer is released over the object that took the press, unless a drag
/// taken by another object cancelled it.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
