/*
 * Shows the battle's coin total by writing it straight into a number text, without counting up.
 */
using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.battle.result;

/// <summary>The coins won.</summary>
public class ResultCoinController : Component
{
    public NumberText? coinText;

    public void SetCoinData(int coin)
    {
        if (coinText is not null)
        {
            coinText.Number = coin;
        }
    }
}
