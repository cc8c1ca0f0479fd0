using PuzzleBattle.Engine;

namespace PuzzleBattle.Game;

/// <summary>The auto-play button.</summary>
public class AutoButtonController : Component
{
}
