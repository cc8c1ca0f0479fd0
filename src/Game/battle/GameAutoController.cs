using PuzzleBattle.Engine;

namespace PuzzleBattle.Game;

/// <summary>Auto play: moves and flash taps made by the battle itself.</summary>
public class GameAutoController : Component
{
}
