using PuzzleBattle.Engine.Input;
using PuzzleBattle.Engine.UI.Events;

namespace PuzzleBattle.Engine.UI;

/// <summary>A tappable control with a click event list. A tap that ends on it fires the list when the
/// button can be used; <see cref="Press"/> does the same from code, with the same checks.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    /// <summary>Fires the click exactly as a tap would: only when the button is active, enabled and interactable.
    /// Returns whether it fired.</summary>
    public bool Press()
    {
        if (!IsInteractable())
        {
            return false;
        }

        OnClick.Invoke();
        return true;
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData) => Press();
}
