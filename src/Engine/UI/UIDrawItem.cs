namespace PuzzleBattle.Engine.UI;

/// <summary>One element as a renderer would draw it.</summary>
public readonly record struct UIDrawItem(Graphic Graphic, Canvas Canvas, ScreenRect Rect, Color Color, ScreenRect? Clip)
{
    internal string? Text => (Graphic as Label)?.Text;
}
