using PuzzleBattle.Engine;

namespace PuzzleBattle.Game;

/// <summary>The battle's score. The board reports each erased icon, each swap-made match and each chain step.</summary>
public class ScoreController : Component
{
    /// <summary>An erased icon of a unit with score <paramref name="score"/>.</summary>
    public virtual void IconDeleted(int score)
    {
    }

    /// <summary>A group of <paramref name="connect"/> icons matched by a swap, of a unit with score <paramref name="score"/>.</summary>
    public virtual void SwapDeleted(int score, int connect)
    {
    }

    /// <summary>A matched group with the chain count after the match.</summary>
    public virtual void ComboBonus(int combo)
    {
    }
}
