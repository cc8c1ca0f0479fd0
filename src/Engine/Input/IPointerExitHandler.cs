/*
 * Called from the child upwards on objects left, also at release.
 */
namespace PuzzleBattle.Engine.Input;

public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
