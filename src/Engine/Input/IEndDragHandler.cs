/*
 * Called at release, after any click, if a drag had begun.
 */
namespace PuzzleBattle.Engine.Input;

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
