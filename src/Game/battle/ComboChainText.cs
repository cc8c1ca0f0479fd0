using PuzzleBattle.Engine;

namespace PuzzleBattle.Game;

/// <summary>The chain number shown over the board (and in the chain-end effect).</summary>
public class ComboChainText : Component
{
    /// <summary>The number shown.</summary>
    public int ComboNum { get; private set; }

    public virtual void SetComboNum(int combo) => ComboNum = combo;
}
