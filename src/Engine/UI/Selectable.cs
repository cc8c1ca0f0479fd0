using PuzzleBattle.Engine.Input;

namespace PuzzleBattle.Engine.UI;

/// <summary>Base of the controls a player uses: interactable flag (combined with the canvas groups
/// above), the graphic that shows it, and its look (<see cref="CurrentState"/>).</summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _pressed;
    private bool _hovered;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the control; by default the first graphic on its object.</summary>
    public Graphic? TargetGraphic { get; set; }

    internal SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pressed ? SelectionState.Pressed
        : _hovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Whether the player can use it now: active, enabled, interactable and allowed by its groups.</summary>
    public bool IsInteractable() => IsActiveAndEnabled && Interactable && CanvasGroup.AllowsInteraction(SceneObject);

    public virtual void OnPointerDown(PointerEventData eventData) => _pressed = IsInteractable();

    public virtual void OnPointerUp(PointerEventData eventData) => _pressed = false;

    public void OnPointerEnter(PointerEventData eventData) => _hovered = true;

    public void OnPointerExit(PointerEventData eventData) => _hovered = false;

    protected internal override void OnCreate() => TargetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnDisable()
    {
        _pressed = false;
        _hovered = false;
    }
}
