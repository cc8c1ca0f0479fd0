/*
 * Called on newly entered objects, from the outermost parent down.
 */
namespace PuzzleBattle.Engine.Input;

public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
