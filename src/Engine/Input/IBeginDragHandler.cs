/*
 * Called once, just before the first OnDrag of a drag.
 */
namespace PuzzleBattle.Engine.Input;

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
