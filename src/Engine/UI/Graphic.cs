namespace PuzzleBattle.Engine.UI;

/// <summary>A visible UI element with a colour; a raycast target catches taps on its rectangle.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    /// <summary>Sets only the alpha, keeping red, green and blue.</summary>
    public void SetAlpha(float alpha) => Color = Color.WithAlpha(alpha);

    /// <summary>The canvas this element is drawn on: the nearest one above it, or nothing.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();
}
