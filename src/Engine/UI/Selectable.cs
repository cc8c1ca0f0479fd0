namespace PuzzleBattle.Engine.UI;

/// <summary>Base of the controls a player uses: interactable flag (combined with the canvas groups
/// above), and the graphic that shows it and takes its taps.</summary>
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the control; by default the first graphic on its object.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>Whether the player can use it now: active, enabled, interactable and allowed by its groups.</summary>
    public bool IsInteractable() => IsActiveAndEnabled && Interactable && CanvasGroup.AllowsInteraction(SceneObject);

    protected internal override void OnCreate() => TargetGraphic ??= GetComponent<Graphic>();
}
