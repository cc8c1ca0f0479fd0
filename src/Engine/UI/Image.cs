namespace PuzzleBattle.Engine.UI;

/// <summary>Shows a sprite (or a plain rectangle of its colour when it has none) tinted by its colour.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
}
