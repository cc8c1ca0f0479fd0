using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game;

/// <summary>An invisible tap target: a drawable element that draws nothing but takes taps on its rectangle.</summary>
public sealed class GraphicCollider : TouchArea
{
}
