namespace PuzzleBattle.Engine.UI;

/// <summary>A drawable element that draws nothing but takes taps on its rectangle: an invisible
/// hit area or blocker.</summary>
public class TouchArea : Graphic
{
}
