namespace PuzzleBattle.Engine.Input;

/// <summary>Sent at the press to the object that will take the drag.</summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
