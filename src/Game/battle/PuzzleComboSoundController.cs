using PuzzleBattle.Engine;

namespace PuzzleBattle.Game;

/// <summary>The chain sounds of the board.</summary>
public class PuzzleComboSoundController : Component
{
    public virtual void Play(int combo)
    {
    }
}
