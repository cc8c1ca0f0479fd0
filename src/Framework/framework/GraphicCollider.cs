using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Framework;

/// <summary>An invisible tap target: a drawable element that draws nothing but takes taps on its rectangle.</summary>
public sealed class GraphicCollider : TouchArea
{
}
