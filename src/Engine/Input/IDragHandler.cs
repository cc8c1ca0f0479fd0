namespace PuzzleBattle.Engine.Input;

/// <summary>Sent for each movement once the pointer has travelled the drag threshold from its press.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
