namespace PuzzleBattle.Engine.UI;

/// <summary>
/// Draws an object and its children elsewhere in the draw order than their place in the hierarchy: right after
/// the subtree of <see cref="DrawAfter"/>, which may stand on another canvas, and with that canvas. Taps follow,
/// since hit tests go by the draw order. The object keeps its parent, position and masks, so nothing has to be
/// moved back; while the target is gone, inactive or off every canvas, or inside the object itself, it draws in place.
/// </summary>
public sealed class DrawOrderOverride : Component
{
    public SceneObject? DrawAfter { get; set; }

    /// <summary>The object draws after its target now.</summary>
    internal bool Redirects =>
        IsActiveAndEnabled
        && DrawAfter is { IsDestroyed: false, ActiveInHierarchy: true } target
        && !target.IsChildOf(SceneObject)
        && target.GetComponentInParent<Canvas>() is { IsActiveAndEnabled: true };
}
