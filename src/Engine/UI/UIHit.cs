namespace PuzzleBattle.Engine.UI;

/// <summary>One raycast target under a screen point.</summary>
public readonly record struct UIHit(Graphic Graphic, Canvas Canvas)
{
    public SceneObject SceneObject => Graphic.SceneObject;
}
